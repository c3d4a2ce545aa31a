using System.Runtime.InteropServices;
using Quorlen.Engine.Rendering;

namespace Quorlen.Painting;

/// <summary>
/// A canvas cut into square tiles (the last column and row may be narrower), and the packed
/// form of one tile's pixels that the undo history and the autosave keep: runs of equal pixels,
/// or the raw pixels where runs would take more room. Children's paintings are mostly flat
/// colour, so most tiles pack into a few runs.
/// </summary>
internal static class CanvasTiles
{
    public const int Size = 64;

    // The first word of a packed tile: the number of runs, or this bit and raw pixels follow.
    private const uint RawFlag = 0x8000_0000u;

    public static int Columns(int width) => (width + Size - 1) / Size;

    public static int Rows(int height) => (height + Size - 1) / Size;

    /// <summary>Pixels [X0, X1) x [Y0, Y1) of a tile (rows from the bottom).</summary>
    public static (int X0, int Y0, int X1, int Y1) Rect(int tile, int width, int height)
    {
        int columns = Columns(width);
        int x0 = tile % columns * Size, y0 = tile / columns * Size;
        return (x0, y0, Math.Min(x0 + Size, width), Math.Min(y0 + Size, height));
    }

    /// <summary>Whether the tile's pixels are the same in both pixel arrays of the canvas's size.</summary>
    public static bool Same(ReadOnlySpan<uint> a, ReadOnlySpan<uint> b, int tile, int width, int height)
    {
        (int x0, int y0, int x1, int y1) = Rect(tile, width, height);
        for (int y = y0; y < y1; y++)
        {
            int at = (y * width) + x0;
            if (!a.Slice(at, x1 - x0).SequenceEqual(b.Slice(at, x1 - x0)))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Copies a tile from one pixel array to another of the canvas's size.</summary>
    public static void Copy(ReadOnlySpan<uint> from, Span<uint> to, int tile, int width, int height)
    {
        (int x0, int y0, int x1, int y1) = Rect(tile, width, height);
        for (int y = y0; y < y1; y++)
        {
            int at = (y * width) + x0;
            from.Slice(at, x1 - x0).CopyTo(to.Slice(at, x1 - x0));
        }
    }

    /// <summary>The tile's pixels packed: runs of (count, pixel), or raw when that is smaller.</summary>
    public static uint[] Pack(ReadOnlySpan<uint> pixels, int tile, int width, int height)
    {
        (int x0, int y0, int x1, int y1) = Rect(tile, width, height);
        int area = (x1 - x0) * (y1 - y0);
        Span<uint> runs = area <= Size * Size ? stackalloc uint[Size * Size] : new uint[area];
        int n = 0;
        uint current = pixels[(y0 * width) + x0];
        uint count = 0;
        bool raw = false;
        for (int y = y0; y < y1 && !raw; y++)
        {
            ReadOnlySpan<uint> row = pixels.Slice((y * width) + x0, x1 - x0);
            int x = 0;
            while (x < row.Length)
            {
                if (row[x] != current)
                {
                    if (n + 2 > area)
                    {
                        raw = true;
                        break;
                    }
                    runs[n++] = count;
                    runs[n++] = current;
                    current = row[x];
                    count = 0;
                }
                // The rest of a run within this row in one step.
                int same = row[x..].IndexOfAnyExcept(current);
                int length = same < 0 ? row.Length - x : same;
                count += (uint)length;
                x += length;
            }
        }
        if (!raw && n + 2 <= area)
        {
            runs[n++] = count;
            runs[n++] = current;
            var packed = new uint[n + 1];
            packed[0] = (uint)(n / 2);
            runs[..n].CopyTo(packed.AsSpan(1));
            return packed;
        }
        var rawTile = new uint[area + 1];
        rawTile[0] = RawFlag;
        int to = 1;
        for (int y = y0; y < y1; y++)
        {
            pixels.Slice((y * width) + x0, x1 - x0).CopyTo(rawTile.AsSpan(to));
            to += x1 - x0;
        }
        return rawTile;
    }

    /// <summary>Writes a packed tile back into a pixel array of the canvas's size; false when it does not fit the tile.</summary>
    public static bool Unpack(ReadOnlySpan<uint> packed, Span<uint> pixels, int tile, int width, int height)
    {
        (int x0, int y0, int x1, int y1) = Rect(tile, width, height);
        int w = x1 - x0, area = w * (y1 - y0);
        if (packed.Length == 0 || x0 >= x1 || y0 >= y1)
        {
            return false;
        }
        if ((packed[0] & RawFlag) != 0)
        {
            if (packed[0] != RawFlag || packed.Length != area + 1)
            {
                return false;
            }
            for (int y = y0, from = 1; y < y1; y++, from += w)
            {
                packed.Slice(from, w).CopyTo(pixels.Slice((y * width) + x0, w));
            }
            return true;
        }
        long runCount = packed[0];
        if (packed.Length != (runCount * 2) + 1)
        {
            return false;
        }
        long total = 0;
        for (int r = 0; r < runCount; r++)
        {
            total += packed[1 + (2 * r)];
        }
        if (total != area)
        {
            return false;
        }
        int x = 0, yy = y0;
        for (int r = 0; r < runCount; r++)
        {
            int left = (int)packed[1 + (2 * r)];
            uint value = packed[2 + (2 * r)];
            while (left > 0)
            {
                int take = Math.Min(left, w - x);
                pixels.Slice((yy * width) + x0 + x, take).Fill(value);
                left -= take;
                x += take;
                if (x == w)
                {
                    x = 0;
                    yy++;
                }
            }
        }
        return true;
    }

    /// <summary>Bytes a packed tile takes in memory (the array and its header).</summary>
    public static long Bytes(uint[] packed) => (packed.Length * 4L) + 32;

    /// <summary>A packed tile as little-endian bytes.</summary>
    public static ReadOnlySpan<byte> AsBytes(uint[] packed) => MemoryMarshal.AsBytes(packed.AsSpan());

    /// <summary>Marks the tiles' pixels changed on the surface, so the window uploads them.</summary>
    public static void MarkChanged(PixelSurface surface, IEnumerable<int> tiles)
    {
        foreach (int tile in tiles)
        {
            (int x0, int y0, int x1, int y1) = Rect(tile, surface.Width, surface.Height);
            surface.MarkChanged(x0, y0, x1, y1);
        }
    }
}
