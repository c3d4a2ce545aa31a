using Quorlen.Engine;

namespace Quorlen.Scripting;

/// <summary>Script utilities: declared types by name, and calls of script functions with buffers and JSON text.</summary>
public static class LuaHelper
{
    /// <summary>The host type of a declared class, by script name or full name; null for anything else.</summary>
    public static Type? GetType(string classname)
    {
        foreach (ScriptClass c in ScriptRegistry.Default.Classes)
        {
            if (c.Name == classname || c.Type.FullName == classname
                || (c.Namespace is not null && c.Namespace + "." + c.Name == classname))
            {
                return c.Type;
            }
        }
        return null;
    }

    public static void OnCallLuaFunc(byte[] data, ScriptFunction func)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(func);
        Debug.LogWarning("OnCallLuaFunc length:>>" + data.Length);
        func.Call(data);
    }

    public static void OnJsonCallFunc(string data, ScriptFunction func)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(func);
        Debug.LogWarning("OnJsonCallback data:>>" + data + " lenght:>>" + data.Length);
        func.Call(data);
    }
}
