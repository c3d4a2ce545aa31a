namespace Quorlen.Scripting;

/// <summary>A Lua table held by the host. Reads and writes are raw (no metamethods) unless named otherwise.</summary>
public sealed class ScriptTable : ScriptReference
{
    internal ScriptTable(StateToken token, int reference)
        : base(token, reference)
    {
    }

    /// <summary>Raw field access by text key.</summary>
    public object? this[string key]
    {
        get => LiveState().References.RawGet(this, key);
        set => LiveState().References.RawSet(this, key, value);
    }

    /// <summary>Raw field access by integer key (1-based arrays).</summary>
    public object? this[long key]
    {
        get => LiveState().References.RawGet(this, key);
        set => LiveState().References.RawSet(this, key, value);
    }

    /// <summary>Field lookup that follows __index (inherited class members); runs protected.</summary>
    public object? Get(string key) => LiveState().Calls.Index(this, key);

    /// <summary>The table's metatable, or null.</summary>
    public ScriptTable? GetMetatable() => LiveState().References.MetatableOf(this);

    /// <summary>Every key/value pair (raw traversal), converted to host values.</summary>
    public IReadOnlyList<KeyValuePair<object, object?>> Pairs() => LiveState().References.PairsOf(this);

    /// <summary>The raw length (#t without metamethods).</summary>
    public int Length => LiveState().References.RawLength(this);
}
