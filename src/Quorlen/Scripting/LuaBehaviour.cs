using Quorlen.Engine;

namespace Quorlen.Scripting;

/// <summary>
/// Drives a script written as a global table of plain functions: the table named after the
/// last element of <see cref="luaPath"/> gets Awake(object, assetsRef), OnEnable, Start,
/// OnDisable, OnDestroy and OnCSCall(text), each called without self.
/// </summary>
public sealed class LuaBehaviour : MonoBehaviour
{
    public string luaPath = "";
    public bool useRequireLua = true;
    public AssetsRef? assetsRef;

    /// <summary>The script table's name (the last element of <see cref="luaPath"/>); empty while inert.</summary>
    public string scriptName { get; private set; } = "";

    protected override void Awake()
    {
        LuaManager manager = LuaManager.Instance;
        if (string.IsNullOrEmpty(luaPath))
        {
            return;
        }
        scriptName = LastElement(luaPath);
        if (useRequireLua)
        {
            manager.RequireFile(luaPath);
        }
        else
        {
            manager.DoFile(luaPath);
        }
        Call(manager, "Awake", gameObject, assetsRef);
    }

    protected override void OnEnable()
    {
        if (scriptName.Length > 0)
        {
            Call(LuaManager.Instance, "OnEnable");
        }
    }

    protected override void Start()
    {
        if (scriptName.Length > 0)
        {
            Call(LuaManager.Instance, "Start");
        }
    }

    protected override void OnDisable() => CallIfRunning("OnDisable");

    protected override void OnDestroy() => CallIfRunning("OnDestroy");

    public void CallLuaFun(string func) => CallIfRunning(func);

    public void CSCallLuaFun(string param) => CallIfRunning("OnCSCall", param);

    internal static string LastElement(string path)
    {
        int slash = path.LastIndexOf('/');
        return slash < 0 ? path : path[(slash + 1)..];
    }

    // Shutdown must not start a new manager: without one, nothing is called.
    private void CallIfRunning(string func, params object?[] args)
    {
        if (scriptName.Length > 0 && LuaManager.Current is { } manager)
        {
            Call(manager, func, args);
        }
    }

    private void Call(LuaManager manager, string func, params object?[] args)
    {
        if (manager.lua is not { IsClosed: false } lua)
        {
            return;
        }
        using ScriptFunction? f = lua.GetFunction(scriptName + "." + func);
        f?.Call(args);
    }
}
