using Quorlen.Engine;
using Quorlen.Engine.Rendering;

namespace Quorlen.Painting;

/// <summary>
/// The regions of a picture: every pixel of the page names the closed area between the
/// outlines it belongs to (ids from 1; 0 is none). Outline pixels belong to the nearest area,
/// so paint kept inside a region reaches under the middle of its outline and no paper shows
/// along the line art. Kept beside the mask as "regions.png": the id in red (low byte) and
/// green (high byte), blue 255 on outline pixels, alpha 255 wherever there is a region.
/// Pixels are addressed as surfaces store them, row 0 the bottom row.
/// </summary>
public sealed class RegionMap
{
    public const int None = 0;

    /// <summary>File name of the map beside a picture's "mask.png".</summary>
    public const string FileName = "regions.png";

    /// <summary>Line art at least this opaque is outline, not page.</summary>
    public const byte LineAlpha = 100;

    /// <summary>Areas smaller than this are specks of the drawing, given to the nearest region.</summary>
    public const int MinRegionPixels = 300;

    private readonly ushort[] _ids;
    private readonly bool[] _outline;
    private readonly int[] _area;
    private readonly int[] _x0;
    private readonly int[] _y0;
    private readonly int[] _x1;
    private readonly int[] _y1;
    private readonly Dictionary<int, Run[]> _runs = [];

    private RegionMap(int width, int height, ushort[] ids, bool[] outline)
    {
        Width = width;
        Height = height;
        _ids = ids;
        _outline = outline;
        int count = 0;
        foreach (ushort id in ids)
        {
            count = Math.Max(count, id);
        }
        Count = count;
        _area = new int[count + 1];
        _x0 = new int[count + 1];
        _y0 = new int[count + 1];
        _x1 = new int[count + 1];
        _y1 = new int[count + 1];
        Array.Fill(_x0, int.MaxValue);
        Array.Fill(_y0, int.MaxValue);
        Array.Fill(_x1, -1);
        Array.Fill(_y1, -1);
        for (int y = 0, i = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++, i++)
            {
                int id = ids[i];
                if (id == None)
                {
                    continue;
                }
                _area[id]++;
                _x0[id] = Math.Min(_x0[id], x);
                _y0[id] = Math.Min(_y0[id], y);
                _x1[id] = Math.Max(_x1[id], x);
                _y1[id] = Math.Max(_y1[id], y);
            }
        }
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The highest region id (regions are numbered from 1).</summary>
    public int Count { get; }

    /// <summary>A row of pixels [X0, X1) of one region.</summary>
    internal readonly record struct Run(int Row, int X0, int X1);

    /// <summary>The region of pixel (x, row), row 0 the bottom; <see cref="None"/> outside the map.</summary>
    public int RegionAt(int x, int row) => (uint)x < (uint)Width && (uint)row < (uint)Height ? _ids[(row * Width) + x] : None;

    /// <summary>The region under a point in pixels with y down from the top, as the painter counts.</summary>
    public int RegionAtTop(float x, float yFromTop) => RegionAt((int)MathF.Floor(x), Height - 1 - (int)MathF.Floor(yFromTop));

    /// <summary>Whether pixel (x, row) lies on an outline (it belongs to the nearest region).</summary>
    public bool IsOutline(int x, int row) => (uint)x < (uint)Width && (uint)row < (uint)Height && _outline[(row * Width) + x];

    /// <summary>The pixels of a region; 0 for an id the map lacks.</summary>
    public int Area(int id) => id > 0 && id <= Count ? _area[id] : 0;

    /// <summary>The pixels of the map in surface order, for code that walks them.</summary>
    internal ReadOnlySpan<ushort> Ids => _ids;

    /// <summary>The region's bounds: columns [X0, X1) and rows [Row0, Row1); empty for an id the map lacks.</summary>
    public (int X0, int Row0, int X1, int Row1) Bounds(int id) =>
        Area(id) == 0 ? (0, 0, 0, 0) : (_x0[id], _y0[id], _x1[id] + 1, _y1[id] + 1);

