/*
 * Builds shape outlines as point lists and turns outlines into flat triangle lists, three corners
 * to a triangle. Ellipse, RoundedRect and Star give closed outlines whose first point is not
 * repeated at the end; RoundCorners and Smooth derive softer outlines from given points. Fill
 * triangulates the inside of an outline, Stroke covers a line along it, and Subdivide cuts the
 * triangles of either into smaller ones. The class keeps no state, and its methods leave the lists
 * they are given unchanged.
 */
using Quorlen.Engine;

namespace Quorlen.Packager.Art;

/// <summary>Outlines of the recipe shapes as point lists, and the triangles that fill or stroke them.</summary>
internal static class ArtGeometry
{
    /// <summary>Segments for a curve of this radius: about one every two pixels, 16 to 256.</summary>
    public static int Segments(float radius, float turn = 1f) =>
        Math.Clamp((int)MathF.Ceiling(MathF.Abs(radius) * 2f * MathF.PI * turn / 2f), Math.Max(4, (int)(16 * turn)), 256);

    /// <summary>
    /// The larger radius sets the point count, so the longer axis stays smooth: radii 10 and 4 give
    /// ceil(31.4) = 32 points. They start at the right and run clockwise on screen (y down).
    /// </summary>
    public static List<Vector2> Ellipse(Vector2 c, float rx, float ry)
    {
        int n = Segments(Math.Max(rx, ry));
        var points = new List<Vector2>(n);
        for (int i = 0; i < n; i++)
        {
            float a = 2f * MathF.PI * i / n;
            points.Add(new Vector2(c.x + (rx * MathF.Cos(a)), c.y + (ry * MathF.Sin(a))));
        }
        return points;
    }

    public static List<Vector2> RoundedRect(float x, float y, float w, float h, float radius)
    {
        // At most half the shorter side, so that arcs cannot overlap: 100 by 20 with radius 30
        // gets r = 10. Width and height must not be negative, since Math.Clamp throws when its
        // upper bound is below 0.
        float r = Math.Clamp(radius, 0f, Math.Min(w, h) / 2f);
        if (r <= 0f)
        {
            return [new(x, y), new(x + w, y), new(x + w, y + h), new(x, y + h)];
        }
        var points = new List<Vector2>();
        // Segments of a quarter turn: r = 10 gives ceil(7.85) = 8, hence 9 points per corner.
        int n = Segments(r, 0.25f);
        // Corners clockwise on screen (y down), starting top right.
        (float cx, float cy, float start)[] corners =
        [
            (x + w - r, y + r, -90f), (x + w - r, y + h - r, 0f), (x + r, y + h - r, 90f), (x + r, y + r, 180f),
        ];
        foreach ((float cx, float cy, float start) in corners)
        {
            // Includes both ends of the arc, because the straight sides arise only from joining
            // one arc's last point to the next arc's first.
            for (int i = 0; i <= n; i++)
            {
                float a = (start + (90f * i / n)) * MathF.PI / 180f;
                points.Add(new Vector2(cx + (r * MathF.Cos(a)), cy + (r * MathF.Sin(a))));
            }
        }
        return points;
    }

    public static List<Vector2> Star(Vector2 c, float outer, float inner, int tips, float rotationDegrees)
    {
        // Outer and inner points alternate, so 5 tips give 10 points, 36 degrees apart.
        var points = new List<Vector2>(tips * 2);
        for (int i = 0; i < tips * 2; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            // The 90 degrees taken off put the first tip straight up when the rotation is 0.
            float a = ((rotationDegrees - 90f) * MathF.PI / 180f) + (MathF.PI * i / tips);
            points.Add(new Vector2(c.x + (r * MathF.Cos(a)), c.y + (r * MathF.Sin(a))));
        }
        return points;
    }

