/*
 * Holds the geometry of one mesh as parallel vertex arrays plus one index array per sub-mesh, and
 * counts changes so a renderer knows when to upload again. Script-facing properties copy data on
 * the way in and out, while the span members and SetOwned skip copying for engine code. Setters go
 * through SetChannel or ValidTriangles, which log bad input and leave the mesh as it was, and
 * successful changes end in Touch. Vertices have to be assigned first, because channel lengths and
 * triangle indices are checked against the current vertex count.
 */
namespace Quorlen.Engine;

/// <summary>
/// Triangles with per-vertex positions, texture coordinates, colours and normals. Arrays are
/// copied in and out, as scripts expect; <see cref="version"/> grows on every change.
/// </summary>
public sealed class Mesh : EngineObject, ICloneableAsset
{
    private Vector3[] _vertices = [];
    /// <summary>
    /// The public setters keep this and the other optional channels either empty, meaning absent,
    /// or exactly as long as _vertices.
    /// </summary>
    private Vector2[] _uv = [];
    private Vector2[] _uv2 = [];
    private Color[] _colors = [];
    private Vector3[] _normals = [];
    private Vector4[] _tangents = [];
    /// <summary>
    /// One index array per sub-mesh. There is at least one entry, possibly empty, so index 0 exists
    /// even on a new or cleared mesh.
    /// </summary>
    private int[][] _subMeshes = [[]];
    private Bounds _bounds;

    public Mesh()
    {
    }

    /// <summary>Grows on every change; the window backend re-uploads when it differs.</summary>
    public int version { get; private set; }

    public bool isReadable => true;
    public int vertexCount => _vertices.Length;

    public Vector3[] vertices
    {
        get => (Vector3[])_vertices.Clone();
        set
        {
            // Only a change of length invalidates the other channels. Moving the same number of
            // vertices keeps them, while going from 4 to 6 vertices empties a uv array of 4.
            int before = _vertices.Length;
            _vertices = value is null ? [] : (Vector3[])value.Clone();
            if (_vertices.Length != before)
            {
                // Channels of another length no longer describe these vertices.
                DropMismatched(ref _uv);
                DropMismatched(ref _uv2);
                DropMismatched(ref _colors);
                DropMismatched(ref _normals);
                DropMismatched(ref _tangents);
            }
            // This also calls Touch, so the setter needs no call of its own. It overwrites bounds
            // that were assigned by hand.
            RecalculateBounds();
        }
    }

    public Vector2[] uv
    {
        get => (Vector2[])_uv.Clone();
        set => SetChannel(ref _uv, value, nameof(uv));
    }

    public Vector2[] uv2
    {
        get => (Vector2[])_uv2.Clone();
        set => SetChannel(ref _uv2, value, nameof(uv2));
    }

    public Color[] colors
    {
        get => (Color[])_colors.Clone();
        set => SetChannel(ref _colors, value, nameof(colors));
    }

    public Color32[] colors32
    {
        get => Array.ConvertAll(_colors, c => (Color32)c);
        // Null is passed on rather than converted, since ConvertAll throws on it; SetChannel then
        // empties the colours.
        set => SetChannel(ref _colors, value is null ? null : Array.ConvertAll(value, c => (Color)c), nameof(colors32));
    }

    public Vector3[] normals
    {
        get => (Vector3[])_normals.Clone();
        set => SetChannel(ref _normals, value, nameof(normals));
    }

    public Vector4[] tangents
    {
        get => (Vector4[])_tangents.Clone();
        set => SetChannel(ref _tangents, value, nameof(tangents));
    }

    /// <summary>All triangles of every sub-mesh; setting it makes one sub-mesh.</summary>
    public int[] triangles
    {
        // Several sub-meshes are joined in order: [0,1,2] and [2,3,0] read back as [0,1,2,2,3,0],
        // without the borders between them.
        get => _subMeshes.Length == 1 ? (int[])_subMeshes[0].Clone() : _subMeshes.SelectMany(t => t).ToArray();
        set
        {
            int[] t = value ?? [];
            // A rejected array leaves sub-meshes, bounds and version untouched. The array is
            // checked before the collapse to one sub-mesh, so a failed assignment loses nothing.
            if (!ValidTriangles(t))
            {
                return;
            }
            _subMeshes = [(int[])t.Clone()];
            Touch();
        }
    }