    /// <summary>The region's pixels row by row, each row's runs from left to right.</summary>
    internal ReadOnlySpan<Run> Runs(int id)
    {
        if (Area(id) == 0)
        {
            return [];
        }
        if (_runs.TryGetValue(id, out Run[]? cached))
        {
            return cached;
        }
        var runs = new List<Run>();
        for (int y = _y0[id]; y <= _y1[id]; y++)
        {
            ReadOnlySpan<ushort> row = _ids.AsSpan((y * Width) + _x0[id], _x1[id] - _x0[id] + 1);
            int x = 0;
            while (x < row.Length)
            {
                int start = row[x..].IndexOf((ushort)id);
                if (start < 0)
                {
                    break;
                }
                start += x;
                int length = row[start..].IndexOfAnyExcept((ushort)id);
                int end = length < 0 ? row.Length : start + length;
                runs.Add(new Run(y, _x0[id] + start, _x0[id] + end));
                x = end;
            }
        }
        Run[] result = [.. runs];
        _runs[id] = result;
        return result;
    }

    /// <summary>
    /// The region a press at this point (pixels, y from the top) means, forgiving a near miss:
    /// a small region (under <paramref name="smallArea"/> pixels) within <paramref name="radius"/>
    /// wins over the large one under the finger, and a press where there is no region takes the
    /// nearest within the radius. <see cref="None"/> when no region is that close.
    /// </summary>
    public int Pick(Vector2 pointFromTop, float radius, int smallArea)
    {
        int x = (int)MathF.Floor(pointFromTop.x), row = Height - 1 - (int)MathF.Floor(pointFromTop.y);
        int here = RegionAt(x, row);
        if (here != None && Area(here) < smallArea)
        {
            return here;
        }
        int best = here;
        int bestDistance = int.MaxValue;
        int r = radius > 0f && float.IsFinite(radius) ? (int)MathF.Ceiling(radius) : 0;
        float r2 = radius * radius;
        for (int dy = -r; dy <= r; dy++)
        {
            for (int dx = -r; dx <= r; dx++)
            {
                int d = (dx * dx) + (dy * dy);
                if (d > r2 || d >= bestDistance)
                {
                    continue;
                }
                int id = RegionAt(x + dx, row + dy);
                if (id == None || id == here || (here != None && Area(id) >= smallArea))
                {
                    continue;
                }
                best = id;
                bestDistance = d;
            }
        }
        return best;
    }

