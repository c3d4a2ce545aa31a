namespace Quorlen.Engine.UI;

/// <summary>
/// The mesh a graphic builds before drawing: vertices and triangles that mesh modifiers (letter
/// spacing, outlines) may change. <see cref="GetUIVertexStream"/> gives three vertices per
/// triangle, so a quad is six.
/// </summary>
public sealed class VertexHelper : IDisposable
{
    private readonly List<UIVertex> _vertices = [];
    private readonly List<int> _indices = [];

    public VertexHelper()
    {
    }

    public int currentVertCount => _vertices.Count;
    public int currentIndexCount => _indices.Count;

    internal List<UIVertex> Vertices => _vertices;
    internal List<int> Indices => _indices;

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
    }

    public void PopulateUIVertex(ref UIVertex vertex, int i) => vertex = _vertices[i];

    public void SetUIVertex(UIVertex vertex, int i) => _vertices[i] = vertex;

    public void AddVert(Vector3 position, Color32 color, Vector4 uv0) =>
        AddVert(new UIVertex { position = position, color = color, uv0 = uv0, normal = Vector3.back, tangent = new Vector4(1f, 0f, 0f, -1f) });

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0) => AddVert(position, color, new Vector4(uv0.x, uv0.y, 0f, 0f));

    public void AddVert(UIVertex v) => _vertices.Add(v);

    public void AddTriangle(int idx0, int idx1, int idx2)
    {
        _indices.Add(idx0);
        _indices.Add(idx1);
        _indices.Add(idx2);
    }

    /// <summary>Adds four vertices (bottom left, top left, top right, bottom right) as two triangles.</summary>
    public void AddUIVertexQuad(UIVertex[] verts)
    {
        ArgumentNullException.ThrowIfNull(verts);
        int start = _vertices.Count;
        for (int i = 0; i < 4; i++)
        {
            _vertices.Add(verts[i]);
        }
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>A quad over a rectangle with its texture rectangle, as two triangles.</summary>
    internal void AddQuad(Rect pos, Rect uv, Color32 c)
    {
        int start = _vertices.Count;
        AddVert(new Vector3(pos.xMin, pos.yMin), c, new Vector2(uv.xMin, uv.yMin));
        AddVert(new Vector3(pos.xMin, pos.yMax), c, new Vector2(uv.xMin, uv.yMax));
        AddVert(new Vector3(pos.xMax, pos.yMax), c, new Vector2(uv.xMax, uv.yMax));
        AddVert(new Vector3(pos.xMax, pos.yMin), c, new Vector2(uv.xMax, uv.yMin));
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Adds triangles given as three vertices each.</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> verts)
    {
        ArgumentNullException.ThrowIfNull(verts);
        int start = _vertices.Count;
        _vertices.AddRange(verts);
        for (int i = 0; i + 2 < verts.Count; i += 3)
        {
            AddTriangle(start + i, start + i + 1, start + i + 2);
        }
    }

    /// <summary>Replaces the mesh by a triangle stream.</summary>
    public void AddUIVertexStream(List<UIVertex> verts, List<int> indices)
    {
        ArgumentNullException.ThrowIfNull(verts);
        ArgumentNullException.ThrowIfNull(indices);
        int start = _vertices.Count;
        _vertices.AddRange(verts);
        foreach (int i in indices)
        {
            _indices.Add(start + i);
        }
    }

    /// <summary>Three vertices per triangle, in triangle order.</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        stream.Clear();
        foreach (int i in _indices)
        {
            stream.Add(_vertices[i]);
        }
    }

    /// <summary>Writes the mesh into an engine mesh.</summary>
    public void FillMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        mesh.Clear();
        mesh.vertices = _vertices.Select(v => v.position).ToArray();
        mesh.colors32 = _vertices.Select(v => v.color).ToArray();
        mesh.uv = _vertices.Select(v => new Vector2(v.uv0.x, v.uv0.y)).ToArray();
        mesh.triangles = _indices.ToArray();
    }

    public void Dispose() => Clear();
}