    public int subMeshCount
    {
        get => _subMeshes.Length;
        set
        {
            // Zero and negative counts become 1, which keeps sub-mesh 0 available.
            int n = Math.Max(1, value);
            if (n == _subMeshes.Length)
            {
                return;
            }
            int[][] next = new int[n][];
            for (int i = 0; i < n; i++)
            {
                // Existing index arrays move over by reference and new slots start empty.
                // Shrinking from 3 to 2 drops the third sub-mesh's triangles.
                next[i] = i < _subMeshes.Length ? _subMeshes[i] : [];
            }
            _subMeshes = next;
            Touch();
        }
    }

    public Bounds bounds
    {
        get => _bounds;
        set
        {
            // A box set here lasts until something recalculates or replaces it, such as assigning
            // vertices or calling SetTriangles with calculateBounds on.
            _bounds = value;
            Touch();
        }
    }

    /// <summary>The vertex array itself, without a copy (for the rasterizer and the window backend).</summary>
    public ReadOnlySpan<Vector3> VertexSpan => _vertices;

    /// <summary>The texture coordinates without a copy (empty when the mesh has none).</summary>
    public ReadOnlySpan<Vector2> UvSpan => _uv;

    /// <summary>The vertex colours without a copy (empty when the mesh has none: white).</summary>
    public ReadOnlySpan<Color> ColorSpan => _colors;

    /// <summary>The triangle indices of one sub-mesh without a copy.</summary>
    public ReadOnlySpan<int> SubMeshSpan(int index) => SubMesh(index);

    /// <summary>Takes the arrays as they are (no copies), for geometry the engine rebuilds every frame.</summary>
    internal void SetOwned(Vector3[] vertices, Vector2[] uv, Color[] colors, int[] triangles, Bounds bounds)
    {
        // The mesh now shares these arrays with the caller and checks neither lengths nor indices,
        // so the caller must pass matching data. Writing into them later does not grow version;
        // calling this method again does.
        _vertices = vertices;
        _uv = uv;
        _colors = colors;
        _subMeshes = [triangles];
        _bounds = bounds;
        Touch();
    }

    public int[] GetTriangles(int submesh) => (int[])SubMesh(submesh).Clone();
    public int[] GetIndices(int submesh) => GetTriangles(submesh);

    public void SetTriangles(int[] triangles, int submesh, bool calculateBounds = true)
    {
        int[] t = triangles ?? [];
        // Called only for its range check: a bad sub-mesh index throws here, before the triangles
        // are looked at or stored.
        SubMesh(submesh);
        if (!ValidTriangles(t))
        {
            return;
        }
        _subMeshes[submesh] = (int[])t.Clone();
        if (calculateBounds)
        {
            // The box covers all vertices, not just those the triangles use. With the Touch below,
            // version grows by two on this path, so readers should compare it for difference and
            // not count steps.
            RecalculateBounds();
        }
        Touch();
    }

    public void SetTriangles(List<int> triangles, int submesh, bool calculateBounds = true) =>
        SetTriangles(triangles?.ToArray() ?? [], submesh, calculateBounds);

    public void SetVertices(List<Vector3> inVertices) => vertices = inVertices?.ToArray() ?? [];
    public void SetNormals(List<Vector3> inNormals) => normals = inNormals?.ToArray() ?? [];
    public void SetColors(List<Color> inColors) => colors = inColors?.ToArray() ?? [];
    public void SetColors(List<Color32> inColors) => colors32 = inColors?.ToArray() ?? [];

    public void SetUVs(int channel, List<Vector2> uvs)
    {
        // A null list becomes an empty array, which removes the channel. Only channels 0 and 1
        // have storage; other numbers change nothing.
        Vector2[] a = uvs?.ToArray() ?? [];
        if (channel == 0)
        {
            uv = a;
        }
        else if (channel == 1)
        {
            uv2 = a;
        }
    }

    public void GetVertices(List<Vector3> result)
    {
        ArgumentNullException.ThrowIfNull(result);
        // The caller's list is emptied and refilled, so a list kept between calls can reuse its
        // capacity.
        result.Clear();
        result.AddRange(_vertices);
    }

    /// <summary>Empties the mesh; keepVertexLayout is accepted for compatibility.</summary>
    public void Clear(bool keepVertexLayout = true)
    {
        _vertices = [];
        _uv = [];
        _uv2 = [];
        _colors = [];
        _normals = [];
        _tangents = [];
        _subMeshes = [[]];
        _bounds = default;
        Touch();
    }

