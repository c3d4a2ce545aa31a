/*
 * Stores shader property values in a dictionary keyed by property id, with a version number that
 * lets users of the sheet notice changes. Each setter reads the existing entry, alters the fields
 * it owns and writes the struct back, so a texture and its scale and offset can share one id. The
 * typed getters check the entry's kind and report false when it does not fit.
 */
namespace Quorlen.Engine;

/// <summary>Named values of a material, a property block or the global shader properties, by property id.</summary>
internal sealed class PropertySheet
{
    private readonly Dictionary<int, Entry> _entries = [];

    public int Version { get; private set; }
    public int Count => _entries.Count;

    public enum Kind : byte
    {
        Float,
        Vector,
        Color,
        Texture,
        Matrix,
        TextureScaleOffset,
    }

    /// <summary>
    /// A value type: TryGet and the setters work on a copy, and a change counts only once it is
    /// stored back in the dictionary.
    /// </summary>
    public struct Entry
    {
        public Kind Kind;
        public Vector4 Value;
        public Texture? Texture;
        public Vector4 ScaleOffset;
        public bool HasScaleOffset;
        public Matrix4x4 Matrix;
    }

    public bool Has(int id) => _entries.ContainsKey(id);

    public bool TryGet(int id, out Entry e) => _entries.TryGetValue(id, out e);

    /// <summary>
    /// This is the live dictionary, so adding an id while enumerating it makes the enumeration
    /// throw.
    /// </summary>
    public IEnumerable<KeyValuePair<int, Entry>> All => _entries;

    public void SetValue(int id, Kind kind, Vector4 value)
    {
        // Setting what is already there changes nothing, so bound passes need no rebind.
        if (_entries.TryGetValue(id, out Entry e) && e.Kind == kind && e.Value.Equals(value))
        {
            return;
        }
        // On a miss e is a default entry; on a hit it keeps its other fields, such as a scale and
        // offset set earlier.
        e.Kind = kind;
        e.Value = value;
        _entries[id] = e;
        Version++;
    }

    public void SetTexture(int id, Texture? texture)
    {
        // Textures are compared by reference, so changes to the same texture's pixels do not grow
        // Version.
        if (_entries.TryGetValue(id, out Entry e) && e.Kind == Kind.Texture && ReferenceEquals(e.Texture, texture))
        {
            return;
        }
        e.Kind = Kind.Texture;
        e.Texture = texture;
        _entries[id] = e;
        Version++;
    }

    public void SetScaleOffset(int id, Vector4 scaleOffset)
    {
        if (!_entries.TryGetValue(id, out Entry e))
        {
            // A new entry needs this kind because the default one is Float, which would make
            // TryGetFloat report a value of 0 that nobody set. An existing entry keeps its kind.
            e.Kind = Kind.TextureScaleOffset;
        }
        e.ScaleOffset = scaleOffset;
        e.HasScaleOffset = true;
        _entries[id] = e;
        Version++;
    }

    public void SetMatrix(int id, Matrix4x4 m)
    {
        _entries.TryGetValue(id, out Entry e);
        e.Kind = Kind.Matrix;
        e.Matrix = m;
        _entries[id] = e;
        Version++;
    }

    /// <summary>
    /// Replaces everything instead of merging. This sheet's own Version grows; the other sheet's
    /// number is not taken over.
    /// </summary>
    public void CopyFrom(PropertySheet other)
    {
        _entries.Clear();
        foreach (KeyValuePair<int, Entry> kv in other._entries)
        {
            _entries[kv.Key] = kv.Value;
        }
        Version++;
    }

    public void Clear()
    {
        _entries.Clear();
        Version++;
    }

    public bool TryGetFloat(int id, out float f)
    {
        if (_entries.TryGetValue(id, out Entry e) && e.Kind is Kind.Float or Kind.Vector or Kind.Color)
        {
            // Vectors and colours answer with their first component, so (3,4,5,6) reads as 3.
            f = e.Value.x;
            return true;
        }
        f = 0f;
        return false;
    }

    public bool TryGetVector(int id, out Vector4 v)
    {
        if (_entries.TryGetValue(id, out Entry e) && e.Kind is Kind.Float or Kind.Vector or Kind.Color)
        {
            // A float is spread over all four components: 2 reads as (2,2,2,2).
            v = e.Kind == Kind.Float ? new Vector4(e.Value.x, e.Value.x, e.Value.x, e.Value.x) : e.Value;
            return true;
        }
        v = default;
        return false;
    }

    /// <summary>
    /// True with a null texture means null was set on purpose; false means the id holds no texture.
    /// </summary>
    public bool TryGetTexture(int id, out Texture? t)
    {
        if (_entries.TryGetValue(id, out Entry e) && e.Kind == Kind.Texture)
        {
            t = e.Texture;
            return true;
        }
        t = null;
        return false;
    }

    public bool TryGetScaleOffset(int id, out Vector4 st)
    {
        if (_entries.TryGetValue(id, out Entry e) && e.HasScaleOffset)
        {
            st = e.ScaleOffset;
            return true;
        }
        // The fallback is the identity, scale 1 and offset 0, so callers can use the result even
        // when false is returned.
        st = new Vector4(1f, 1f, 0f, 0f);
        return false;
    }
}
