/*
 * Turns the size and the inherited offset into four world-space corners, from which the base class
 * works out bounds, overlaps and casts.
 */
namespace Quorlen.Engine;

/// <summary>A rectangle of a size around the offset.</summary>
public sealed class BoxCollider2D : Collider2D
{
    [SerializeField]
    private Vector2 m_Size = Vector2.one;

    [SerializeField]
    private float m_EdgeRadius;

    public Vector2 size { get => m_Size; set => m_Size = value; }
    public float edgeRadius { get => m_EdgeRadius; set => m_EdgeRadius = Math.Max(0f, value); }

    internal override Shape WorldShape()
    {
        Matrix4x4 m = transform.localToWorldMatrix;
        Vector2 h = m_Size * 0.5f;
        // Corners go round the outline in order, because CastShape takes neighbouring points, and
        // the last with the first, as edges.
        Vector2[] pts = [WorldPoint(m, new Vector2(-h.x, -h.y)), WorldPoint(m, new Vector2(-h.x, h.y)), WorldPoint(m, new Vector2(h.x, h.y)), WorldPoint(m, new Vector2(h.x, -h.y))];
        return new Shape(false, default, 0f, pts, transform.position.z);
    }
}
