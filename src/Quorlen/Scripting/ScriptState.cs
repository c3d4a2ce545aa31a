using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;
using KeraLua;
using Quorlen.Engine;

namespace Quorlen.Scripting;

/// <summary>
/// One Lua state with the 5.1 prelude, the sandbox and the binding of the registry's classes.
/// Everything runs on the thread that created it. Errors of script runs come back as
/// <see cref="LuaScriptException"/> with the Lua message and traceback.
/// </summary>
public sealed unsafe class ScriptState : IDisposable
{
    internal const long UserdataMagic = 0x51756F726C656E;
    internal static readonly nint ErrorMarker = 0x5A17;

    private readonly KeraLua.Lua _lua;
    private readonly int _thread;
    private readonly List<GCHandle> _handles = [];
    private readonly Dictionary<Type, TypeBinding> _bindingOfType = [];
    private readonly Dictionary<nint, TypeBinding> _bindingOfClassTable = [];
    private readonly Dictionary<string, int> _internedKeys = [];
    private readonly List<int> _metaRefs = [];
    private readonly List<TypeBinding> _bindings = [];
    private readonly Dictionary<TypeBinding, int> _idOf = [];
    private readonly int _metasRef;
    private readonly int _declareRef;
    private readonly int _tracebackRef;
    private readonly int _wrapRef;
    private readonly int _getPathRef;
    private readonly int _indexRef;
    private readonly int _cacheRef;
    private GCHandle _self;
    private Exception? _lastHostException;
    private int _liveReferences;

