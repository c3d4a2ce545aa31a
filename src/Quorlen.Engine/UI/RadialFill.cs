/*
 * Builds the mesh for a partly filled radial image. Build picks a centre and a start angle,
 * collects the points where the hand meets the rectangle's outline, and joins them to the centre
 * as triangles. Edge finds the outline points at the two ends of the sweep, Mod puts corners in
 * turning order, and UvOf gives each vertex its texture position.
 */
namespace Quorlen.Engine.UI;

/// <summary>
/// The part of a rectangle swept by a hand turning around a centre (the middle, an edge's middle or
/// a corner) from a start direction, as a fan of triangles.
/// </summary>
internal static class RadialFill
{
    /// <summary>
    /// Angles are in degrees, counterclockwise from +x. Each case gives a start for either
    /// direction, because a corner or edge centre only sees 90 or 180 degrees of rectangle. Other
    /// methods take the full turn, and unlisted origins take the last arm.
    /// </summary>
    public static void Build(VertexHelper vh, Rect r, Rect uv, Color32 c, Image.FillMethod method, int origin, bool clockwise, float amount)
    {
        (Vector2 centre, float cw, float ccw, float total) = method switch
        {
            Image.FillMethod.Radial90 => origin switch
            {
                (int)Image.Origin90.TopLeft => (new Vector2(r.xMin, r.yMax), 0f, -90f, 90f),
                (int)Image.Origin90.TopRight => (new Vector2(r.xMax, r.yMax), -90f, -180f, 90f),
                (int)Image.Origin90.BottomRight => (new Vector2(r.xMax, r.yMin), 180f, 90f, 90f),
                _ => (new Vector2(r.xMin, r.yMin), 90f, 0f, 90f),
            },
            Image.FillMethod.Radial180 => origin switch
            {
                (int)Image.Origin180.Left => (new Vector2(r.xMin, r.center.y), 90f, -90f, 180f),
                (int)Image.Origin180.Top => (new Vector2(r.center.x, r.yMax), 0f, -180f, 180f),
                (int)Image.Origin180.Right => (new Vector2(r.xMax, r.center.y), 270f, 90f, 180f),
                _ => (new Vector2(r.center.x, r.yMin), 180f, 0f, 180f),
            },
            _ => origin switch
            {
                (int)Image.Origin360.Right => (r.center, 0f, 0f, 360f),
                (int)Image.Origin360.Top => (r.center, 90f, 90f, 360f),
                (int)Image.Origin360.Left => (r.center, 180f, 180f, 360f),
                _ => (r.center, -90f, -90f, 360f),
            },
        };
        float start = clockwise ? cw : ccw;
        float sweep = total * Mathf.Clamp01(amount) * (clockwise ? -1f : 1f);
        var points = new List<(float Along, Vector2 P)> { (0f, Edge(r, centre, start)) };
        Vector2[] corners = [new(r.xMin, r.yMin), new(r.xMin, r.yMax), new(r.xMax, r.yMax), new(r.xMax, r.yMin)];
        foreach (Vector2 corner in corners)
        {
            Vector2 d = corner - centre;
            // A corner that is itself the centre has no direction, so it can't be ordered by
            // angle.
            if (d.sqrMagnitude < 1e-8f)
            {
                continue;
            }
            float angle = MathF.Atan2(d.y, d.x) * Mathf.Rad2Deg;
            float along = clockwise ? Mod(start - angle) : Mod(angle - start);
            // Only corners strictly inside the sweep count, as its ends are added separately. On a
            // square, clockwise from -90 with amount 0.5, bottom left lies at 45 and top left at
            // 135, while 225 and 315 are past 180.
            if (along > 1e-3f && along < MathF.Abs(sweep) - 1e-3f)
            {
                points.Add((along, corner));
            }
        }
        points.Sort((a, b) => a.Along.CompareTo(b.Along));
        // Added after the sort, since the end lies beyond every corner kept.
        points.Add((MathF.Abs(sweep), Edge(r, centre, start + sweep)));
        int baseIndex = vh.currentVertCount;
        vh.AddVert(new Vector3(centre.x, centre.y), c, UvOf(r, uv, centre));
        foreach ((float _, Vector2 p) in points)
        {
            vh.AddVert(new Vector3(p.x, p.y), c, UvOf(r, uv, p));
        }
        for (int i = 1; i < points.Count; i++)
        {
            vh.AddTriangle(baseIndex, baseIndex + i, baseIndex + i + 1);
        }
    }

    private static float Mod(float a)
    {
        // The remainder keeps the sign of a, so -225 becomes 135.
        a %= 360f;
        return a < 0f ? a + 360f : a;
    }

    private static Vector2 UvOf(Rect r, Rect uv, Vector2 p) => new(
        uv.xMin + (uv.width * (r.width > 0f ? (p.x - r.xMin) / r.width : 0f)),
        uv.yMin + (uv.height * (r.height > 0f ? (p.y - r.yMin) / r.height : 0f)));

    // Where a ray from the centre at an angle leaves the rectangle.
    private static Vector2 Edge(Rect r, Vector2 centre, float degrees)
    {
        float rad = degrees * Mathf.Deg2Rad;
        float dx = MathF.Cos(rad), dy = MathF.Sin(rad);
        float t = float.PositiveInfinity;
        // Near-zero components are skipped: with the centre on an edge and the hand running along
        // it, rounding noise could otherwise give a distance of zero and collapse the point onto
        // the centre.
        if (dx > 1e-5f)
        {
            t = Math.Min(t, (r.xMax - centre.x) / dx);
        }
        else if (dx < -1e-5f)
        {
            t = Math.Min(t, (r.xMin - centre.x) / dx);
        }
        if (dy > 1e-5f)
        {
            t = Math.Min(t, (r.yMax - centre.y) / dy);
        }
        else if (dy < -1e-5f)
        {
            t = Math.Min(t, (r.yMin - centre.y) / dy);
        }
        if (float.IsInfinity(t))
        {
            t = 0f;
        }
        return new Vector2(centre.x + (dx * t), centre.y + (dy * t));
    }
}
