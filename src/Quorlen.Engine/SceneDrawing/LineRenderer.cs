/*
 * Turns an editable list of points into a ribbon mesh shaped for one camera and queues it for
 * drawing. The setters only store values; Collect calls Geometry, which rebuilds the vertices,
 * colours and indices from the current state each time. One mesh serves all cameras, so the mesh
 * returned for one camera holds only until the next Geometry call. Set positionCount before the
 * points, since SetPosition and SetPositions do not grow the list.
 */
using Quorlen.Engine.Rendering;

namespace Quorlen.Engine;

/// <summary>
/// A strip through a list of points, its width and colour going from the start values to the end
/// values along the line's length, facing the camera (or the object's z axis). Points are in world
/// space unless <see cref="useWorldSpace"/> is off.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private readonly Mesh _mesh = new() { name = "Line" };
    private Vector3[] _positions = new Vector3[2];
    private Vector3[] _vertices = [];
    private Vector2[] _uv = [];
    private Color[] _colors = [];
    private int[] _triangles = [];

    private protected override Material? DefaultMaterial => SpriteRenderer.DefaultSpriteMaterial;

    public int positionCount
    {
        get => _positions.Length;
        set
        {
            // A negative count becomes zero. Resizing keeps the points that still fit and fills
            // new slots with zero vectors.
            int n = Math.Max(0, value);
            if (n != _positions.Length)
            {
                Array.Resize(ref _positions, n);
            }
        }
    }

    public float startWidth { get; set; } = 1f;
    public float endWidth { get; set; } = 1f;
    public float widthMultiplier { get; set; } = 1f;
    public Color startColor { get; set; } = Color.white;
    public Color endColor { get; set; } = Color.white;
    public bool useWorldSpace { get; set; } = true;
    public bool loop { get; set; }
    public LineTextureMode textureMode { get; set; } = LineTextureMode.Stretch;
    public LineAlignment alignment { get; set; } = LineAlignment.View;
    public int numCornerVertices { get; set; }
    public int numCapVertices { get; set; }

    internal override bool HasGeometry => _positions.Length >= 2;

    public void SetPosition(int index, Vector3 position)
    {
        // The unsigned cast turns a negative index into a huge one, so a single comparison rejects
        // both ends.
        if ((uint)index >= (uint)_positions.Length)
        {
            Debug.LogError($"LineRenderer.SetPosition index {index} out of bounds (positionCount {_positions.Length}).");
            return;
        }
        _positions[index] = position;
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)_positions.Length ? _positions[index] : Vector3.zero;

    public void SetPositions(Vector3[] positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        // Copies only what fits: five points into a count of three drop the last two, while two
        // points leave the third unchanged.
        Array.Copy(positions, _positions, Math.Min(positions.Length, _positions.Length));
    }

    public int GetPositions(Vector3[] positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        int n = Math.Min(positions.Length, _positions.Length);
        Array.Copy(_positions, positions, n);
        return n;
    }

    public override Bounds localBounds
    {
        get
        {
            if (_positions.Length == 0)
            {
                return default;
            }
            Matrix4x4 toLocal = useWorldSpace ? transform.worldToLocalMatrix : Matrix4x4.identity;
            Vector3 lo = toLocal.MultiplyPoint3x4(_positions[0]), hi = lo;
            foreach (Vector3 p in _positions)
            {
                Vector3 q = toLocal.MultiplyPoint3x4(p);
                lo = Vector3.Min(lo, q);
                hi = Vector3.Max(hi, q);
            }
            // The points give only the centre line, and the sides stand off it by up to half the
            // wider end: widths 1 and 3 with multiplier 1 give w = 1.5.
            float w = MathF.Max(startWidth, endWidth) * widthMultiplier * 0.5f;
            var b = new Bounds((lo + hi) * 0.5f, hi - lo);
            b.Expand(w * 2f);
            return b;
        }
    }

    /// <summary>Builds the strip for a camera: two vertices per point, sides from the averaged segment directions.</summary>
    internal Mesh Geometry(Camera camera)
    {
        // A loop repeats its first point to close the strip, so four points give n = 5. Two points
        // stay open, as the closing segment would only retrace the first.
        int n = _positions.Length + (loop && _positions.Length > 2 ? 1 : 0);
        // The sizes must match exactly, because the bounds pass below reads the whole vertex array
        // and leftovers would stretch the box. Three points need 6 vertices and 12 indices.
        if (_vertices.Length != n * 2)
        {
            _vertices = new Vector3[n * 2];
            _uv = new Vector2[n * 2];
            _colors = new Color[n * 2];
            _triangles = new int[Math.Max(0, n - 1) * 6];
        }
        Matrix4x4 toWorld = useWorldSpace ? Matrix4x4.identity : transform.localToWorldMatrix;
        Span<Vector3> p = n <= 256 ? stackalloc Vector3[n] : new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            p[i] = toWorld.MultiplyPoint3x4(_positions[i % _positions.Length]);
        }
        // The full length is needed before any vertex is built, since width and colour depend on
        // the fraction of it covered.
        float total = 0f;
        for (int i = 1; i < n; i++)
        {
            total += Vector3.Distance(p[i - 1], p[i]);
        }
        Vector3 facing = alignment == LineAlignment.TransformZ ? transform.forward : camera.transform.forward;
        float run = 0f;
        for (int i = 0; i < n; i++)
        {
            if (i > 0)
            {
                run += Vector3.Distance(p[i - 1], p[i]);
            }
            float t = total > 0f ? run / total : 0f;
            // Interior points take the direction between their two neighbours, which blends both
            // segments at the joint; the clamped indices leave each end with its single segment.
            Vector3 dir = (p[Math.Min(i + 1, n - 1)] - p[Math.Max(i - 1, 0)]).normalized;
            // In perspective the line of sight differs at each point; an orthographic camera has
            // one for all.
            Vector3 view = alignment == LineAlignment.View && !camera.orthographic ? (p[i] - camera.transform.position).normalized : facing;
            Vector3 side = Vector3.Cross(dir, view).normalized;
            // A segment pointing along the line of sight, or coincident points, gives no usable
            // cross product; up keeps the strip from collapsing.
            if (side.sqrMagnitude < 1e-12f)
            {
                side = Vector3.up;
            }
            float half = Mathf.Lerp(startWidth, endWidth, t) * widthMultiplier * 0.5f;
            Color c = Color.Lerp(startColor, endColor, t);
            // For segments of length 1 and 3, the middle point gets u = 1 with Tile, 1 with
            // RepeatPerSegment, 0.5 with DistributePerSegment and 0.25 with Stretch.
            float u = textureMode == LineTextureMode.Tile ? run : textureMode is LineTextureMode.RepeatPerSegment ? i : textureMode is LineTextureMode.DistributePerSegment ? (n > 1 ? i / (float)(n - 1) : 0f) : t;
            _vertices[i * 2] = p[i] + (side * half);
            _vertices[(i * 2) + 1] = p[i] - (side * half);
            _uv[i * 2] = new Vector2(u, 1f);
            _uv[(i * 2) + 1] = new Vector2(u, 0f);
            _colors[i * 2] = c;
            _colors[(i * 2) + 1] = c;
        }
        // Two triangles join neighbouring vertex pairs with the same winding: segment 0 uses 0,1,2
        // and 1,3,2.
        for (int i = 0; i + 1 < n; i++)
        {
            int k = i * 6, a = i * 2;
            _triangles[k] = a;
            _triangles[k + 1] = a + 1;
            _triangles[k + 2] = a + 2;
            _triangles[k + 3] = a + 1;
            _triangles[k + 4] = a + 3;
            _triangles[k + 5] = a + 2;
        }
        Vector3 lo = n > 0 ? _vertices[0] : Vector3.zero, hi = lo;
        foreach (Vector3 v in _vertices)
        {
            lo = Vector3.Min(lo, v);
            hi = Vector3.Max(hi, v);
        }
        _mesh.SetOwned(_vertices, _uv, _colors, _triangles, new Bounds((lo + hi) * 0.5f, hi - lo));
        return _mesh;
    }

    internal override void Collect(Camera camera, List<RenderItem> items)
    {
        if (_positions.Length < 2 || MaterialAt(0) is not { } m)
        {
            return;
        }
        Mesh mesh = Geometry(camera);
        // The vertices are already in world space, so the matrix is identity; the object's
        // transform would otherwise apply twice.
        items.Add(new RenderItem(this, mesh, 0, Matrix4x4.identity, m, PropertyBlock, SortingLayer.GetLayerValueFromID(sortingLayerID), sortingOrder,
            m.renderQueue, RenderList.DistanceOf(camera, mesh.bounds.center)));
    }
}
