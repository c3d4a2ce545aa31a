namespace Quorlen.Engine;

/// <summary>A circle of a radius around the offset; under uneven scale the larger axis sets the radius.</summary>
public sealed class CircleCollider2D : Collider2D
{
    [SerializeField]
    private float m_Radius = 0.5f;

    public float radius { get => m_Radius; set => m_Radius = Math.Max(0f, value); }

    internal override Shape WorldShape()
    {
        Matrix4x4 m = transform.localToWorldMatrix;
        Vector3 s = transform.lossyScale;
        float r = m_Radius * Math.Max(MathF.Abs(s.x), MathF.Abs(s.y));
        return new Shape(true, WorldPoint(m, Vector2.zero), r, [], transform.position.z);
    }
}