    /// <summary>The closed polygon with each corner rounded off, about <paramref name="radius"/> from the corner.</summary>
    public static List<Vector2> RoundCorners(IReadOnlyList<Vector2> p, float radius)
    {
        int n = p.Count;
        if (n < 3 || radius <= 0f)
        {
            return [.. p];
        }
        var result = new List<Vector2>(n * 8);
        for (int i = 0; i < n; i++)
        {
            Vector2 a = p[(i - 1 + n) % n], b = p[i], c = p[(i + 1) % n];
            float ab = Vector2.Distance(a, b), bc = Vector2.Distance(b, c);
            // A side of no length would divide by zero below, so such a corner is kept as it is.
            if (ab < 1e-4f || bc < 1e-4f)
            {
                result.Add(b);
                continue;
            }
            // Takes at most half of the shorter side, so the curves of two neighbouring corners
            // cannot overlap on the side they share. Radius 10 with sides of 12 and 30 gives t =
            // 6.
            float t = Math.Min(radius, 0.5f * Math.Min(ab, bc));
            Vector2 p1 = b + ((a - b) * (t / ab)), p2 = b + ((c - b) * (t / bc));
            // A quadratic curve from one tangent point to the other, the corner as its control.
            const int steps = 8;
            for (int k = 0; k <= steps; k++)
            {
                float u = (float)k / steps, v = 1f - u;
                // At u = 0 this is p1 and at u = 1 it is p2; the corner b only pulls the curve and
                // is not itself reached.
                result.Add((v * v * p1) + (2f * u * v * b) + (u * u * p2));
            }
        }
        return result;
    }

    /// <summary>A smooth curve through the points (Catmull-Rom), closed or open.</summary>
    public static List<Vector2> Smooth(IReadOnlyList<Vector2> p, bool closed)
    {
        int n = p.Count;
        if (n < 3)
        {
            return [.. p];
        }
        var result = new List<Vector2>();
        // A closed curve has one more piece, from the last point back to the first.
        int segments = closed ? n : n - 1;
        for (int i = 0; i < segments; i++)
        {
            // Each piece runs from p1 to p2, with p0 and p3 shaping its direction. An open path
            // has no neighbour beyond its ends, so the end point stands in for it.
            Vector2 p0 = p[closed ? (i - 1 + n) % n : Math.Max(i - 1, 0)];
            Vector2 p1 = p[i];
            Vector2 p2 = p[(i + 1) % n];
            Vector2 p3 = p[closed ? (i + 2) % n : Math.Min(i + 2, n - 1)];
            // About one step per 3 units: a piece 30 long gets 10 steps, one under 12 gets 4, and
            // a very long one 48.
            int steps = Math.Clamp((int)(Vector2.Distance(p1, p2) / 3f), 4, 48);
            // Stops short of t = 1, since that point is the start of the next piece and would
            // appear twice.
            for (int s = 0; s < steps; s++)
            {
                float t = (float)s / steps, t2 = t * t, t3 = t2 * t;
                // Gives exactly p1 at t = 0 and tends to p2 at t = 1, so the curve passes through
                // the given points.
                result.Add(0.5f * ((2f * p1) + ((p2 - p0) * t) + (((2f * p0) - (5f * p1) + (4f * p2) - p3) * t2) + (((3f * p1) - p0 - (3f * p2) + p3) * t3)));
            }
        }
        if (!closed)
        {
            // No piece emits its own end, so an open curve would otherwise lack its last point.
            result.Add(p[n - 1]);
        }
        return result;
    }

