namespace Quorlen.Engine;

/// <summary>
/// One rendered character at a pixel size: its coverage (0 to 255, rows from the top), where the
/// bitmap sits from the pen position (x to the right, y up to the bitmap's top row), and how far
/// the pen advances.
/// </summary>
public sealed class GlyphBitmap
{
    public GlyphBitmap(int width, int height, float bearingX, float bearingY, float advance, byte[] coverage)
    {
        ArgumentNullException.ThrowIfNull(coverage);
        if (width < 0 || height < 0 || coverage.Length < width * height)
        {
            throw new ArgumentException("The coverage must hold width x height values.", nameof(coverage));
        }
        Width = width;
        Height = height;
        BearingX = bearingX;
        BearingY = bearingY;
        Advance = advance;
        Coverage = coverage;
    }

    public int Width { get; }
    public int Height { get; }
    public float BearingX { get; }
    public float BearingY { get; }
    public float Advance { get; }

    /// <summary>Width x Height values, row by row from the top.</summary>
    public byte[] Coverage { get; }
}