    /// <summary>Opens a state bound to <paramref name="registry"/> (the default registry when null).</summary>
    public ScriptState(ScriptRegistry? registry = null)
    {
        Registry = registry ?? ScriptRegistry.Default;
        _thread = Environment.CurrentManagedThreadId;
        _lua = new KeraLua.Lua(openLibs: true) { Encoding = Encoding.UTF8 };
        MainPointer = _lua.Handle;
        Token = new StateToken(this);
        Delegates = new DelegateBridge(this);
        _self = GCHandle.Alloc(this);
        IReadOnlyList<ScriptClass> classes = Registry.Snapshot();
        nint l = MainPointer;
        try
        {
            // Bridge: (ERR, lookup, metas) -> api
            LoadChunk(ReadResource("Bridge.lua"), "=bridge");
            LuaNative.lua_pushlightuserdata(l, ErrorMarker);
            PushHostRaw(new LambdaHostFunction(this, "lookup", static (s, l) => s.Lookup(l)));
            LuaNative.lua_createtable(l, classes.Count + 1, 0);
            LuaNative.lua_pushvalue(l, -1);
            _metasRef = LuaNative.luaL_ref(l, LuaNative.RegistryIndex);
            ProtectedCall(l, 3, 1);
            _wrapRef = RefField(l, "wrap");
            _declareRef = RefField(l, "declare");
            _tracebackRef = RefField(l, "traceback");
            LuaNative.lua_settop(l, 0);

            LoadChunk("return function(path) local v = _G for part in string.gmatch(path, '[^%.]+') do if type(v) ~= 'table' then return nil end v = v[part] end return v end, function(t, k) return t[k] end", "=paths");
            ProtectedCall(l, 0, 2);
            _indexRef = LuaNative.luaL_ref(l, LuaNative.RegistryIndex);
            _getPathRef = LuaNative.luaL_ref(l, LuaNative.RegistryIndex);

            LuaNative.lua_createtable(l, 0, 0);
            LuaNative.lua_createtable(l, 0, 1);
            PushString("__mode");
            PushString("v");
            LuaNative.lua_rawset(l, -3);
            LuaNative.lua_setmetatable(l, -2);
            _cacheRef = LuaNative.luaL_ref(l, LuaNative.RegistryIndex);

            // Prelude: (log, searcher)
            LoadChunk(ReadResource("Prelude.lua"), "=prelude");
            PushWrapped(new LambdaHostFunction(this, "print", static (s, l) => s.Print(l)));
            PushWrapped(new LambdaHostFunction(this, "searcher", static (s, l) => s.Search(l)));
            ProtectedCall(l, 2, 0);

            CJson.Preload(this);
            SetGlobalFunction("IsNil", static (s, l) => s.IsNilEntry(l));
            SetGlobalFunction("typeof", static (s, l) => s.TypeOfEntry(l));

            DeclareClass(TypeBinding.Opaque, publish: false);
            foreach (ScriptClass c in classes)
            {
                DeclareClass(c.Binding, publish: !c.IsHidden);
            }
            LuaNative.lua_settop(l, 0);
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
    public int LiveReferenceCount => _liveReferences;

    /// <summary>Host objects scripts hold now (including ones waiting for the collection step).</summary>
    public int HeldObjectCount => Objects.Count;

    /// <summary>Delegates made from script functions that are still bound to this state.</summary>
    public int DelegateCount => Delegates.Count;

    internal nint MainPointer { get; private set; }
    internal StateToken Token { get; }
    internal ObjectTable Objects { get; } = new();
    internal DelegateBridge Delegates { get; }

    // ----- running scripts -----

    /// <summary>Compiles and runs a chunk of text; returns its results.</summary>
    public object?[] DoString(string chunk, string chunkName = "chunk")
    {
        ArgumentNullException.ThrowIfNull(chunk);
        CheckUsable();
        nint l = MainPointer;
        int top = LuaNative.lua_gettop(l);
        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, _tracebackRef);
        LoadChunk(chunk, chunkName);
        return FinishCall(top, 0);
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
        nint l = MainPointer;
        int top = LuaNative.lua_gettop(l);
        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, _tracebackRef);
        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, _getPathRef);
        PushString(path);
        object?[] r = FinishCall(top, 1);
        return r.Length > 0 ? r[0] : null;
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
        return (ScriptFunction)TakeReference(l, isFunction: true);
    }

    /// <summary>Compiles a chunk without running it.</summary>
    public ScriptFunction Load(string chunk, string chunkName)
    {
        ArgumentNullException.ThrowIfNull(chunk);
        CheckUsable();
        LoadChunk(chunk, chunkName);
        return (ScriptFunction)TakeReference(MainPointer, isFunction: true);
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
        return (ScriptTable)TakeReference(MainPointer, isFunction: false);
    }

    /// <summary>One full garbage collection.</summary>
    public void Collect()
    {
        CheckUsable();
        _lua.GarbageCollector(LuaGC.Collect, 0);
    }

    /// <summary>Kilobytes the Lua heap uses.</summary>
    public int MemoryKilobytes => IsClosed ? 0 : _lua.GarbageCollector(LuaGC.Count, 0);

    /// <summary>Releases the references the host dropped since the last call (ticker, each frame).</summary>
    public int ReleaseDroppedReferences()
    {
        if (IsClosed)
        {
            return 0;
        }
        int n = 0;
        while (Token.Dropped.TryDequeue(out int r))
        {
            ReleaseReference(r);
            n++;
        }
        Delegates.Prune();
        return n;
    }

    /// <summary>Frees host objects whose userdata Lua collected (ticker, each late update).</summary>
    public int StepObjectCollection(int max = 256) => IsClosed ? 0 : Objects.Sweep(max);

    // ----- closing -----

    public void Dispose()
    {
        if (IsClosed)
        {
            return;
        }
        IsClosed = true;
        Token.State = null;
        Delegates.ReleaseAll();
        try
        {
            _lua.Close();
        }
        finally
        {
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
            _bindingOfType.Clear();
            _bindingOfClassTable.Clear();
            _idOf.Clear();
            while (Token.Dropped.TryDequeue(out _))
            {
            }
            _liveReferences = 0;
            MainPointer = 0;
        }
    }

    // ----- internals used by the marshaller and the references -----

    internal void CheckUsable()
    {
        ObjectDisposedException.ThrowIf(IsClosed, this);
        if (Environment.CurrentManagedThreadId != _thread)
        {
            throw new InvalidOperationException("A Lua state is used only on the thread that created it.");
        }
    }

    internal void RememberHostException(Exception? e) => _lastHostException = e;

    private Exception? TakeHostException()
    {
        Exception? e = _lastHostException;
        _lastHostException = null;
        return e;
    }

    internal int BeginCall(ScriptReference fn)
    {
        CheckUsable();
        nint l = MainPointer;
        int top = LuaNative.lua_gettop(l);
        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, _tracebackRef);
        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, fn.Reference);
        return top;
    }

    internal void EndCall(int top, int nargs, int nresults, bool keepResults = false)
    {
        nint l = MainPointer;
        int status = LuaNative.lua_pcallk(l, nargs, nresults, top + 1, 0, 0);
        if (status != 0)
        {
            string text = ScriptMarshal.ToText(this, l, -1);
            LuaNative.lua_settop(l, top);
            throw LuaScriptException.FromHandlerText(text, TakeHostException());
        }
        if (!keepResults)
        {
            LuaNative.lua_settop(l, top);
        }
    }

    internal object?[] CallReference(ScriptReference fn, object?[] args)
    {
        int top = BeginCall(fn);
        nint l = MainPointer;
        LuaNative.lua_checkstack(l, args.Length + 4);
        foreach (object? a in args)
        {
            ScriptMarshal.PushObject(this, l, a);
        }
        return FinishCall(top, args.Length);
    }

    // Stack: [top] handler, function, args...
    private object?[] FinishCall(int top, int nargs)
    {
        nint l = MainPointer;
        int status = LuaNative.lua_pcallk(l, nargs, LuaNative.MultRet, top + 1, 0, 0);
        if (status != 0)
        {
            string text = ScriptMarshal.ToText(this, l, -1);
            LuaNative.lua_settop(l, top);
            throw LuaScriptException.FromHandlerText(text, TakeHostException());
        }
        int n = LuaNative.lua_gettop(l) - top - 1;
        object?[] results = n == 0 ? [] : new object?[n];
        for (int i = 0; i < n; i++)
        {
            results[i] = ScriptMarshal.ReadNatural(this, l, top + 2 + i);
        }
        LuaNative.lua_settop(l, top);
        return results;
    }

    private void ProtectedCall(nint l, int nargs, int nresults)
    {
        int fnIndex = LuaNative.lua_gettop(l) - nargs;
        int status = LuaNative.lua_pcallk(l, nargs, nresults, 0, 0, 0);
        if (status != 0)
        {
            string text = ScriptMarshal.ToText(this, l, -1);
            LuaNative.lua_settop(l, fnIndex - 1);
            throw new LuaScriptException(text, TakeHostException());
        }
    }

    private void LoadChunk(string text, string chunkName)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        LuaStatus status = _lua.LoadBuffer(bytes, chunkName, "t");
        if (status != LuaStatus.OK)
        {
            string message = ScriptMarshal.ToText(this, MainPointer, -1);
            LuaNative.lua_settop(MainPointer, -2);
            throw new LuaScriptException(message);
        }
    }

    private static string ReadResource(string name)
    {
        using Stream s = typeof(ScriptState).Assembly.GetManifestResourceStream("Quorlen.Scripting." + name)
            ?? throw new InvalidOperationException("Missing embedded script " + name);
        using var reader = new StreamReader(s, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    private int RefField(nint l, string name)
    {
        PushString(name);
        LuaNative.lua_rawget(l, -2);
        return LuaNative.luaL_ref(l, LuaNative.RegistryIndex);
    }

    internal void PushString(string s) => ScriptMarshal.PushString(MainPointer, s);

    /// <summary>Pushes a host function as a raw C closure (only the bridge may see these).</summary>
    internal void PushHostRaw(HostFunction f)
    {
        GCHandle h = GCHandle.Alloc(f);
        _handles.Add(h);
        LuaNative.lua_pushlightuserdata(MainPointer, GCHandle.ToIntPtr(h));
        LuaNative.lua_pushcclosure(MainPointer, HostEntry.Call, 1);
    }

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
        PushHostRaw(f);
        ProtectedCall(l, 1, 1);
    }

    /// <summary>Makes a script-callable function from a host lambda (for hidden helper tables).</summary>
    internal ScriptFunction CreateFunction(string name, Func<ScriptState, nint, int> body)
    {
        PushWrapped(new LambdaHostFunction(this, name, body));
        return (ScriptFunction)TakeReference(MainPointer, isFunction: true);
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

    /// <summary>Pops the top value into a host reference.</summary>
    internal ScriptReference TakeReference(nint l, bool isFunction)
    {
        int r = LuaNative.luaL_ref(l, LuaNative.RegistryIndex);
        _liveReferences++;
        return isFunction ? new ScriptFunction(Token, r) : new ScriptTable(Token, r);
    }

    internal void ReleaseReference(int r)
    {
        if (IsClosed || r <= 0)
        {
            return;
        }
        LuaNative.luaL_unref(MainPointer, LuaNative.RegistryIndex, r);
        _liveReferences--;
        Delegates.OnReferenceReleased(r);
    }

    internal bool RawEqual(ScriptReference a, ScriptReference b)
    {
        CheckUsable();
        nint l = MainPointer;
        a.Push(l);
        b.Push(l);
        bool eq = LuaNative.lua_rawequal(l, -1, -2) != 0;
        LuaNative.lua_settop(l, -3);
        return eq;
    }

    internal object? RawGet(ScriptTable t, object key)
    {
        CheckUsable();
        nint l = MainPointer;
        t.Push(l);
        ScriptMarshal.PushObject(this, l, key);
        LuaNative.lua_rawget(l, -2);
        object? v = ScriptMarshal.ReadNatural(this, l, -1);
        LuaNative.lua_settop(l, -3);
        return v;
    }

    internal void RawSet(ScriptTable t, object key, object? value)
    {
        CheckUsable();
        nint l = MainPointer;
        t.Push(l);
        ScriptMarshal.PushObject(this, l, key);
        ScriptMarshal.PushObject(this, l, value);
        LuaNative.lua_rawset(l, -3);
        LuaNative.lua_settop(l, -2);
    }

    internal object? IndexProtected(ScriptTable t, string key)
    {
        CheckUsable();
        nint l = MainPointer;
        int top = LuaNative.lua_gettop(l);
        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, _tracebackRef);
        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, _indexRef);
        t.Push(l);
        PushString(key);
        object?[] r = FinishCall(top, 2);
        return r.Length > 0 ? r[0] : null;
    }

    internal ScriptTable? MetatableOf(ScriptTable t)
    {
        CheckUsable();
        nint l = MainPointer;
        t.Push(l);
        if (LuaNative.lua_getmetatable(l, -1) == 0)
        {
            LuaNative.lua_settop(l, -2);
            return null;
        }
        var mt = (ScriptTable)TakeReference(l, isFunction: false);
        LuaNative.lua_settop(l, -2);
        return mt;
    }

    internal int RawLength(ScriptTable t)
    {
        CheckUsable();
        nint l = MainPointer;
        t.Push(l);
        int n = (int)LuaNative.lua_rawlen(l, -1);
        LuaNative.lua_settop(l, -2);
        return n;
    }

    internal IReadOnlyList<KeyValuePair<object, object?>> PairsOf(ScriptTable t)
    {
        CheckUsable();
        nint l = MainPointer;
        var list = new List<KeyValuePair<object, object?>>();
        t.Push(l);
        int ti = LuaNative.lua_gettop(l);
        LuaNative.lua_pushnil(l);
        while (LuaNative.lua_next(l, ti) != 0)
        {
            object? k = ScriptMarshal.ReadNatural(this, l, -2);
            object? v = ScriptMarshal.ReadNatural(this, l, -1);
            if (k is not null)
            {
                list.Add(new(k, v));
            }
            LuaNative.lua_settop(l, -2);
        }
        LuaNative.lua_settop(l, ti - 1);
        return list;
    }

    // ----- classes -----

    private int DeclareClass(TypeBinding binding, bool publish)
    {
        nint l = MainPointer;
        int id = _bindings.Count;
        _bindings.Add(binding);
        _metaRefs.Add(0);
        _idOf[binding] = id;
        if (publish || !_bindingOfType.ContainsKey(binding.Type))
        {
            _bindingOfType[binding.Type] = binding;
        }
        int top = LuaNative.lua_gettop(l);
        LuaNative.lua_checkstack(l, 12);
        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, _declareRef);
        LuaNative.lua_pushinteger(l, id);
        if (publish && binding.Namespace is { Length: > 0 } ns)
        {
            PushString(ns);
        }
        else
        {
            LuaNative.lua_pushnil(l);
        }
        PushString(binding.ScriptName);
        LuaNative.lua_createtable(l, 0, 8);
        foreach ((string op, HostFunction f) in binding.CreateOperators(this))
        {
            PushString(op);
            PushHostRaw(f);
            LuaNative.lua_rawset(l, -3);
        }
        LuaNative.lua_createtable(l, 0, 0);
        foreach ((string name, object? value) in binding.Constants())
        {
            PushString(name);
            ScriptMarshal.PushObject(this, l, value);
            LuaNative.lua_rawset(l, -3);
        }
        LuaNative.lua_pushboolean(l, publish ? 1 : 0);
        ProtectedCall(l, 6, 1);
        _bindingOfClassTable[LuaNative.lua_topointer(l, -1)] = binding;
        // Hidden class tables stay reachable through the registry.
        _ = LuaNative.luaL_ref(l, LuaNative.RegistryIndex);
        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, _metasRef);
        LuaNative.lua_rawgeti(l, -1, id);
        if (!binding.IsValueTable)
        {
            PushString("__gc");
            LuaNative.lua_pushlightuserdata(l, GCHandle.ToIntPtr(_self));
            LuaNative.lua_pushcclosure(l, HostEntry.Collect, 1);
            LuaNative.lua_rawset(l, -3);
        }
        _metaRefs[id] = LuaNative.luaL_ref(l, LuaNative.RegistryIndex);
        LuaNative.lua_settop(l, top);
        return id;
    }

    internal int MetaRef(int id) => _metaRefs[id];

    internal int CacheRef => _cacheRef;

    internal TypeBinding BindingById(long id) =>
        id >= 0 && id < _bindings.Count ? _bindings[(int)id] : TypeBinding.Opaque;

    /// <summary>
    /// The binding of the nearest registered type in the object's base chain; closed generic types
    /// of a registered generic definition, and arrays, get a hidden class of their own.
    /// </summary>
    internal TypeBinding BindingFor(Type t)
    {
        if (_bindingOfType.TryGetValue(t, out TypeBinding? b))
        {
            return b;
        }
        TypeBinding found = TypeBinding.Opaque;
        if (t.IsArray && _bindingOfType.TryGetValue(typeof(Array), out TypeBinding? arr))
        {
            found = arr.Close(t);
            DeclareClass(found, publish: false);
            return found;
        }
        for (Type? x = t; x is not null; x = x.BaseType)
        {
            if (_bindingOfType.TryGetValue(x, out TypeBinding? hit))
            {
                found = hit;
                break;
            }
            if (x.IsGenericType && !x.IsGenericTypeDefinition
                && _bindingOfType.TryGetValue(x.GetGenericTypeDefinition(), out TypeBinding? open))
            {
                found = open.Close(x);
                DeclareClass(found, publish: false);
                break;
            }
        }
        _bindingOfType[t] = found;
        return found;
    }

    internal int IdOf(TypeBinding b) => _idOf.TryGetValue(b, out int id) ? id : 0;

    internal TypeBinding? BindingOfClassTable(nint l, int idx)
    {
        nint p = LuaNative.lua_topointer(l, idx);
        return _bindingOfClassTable.GetValueOrDefault(p);
    }

    // lookup(cid, key, static) -> kind, a, b
    private int Lookup(nint l)
    {
        long id = LuaNative.lua_tointegerx(l, 1, null);
        string key = ScriptMarshal.ToText(this, l, 2);
        bool isStatic = LuaNative.lua_toboolean(l, 3) != 0;
        TypeBinding b = BindingById(id);
        return b.PushMember(this, l, key, isStatic);
    }

    private int Print(nint l)
    {
        Engine.Debug.Log(ScriptMarshal.ToText(this, l, 1));
        return 0;
    }

    private int Search(nint l)
    {
        string name = ScriptMarshal.ToText(this, l, 1);
        (string Text, string ChunkName)? found = ScriptSource?.Invoke(name);
        if (found is not { } f)
        {
            LuaNative.lua_pushnil(l);
            return 1;
        }
        PushString(f.Text);
        PushString(f.ChunkName);
        return 2;
    }

    private int IsNilEntry(nint l)
    {
        int t = LuaNative.lua_type(l, 1);
        bool isNil = t is LuaNative.TNil or LuaNative.TNone
            || (t == LuaNative.TUserData && ScriptMarshal.UserdataObject(this, l, 1) is var o
                && (o is null || (o is EngineObject eo && !EngineObject.IsAlive(eo))));
        LuaNative.lua_pushboolean(l, isNil ? 1 : 0);
        return 1;
    }

    private int TypeOfEntry(nint l)
    {
        Type? t = ScriptMarshal.ReadType(this, l, 1);
        ScriptMarshal.PushObject(this, l, t);
        return 1;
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

    internal static BindingFlags PublicMembers => BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static;
}
