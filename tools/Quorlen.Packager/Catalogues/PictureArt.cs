using Quorlen.Engine;

namespace Quorlen.Packager.Catalogues;

/// <summary>
/// Simple generated pictures until the colouring book's own art arrives: a ground band, one
/// large shape and a smaller one inside it. The line art outlines the regions; the mask gives
/// every region its own flat colour.
/// </summary>
internal static class PictureArt
{
    private static readonly Color32[] s_regionColours =
    [
        new(255, 255, 255, 255),
        new(230, 60, 60, 255),
        new(60, 160, 230, 255),
        new(90, 200, 90, 255),
    ];

    /// <summary>The picture's line art (black on transparent), mask, and cell thumbnail (black on white).</summary>
    public static (byte[] Line, byte[] Mask, byte[] Thumbnail) Render(int category, int index, int size, int thumbnailSize)
    {
        int[] regions = Regions(category, index, size);
        byte[] line = Encode(size, (x, y) => IsEdge(regions, size, x, y) ? new Color32(0, 0, 0, 255) : new Color32(0, 0, 0, 0));
        byte[] mask = Encode(size, (x, y) => s_regionColours[regions[(y * size) + x]]);
        int step = size / thumbnailSize;
        byte[] thumbnail = Encode(thumbnailSize, (x, y) =>
            HasEdge(regions, size, x * step, y * step, step) ? new Color32(0, 0, 0, 255) : new Color32(255, 255, 255, 255));
        return (line, mask, thumbnail);
    }

    private static int[] Regions(int category, int index, int size)
    {
        var regions = new int[size * size];
        int shape = (category + index) % 4;
        float cx = size * (0.4f + (0.05f * (index % 3)));
        float cy = size * 0.55f;
        float outer = size * 0.3f;
        float inner = size * (0.08f + (0.02f * (category % 3)));
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = x - cx;
                float dy = y - cy;
                int region = y < size * 0.15f ? 3 : 0;
                if (Inside(shape, dx, dy, outer))
                {
                    region = Inside(0, dx, dy - (outer * 0.2f), inner) ? 2 : 1;
                }
                regions[(y * size) + x] = region;
            }
        }
        return regions;
    }

    // Circle, square, triangle and diamond of the given half size around the centre.
    private static bool Inside(int shape, float dx, float dy, float r) => shape switch
    {
        0 => (dx * dx) + (dy * dy) <= r * r,
        1 => Math.Abs(dx) <= r && Math.Abs(dy) <= r,
        2 => dy >= -r && dy <= r && Math.Abs(dx) <= (r - dy) / 2f,
        _ => Math.Abs(dx) + Math.Abs(dy) <= r,
    };

    private static bool IsEdge(int[] regions, int size, int x, int y)
    {
        int here = regions[(y * size) + x];
        for (int d = 1; d <= 2; d++)
        {
            if (Differs(regions, size, x + d, y, here) || Differs(regions, size, x - d, y, here)
                || Differs(regions, size, x, y + d, here) || Differs(regions, size, x, y - d, here))
            {
                return true;
            }
        }
        return false;
    }

    private static bool HasEdge(int[] regions, int size, int x0, int y0, int step)
    {
        for (int y = y0; y < y0 + step; y++)
        {
            for (int x = x0; x < x0 + step; x++)
            {
                if (IsEdge(regions, size, x, y))
                {
                    return true;
                }
            }
        }
        return false;
    }

    private static bool Differs(int[] regions, int size, int x, int y, int region) =>
        x >= 0 && y >= 0 && x < size && y < size && regions[(y * size) + x] != region;

    private static byte[] Encode(int size, Func<int, int, Color32> pixel)
    {
        var colours = new Color32[size * size];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                colours[(y * size) + x] = pixel(x, y);
            }
        }
        var texture = new Texture2D(size, size, TextureFormat.RGBA32, false);
        texture.SetPixels32(colours);
        return texture.EncodeToPNG();
    }
}