    /// <summary>
    /// Triangles filling a simple polygon (convex or not) by ear clipping, as a flat list of
    /// corners; a polygon that cannot be clipped (it crosses itself) falls back to a fan.
    /// </summary>
    public static List<Vector2> Fill(IReadOnlyList<Vector2> polygon)
    {
        var pts = Clean(polygon);
        var tris = new List<Vector2>();
        if (pts.Count < 3)
        {
            return tris;
        }
        // The ear tests below take a positive cross product as a convex corner, which holds only
        // for positive area. Reversing touches the copy made by Clean, not the caller's list.
        if (SignedArea(pts) < 0f)
        {
            pts.Reverse();
        }
        // The corners still to be clipped, as indices into pts; pts itself stays whole. Five
        // corners take two clips plus the last triangle, so three triangles.
        var idx = Enumerable.Range(0, pts.Count).ToList();
        int guard = 0;
        while (idx.Count > 3 && guard++ < 100000)
        {
            bool clipped = false;
            for (int i = 0; i < idx.Count; i++)
            {
                Vector2 a = pts[idx[(i - 1 + idx.Count) % idx.Count]], b = pts[idx[i]], c = pts[idx[(i + 1) % idx.Count]];
                // Skips corners that bend inward or are almost straight, and those whose triangle
                // holds another remaining corner. The cross test must come first, as AnyInside
                // relies on a positive turn.
                if (Cross(b - a, c - b) <= 1e-7f || AnyInside(pts, idx, i, a, b, c))
                {
                    continue;
                }
                tris.Add(a);
                tris.Add(b);
                tris.Add(c);
                idx.RemoveAt(i);
                clipped = true;
                // Removing a corner changes its neighbours, so the search starts over on the
                // shorter list.
                break;
            }
            if (!clipped)
            {
                // Not a simple polygon: what is left is filled as a fan.
                for (int i = 1; i + 1 < idx.Count; i++)
                {
                    tris.Add(pts[idx[0]]);
                    tris.Add(pts[idx[i]]);
                    tris.Add(pts[idx[i + 1]]);
                }
                return tris;
            }
        }
        tris.Add(pts[idx[0]]);
        tris.Add(pts[idx[1]]);
        tris.Add(pts[idx[2]]);
        return tris;
    }

    /// <summary>The triangles split until no edge is longer than <paramref name="maxEdge"/>.</summary>
    public static List<Vector2> Subdivide(List<Vector2> tris, float maxEdge)
    {
        var result = new List<Vector2>(tris.Count * 4);
        var stack = new Stack<(Vector2, Vector2, Vector2)>();
        for (int i = 0; i + 2 < tris.Count; i += 3)
        {
            stack.Push((tris[i], tris[i + 1], tris[i + 2]));
            while (stack.Count > 0)
            {
                (Vector2 a, Vector2 b, Vector2 c) = stack.Pop();
                float ab = Vector2.Distance(a, b), bc = Vector2.Distance(b, c), ca = Vector2.Distance(c, a);
                // Max returns one of the three lengths unchanged, so the exact comparisons below
                // find the edge it came from.
                float longest = Math.Max(ab, Math.Max(bc, ca));
                // Once more than two million corners are out, the remaining triangles pass through
                // unsplit, and their edges may exceed maxEdge.
                if (longest <= maxEdge || result.Count > 2_000_000)
                {
                    result.AddRange([a, b, c]);
                    continue;
                }
                // Halve the longest edge.
                if (longest == ab)
                {
                    // The halves keep the winding of the whole, here and in the other two cases. A
                    // 3-4-5 triangle with maxEdge 4 is cut once, since the halves' longest edges
                    // are 3 and 4.
                    Vector2 m = (a + b) * 0.5f;
                    stack.Push((a, m, c));
                    stack.Push((m, b, c));
                }
                else if (longest == bc)
                {
                    Vector2 m = (b + c) * 0.5f;
                    stack.Push((a, b, m));
                    stack.Push((a, m, c));
                }
                else
                {
                    Vector2 m = (c + a) * 0.5f;
                    stack.Push((a, b, m));
                    stack.Push((m, b, c));
                }
            }
        }
        return result;
    }

