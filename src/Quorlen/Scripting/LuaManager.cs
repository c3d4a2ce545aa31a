using Quorlen.Engine;

namespace Quorlen.Scripting;

/// <summary>
/// The one host of the Lua state, on the object "[LuaManager]" that survives scene changes:
/// opens the script bundles, runs "Comm/Main.lua" and its "Main", ticks the frame events and
/// tells scripts about single scene loads. Closed and destroyed on every switch between the
/// main app and a mini-game; the next <see cref="Instance"/> starts a fresh state.
/// </summary>
public sealed class LuaManager : MonoBehaviour
{
    public const string ObjectName = "[LuaManager]";

    /// <summary>The script bundles opened at start, in order.</summary>
    public static readonly string[] ScriptBundles =
    [
        "lua/lua.unity3d", "lua/lua_math.unity3d", "lua/lua_system.unity3d", "lua/lua_system_reflection.unity3d",
        "lua/lua_unityengine.unity3d", "lua/lua_misc.unity3d", "lua/lua_cjson.unity3d", "lua/lua_comm.unity3d",
    ];

    private ScriptTable? _waitHost;
    private bool _subscribed;

    public ScriptState? lua { get; private set; }
    public LuaLoader? loader { get; private set; }
    public LuaLooper? loop { get; private set; }

    /// <summary>The manager; creates "[LuaManager]" (and so starts the state) when none exists.</summary>
    public static LuaManager Instance => Managers.Instance<LuaManager>(ObjectName);

    public static bool IsInited => Managers.IsInited<LuaManager>();

    /// <summary>The current manager without creating one.</summary>
    internal static LuaManager? Current => Managers.Current<LuaManager>();

    public ScriptState? Lua => lua;

    protected override void Awake()
    {
        if (!Managers.Claim(this, ObjectName))
        {
            return;
        }
        loader = new LuaLoader();
        lua = new ScriptState(ScriptRegistry.Default, ScriptSettings.Current) { ScriptSource = FindModule };
        loader.AddSearchPath(Util.DataPath + "lua");
        foreach (string bundle in ScriptBundles)
        {
            loader.AddBundle(bundle);
        }
        try
        {
            StartState();
            DoFile("Comm/Main.lua");
            CallMain("Main");
        }
        catch (LuaScriptException e)
        {
            Debug.LogException(e, this);
        }
        loop = gameObject.AddComponent<LuaLooper>();
        loop.Bind(lua);
        SceneManager.sceneLoaded += OnSceneLoaded;
        _subscribed = true;
    }

    // The binding's base scripts: frame events, wait functions, the class helper, Euler/Slerp.
    private void StartState()
    {
        string? text = loader!.ReadFile("Base");
        if (text is null)
        {
            return;
        }
        _waitHost = LuaWaits.CreateHostTable(lua!, this);
        using ScriptFunction chunk = lua!.Load(text, "@Base.lua");
        chunk.Call(_waitHost);
    }

    private void CallMain(string name)
    {
        using ScriptFunction? f = lua!.GetFunction(name);
        f?.Call();
    }

    private (string Text, string ChunkName)? FindModule(string name)
    {
        string? text = loader?.ReadFile(name);
        return text is null ? null : (text, name.Replace('.', '/') + ".lua");
    }

    /// <summary>Runs a script; a missing one is an error.</summary>
    public object?[] DoFile(string fileName)
    {
        ScriptState state = Require();
        string? text = loader!.ReadFile(fileName);
        if (text is null)
        {
            throw new LuaScriptException($"cannot open {fileName}: no such script in the script bundles");
        }
        string chunk = fileName.EndsWith(".lua", StringComparison.OrdinalIgnoreCase) ? fileName : fileName + ".lua";
        return state.DoString(text, "@" + chunk);
    }

    /// <summary>The module table of a script, loaded once per state.</summary>
    public object? RequireFile(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        string name = fileName.EndsWith(".lua", StringComparison.OrdinalIgnoreCase) ? fileName[..^4] : fileName;
        return Require().Require(name.Replace('/', '.'));
    }

    public object?[] DoLuaString(string chunk, string chunkName = "LuaManager.DoString") => Require().DoString(chunk, chunkName);

    /// <summary>Calls a global function ("Mod.Func" allowed); null when it does not exist.</summary>
    public object?[]? CallFunction(string funcName, params object?[] args)
    {
        ScriptState state = Require();
        using ScriptFunction? f = state.GetFunction(funcName);
        if (f is null)
        {
            Debug.LogWarning("Lua function " + funcName + " not exists");
            return null;
        }
        return f.Call(args);
    }

    public void LuaGC() => lua?.Collect();

    /// <summary>Stops scene-load calls, removes the ticker, closes the state and the loader. The caller destroys the object.</summary>
    public void Close()
    {
        if (_subscribed)
        {
            SceneManager.sceneLoaded -= OnSceneLoaded;
            _subscribed = false;
        }
        if (loop is not null)
        {
            DestroyImmediate(loop);
            loop = null;
        }
        _waitHost?.Dispose();
        _waitHost = null;
        lua?.Dispose();
        lua = null;
        loader?.Dispose();
        loader = null;
    }

    private ScriptState Require() => lua ?? throw new InvalidOperationException("The Lua manager was closed.");

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (mode != LoadSceneMode.Single || lua is null)
        {
            return;
        }
        using ScriptFunction? f = lua.GetFunction("OnLevelWasLoaded");
        f?.Call(scene.name);
    }

    protected override void OnDestroy()
    {
        if (Managers.Release(this))
        {
            Close();
        }
    }
}
