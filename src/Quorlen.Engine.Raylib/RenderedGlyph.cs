namespace Quorlen.Engine.Raylib;

/// <summary>A character rendered at one size: coverage 0 to 255 (rows from the top) and its placement in pixels.</summary>
internal readonly record struct RenderedGlyph(int Width, int Height, float BearingX, float BearingY, float Advance, byte[] Coverage);