    /// <summary>Triangles of a line of <paramref name="width"/> along the path, with round joins and caps.</summary>
    public static List<Vector2> Stroke(IReadOnlyList<Vector2> path, bool closed, float width)
    {
        var tris = new List<Vector2>();
        float h = width / 2f;
        if (path.Count == 0 || h <= 0f)
        {
            return tris;
        }
        // A closed path gets an extra segment from its last point to its first.
        int count = closed ? path.Count : path.Count - 1;
        for (int i = 0; i < count; i++)
        {
            Vector2 a = path[i], b = path[(i + 1) % path.Count];
            Vector2 d = b - a;
            float len = d.magnitude;
            // A repeated point has no direction and would divide by zero; its disc is still added
            // below, so a single point becomes a dot.
            if (len < 1e-5f)
            {
                continue;
            }
            // Perpendicular to the segment and half the width long: width 4 along (10, 0) gives
            // (0, 2). The strip reaches this far to either side, as two triangles.
            var n = new Vector2(-d.y / len * h, d.x / len * h);
            tris.AddRange([a + n, b + n, b - n, a + n, b - n, a - n]);
        }
        // Discs at the corners (and ends) close the gaps between the segments.
        int discs = Segments(h);
        // Each point gets a full disc, so the triangles overlap the strips and do not divide the
        // area into separate parts.
        foreach (Vector2 p in path)
        {
            for (int i = 0; i < discs; i++)
            {
                float a0 = 2f * MathF.PI * i / discs, a1 = 2f * MathF.PI * (i + 1) / discs;
                tris.AddRange([p, p + new Vector2(h * MathF.Cos(a0), h * MathF.Sin(a0)), p + new Vector2(h * MathF.Cos(a1), h * MathF.Sin(a1))]);
            }
        }
        return tris;
    }

    /// <summary>
    /// Drops points that nearly coincide with the last one kept, which would otherwise make sides
    /// without a usable direction for the ear test.
    /// </summary>
    private static List<Vector2> Clean(IReadOnlyList<Vector2> polygon)
    {
        var pts = new List<Vector2>(polygon.Count);
        foreach (Vector2 p in polygon)
        {
            if (pts.Count == 0 || Vector2.Distance(pts[^1], p) > 1e-4f)
            {
                pts.Add(p);
            }
        }
        // Callers may repeat the first point to close the outline; Fill wraps around by itself, so
        // the repeat goes.
        if (pts.Count > 1 && Vector2.Distance(pts[0], pts[^1]) <= 1e-4f)
        {
            pts.RemoveAt(pts.Count - 1);
        }
        return pts;
    }

    /// <summary>
    /// Shoelace sum, positive for clockwise order on screen (y down): (0,0), (1,0), (1,1), (0,1)
    /// gives 1.
    /// </summary>
    private static float SignedArea(List<Vector2> p)
    {
        float area = 0f;
        for (int i = 0; i < p.Count; i++)
        {
            Vector2 a = p[i], b = p[(i + 1) % p.Count];
            area += (a.x * b.y) - (b.x * a.y);
        }
        return area / 2f;
    }

    private static float Cross(Vector2 u, Vector2 v) => (u.x * v.y) - (u.y * v.x);

    private static bool AnyInside(List<Vector2> pts, List<int> idx, int ear, Vector2 a, Vector2 b, Vector2 c)
    {
        // The ear's own corners are left out by index, not by position, so a different corner
        // lying at the same spot still counts.
        int prev = idx[(ear - 1 + idx.Count) % idx.Count], self = idx[ear], next = idx[(ear + 1) % idx.Count];
        foreach (int k in idx)
        {
            if (k == prev || k == self || k == next)
            {
                continue;
            }
            Vector2 p = pts[k];
            // Inside means on the same side of all three edges, which needs a, b, c in positive
            // order. Zero counts as inside, so a corner touching an edge blocks the ear too.
            if (Cross(b - a, p - a) >= 0f && Cross(c - b, p - b) >= 0f && Cross(a - c, p - c) >= 0f)
            {
                return true;
            }
        }
        return false;
    }
}