    public void RecalculateBounds()
    {
        // With no vertices there is no first element to start from, so the box falls back to its
        // default.
        if (_vertices.Length == 0)
        {
            _bounds = default;
        }
        else
        {
            // Starting from a real vertex instead of zero keeps the origin out of the box when the
            // mesh lies away from it.
            Vector3 lo = _vertices[0], hi = _vertices[0];
            foreach (Vector3 v in _vertices)
            {
                lo = Vector3.Min(lo, v);
                hi = Vector3.Max(hi, v);
            }
            // Bounds takes centre and full size: corners (0,0,0) and (2,4,0) give centre (1,2,0)
            // and size (2,4,0).
            _bounds = new Bounds((lo + hi) * 0.5f, hi - lo);
        }
        Touch();
    }

    /// <summary>Area-weighted face normals averaged per vertex.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        foreach (int[] tris in _subMeshes)
        {
            // The i + 2 test stops before an incomplete last triple, which SetOwned does not rule
            // out.
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                Vector3 a = _vertices[tris[i]], b = _vertices[tris[i + 1]], c = _vertices[tris[i + 2]];
                // The cross product's length is twice the triangle's area, which gives the
                // weighting: legs of 2 and 3 at a right angle add a vector of length 6, legs of 1
                // and 1 one of length 1. Its direction follows the winding order.
                Vector3 face = Vector3.Cross(b - a, c - a);
                n[tris[i]] += face;
                n[tris[i + 1]] += face;
                n[tris[i + 2]] += face;
            }
        }
        for (int i = 0; i < n.Length; i++)
        {
            // Scaling to unit length has to wait until all faces are summed; doing it per face
            // would lose the area weights.
            n[i] = n[i].normalized;
        }
        _normals = n;
        Touch();
    }

    public void RecalculateTangents()
    {
    }

    public void MarkDynamic()
    {
    }

    /// <summary>
    /// Nothing is uploaded here. Growing version is what makes the backend fetch the data again,
    /// and the mesh stays readable whatever the argument says.
    /// </summary>
    public void UploadMeshData(bool markNoLongerReadable) => Touch();

    /// <summary>
    /// Makes a deep copy. The sub-mesh arrays are cloned one by one because cloning the outer array
    /// alone would share the indices. Fields are set directly, so the copy's version starts at 0.
    /// </summary>
    public EngineObject CloneAsset()
    {
        var m = new Mesh
        {
            _vertices = (Vector3[])_vertices.Clone(),
            _uv = (Vector2[])_uv.Clone(),
            _uv2 = (Vector2[])_uv2.Clone(),
            _colors = (Color[])_colors.Clone(),
            _normals = (Vector3[])_normals.Clone(),
            _tangents = (Vector4[])_tangents.Clone(),
            _subMeshes = _subMeshes.Select(t => (int[])t.Clone()).ToArray(),
            _bounds = _bounds,
        };
        return m;
    }

    /// <summary>
    /// Returns the stored array itself, so callers must clone it or hand it out as a read-only
    /// span.
    /// </summary>
    private int[] SubMesh(int index)
    {
        if (index < 0 || index >= _subMeshes.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"Sub-mesh {index} does not exist (the mesh has {_subMeshes.Length}).");
        }
        return _subMeshes[index];
    }

    private bool ValidTriangles(int[] t)
    {
        if (t.Length % 3 != 0)
        {
            Debug.LogError($"Failed setting triangles. The number of supplied triangle indices must be a multiple of 3 (mesh '{name}').");
            return false;
        }
        // Each index must name an existing vertex: with 4 vertices, 0 to 3 pass while -1 and 4 are
        // refused. An empty array passes both checks and clears the triangles.
        foreach (int i in t)
        {
            if (i < 0 || i >= _vertices.Length)
            {
                Debug.LogError($"Failed setting triangles. Some indices are referencing out of bounds vertices (mesh '{name}', index {i}, vertex count {_vertices.Length}).");
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Shared by the optional channels. Null or empty is accepted and removes the channel; any
    /// other length than the vertex count is logged, and the old data and version stay.
    /// </summary>
    private void SetChannel<T>(ref T[] field, T[]? value, string channel)
    {
        T[] v = value ?? [];
        if (v.Length != 0 && v.Length != _vertices.Length)
        {
            Debug.LogError($"Mesh.{channel} is out of bounds. The supplied array needs to be the same size as the Mesh.vertices array (mesh '{name}').");
            return;
        }
        field = (T[])v.Clone();
        Touch();
    }

    private void DropMismatched<T>(ref T[] channel)
    {
        if (channel.Length != 0 && channel.Length != _vertices.Length)
        {
            channel = [];
        }
    }

    private void Touch() => version++;
}