    /// <summary>
    /// The regions of line art (ink where alpha is at least <see cref="LineAlpha"/>): areas of
    /// page between the outlines, four-connected, the page around the picture included; specks
    /// under <see cref="MinRegionPixels"/> and the ink itself go to the nearest region. Ids are
    /// given in the order the areas are met, row by row from the bottom.
    /// </summary>
    /// <exception cref="InvalidDataException">The art has more regions than ids can name.</exception>
    public static RegionMap FromLineArt(PixelSurface line)
    {
        ArgumentNullException.ThrowIfNull(line);
        int w = line.Width, h = line.Height, n = w * h;
        ReadOnlySpan<uint> px = line.Pixels;
        var label = new int[n];
        var queue = new int[n];
        const int Ink = -1;
        for (int i = 0; i < n; i++)
        {
            if (px[i] >> 24 >= LineAlpha)
            {
                label[i] = Ink;
            }
        }
        // Areas between the outlines; specks join the ink.
        var ids = new ushort[n];
        int next = 0;
        for (int start = 0; start < n; start++)
        {
            if (label[start] != 0)
            {
                continue;
            }
            int head = 0, tail = 0;
            label[start] = 1;
            queue[tail++] = start;
            while (head < tail)
            {
                int i = queue[head++];
                int x = i % w;
                if (x > 0 && label[i - 1] == 0)
                {
                    label[i - 1] = 1;
                    queue[tail++] = i - 1;
                }
                if (x < w - 1 && label[i + 1] == 0)
                {
                    label[i + 1] = 1;
                    queue[tail++] = i + 1;
                }
                if (i >= w && label[i - w] == 0)
                {
                    label[i - w] = 1;
                    queue[tail++] = i - w;
                }
                if (i + w < n && label[i + w] == 0)
                {
                    label[i + w] = 1;
                    queue[tail++] = i + w;
                }
            }
            if (tail < MinRegionPixels)
            {
                for (int k = 0; k < tail; k++)
                {
                    label[queue[k]] = Ink;
                }
                continue;
            }
            if (++next > ushort.MaxValue)
            {
                throw new InvalidDataException($"The line art has more than {ushort.MaxValue} regions.");
            }
            for (int k = 0; k < tail; k++)
            {
                ids[queue[k]] = (ushort)next;
            }
        }
        // The ink and the specks, grown over from the regions around them: each pixel takes the
        // region that reaches it first.
        var outline = new bool[n];
        int qh = 0, qt = 0;
        if (next > 0)
        {
            for (int i = 0; i < n; i++)
            {
                if (ids[i] != 0 && TouchesUnassigned(i))
                {
                    queue[qt++] = i;
                }
            }
        }
        while (qh < qt)
        {
            int i = queue[qh++];
            int x = i % w;
            Grow(i, x > 0 ? i - 1 : -1);
            Grow(i, x < w - 1 ? i + 1 : -1);
            Grow(i, i >= w ? i - w : -1);
            Grow(i, i + w < n ? i + w : -1);
        }
        return new RegionMap(w, h, ids, outline);

        bool TouchesUnassigned(int i)
        {
            int x = i % w;
            return (x > 0 && ids[i - 1] == 0) || (x < w - 1 && ids[i + 1] == 0) || (i >= w && ids[i - w] == 0) || (i + w < n && ids[i + w] == 0);
        }

        void Grow(int from, int to)
        {
            if (to >= 0 && ids[to] == 0)
            {
                ids[to] = ids[from];
                outline[to] = true;
                queue[qt++] = to;
            }
        }
    }

    /// <summary>
    /// A map read back from its picture ("regions.png" decoded into a texture); null, with the
    /// reason logged, when the picture is not a region map.
    /// </summary>
    public static RegionMap? FromTexture(Texture2D? texture)
    {
        if (texture?.surface is not { } surface)
        {
            Debug.LogError("RegionMap: there is no region picture to read.");
            return null;
        }
        int n = surface.Width * surface.Height;
        var ids = new ushort[n];
        var outline = new bool[n];
        ReadOnlySpan<uint> px = surface.Pixels;
        for (int i = 0; i < n; i++)
        {
            uint p = px[i];
            uint a = p >> 24;
            if (a == 0)
            {
                continue;
            }
            uint blue = (p >> 16) & 0xFF;
            if (a != 0xFF || (blue != 0 && blue != 0xFF) || (p & 0xFFFF) == 0)
            {
                Debug.LogError($"RegionMap: '{texture.name}' is not a region map (pixel {i % surface.Width}, {i / surface.Width} is {p:x8}).");
                return null;
            }
            ids[i] = (ushort)(p & 0xFFFF);
            outline[i] = blue != 0;
        }
        return new RegionMap(surface.Width, surface.Height, ids, outline);
    }

    /// <summary>The map as a picture, in the form of "regions.png".</summary>
    public PixelSurface ToSurface()
    {
        var surface = new PixelSurface(Width, Height);
        Span<uint> px = surface.Pixels;
        for (int i = 0; i < _ids.Length; i++)
        {
            uint id = _ids[i];
            px[i] = id == 0 ? 0u : id | (_outline[i] ? 0xFF0000u : 0u) | 0xFF000000u;
        }
        return surface;
    }
}
