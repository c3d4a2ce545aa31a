/*
 * Stores outlines in local units and turns them into world-space shapes on demand. WorldShape
 * gives only the first path and WorldShapes gives them all, both through PathShape, which reads
 * the transform anew on each call. Arrays are cloned on the way in and out, so editing a returned
 * array has no effect until it is set back.
 */
namespace Quorlen.Engine;

/// <summary>One or more closed outlines of points (concave allowed) in local units around the offset.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    /// <summary>
    /// Starts as a square of side 1 centred on the local origin.
    /// </summary>
    [SerializeField]
    private List<Vector2[]> m_Paths = [[new(-0.5f, -0.5f), new(-0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, -0.5f)]];

    /// <summary>The points of the first path.</summary>
    public Vector2[] points
    {
        get => m_Paths.Count > 0 ? (Vector2[])m_Paths[0].Clone() : [];
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (m_Paths.Count == 0)
            {
                m_Paths.Add((Vector2[])value.Clone());
            }
            else
            {
                m_Paths[0] = (Vector2[])value.Clone();
            }
        }
    }

    public int pathCount
    {
        get => m_Paths.Count;
        set
        {
            int n = Math.Max(0, value);
            while (m_Paths.Count > n)
            {
                m_Paths.RemoveAt(m_Paths.Count - 1);
            }
            // Growing adds empty paths, and shrinking drops paths from the end.
            while (m_Paths.Count < n)
            {
                m_Paths.Add([]);
            }
        }
    }

    public Vector2[] GetPath(int index) => (Vector2[])m_Paths[index].Clone();

    public void SetPath(int index, Vector2[] points)
    {
        ArgumentNullException.ThrowIfNull(points);
        // Setting past the end fills the gap with empty paths: with one path, index 3 leaves four,
        // of which 1 and 2 are empty. A negative index throws at the list access.
        if (index >= m_Paths.Count)
        {
            pathCount = index + 1;
        }
        m_Paths[index] = (Vector2[])points.Clone();
    }

    public int GetTotalPointCount() => m_Paths.Sum(p => p.Length);

    internal override Shape WorldShape() => PathShape(0);

    internal override Shape[] WorldShapes()
    {
        var shapes = new Shape[m_Paths.Count];
        for (int i = 0; i < shapes.Length; i++)
        {
            shapes[i] = PathShape(i);
        }
        return shapes;
    }

    private Shape PathShape(int index)
    {
        Matrix4x4 m = transform.localToWorldMatrix;
        // A missing path yields a shape without points, which lets WorldShape work when pathCount
        // is 0.
        Vector2[] local = index < m_Paths.Count ? m_Paths[index] : [];
        var pts = new Vector2[local.Length];
        for (int i = 0; i < local.Length; i++)
        {
            pts[i] = WorldPoint(m, local[i]);
        }
        return new Shape(false, default, 0f, pts, transform.position.z);
    }
}
