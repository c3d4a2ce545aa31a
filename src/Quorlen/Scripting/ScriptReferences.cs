/*
 * Keeps Lua values reachable for the host by storing them in the Lua registry under integer
 * references, and runs table operations that bypass metamethods. Take creates a reference; Release
 * frees it, called either straight from Dispose or through ReleaseDropped for numbers that
 * finalizers queued. The table operations share the main Lua stack: each pushes its operands,
 * calls Lua, then pops what is left.
 */
namespace Quorlen.Scripting;

/// <summary>
/// Lua values the host holds (registry references behind <see cref="ScriptFunction"/> and
/// <see cref="ScriptTable"/>) and the raw table access they offer. References the host drops
/// without disposing them wait in the token's queue until <see cref="ReleaseDropped"/>.
/// </summary>
internal sealed class ScriptReferences
{
    private readonly ScriptState _state;

    public ScriptReferences(ScriptState state) => _state = state;

    /// <summary>Registry references the host holds now.</summary>
    public int LiveCount { get; private set; }

    /// <summary>Pops the top value into a host reference.</summary>
    public ScriptReference Take(nint l, bool isFunction)
    {
        int r = LuaNative.luaL_ref(l, LuaNative.RegistryIndex);
        LiveCount++;
        return isFunction ? new ScriptFunction(_state.Token, r) : new ScriptTable(_state.Token, r);
    }

    public void Release(int r)
    {
        if (_state.IsClosed || r <= 0)
        {
            return;
        }
        LuaNative.luaL_unref(_state.MainPointer, LuaNative.RegistryIndex, r);
        LiveCount--;
        // After luaL_unref, luaL_ref may hand out the same number for another value, so the
        // delegates are told that this one has ended.
        _state.Delegates.OnReferenceReleased(r);
    }

    /// <summary>Releases what finalizers queued; how many.</summary>
    public int ReleaseDropped()
    {
        int n = 0;
        while (_state.Token.Dropped.TryDequeue(out int r))
        {
            // Finalizers run on their own thread and only queue the number; the Lua call happens
            // here, on the caller's thread.
            Release(r);
            n++;
        }
        return n;
    }

    /// <summary>Forgets everything (the state is closing).</summary>
    public void Clear()
    {
        while (_state.Token.Dropped.TryDequeue(out _))
        {
        }
        LiveCount = 0;
    }

    /// <summary>
    /// SameValue checks first that both references are alive, so both pushes put a value on the
    /// stack.
    /// </summary>
    public bool RawEqual(ScriptReference a, ScriptReference b)
    {
        _state.CheckUsable();
        nint l = _state.MainPointer;
        a.Push(l);
        b.Push(l);
        bool eq = LuaNative.lua_rawequal(l, -1, -2) != 0;
        // A negative index n sets the top to top + n + 1, so -3 pops two values: a top of 5
        // becomes 3.
        LuaNative.lua_settop(l, -3);
        return eq;
    }

    public object? RawGet(ScriptTable t, object key)
    {
        _state.CheckUsable();
        nint l = _state.MainPointer;
        t.Push(l);
        ScriptMarshal.PushObject(_state, l, key);
        // The result replaces the key, leaving table and value to pop.
        LuaNative.lua_rawget(l, -2);
        object? v = ScriptMarshal.ReadNatural(_state, l, -1);
        LuaNative.lua_settop(l, -3);
        return v;
    }

    public void RawSet(ScriptTable t, object key, object? value)
    {
        _state.CheckUsable();
        nint l = _state.MainPointer;
        t.Push(l);
        ScriptMarshal.PushObject(_state, l, key);
        ScriptMarshal.PushObject(_state, l, value);
        // Consumes key and value, so only the table remains.
        LuaNative.lua_rawset(l, -3);
        LuaNative.lua_settop(l, -2);
    }

    public ScriptTable? MetatableOf(ScriptTable t)
    {
        _state.CheckUsable();
        nint l = _state.MainPointer;
        t.Push(l);
        if (LuaNative.lua_getmetatable(l, -1) == 0)
        {
            // Without a metatable Lua pushes nothing, so only the table is popped.
            LuaNative.lua_settop(l, -2);
            return null;
        }
        var mt = (ScriptTable)Take(l, isFunction: false);
        LuaNative.lua_settop(l, -2);
        return mt;
    }

    public int RawLength(ScriptTable t)
    {
        _state.CheckUsable();
        nint l = _state.MainPointer;
        t.Push(l);
        int n = (int)LuaNative.lua_rawlen(l, -1);
        LuaNative.lua_settop(l, -2);
        return n;
    }

    public IReadOnlyList<KeyValuePair<object, object?>> PairsOf(ScriptTable t)
    {
        _state.CheckUsable();
        nint l = _state.MainPointer;
        var list = new List<KeyValuePair<object, object?>>();
        t.Push(l);
        // An absolute index keeps pointing at the table while keys and values come and go above
        // it.
        int ti = LuaNative.lua_gettop(l);
        LuaNative.lua_pushnil(l);
        while (LuaNative.lua_next(l, ti) != 0)
        {
            object? k = ScriptMarshal.ReadNatural(_state, l, -2);
            object? v = ScriptMarshal.ReadNatural(_state, l, -1);
            if (k is not null)
            {
                list.Add(new(k, v));
            }
            // Pops the value but keeps the key, which lua_next needs to find the next entry.
            LuaNative.lua_settop(l, -2);
        }
        LuaNative.lua_settop(l, ti - 1);
        return list;
    }
}
