using System.Runtime.CompilerServices;

namespace Quorlen.Engine.Rendering;

/// <summary>
/// Sets up one clipped triangle and walks its rows: raster positions in 24.8 fixed point,
/// culling, the bounding box inside the clip rectangle, plane equations of the attributes and
/// the three edge functions, then each row's covered run handed to the span shader. Triangles
/// sharing an edge never draw a pixel twice.
/// </summary>
internal static class TriangleSetup
{
    private const int SubBits = FixedPoint.SubBits;
    private const int Sub = FixedPoint.Sub;

    public static void Draw(in RasterTarget t, FragmentPass pass, in RasterVertex v0, in RasterVertex v1, in RasterVertex v2, SpanShader spans)
    {
        float w0 = v0.Position.W;
        bool perspective = MathF.Abs(v1.Position.W - w0) > 1e-6f * MathF.Abs(w0) || MathF.Abs(v2.Position.W - w0) > 1e-6f * MathF.Abs(w0);
        SpanAttributes.Project(t, v0, perspective, out float x0, out float y0, out SpanAttributes a0);
        SpanAttributes.Project(t, v1, perspective, out float x1, out float y1, out SpanAttributes a1);
        SpanAttributes.Project(t, v2, perspective, out float x2, out float y2, out SpanAttributes a2);
        long fx0 = (long)MathF.Round(x0 * Sub), fy0 = (long)MathF.Round(y0 * Sub);
        long fx1 = (long)MathF.Round(x1 * Sub), fy1 = (long)MathF.Round(y1 * Sub);
        long fx2 = (long)MathF.Round(x2 * Sub), fy2 = (long)MathF.Round(y2 * Sub);
        long area = ((fx1 - fx0) * (fy2 - fy0)) - ((fy1 - fy0) * (fx2 - fx0));
        if (area == 0)
        {
            return;
        }
        // Positive area in rows-down coordinates is clockwise on screen: a front face.
        bool front = (area > 0) != t.InvertCulling;
        CullMode cull = pass.State.Cull;
        if ((cull == CullMode.Back && !front) || (cull == CullMode.Front && front))
        {
            return;
        }
        if (area < 0)
        {
            (fx1, fx2) = (fx2, fx1);
            (fy1, fy2) = (fy2, fy1);
            (x1, x2) = (x2, x1);
            (y1, y2) = (y2, y1);
            (a1, a2) = (a2, a1);
            area = -area;
        }

        int minX = (int)(Math.Min(fx0, Math.Min(fx1, fx2)) >> SubBits);
        int maxX = (int)(Math.Max(fx0, Math.Max(fx1, fx2)) >> SubBits);
        int minY = (int)(Math.Min(fy0, Math.Min(fy1, fy2)) >> SubBits);
        int maxY = (int)(Math.Max(fy0, Math.Max(fy1, fy2)) >> SubBits);
        minX = Math.Max(minX, t.ClipX0);
        minY = Math.Max(minY, t.ClipY0);
        maxX = Math.Min(maxX, t.ClipX1 - 1);
        maxY = Math.Min(maxY, t.ClipY1 - 1);
        if (minX > maxX || minY > maxY)
        {
            return;
        }

        bool flatColor = a0.A == a1.A && a0.A == a2.A;
        bool flatUv = a0.B == a1.B && a0.B == a2.B;
        if (!spans.Begin(t, pass, flatColor, flatUv, perspective, a0))
        {
            return;
        }

        // Plane equations of the attributes: value = a0 + (px - x0) * ddx + (py - y0) * ddy.
        float fArea = area / (float)(Sub * Sub);
        float e1x = x1 - x0, e1y = y1 - y0, e2x = x2 - x0, e2y = y2 - y0;
        SpanAttributes d1 = SpanAttributes.Subtract(a1, a0), d2 = SpanAttributes.Subtract(a2, a0);
        float inv = 1f / fArea;
        SpanAttributes ddx = SpanAttributes.Combine(d1, e2y * inv, d2, -e1y * inv);
        SpanAttributes ddy = SpanAttributes.Combine(d1, -e2x * inv, d2, e1x * inv);

        // Edge functions w = dx * (py - y) - dy * (px - x) per edge, positive inside.
        EdgeSetup(fx0, fy0, fx1, fy1, out long ea0, out long eb0, out long ec0);
        EdgeSetup(fx1, fy1, fx2, fy2, out long ea1, out long eb1, out long ec1);
        EdgeSetup(fx2, fy2, fx0, fy0, out long ea2, out long eb2, out long ec2);

        PixelSurface s = t.Surface;
        for (int iy = minY; iy <= maxY; iy++)
        {
            int lo = minX, hi = maxX + 1;
            long py = ((long)iy << SubBits) + (Sub / 2);
            if (!Span(ea0, eb0 * py + ec0, ref lo, ref hi) || !Span(ea1, eb1 * py + ec1, ref lo, ref hi) || !Span(ea2, eb2 * py + ec2, ref lo, ref hi))
            {
                continue;
            }
            float pcx = lo + 0.5f - x0, pcy = iy + 0.5f - y0;
            SpanAttributes start = SpanAttributes.At(a0, ddx, ddy, pcx, pcy);
            spans.ShadeSpan(s, iy, lo, hi, start, ddx);
        }
        s.MarkChanged(minX, s.Height - 1 - maxY, maxX + 1, s.Height - minY);
    }

    // Edge from (x0, y0) to (x1, y1): w(ix) = a * ix + (b * py + c) with py the row's sample y.
    // Top-left edges keep pixels exactly on them; the others lose them (bias -1).
    private static void EdgeSetup(long x0, long y0, long x1, long y1, out long a, out long b, out long c)
    {
        long dx = x1 - x0, dy = y1 - y0;
        bool topLeft = (dy == 0 && dx > 0) || dy < 0;
        a = -dy * Sub;
        b = dx;
        c = (-dx * y0) - (dy * ((Sub / 2) - x0)) + (topLeft ? 0 : -1);
    }

    // Narrows [lo, hi) to the pixels with a * ix + c >= 0; false when none is left.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Span(long a, long c, ref int lo, ref int hi)
    {
        if (a > 0)
        {
            long first = FixedPoint.CeilDiv(-c, a);
            if (first > lo)
            {
                lo = first >= hi ? hi : (int)first;
            }
        }
        else if (a < 0)
        {
            long last = FixedPoint.FloorDiv(c, -a) + 1;
            if (last < hi)
            {
                hi = last <= lo ? lo : (int)last;
            }
        }
        else if (c < 0)
        {
            return false;
        }
        return lo < hi;
    }
}
