using System.Runtime.CompilerServices;
using Vec2 = System.Numerics.Vector2;
using Vec3 = System.Numerics.Vector3;
using Vec4 = System.Numerics.Vector4;

namespace Quorlen.Engine.Rendering;

/// <summary>
/// Clips triangles in clip space against the near and far planes and a guard band around the
/// viewport (wide enough that edges never overflow the 24.8 fixed point of set-up), giving the
/// convex polygon that is left.
/// </summary>
internal sealed class ClipSpace
{
    /// <summary>Pixels of slack beyond the viewport before a primitive is clipped.</summary>
    public const float GuardPixels = 16384f;

    private RasterVertex[] _from = new RasterVertex[16];
    private RasterVertex[] _to = new RasterVertex[16];

    /// <summary>The guard band as a multiple of w for a target's viewport.</summary>
    public static float Guard(in RasterTarget t) =>
        1f + (2f * GuardPixels / MathF.Max(1f, MathF.Max(t.ViewportWidth, t.ViewportHeight)));

    /// <summary>True when the point needs no clipping: in front, between near and far, inside the guard band.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Inside(Vec4 p, float g) =>
        p.W > 1e-6f && p.Z >= -p.W && p.Z <= p.W && MathF.Abs(p.X) <= g * p.W && MathF.Abs(p.Y) <= g * p.W;

    /// <summary>Clips the triangle; the convex polygon left, empty when nothing is. Valid until the next call.</summary>
    public ReadOnlySpan<RasterVertex> Clip(in RasterVertex a, in RasterVertex b, in RasterVertex c, float g)
    {
        _from[0] = a;
        _from[1] = b;
        _from[2] = c;
        int n = 3;
        RasterVertex[] from = _from, to = _to;
        for (int plane = 0; plane < 6 && n >= 3; plane++)
        {
            n = ClipPolygon(from, n, to, plane, g);
            (from, to) = (to, from);
        }
        return from.AsSpan(0, Math.Max(0, n));
    }

    private static float PlaneDistance(Vec4 p, int plane, float g) => plane switch
    {
        0 => p.W - 1e-6f,
        1 => p.Z + p.W,
        2 => p.W - p.Z,
        3 => (g * p.W) - p.X,
        4 => (g * p.W) + p.X,
        5 => (g * p.W) - p.Y,
        _ => (g * p.W) + p.Y,
    };

    private static int ClipPolygon(RasterVertex[] input, int count, RasterVertex[] output, int plane, float g)
    {
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            ref RasterVertex cur = ref input[i];
            ref RasterVertex next = ref input[(i + 1) % count];
            float dc = PlaneDistance(cur.Position, plane, g), dn = PlaneDistance(next.Position, plane, g);
            if (dc >= 0f && n < output.Length)
            {
                output[n++] = cur;
            }
            if ((dc >= 0f) != (dn >= 0f) && n < output.Length)
            {
                output[n++] = Lerp(cur, next, dc / (dc - dn));
            }
        }
        return n;
    }

    private static RasterVertex Lerp(in RasterVertex a, in RasterVertex b, float t) => new()
    {
        Position = Vec4.Lerp(a.Position, b.Position, t),
        Color = Vec4.Lerp(a.Color, b.Color, t),
        Uv = Vec2.Lerp(a.Uv, b.Uv, t),
        Uv2 = Vec2.Lerp(a.Uv2, b.Uv2, t),
        WorldPosition = Vec3.Lerp(a.WorldPosition, b.WorldPosition, t),
        LocalPosition = Vec3.Lerp(a.LocalPosition, b.LocalPosition, t),
    };
}
