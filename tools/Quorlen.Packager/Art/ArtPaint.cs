using Quorlen.Engine;

namespace Quorlen.Packager.Art;

/// <summary>How a shape is filled: one colour, or two colours blended along a line or out from a centre.</summary>
internal sealed class ArtPaint
{
    private readonly Color _a;
    private readonly Color _b;
    private readonly Vector2 _from;
    private readonly Vector2 _to;
    private readonly float _radius;
    private readonly Kind _kind;

    private ArtPaint(Kind kind, Color a, Color b, Vector2 from, Vector2 to, float radius)
    {
        _kind = kind;
        _a = a;
        _b = b;
        _from = from;
        _to = to;
        _radius = radius;
    }

    private enum Kind
    {
        Solid,
        Linear,
        Radial,
    }

    /// <summary>Whether colours between vertices must be sampled more finely than a triangle's corners (a radial blend is not linear).</summary>
    public bool NeedsFineTriangles => _kind == Kind.Radial;

    public static ArtPaint Solid(Color c) => new(Kind.Solid, c, c, default, default, 0f);

    public static ArtPaint Linear(Color a, Color b, Vector2 from, Vector2 to) => new(Kind.Linear, a, b, from, to, 0f);

    public static ArtPaint Radial(Color inner, Color outer, Vector2 center, float radius) => new(Kind.Radial, inner, outer, center, default, radius);

    /// <summary>The paint moved by a transform (its points go with the shape).</summary>
    public ArtPaint Transformed(ArtTransform t) => _kind switch
    {
        Kind.Solid => this,
        Kind.Linear => new ArtPaint(Kind.Linear, _a, _b, t.Apply(_from), t.Apply(_to), 0f),
        _ => new ArtPaint(Kind.Radial, _a, _b, t.Apply(_from), default, _radius * t.Scale),
    };

    /// <summary>The colour at <paramref name="p"/>; the two-colour kinds are exact at triangle vertices and blend linearly between them.</summary>
    public Color At(Vector2 p)
    {
        float t;
        switch (_kind)
        {
            case Kind.Linear:
                Vector2 axis = _to - _from;
                float len2 = (axis.x * axis.x) + (axis.y * axis.y);
                t = len2 <= 0f ? 0f : (((p.x - _from.x) * axis.x) + ((p.y - _from.y) * axis.y)) / len2;
                break;
            case Kind.Radial:
                t = _radius <= 0f ? 0f : Vector2.Distance(p, _from) / _radius;
                break;
            default:
                return _a;
        }
        return Color.Lerp(_a, _b, Math.Clamp(t, 0f, 1f));
    }
}
