namespace Quorlen.Scripting;

/// <summary>What a delegate made from a Lua function calls; inert once its state is closed.</summary>
internal sealed class LuaDelegateTarget
{
    public LuaDelegateTarget(ScriptFunction function) => Function = function;

    public ScriptFunction Function { get; }

    public object? Invoke(object?[] args, Type returnType)
    {
        if (!Function.IsAlive)
        {
            return returnType == typeof(void) ? null : ScriptMarshal.ConvertNatural(null, returnType);
        }
        object?[] results = Function.Call(args);
        if (returnType == typeof(void))
        {
            return null;
        }
        return ScriptMarshal.ConvertNatural(results.Length > 0 ? results[0] : null, returnType);
    }
}
