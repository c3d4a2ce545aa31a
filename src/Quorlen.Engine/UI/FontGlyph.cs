namespace Quorlen.Engine;

/// <summary>A glyph placed in an atlas: its texture and rectangle there, and its metrics in pixels.</summary>
internal sealed class FontGlyph
{
    public required Texture2D? Page { get; init; }
    public Rect Uv { get; init; }
    public int Width { get; init; }
    public int Height { get; init; }
    public float BearingX { get; init; }
    public float BearingY { get; init; }
    public float Advance { get; init; }
}
