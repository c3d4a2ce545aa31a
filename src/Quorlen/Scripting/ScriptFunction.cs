namespace Quorlen.Scripting;

/// <summary>
/// A callable Lua value (a function, or a table with __call) held by the host. Calls run in
/// protected mode; a Lua error comes back as a <see cref="LuaScriptException"/>.
/// </summary>
public sealed class ScriptFunction : ScriptReference
{
    internal ScriptFunction(StateToken token, int reference)
        : base(token, reference)
    {
    }

    /// <summary>Calls with the given arguments and returns every result.</summary>
    public object?[] Call(params object?[] args)
    {
        ScriptState s = LiveState();
        return s.Calls.Call(this, args);
    }

    /// <summary>Calls and returns the first result converted to <typeparamref name="TResult"/>.</summary>
    public TResult? Invoke<TResult>(params object?[] args)
    {
        object?[] r = Call(args);
        return r.Length == 0 ? default : (TResult?)ScriptMarshal.ConvertNatural(r[0], typeof(TResult));
    }

    /// <summary>Calls with no arguments and no results (the per-frame path: no allocation).</summary>
    public void Invoke()
    {
        ScriptState s = LiveState();
        int top = s.Calls.Begin(this);
        s.Calls.End(top, 0, 0);
    }

    public void Invoke<T1>(T1 a)
    {
        ScriptState s = LiveState();
        int top = s.Calls.Begin(this);
        ScriptMarshal.Push(s, s.MainPointer, a);
        s.Calls.End(top, 1, 0);
    }

    public void Invoke<T1, T2>(T1 a, T2 b)
    {
        ScriptState s = LiveState();
        int top = s.Calls.Begin(this);
        nint l = s.MainPointer;
        ScriptMarshal.Push(s, l, a);
        ScriptMarshal.Push(s, l, b);
        s.Calls.End(top, 2, 0);
    }

    /// <summary>Calls with two arguments and reads one typed result, without boxing.</summary>
    public TResult Invoke<T1, T2, TResult>(T1 a, T2 b)
    {
        ScriptState s = LiveState();
        int top = s.Calls.Begin(this);
        nint l = s.MainPointer;
        ScriptMarshal.Push(s, l, a);
        ScriptMarshal.Push(s, l, b);
        s.Calls.End(top, 2, 1, keepResults: true);
        try
        {
            return ScriptMarshal.Read<TResult>(s, l, -1);
        }
        finally
        {
            LuaNative.lua_settop(l, top);
            s.Calls.Done();
        }
    }
}
