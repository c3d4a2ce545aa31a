/*
 * Fills plain and round-cornered rectangles. A rounded one is a triangle fan: a centre vertex,
 * then a ring of arc points, built in scratch vertices and queued through Draw with alpha blending
 * and no depth. Tiny radii fall back to FillRect.
 */
using Vec2 = System.Numerics.Vector2;
using Vec3 = System.Numerics.Vector3;
using Vec4 = System.Numerics.Vector4;

namespace Quorlen.Engine.Raylib;

internal sealed partial class GpuRenderer
{
    private const int CornerSegments = 8;
    /// <summary>
    /// One triangle of three indices per ring point: 3 * 36 = 108.
    /// </summary>
    private readonly int[] _fan = new int[3 * 4 * (CornerSegments + 1)];

    /// <summary>A solid rectangle of the current projection.</summary>
    public void FillRect(Rect rect, Color color) => DrawRect(rect, null, new Rect(0f, 0f, 1f, 1f), color);

    /// <summary>A solid rectangle with round corners of the given radius (clamped to half the shorter side).</summary>
    public void FillRoundedRect(Rect rect, float radius, Color color)
    {
        // Sides must not be negative, since Math.Clamp throws when its maximum is below its
        // minimum.
        radius = Math.Clamp(radius, 0f, Math.Min(rect.width, rect.height) * 0.5f);
        if (radius <= 0.5f)
        {
            FillRect(rect, color);
            return;
        }
        var c = new Vec4(color.r, color.g, color.b, color.a);
        int n = 4 * (CornerSegments + 1);
        Span<GpuVertex> v = Scratch(n + 1);
        v[0] = new GpuVertex(new Vec3(rect.center.x, rect.center.y, 0f), new Vec2(0.5f, 0.5f), c);
        // Corner centres clockwise from the top right, with y down: each arc sweeps 90 degrees.
        ReadOnlySpan<Vec2> centres =
        [
            new(rect.xMax - radius, rect.yMin + radius),
            new(rect.xMax - radius, rect.yMax - radius),
            new(rect.xMin + radius, rect.yMax - radius),
            new(rect.xMin + radius, rect.yMin + radius),
        ];
        int k = 1;
        for (int corner = 0; corner < 4; corner++)
        {
            float start = (-MathF.PI * 0.5f) + (corner * MathF.PI * 0.5f);
            // Both arc ends are included, giving nine points per corner; the straight edges come
            // from joining one arc's last point to the next arc's first.
            for (int s = 0; s <= CornerSegments; s++)
            {
                float a = start + (s * MathF.PI * 0.5f / CornerSegments);
                Vec2 p = centres[corner] + (new Vec2(MathF.Cos(a), MathF.Sin(a)) * radius);
                v[k++] = new GpuVertex(new Vec3(p.X, p.Y, 0f), new Vec2(0.5f, 0.5f), c);
            }
        }
        for (int i = 0; i < n; i++)
        {
            _fan[3 * i] = 0;
            _fan[(3 * i) + 1] = 1 + i;
            // The modulo closes the ring: at i = 35 the triangle is 0, 36, 1.
            _fan[(3 * i) + 2] = 1 + ((i + 1) % n);
        }
        Draw(v, _fan, GpuStyle.Blended(null), depth: false);
    }
}
