using System.Reflection;
using System.Runtime.InteropServices;

namespace Quorlen.Scripting;

/// <summary>
/// One Lua state with the 5.1 prelude, the sandbox, its limits and the binding of the registry's
/// classes. Everything runs on the thread that created it. Errors of script runs come back as
/// <see cref="LuaScriptException"/> with the Lua message and traceback.
/// </summary>
public sealed unsafe class ScriptState : IDisposable
{
    internal const long UserdataMagic = 0x51756F726C656E;
    internal static readonly nint ErrorMarker = 0x5A17;

    private readonly int _thread;
    private readonly List<GCHandle> _handles = [];
    private readonly Dictionary<string, int> _internedKeys = [];
    private GCHandle _self;
    private int _wrapRef;
    private int _cacheRef;

    /// <summary>
    /// Opens a state bound to <paramref name="registry"/> (the default registry when null) within
    /// the bounds of <paramref name="settings"/> (the defaults when null).
    /// </summary>
    public ScriptState(ScriptRegistry? registry = null, ScriptSettings? settings = null)
    {
        Registry = registry ?? ScriptRegistry.Default;
        _thread = Environment.CurrentManagedThreadId;
        Limits = new ScriptLimits(settings ?? ScriptSettings.Default);
        MainPointer = Limits.OpenState();
        Token = new StateToken(this);
        Delegates = new DelegateBridge(this);
        Calls = new ScriptCalls(this);
        References = new ScriptReferences(this);
        Classes = new ScriptClassTable(this);
        _self = GCHandle.Alloc(this);
        try
        {
            LuaNative.luaL_openlibs(MainPointer);
            CreateObjectCache();
            ScriptStartup.Run(this, Registry.Snapshot());
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>The declarations this state binds.</summary>
    public ScriptRegistry Registry { get; }

    /// <summary>
    /// Where <c>require</c> finds scripts: the text and the chunk name of a module, or null when
    /// there is none (which <c>require</c> reports as a missing module).
    /// </summary>
    public Func<string, (string Text, string ChunkName)?>? ScriptSource { get; set; }

    public bool IsClosed { get; private set; }

    /// <summary>Registry references the host holds now (functions, tables, delegates).</summary>
    public int LiveReferenceCount => References.LiveCount;

    /// <summary>Host objects scripts hold now (including ones waiting for the collection step).</summary>
    public int HeldObjectCount => Objects.Count;

    /// <summary>Delegates made from script functions that are still bound to this state.</summary>
    public int DelegateCount => Delegates.Count;

    /// <summary>Kilobytes the Lua heap uses.</summary>
    public int MemoryKilobytes => IsClosed ? 0 : (int)(Limits.UsedBytes / 1024);

    internal nint MainPointer { get; private set; }
    internal StateToken Token { get; }
    internal ObjectTable Objects { get; } = new();
    internal DelegateBridge Delegates { get; }
    internal ScriptLimits Limits { get; }
    internal ScriptCalls Calls { get; }
    internal ScriptReferences References { get; }
    internal ScriptClassTable Classes { get; }

    /// <summary>The weak table from object slot to userdata, so an object keeps its userdata.</summary>
    internal int CacheRef => _cacheRef;

    /// <summary>This state as the light userdata the collection entry point finds it by.</summary>
    internal nint SelfHandle => GCHandle.ToIntPtr(_self);

    // ----- running scripts -----

    /// <summary>Compiles and runs a chunk of text; returns its results.</summary>
    public object?[] DoString(string chunk, string chunkName = "chunk")
    {
        ArgumentNullException.ThrowIfNull(chunk);
        CheckUsable();
        return Calls.Run(chunk, chunkName);
    }

    /// <summary>Loads a module through <c>require</c> and returns what it returned.</summary>
    public object? Require(string moduleName)
    {
        ArgumentNullException.ThrowIfNull(moduleName);
        using ScriptFunction? require = GetFunction("require");
        object?[] r = require!.Call(moduleName);
        return r.Length > 0 ? r[0] : null;
    }

    /// <summary>The value at a global path such as "Mod.Func" (null when any part is missing).</summary>
    public object? GetGlobal(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        CheckUsable();
        return Calls.GlobalAt(path);
    }

    /// <summary>The function at a global path, or null when there is none or it is not callable.</summary>
    public ScriptFunction? GetFunction(string path) => GetGlobal(path) as ScriptFunction;

    /// <summary>The value at a global path as something to call (a function or a table with __call), or null.</summary>
    public ScriptFunction? GetCallable(string path)
    {
        object? v = GetGlobal(path);
        if (v is ScriptFunction f)
        {
            return f;
        }
        if (v is not ScriptTable t)
        {
            return null;
        }
        nint l = MainPointer;
        t.Push(l);
        t.Dispose();
        return (ScriptFunction)References.Take(l, isFunction: true);
    }

    /// <summary>Compiles a chunk without running it.</summary>
    public ScriptFunction Load(string chunk, string chunkName)
    {
        ArgumentNullException.ThrowIfNull(chunk);
        CheckUsable();
        Calls.Load(chunk, chunkName);
        return (ScriptFunction)References.Take(MainPointer, isFunction: true);
    }

    public void SetGlobal(string name, object? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        CheckUsable();
        nint l = MainPointer;
        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, 2); // LUA_RIDX_GLOBALS
        PushString(name);
        ScriptMarshal.PushObject(this, l, value);
        LuaNative.lua_rawset(l, -3);
        LuaNative.lua_settop(l, -2);
    }

    /// <summary>Calls the function at a global path; null when it does not exist.</summary>
    public object?[]? Call(string path, params object?[] args)
    {
        using ScriptFunction? f = GetFunction(path);
        return f?.Call(args);
    }

    /// <summary>A new empty table.</summary>
    public ScriptTable NewTable()
    {
        CheckUsable();
        LuaNative.lua_createtable(MainPointer, 0, 0);
        return (ScriptTable)References.Take(MainPointer, isFunction: false);
    }

    /// <summary>One full garbage collection.</summary>
    public void Collect()
    {
        CheckUsable();
        LuaNative.lua_gc(MainPointer, LuaNative.GcCollect, 0);
    }

    /// <summary>Releases the references the host dropped since the last call (ticker, each frame).</summary>
    public int ReleaseDroppedReferences()
    {
        if (IsClosed)
        {
            return 0;
        }
        int n = References.ReleaseDropped();
        Delegates.Prune();
        return n;
    }

    /// <summary>Frees host objects whose userdata Lua collected (ticker, each late update).</summary>
    public int StepObjectCollection(int max = 256) => IsClosed ? 0 : Objects.Sweep(max);

    // ----- closing -----

    /// <summary>
    /// Closes the state. Asked from inside a call into it (a script that destroys its own
    /// manager), the state counts as closed at once and is freed when that call has returned.
    /// </summary>
    public void Dispose()
    {
        if (IsClosed)
        {
            return;
        }
        IsClosed = true;
        Token.State = null;
        Delegates.ReleaseAll();
        if (Limits.Depth > 0)
        {
            CloseRequested = true;
            return;
        }
        Close();
    }

    /// <summary>Disposed while a call was running: <see cref="ScriptCalls"/> closes it once the call is over.</summary>
    internal bool CloseRequested { get; private set; }

    internal void CloseIfRequested()
    {
        if (CloseRequested && Limits.Depth == 0)
        {
            CloseRequested = false;
            Close();
        }
    }

    private void Close()
    {
        try
        {
            if (MainPointer != 0)
            {
                LuaNative.lua_close(MainPointer);
            }
        }
        finally
        {
            Limits.Dispose();
            foreach (GCHandle h in _handles)
            {
                h.Free();
            }
            _handles.Clear();
            if (_self.IsAllocated)
            {
                _self.Free();
            }
            Objects.Clear();
            Classes.Clear();
            References.Clear();
            MainPointer = 0;
        }
    }

    // ----- what the binding's pieces share -----

    internal void CheckUsable()
    {
        ObjectDisposedException.ThrowIf(IsClosed, this);
        if (Environment.CurrentManagedThreadId != _thread)
        {
            throw new InvalidOperationException("A Lua state is used only on the thread that created it.");
        }
    }

    internal void BindWrap(int wrapRef) => _wrapRef = wrapRef;

    internal void PushString(string s) => ScriptMarshal.PushString(MainPointer, s);

    /// <summary>Pushes a host function as a raw C closure (only the bridge may see these).</summary>
    internal void PushHostRaw(nint l, HostFunction f)
    {
        GCHandle h = GCHandle.Alloc(f);
        _handles.Add(h);
        LuaNative.lua_pushlightuserdata(l, GCHandle.ToIntPtr(h));
        LuaNative.lua_pushcclosure(l, HostEntry.Call, 1);
    }

    /// <summary>Pushes a host function wrapped for scripts (errors raised at the caller's line).</summary>
    internal void PushWrapped(HostFunction f)
    {
        nint l = MainPointer;
        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, _wrapRef);
        PushHostRaw(l, f);
        Calls.Unhandled(1, 1);
    }

