/*
 * Stores a box as its centre and half-size and derives size, min and max from them on each read.
 * Changes to a corner and growth around points go through SetMinMax, which rebuilds both fields.
 * The containment, overlap and ray tests work on the derived corners and count the faces as part
 * of the box.
 */
using System.Globalization;

namespace Quorlen.Engine;

/// <summary>An axis-aligned box given by centre and extents.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 center;
    public Vector3 extents;

    /// <summary>
    /// Takes the full size, not the extents: a size of (2, 4, 6) stores extents of (1, 2, 3).
    /// </summary>
    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        extents = size * 0.5f;
    }

    public Vector3 size
    {
        readonly get => extents * 2f;
        set => extents = value * 0.5f;
    }

    public Vector3 min
    {
        readonly get => center - extents;
        // The opposite corner stays put, so the centre moves: a box from -1 to 1 given a min of -3
        // gets centre -1 and extents 2.
        set => SetMinMax(value, max);
    }

    public Vector3 max
    {
        readonly get => center + extents;
        set => SetMinMax(min, value);
    }

    public void SetMinMax(Vector3 newMin, Vector3 newMax)
    {
        extents = (newMax - newMin) * 0.5f;
        // Uses the extents just computed, so the order of these two lines matters.
        center = newMin + extents;
    }

    /// <summary>
    /// A default Bounds is a point at the origin and would keep the origin inside; start from the
    /// first point instead.
    /// </summary>
    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(min, point), Vector3.Max(max, point));

    public void Encapsulate(Bounds bounds)
    {
        Encapsulate(bounds.min);
        Encapsulate(bounds.max);
    }

    /// <summary>
    /// The amount is added to the whole size, so 2 moves each face out by 1.
    /// </summary>
    public void Expand(float amount) => extents += new Vector3(amount, amount, amount) * 0.5f;

    public readonly bool Contains(Vector3 p)
    {
        Vector3 lo = min, hi = max;
        return p.x >= lo.x && p.x <= hi.x && p.y >= lo.y && p.y <= hi.y && p.z >= lo.z && p.z <= hi.z;
    }

    public readonly bool Intersects(Bounds other)
    {
        Vector3 lo = min, hi = max, olo = other.min, ohi = other.max;
        return lo.x <= ohi.x && hi.x >= olo.x && lo.y <= ohi.y && hi.y >= olo.y && lo.z <= ohi.z && hi.z >= olo.z;
    }

    /// <summary>Slab test; distance is along the ray to the entry point (0 when the origin is inside).</summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        float tMin = float.NegativeInfinity;
        float tMax = float.PositiveInfinity;
        Vector3 lo = min, hi = max;
        for (int i = 0; i < 3; i++)
        {
            float o = ray.origin[i];
            float d = ray.direction[i];
            // A ray nearly parallel to this slab has no usable crossing, so it only has to start
            // between the two faces.
            if (MathF.Abs(d) < 1E-12f)
            {
                if (o < lo[i] || o > hi[i])
                {
                    distance = 0f;
                    return false;
                }
                continue;
            }
            float t1 = (lo[i] - o) / d;
            float t2 = (hi[i] - o) / d;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            // The ray leaves one slab before it enters another, so it misses the box.
            if (tMin > tMax)
            {
                distance = 0f;
                return false;
            }
        }
        if (tMax < 0f)
        {
            distance = 0f;
            return false;
        }
        // From x = -5 along +x, a box from -1 to 1 gives 4; from inside, tMin is negative and
        // becomes 0. A miss also sets 0, so check the result first.
        distance = MathF.Max(0f, tMin);
        return true;
    }

    public readonly bool IntersectRay(Ray ray) => IntersectRay(ray, out _);

    public static bool operator ==(Bounds a, Bounds b) => a.center == b.center && a.extents == b.extents;
    public static bool operator !=(Bounds a, Bounds b) => !(a == b);
    public readonly bool Equals(Bounds other) => center.Equals(other.center) && extents.Equals(other.extents);
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(center, extents);

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"Center: {center}, Extents: {extents}");
}
