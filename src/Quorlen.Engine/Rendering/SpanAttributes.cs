using Vec4 = System.Numerics.Vector4;

namespace Quorlen.Engine.Rendering;

/// <summary>
/// The values interpolated across a primitive, as four vectors: colour; uv and uv2; world
/// position and depth; local position and 1/w. With perspective every value but depth and 1/w
/// is divided by w.
/// </summary>
internal struct SpanAttributes
{
    public Vec4 A;
    public Vec4 B;
    public Vec4 C;
    public Vec4 D;

    /// <summary>A vertex's raster position and attributes for a target's viewport.</summary>
    public static void Project(in RasterTarget t, in RasterVertex v, bool perspective, out float x, out float y, out SpanAttributes a)
    {
        float invW = 1f / v.Position.W;
        x = t.ViewportX + ((v.Position.X * invW) + 1f) * 0.5f * t.ViewportWidth;
        y = t.ViewportY + (1f - (v.Position.Y * invW)) * 0.5f * t.ViewportHeight;
        float z = ((v.Position.Z * invW) + 1f) * 0.5f;
        a.A = v.Color;
        a.B = new Vec4(v.Uv, v.Uv2.X, v.Uv2.Y);
        a.C = new Vec4(v.WorldPosition, 0f);
        a.D = new Vec4(v.LocalPosition, 0f);
        if (perspective)
        {
            a.A *= invW;
            a.B *= invW;
            a.C *= invW;
            a.D *= invW;
        }
        a.C.W = z;
        a.D.W = invW;
    }

    public static SpanAttributes Subtract(in SpanAttributes x, in SpanAttributes y) => new() { A = x.A - y.A, B = x.B - y.B, C = x.C - y.C, D = x.D - y.D };

    public static SpanAttributes Combine(in SpanAttributes p, float fp, in SpanAttributes q, float fq) => new()
    {
        A = (p.A * fp) + (q.A * fq),
        B = (p.B * fp) + (q.B * fq),
        C = (p.C * fp) + (q.C * fq),
        D = (p.D * fp) + (q.D * fq),
    };

    /// <summary>The value at an offset from the origin of plane equations with gradients ddx and ddy.</summary>
    public static SpanAttributes At(in SpanAttributes a0, in SpanAttributes ddx, in SpanAttributes ddy, float dx, float dy) => new()
    {
        A = a0.A + (ddx.A * dx) + (ddy.A * dy),
        B = a0.B + (ddx.B * dx) + (ddy.B * dy),
        C = a0.C + (ddx.C * dx) + (ddy.C * dy),
        D = a0.D + (ddx.D * dx) + (ddy.D * dy),
    };
}
