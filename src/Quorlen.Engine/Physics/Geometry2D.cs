/*
 * Answers containment, overlap and ray questions about points, circles, closed polygons and
 * segments in the plane, holding no state. A polygon is a span of corners whose last joins the
 * first, so the loops pair each corner with the one before it. Touching counts because
 * SegmentDistanceSq is compared with a squared tolerance, which also spares a square root.
 * PolygonsOverlap needs both SegmentsIntersect and PointInPolygon, since a polygon wholly within
 * another crosses no edge.
 */
namespace Quorlen.Engine;

/// <summary>Plane geometry of the 2D queries. Edges count as inside, so touching shapes overlap.</summary>
internal static class Geometry2D
{
    /// <summary>
    /// Serves as a distance, as a bound on cross products and as slack on a segment's 0 to 1
    /// parameter, so changing it shifts all three.
    /// </summary>
    public const float Epsilon = 1e-5f;

    public static bool PointInPolygon(ReadOnlySpan<Vector2> poly, Vector2 p)
    {
        if (poly.Length == 0)
        {
            return false;
        }
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            Vector2 a = poly[i], b = poly[j];
            if (SegmentDistanceSq(p, a, b) <= Epsilon * Epsilon)
            {
                return true;
            }
            // Even-odd rule: each edge crossed to the right of p flips the answer. The strict
            // comparison on both ends counts a shared corner once and skips horizontal edges, so
            // the division never meets zero. For p (0.5, 0.5) in the square from 0 to 1, only the
            // edge at x = 1 flips it, giving inside.
            if ((a.y > p.y) != (b.y > p.y) && p.x < ((b.x - a.x) * (p.y - a.y) / (b.y - a.y)) + a.x)
            {
                inside = !inside;
            }
        }
        return inside;
    }

    public static float SegmentDistanceSq(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 ab = b - a;
        float len = ab.sqrMagnitude;
        // A segment of zero length is treated as the point a, avoiding a division by zero.
        float t = len <= 0f ? 0f : Mathf.Clamp01(Vector2.Dot(p - a, ab) / len);
        return (a + (ab * t) - p).sqrMagnitude;
    }

    public static bool CircleOverlapsPolygon(Vector2 centre, float radius, ReadOnlySpan<Vector2> poly)
    {
        if (PointInPolygon(poly, centre))
        {
            return true;
        }
        float r2 = (radius + Epsilon) * (radius + Epsilon);
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            if (SegmentDistanceSq(centre, poly[j], poly[i]) <= r2)
            {
                return true;
            }
        }
        return false;
    }

    public static bool PolygonsOverlap(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
    {
        for (int i = 0, j = a.Length - 1; i < a.Length; j = i++)
        {
            for (int k = 0, l = b.Length - 1; k < b.Length; l = k++)
            {
                if (SegmentsIntersect(a[j], a[i], b[l], b[k]))
                {
                    return true;
                }
            }
        }
        // With no edges meeting, one polygon can only contain the other whole, so testing a single
        // corner each way is enough. The length checks guard the indexing of empty spans.
        return (b.Length > 0 && PointInPolygon(a, b[0])) || (a.Length > 0 && PointInPolygon(b, a[0]));
    }

    public static bool SegmentsIntersect(Vector2 p1, Vector2 p2, Vector2 q1, Vector2 q2)
    {
        float d1 = Cross(q2 - q1, p1 - q1), d2 = Cross(q2 - q1, p2 - q1);
        float d3 = Cross(p2 - p1, q1 - p1), d4 = Cross(p2 - p1, q2 - p1);
        // A proper crossing puts each segment's ends clearly on opposite sides of the other.
        // Touching and collinear cases fail this and are settled by the end-point distances below.
        if (((d1 > Epsilon && d2 < -Epsilon) || (d1 < -Epsilon && d2 > Epsilon)) &&
            ((d3 > Epsilon && d4 < -Epsilon) || (d3 < -Epsilon && d4 > Epsilon)))
        {
            return true;
        }
        float e2 = Epsilon * Epsilon;
        return SegmentDistanceSq(p1, q1, q2) <= e2 || SegmentDistanceSq(p2, q1, q2) <= e2 ||
            SegmentDistanceSq(q1, p1, p2) <= e2 || SegmentDistanceSq(q2, p1, p2) <= e2;
    }

    /// <summary>Where a ray (origin, unit direction) first meets a segment; false when it misses.</summary>
    public static bool RaySegment(Vector2 o, Vector2 d, Vector2 a, Vector2 b, out float t, out Vector2 normal)
    {
        t = 0f;
        normal = default;
        Vector2 e = b - a;
        float denom = Cross(d, e);
        // A ray parallel to the segment misses, even when it runs along it.
        if (MathF.Abs(denom) < 1e-9f)
        {
            return false;
        }
        // Solves o + d * tt = a + e * u. From (0, 0) along (1, 0) to the segment (2, -1)-(2, 1),
        // denom is 2, tt is 4 / 2 = 2 and u is 1 / 2 = 0.5.
        float tt = Cross(a - o, e) / denom;
        float u = Cross(a - o, d) / denom;
        if (tt < 0f || u < -Epsilon || u > 1f + Epsilon)
        {
            return false;
        }
        t = tt;
        normal = new Vector2(e.y, -e.x).normalized;
        // The normal is turned against the ray, so the order of a and b does not matter.
        if (Vector2.Dot(normal, d) > 0f)
        {
            normal = -normal;
        }
        return true;
    }

    public static float Cross(Vector2 a, Vector2 b) => (a.x * b.y) - (a.y * b.x);

    /// <summary>The corners of a box of a size turned by an angle (degrees) about its centre.</summary>
    public static Vector2[] Box(Vector2 centre, Vector2 size, float angle)
    {
        float rad = angle * Mathf.Deg2Rad, c = MathF.Cos(rad), s = MathF.Sin(rad);
        Vector2 hx = new Vector2(c, s) * (size.x * 0.5f), hy = new Vector2(-s, c) * (size.y * 0.5f);
        return [centre - hx - hy, centre - hx + hy, centre + hx + hy, centre + hx - hy];
    }
}
