namespace Quorlen.Scripting;

/// <summary>
/// A Lua value held by the host (a registry reference). Dropping it without <see cref="Dispose"/>
/// is fine: the finalizer queues the reference and the state releases it on its next tick. Once
/// the state is closed the reference is dead and holds nothing of it.
/// </summary>
public abstract class ScriptReference : IDisposable
{
    private readonly StateToken _token;
    private int _ref;

    private protected ScriptReference(StateToken token, int reference)
    {
        _token = token;
        _ref = reference;
    }

    ~ScriptReference()
    {
        if (_ref > 0)
        {
            _token.Drop(_ref);
        }
    }

    /// <summary>True while the state is open and the reference not disposed.</summary>
    public bool IsAlive => _ref > 0 && _token.State is { IsClosed: false };

    internal StateToken Token => _token;

    internal int Reference => _ref;

    /// <summary>The open state this value belongs to, or an error.</summary>
    private protected ScriptState LiveState() =>
        _ref > 0 && _token.State is { IsClosed: false } s
            ? s
            : throw new ObjectDisposedException(GetType().Name, "The Lua state of this value was closed.");

    /// <summary>Pushes the value on the state's stack; false when the state is gone.</summary>
    internal bool Push(nint l)
    {
        if (!IsAlive)
        {
            return false;
        }
        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, _ref);
        return true;
    }

    public void Dispose()
    {
        int r = _ref;
        _ref = 0;
        GC.SuppressFinalize(this);
        if (r > 0 && _token.State is { IsClosed: false } s)
        {
            s.References.Release(r);
        }
    }

    /// <summary>Same Lua value (raw equality), in the same state.</summary>
    public bool SameValue(ScriptReference? other)
    {
        if (other is null || !IsAlive || !other.IsAlive || other._token != _token)
        {
            return false;
        }
        ScriptState s = LiveState();
        return s.References.RawEqual(this, other);
    }
}
