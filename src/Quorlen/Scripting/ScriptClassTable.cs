namespace Quorlen.Scripting;

/// <summary>
/// The classes declared in one state: each binding gets an id, a class table made by the bridge
/// (published in its namespace table unless hidden) and the metatable its instances carry.
/// Host types that are not declared themselves take the binding of their nearest declared base.
/// </summary>
internal sealed unsafe class ScriptClassTable
{
    private readonly ScriptState _state;
    private readonly Dictionary<Type, TypeBinding> _bindingOfType = [];
    private readonly Dictionary<nint, TypeBinding> _bindingOfClassTable = [];
    private readonly List<int> _metaRefs = [];
    private readonly List<TypeBinding> _bindings = [];
    private readonly Dictionary<TypeBinding, int> _idOf = [];
    private int _declareRef;
    private int _metasRef;

    public ScriptClassTable(ScriptState state) => _state = state;

    /// <summary>The bridge's declare function and the table of instance metatables by id.</summary>
    public void Bind(int declareRef, int metasRef)
    {
        _declareRef = declareRef;
        _metasRef = metasRef;
    }

    public int Declare(TypeBinding binding, bool publish)
    {
        nint l = _state.MainPointer;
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
            _state.PushString(ns);
        }
        else
        {
            LuaNative.lua_pushnil(l);
        }
        _state.PushString(binding.ScriptName);
        LuaNative.lua_createtable(l, 0, 8);
        foreach ((string op, HostFunction f) in binding.CreateOperators(_state))
        {
            _state.PushString(op);
            _state.PushHostRaw(l, f);
            LuaNative.lua_rawset(l, -3);
        }
        LuaNative.lua_createtable(l, 0, 0);
        foreach ((string name, object? value) in binding.Constants())
        {
            _state.PushString(name);
            ScriptMarshal.PushObject(_state, l, value);
            LuaNative.lua_rawset(l, -3);
        }
        LuaNative.lua_pushboolean(l, publish ? 1 : 0);
        LuaNative.lua_pushboolean(l, binding.IsValueTable ? 1 : 0);
        _state.Calls.Unhandled(7, 1);
        _bindingOfClassTable[LuaNative.lua_topointer(l, -1)] = binding;
        // Hidden class tables stay reachable through the registry.
        _ = LuaNative.luaL_ref(l, LuaNative.RegistryIndex);
        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, _metasRef);
        LuaNative.lua_rawgeti(l, -1, id);
        if (!binding.IsValueTable)
        {
            _state.PushString("__gc");
            LuaNative.lua_pushlightuserdata(l, _state.SelfHandle);
            LuaNative.lua_pushcclosure(l, HostEntry.Collect, 1);
            LuaNative.lua_rawset(l, -3);
        }
        _metaRefs[id] = LuaNative.luaL_ref(l, LuaNative.RegistryIndex);
        LuaNative.lua_settop(l, top);
        return id;
    }

    /// <summary>Registry reference of the metatable instances of a binding carry.</summary>
    public int MetaRef(TypeBinding binding) => _metaRefs[IdOf(binding)];

    public TypeBinding ById(long id) =>
        id >= 0 && id < _bindings.Count ? _bindings[(int)id] : TypeBinding.Opaque;

    /// <summary>
    /// The binding of the nearest registered type in the object's base chain; closed generic types
    /// of a registered generic definition, and arrays, get a hidden class of their own.
    /// </summary>
    public TypeBinding For(Type t)
    {
        if (_bindingOfType.TryGetValue(t, out TypeBinding? b))
        {
            return b;
        }
        TypeBinding found = TypeBinding.Opaque;
        if (t.IsArray && _bindingOfType.TryGetValue(typeof(Array), out TypeBinding? arr))
        {
            found = arr.Close(t);
            Declare(found, publish: false);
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
                Declare(found, publish: false);
                break;
            }
        }
        _bindingOfType[t] = found;
        return found;
    }

    public int IdOf(TypeBinding b) => _idOf.TryGetValue(b, out int id) ? id : 0;

    /// <summary>The binding whose class table is at <paramref name="idx"/>, or null.</summary>
    public TypeBinding? OfClassTable(nint l, int idx)
    {
        nint p = LuaNative.lua_topointer(l, idx);
        return _bindingOfClassTable.GetValueOrDefault(p);
    }

    // The bridge's lookup(cid, key, static) -> kind, a, b
    public int Lookup(nint l)
    {
        long id = LuaNative.lua_tointegerx(l, 1, null);
        string key = ScriptMarshal.ToText(_state, l, 2);
        bool isStatic = LuaNative.lua_toboolean(l, 3) != 0;
        return ById(id).PushMember(_state, l, key, isStatic);
    }

    public void Clear()
    {
        _bindingOfType.Clear();
        _bindingOfClassTable.Clear();
        _idOf.Clear();
    }
}
