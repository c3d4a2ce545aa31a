using Quorlen.Engine;

namespace Quorlen.Packager.Art;

/// <summary>A 2D affine transform of a group: scale, rotation (degrees, clockwise on screen) and translation.</summary>
internal readonly record struct ArtTransform(float A, float B, float C, float D, float Tx, float Ty)
{
    public static readonly ArtTransform Identity = new(1f, 0f, 0f, 1f, 0f, 0f);

    /// <summary>The transform's average scale, for radii and widths.</summary>
    public float Scale => MathF.Sqrt(Math.Abs((A * D) - (B * C)));

    public Vector2 Apply(Vector2 p) => new((A * p.x) + (C * p.y) + Tx, (B * p.x) + (D * p.y) + Ty);

    /// <summary>This transform applied after <paramref name="inner"/>.</summary>
    public ArtTransform Then(ArtTransform inner) => new(
        (A * inner.A) + (C * inner.B),
        (B * inner.A) + (D * inner.B),
        (A * inner.C) + (C * inner.D),
        (B * inner.C) + (D * inner.D),
        (A * inner.Tx) + (C * inner.Ty) + Tx,
        (B * inner.Tx) + (D * inner.Ty) + Ty);

    /// <summary>Scale, then rotate about <paramref name="origin"/>, then translate.</summary>
    public static ArtTransform Of(Vector2 translate, float rotateDegrees, Vector2 scale, Vector2 origin)
    {
        float r = rotateDegrees * MathF.PI / 180f;
        float cos = MathF.Cos(r), sin = MathF.Sin(r);
        // p' = R·S·(p − o) + o + t, with y down so a positive angle turns clockwise on screen.
        float a = cos * scale.x, b = sin * scale.x, c = -sin * scale.y, d = cos * scale.y;
        float tx = origin.x + translate.x - ((a * origin.x) + (c * origin.y));
        float ty = origin.y + translate.y - ((b * origin.x) + (d * origin.y));
        return new ArtTransform(a, b, c, d, tx, ty);
    }
}
