using Quorlen.Engine;
using Quorlen.Engine.Rendering;
using Quorlen.Painting;

namespace Quorlen.Tests.Painting;

/// <summary>
/// A small line art of 120 x 80 (y from the top): a frame from (10, 10) to (110, 70) four
/// pixels wide, a divider at x 58 to 62, and in the right half a square outline (76, 26) to
/// (100, 50) three pixels wide, plus a speck of ink. Its regions: the page around the frame,
/// the left box, the right box around the square, and the square's inside (18 x 18, small).
/// </summary>
internal static class RegionArt
{
    public const int Width = 120;
    public const int Height = 80;

    public static readonly (int X, int Y) Outside = (4, 4);
    public static readonly (int X, int Y) Left = (30, 40);
    public static readonly (int X, int Y) Right = (68, 60);
    public static readonly (int X, int Y) Square = (88, 38);

    public static PixelSurface Surface()
    {
        var s = new PixelSurface(Width, Height);
        Box(s, 10, 10, 110, 70, 4);
        Fill(s, 58, 10, 62, 70);
        Box(s, 76, 26, 100, 50, 3);
        // A speck of page closed in by ink, too small to be a region of its own.
        Box(s, 20, 20, 26, 26, 1);
        return s;
    }

    public static Texture2D Texture()
    {
        PixelSurface s = Surface();
        var t = new Texture2D(Width, Height, TextureFormat.RGBA32, false);
        s.Pixels.CopyTo(t.surface!.Pixels);
        t.Apply();
        return t;
    }

    public static RegionMap Map() => RegionMap.FromLineArt(Surface());

    /// <summary>The map's region at a point given with y from the top.</summary>
    public static int At(RegionMap map, (int X, int Y) p) => map.RegionAt(p.X, Height - 1 - p.Y);

    // Ink in [x0, x1) x [y0, y1), y from the top.
    private static void Fill(PixelSurface s, int x0, int y0, int x1, int y1)
    {
        for (int y = y0; y < y1; y++)
        {
            s.Row(Height - 1 - y)[x0..x1].Fill(0xFF000000u);
        }
    }

    private static void Box(PixelSurface s, int x0, int y0, int x1, int y1, int width)
    {
        Fill(s, x0, y0, x1, y0 + width);
        Fill(s, x0, y1 - width, x1, y1);
        Fill(s, x0, y0, x0 + width, y1);
        Fill(s, x1 - width, y0, x1, y1);
    }
}