    /// <summary>Makes a script-callable function from a host lambda (for hidden helper tables).</summary>
    internal ScriptFunction CreateFunction(string name, Func<ScriptState, nint, int> body)
    {
        PushWrapped(new LambdaHostFunction(this, name, body));
        return (ScriptFunction)References.Take(MainPointer, isFunction: true);
    }

    internal void SetGlobalFunction(string name, Func<ScriptState, nint, int> body)
    {
        nint l = MainPointer;
        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, 2);
        PushString(name);
        PushWrapped(new LambdaHostFunction(this, name, body));
        LuaNative.lua_rawset(l, -3);
        LuaNative.lua_settop(l, -2);
    }

    /// <summary>An interned key string pushed often (value-type fields).</summary>
    internal void PushKey(nint l, string key)
    {
        if (!_internedKeys.TryGetValue(key, out int r))
        {
            PushString(key);
            r = LuaNative.luaL_ref(MainPointer, LuaNative.RegistryIndex);
            _internedKeys[key] = r;
        }
        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, r);
    }

    private void CreateObjectCache()
    {
        nint l = MainPointer;
        LuaNative.lua_createtable(l, 0, 0);
        LuaNative.lua_createtable(l, 0, 1);
        PushString("__mode");
        PushString("v");
        LuaNative.lua_rawset(l, -3);
        LuaNative.lua_setmetatable(l, -2);
        _cacheRef = LuaNative.luaL_ref(l, LuaNative.RegistryIndex);
    }

    internal static BindingFlags PublicMembers => BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static;
}
