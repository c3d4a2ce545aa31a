/*
 * Places a sphere in world space from its local centre, radius and the transform's current scale,
 * and both the bounding box and the ray test start from that placement, so neither holds cached
 * state.
 */
namespace Quorlen.Engine;

/// <summary>A sphere of a radius around a centre; under uneven scale the largest axis sets the radius.</summary>
public sealed class SphereCollider : Collider
{
    [SerializeField]
    private Vector3 m_Center;

    [SerializeField]
    private float m_Radius = 0.5f;

    public Vector3 center { get => m_Center; set => m_Center = value; }
    public float radius { get => m_Radius; set => m_Radius = Math.Max(0f, value); }

    private (Vector3 Centre, float Radius) World()
    {
        Vector3 s = transform.lossyScale;
        // Absolute values keep a mirrored axis from giving a negative radius: scale (-3, 1, 2)
        // gives 3.
        float scale = Math.Max(MathF.Abs(s.x), Math.Max(MathF.Abs(s.y), MathF.Abs(s.z)));
        return (transform.TransformPoint(m_Center), m_Radius * scale);
    }

    public override Bounds bounds
    {
        get
        {
            (Vector3 c, float r) = World();
            return new Bounds(c, new Vector3(2f * r, 2f * r, 2f * r));
        }
    }

    private protected override bool CastLocal(Ray worldRay, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        (Vector3 c, float r) = World();
        Vector3 m = worldRay.origin - c;
        // Solves t² + 2bt + cc = 0, which holds only for a unit-length direction.
        float b = Vector3.Dot(m, worldRay.direction), cc = m.sqrMagnitude - (r * r);
        // An origin inside or on the sphere reports no hit.
        if (cc <= 0f)
        {
            return false;
        }
        float disc = (b * b) - cc;
        if (disc < 0f)
        {
            return false;
        }
        // The smaller root is the entry point: 5 units before the centre with radius 1, b = -5, cc
        // = 24, disc = 1, t = 4.
        float t = -b - MathF.Sqrt(disc);
        if (t < 0f || t > maxDistance)
        {
            return false;
        }
        Vector3 p = worldRay.GetPoint(t);
        hit = new RaycastHit { point = p, distance = t, normal = (p - c).normalized, triangleIndex = -1 };
        return true;
    }
}
