/*
 * Tests rays against a box that turns and scales with its transform, and gives the world box
 * around it. The base class's Raycast calls CastLocal, which takes the ray into local space and
 * clips it against one pair of faces per axis. The ray parameter is the same in both spaces, so
 * the local entry gives the world point and distance.
 */
namespace Quorlen.Engine;

/// <summary>A box of a size around a centre, in local units.</summary>
public sealed class BoxCollider : Collider
{
    [SerializeField]
    private Vector3 m_Center;

    [SerializeField]
    private Vector3 m_Size = Vector3.one;

    public Vector3 center { get => m_Center; set => m_Center = value; }
    public Vector3 size { get => m_Size; set => m_Size = value; }

    public override Bounds bounds
    {
        get
        {
            Matrix4x4 m = transform.localToWorldMatrix;
            Vector3 h = m_Size * 0.5f;
            var b = new Bounds(m.MultiplyPoint3x4(m_Center), Vector3.zero);
            for (int i = 0; i < 8; i++)
            {
                // Bits 0, 1 and 2 of i choose the signs of x, y and z: i = 5 gives (h.x, -h.y,
                // h.z).
                var corner = new Vector3((i & 1) == 0 ? -h.x : h.x, (i & 2) == 0 ? -h.y : h.y, (i & 4) == 0 ? -h.z : h.z);
                b.Encapsulate(m.MultiplyPoint3x4(m_Center + corner));
            }
            return b;
        }
    }

    private protected override bool CastLocal(Ray worldRay, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        (Vector3 o, Vector3 d) = ToLocal(transform, worldRay);
        Vector3 min = m_Center - (m_Size * 0.5f), max = m_Center + (m_Size * 0.5f);
        float tMin = 0f, tMax = maxDistance;
        int axisHit = -1;
        float sign = 0f;
        for (int a = 0; a < 3; a++)
        {
            // A ray parallel to these faces cannot cross them, so only its start decides; this
            // also keeps the division below from a near-zero divisor.
            if (MathF.Abs(d[a]) < 1e-12f)
            {
                if (o[a] < min[a] || o[a] > max[a])
                {
                    return false;
                }
                continue;
            }
            float inv = 1f / d[a];
            float t1 = (min[a] - o[a]) * inv, t2 = (max[a] - o[a]) * inv;
            float s = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                s = 1f;
            }
            // The latest entry is the hit: from x = -5 along +x, faces at -1 and 1 give 4 and 6,
            // so tMin = 4, sign = -1.
            if (t1 > tMin)
            {
                tMin = t1;
                axisHit = a;
                sign = s;
            }
            tMax = Math.Min(tMax, t2);
            if (tMin > tMax)
            {
                return false;
            }
        }
        // A ray starting inside the box does not hit it.
        if (axisHit < 0)
        {
            return false;
        }
        Vector3 localNormal = Vector3.zero;
        localNormal[axisHit] = sign;
        hit = new RaycastHit
        {
            point = worldRay.GetPoint(tMin),
            distance = tMin,
            normal = transform.TransformDirection(localNormal).normalized,
            triangleIndex = -1,
        };
        return true;
    }
}
