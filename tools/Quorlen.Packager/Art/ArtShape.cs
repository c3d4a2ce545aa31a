using Quorlen.Engine;

namespace Quorlen.Packager.Art;

/// <summary>One drawable of a recipe, already in picture coordinates: what it fills, what it strokes and its shadow.</summary>
internal sealed record ArtShape
{
    /// <summary>The closed outline filled with <see cref="Fill"/>; null for a line.</summary>
    public List<Vector2>? Outline { get; init; }

    /// <summary>The path stroked (the outline itself for closed shapes, the points of a line).</summary>
    public List<Vector2>? Path { get; init; }

    public bool ClosedPath { get; init; }

    public ArtPaint? Fill { get; init; }

    public Color StrokeColor { get; init; }

    public float StrokeWidth { get; init; }

    public float Opacity { get; init; } = 1f;

    public ArtShadow? Shadow { get; init; }

    /// <summary>For a group's shadow: the shapes whose joint silhouette casts it (drawn after it, on their own).</summary>
    public List<ArtShape>? ShadowOf { get; init; }
}

/// <summary>A soft shadow: the shape's silhouette in a colour, moved and blurred.</summary>
internal sealed record ArtShadow(Color Color, Vector2 Offset, float Blur);
