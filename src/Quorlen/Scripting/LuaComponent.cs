using Quorlen.Engine;

namespace Quorlen.Scripting;

/// <summary>
/// Creates one script object per engine object from a script class (the class's New()) and
/// forwards the engine's events to its methods, the script object first.
/// </summary>
public class LuaComponent : MonoBehaviour
{
    public string luaPath = "";
    public bool useRequireLua = true;
    public AssetsRef? assetsRef;

    /// <summary>The script class's name (the last element of <see cref="luaPath"/>); empty while inert.</summary>
    public string scriptName { get; private set; } = "";

    /// <summary>The script object; null when the class has no New or the state was closed.</summary>
    public ScriptTable? table { get; private set; }

    /// <summary>The script object of the first LuaComponent on the object whose class is <paramref name="classTable"/>.</summary>
    public static ScriptTable? Get(GameObject? go, ScriptTable? classTable)
    {
        if (!go || classTable is null)
        {
            return null;
        }
        foreach (LuaComponent c in go!.GetComponents<LuaComponent>())
        {
            if (c.table is { IsAlive: true } t)
            {
                using ScriptTable? meta = t.GetMetatable();
                if (meta is not null && meta.SameValue(classTable))
                {
                    return t;
                }
            }
        }
        return null;
    }

    protected override void Awake()
    {
        LuaManager manager = LuaManager.Instance;
        if (string.IsNullOrEmpty(luaPath) || manager.lua is not { } lua)
        {
            return;
        }
        scriptName = LuaBehaviour.LastElement(luaPath);
        ScriptTable? cls;
        if (useRequireLua)
        {
            cls = manager.RequireFile(luaPath) as ScriptTable;
        }
        else
        {
            manager.DoFile(luaPath);
            cls = lua.GetGlobal(scriptName) as ScriptTable;
        }
        if (cls is null)
        {
            return;
        }
        using (cls)
        {
            using var create = cls.Get("New") as ScriptFunction;
            if (create is null)
            {
                return;
            }
            object?[] made = create.Call();
            table = made.Length > 0 ? made[0] as ScriptTable : null;
        }
        Call("Awake", gameObject, assetsRef);
    }

    protected override void OnEnable()
    {
        if (scriptName.Length > 0)
        {
            Call("OnEnable");
        }
    }

    protected override void Start()
    {
        if (scriptName.Length > 0)
        {
            Call("Start");
        }
    }

    protected override void OnDisable() => Forward("OnDisable");

    protected override void OnDestroy()
    {
        Forward("OnDestroy");
        table?.Dispose();
        table = null;
    }

    protected override void OnApplicationFocus(bool hasFocus) => Forward("OnApplicationFocus", hasFocus);

    protected override void OnApplicationPause(bool pauseStatus) => Forward("OnApplicationPause", pauseStatus);

    public void CallLuaFun(string func)
    {
        if (!Forward(func))
        {
            Debug.LogWarning(luaPath + ".lua中不能找到" + func + "方法");
        }
    }

    public void CSCallLuaFun(string param)
    {
        if (!Forward("OnCSCall", param))
        {
            Debug.LogWarning(luaPath + ".lua中不能找到OnCSCall方法");
        }
    }

    /// <summary>Calls an event function when the script defines it and a manager still runs; false when not called.</summary>
    protected bool Forward(string func, params object?[] args) =>
        scriptName.Length > 0 && LuaManager.Current is not null && Call(func, args);

    private bool Call(string func, params object?[] args)
    {
        if (table is not { IsAlive: true } self)
        {
            return false;
        }
        using var f = self.Get(func) as ScriptFunction;
        if (f is null)
        {
            return false;
        }
        var all = new object?[args.Length + 1];
        all[0] = self;
        args.CopyTo(all, 1);
        f.Call(all);
        return true;
    }
}
