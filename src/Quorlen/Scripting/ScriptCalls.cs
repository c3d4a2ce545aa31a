using System.Text;

namespace Quorlen.Scripting;

/// <summary>
/// Every call from the host into the state: protected, with the traceback handler, inside the
/// state's limits. A failed call leaves the stack as it found it and becomes a
/// <see cref="LuaScriptException"/> with the Lua message (the limit's own message when a limit
/// stopped it) and the host exception that caused it, if any.
/// </summary>
internal sealed unsafe class ScriptCalls
{
    private readonly ScriptState _state;
    private int _tracebackRef;
    private int _getPathRef;
    private int _indexRef;
    private Exception? _lastHostException;

    public ScriptCalls(ScriptState state) => _state = state;

    /// <summary>The helper functions the start-up made: traceback handler, global path lookup, index.</summary>
    public void Bind(int tracebackRef, int getPathRef, int indexRef)
    {
        _tracebackRef = tracebackRef;
        _getPathRef = getPathRef;
        _indexRef = indexRef;
    }

    /// <summary>The host exception behind the script error being raised now (kept for the caller).</summary>
    public void RememberHostException(Exception? e) => _lastHostException = e;

    /// <summary>Compiles text (never a binary chunk) and leaves the function on the stack.</summary>
    public void Load(string text, string chunkName)
    {
        nint l = _state.MainPointer;
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        byte[] name = Encoding.UTF8.GetBytes(chunkName + "\0");
        int status;
        fixed (byte* b = bytes)
        fixed (byte* n = name)
        fixed (byte* mode = "t\0"u8)
        {
            status = LuaNative.luaL_loadbufferx(l, b, (nuint)bytes.Length, n, mode);
        }
        if (status != 0)
        {
            string message = ScriptMarshal.ToText(_state, l, -1);
            LuaNative.lua_settop(l, -2);
            throw new LuaScriptException(_state.Limits.Explain(status, message));
        }
    }

    /// <summary>Compiles and runs a chunk; its results.</summary>
    public object?[] Run(string chunk, string chunkName)
    {
        nint l = _state.MainPointer;
        int top = LuaNative.lua_gettop(l);
        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, _tracebackRef);
        try
        {
            Load(chunk, chunkName);
        }
        catch
        {
            LuaNative.lua_settop(l, top);
            throw;
        }
        return Finish(top, 0);
    }

    /// <summary>The value at a global path such as "Mod.Func"; null when any part is missing.</summary>
    public object? GlobalAt(string path)
    {
        nint l = _state.MainPointer;
        int top = LuaNative.lua_gettop(l);
        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, _tracebackRef);
        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, _getPathRef);
        _state.PushString(path);
        object?[] r = Finish(top, 1);
        return r.Length > 0 ? r[0] : null;
    }

    /// <summary>After a call that left its results on the stack has been read.</summary>
    public void Done() => _state.CloseIfRequested();

    /// <summary>t[key] with metamethods.</summary>
    public object? Index(ScriptTable t, string key)
    {
        nint l = _state.MainPointer;
        int top = LuaNative.lua_gettop(l);
        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, _tracebackRef);
        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, _indexRef);
        t.Push(l);
        _state.PushString(key);
        object?[] r = Finish(top, 2);
        return r.Length > 0 ? r[0] : null;
    }

    public object?[] Call(ScriptReference fn, object?[] args)
    {
        int top = Begin(fn);
        nint l = _state.MainPointer;
        LuaNative.lua_checkstack(l, args.Length + 4);
        foreach (object? a in args)
        {
            ScriptMarshal.PushObject(_state, l, a);
        }
        return Finish(top, args.Length);
    }

    /// <summary>Pushes the handler and the function; the caller pushes arguments, then <see cref="End"/>.</summary>
    public int Begin(ScriptReference fn)
    {
        _state.CheckUsable();
        nint l = _state.MainPointer;
        int top = LuaNative.lua_gettop(l);
        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, _tracebackRef);
        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, fn.Reference);
        return top;
    }

    public void End(int top, int nargs, int nresults, bool keepResults = false)
    {
        nint l = _state.MainPointer;
        int status = ProtectedCall(l, nargs, nresults, top + 1);
        if (status != 0)
        {
            throw Failure(l, status, top, traced: true);
        }
        if (!keepResults)
        {
            LuaNative.lua_settop(l, top);
            _state.CloseIfRequested();
        }
    }

    /// <summary>A call without handler (start-up); the function and its arguments are on the stack.</summary>
    public void Unhandled(int nargs, int nresults)
    {
        nint l = _state.MainPointer;
        int fnIndex = LuaNative.lua_gettop(l) - nargs;
        int status = ProtectedCall(l, nargs, nresults, 0);
        if (status != 0)
        {
            throw Failure(l, status, fnIndex - 1, traced: false);
        }
    }

    // Stack: [top] handler, function, args...
    private object?[] Finish(int top, int nargs)
    {
        nint l = _state.MainPointer;
        int status = ProtectedCall(l, nargs, LuaNative.MultRet, top + 1);
        if (status != 0)
        {
            throw Failure(l, status, top, traced: true);
        }
        int n = LuaNative.lua_gettop(l) - top - 1;
        object?[] results = n == 0 ? [] : new object?[n];
        for (int i = 0; i < n; i++)
        {
            results[i] = ScriptMarshal.ReadNatural(_state, l, top + 2 + i);
        }
        LuaNative.lua_settop(l, top);
        _state.CloseIfRequested();
        return results;
    }

    private int ProtectedCall(nint l, int nargs, int nresults, int handler)
    {
        int previous = _state.Limits.EnterScript();
        try
        {
            return LuaNative.lua_pcallk(l, nargs, nresults, handler, 0, 0);
        }
        finally
        {
            _state.Limits.LeaveScript(previous);
        }
    }

    private LuaScriptException Failure(nint l, int status, int top, bool traced)
    {
        string text = _state.Limits.Explain(status, ScriptMarshal.ToText(_state, l, -1));
        LuaNative.lua_settop(l, top);
        _state.CloseIfRequested();
        Exception? inner = _lastHostException;
        _lastHostException = null;
        return traced ? LuaScriptException.FromHandlerText(text, inner) : new LuaScriptException(text, inner);
    }
}
