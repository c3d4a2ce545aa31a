namespace Quorlen.Engine.Rendering;

/// <summary>
/// The CPU pixels behind a texture or render texture: 8-bit RGBA packed into one uint per pixel
/// (byte order r, g, b, a in memory), rows stored bottom row first, with an optional depth buffer.
/// <see cref="Version"/> grows whenever the contents change, so a GPU copy knows when to upload,
/// and the surface keeps the rectangle changed since its copy was last brought up to date, so
/// only that part goes up.
/// </summary>
public sealed class PixelSurface
{
    private uint[] _pixels;
    private float[]? _depth;

    // The rectangle changed since version _dirtyBase (x0, y0 inclusive, x1, y1 exclusive, rows bottom first).
    private int _dirtyX0;
    private int _dirtyY0;
    private int _dirtyX1;
    private int _dirtyY1;
    private uint _dirtyBase = 1;

    public PixelSurface(int width, int height, bool withDepth = false)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        _pixels = new uint[checked(width * height)];
        if (withDepth)
        {
            _depth = new float[_pixels.Length];
            _depth.AsSpan().Fill(1f);
        }
    }

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Grows on every change of the pixels; the window backend uploads when it differs.</summary>
    public uint Version { get; private set; } = 1;

    /// <summary>Every pixel, bottom row first.</summary>
    public Span<uint> Pixels => _pixels;

    /// <summary>The pixel array itself (for code that needs an array rather than a span).</summary>
    public uint[] PixelArray => _pixels;

    /// <summary>Depth values 0 (near) to 1 (far), bottom row first; null when the surface has none.</summary>
    public float[]? Depth => _depth;

    public bool HasDepth => _depth is not null;

    /// <summary>True once a pass wrote depth since the last depth clear; until then depth tests always pass.</summary>
    public bool DepthWritten { get; set; }

    /// <summary>Sets every pixel (and, when asked, every depth value).</summary>
    public void Clear(bool clearColor, uint color, bool clearDepth, float depth = 1f)
    {
        if (clearColor)
        {
            _pixels.AsSpan().Fill(color);
        }
        if (clearDepth && _depth is not null)
        {
            _depth.AsSpan().Fill(depth);
            DepthWritten = false;
        }
        MarkChanged();
    }

    /// <summary>One row of pixels; row 0 is the bottom row.</summary>
    public Span<uint> Row(int y) => _pixels.AsSpan(y * Width, Width);

    /// <summary>Every pixel may have changed.</summary>
    public void MarkChanged() => MarkChanged(0, 0, Width, Height);

    /// <summary>
    /// Pixels [x0, x1) x [y0, y1) changed (rows counted from the bottom, clipped to the surface);
    /// nothing happens for an empty rectangle.
    /// </summary>
    public void MarkChanged(int x0, int y0, int x1, int y1)
    {
        x0 = Math.Max(x0, 0);
        y0 = Math.Max(y0, 0);
        x1 = Math.Min(x1, Width);
        y1 = Math.Min(y1, Height);
        if (x0 >= x1 || y0 >= y1)
        {
            return;
        }
        if (_dirtyX0 >= _dirtyX1)
        {
            (_dirtyX0, _dirtyY0, _dirtyX1, _dirtyY1) = (x0, y0, x1, y1);
        }
        else
        {
            _dirtyX0 = Math.Min(_dirtyX0, x0);
            _dirtyY0 = Math.Min(_dirtyY0, y0);
            _dirtyX1 = Math.Max(_dirtyX1, x1);
            _dirtyY1 = Math.Max(_dirtyY1, y1);
        }
        Version++;
    }

    /// <summary>
    /// The rectangle (x, y from the bottom row, width, height) that changed since a copy made at
    /// version <paramref name="seen"/>, and starts keeping changes anew from now: the exact part
    /// when the copy was the last one taken, all of the surface otherwise; empty when nothing changed.
    /// </summary>
    public (int X, int Y, int Width, int Height) TakeChanges(uint seen)
    {
        (int, int, int, int) region = seen == Version
            ? (0, 0, 0, 0)
            : seen == _dirtyBase && _dirtyX0 < _dirtyX1
                ? (_dirtyX0, _dirtyY0, _dirtyX1 - _dirtyX0, _dirtyY1 - _dirtyY0)
                : (0, 0, Width, Height);
        _dirtyBase = Version;
        _dirtyX0 = _dirtyY0 = _dirtyX1 = _dirtyY1 = 0;
        return region;
    }

    /// <summary>Gives the surface a new size; the contents become transparent black.</summary>
    public void Resize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (width * height != _pixels.Length)
        {
            _pixels = new uint[checked(width * height)];
            if (_depth is not null)
            {
                _depth = new float[_pixels.Length];
            }
        }
        else
        {
            Array.Clear(_pixels);
        }
        _depth?.AsSpan().Fill(1f);
        Width = width;
        Height = height;
        MarkChanged();
    }

    public void EnsureDepth()
    {
        if (_depth is null)
        {
            _depth = new float[_pixels.Length];
            _depth.AsSpan().Fill(1f);
        }
    }

    public void DropDepth() => _depth = null;

    /// <summary>Packs a byte colour into the surface's pixel layout.</summary>
    public static uint Pack(Color32 c) => c.r | ((uint)c.g << 8) | ((uint)c.b << 16) | ((uint)c.a << 24);

    public static Color32 Unpack(uint p) => new((byte)p, (byte)(p >> 8), (byte)(p >> 16), (byte)(p >> 24));

    /// <summary>Packs a float colour (clamped to 0..1, rounded) into the pixel layout.</summary>
    public static uint Pack(Color c) => Pack((Color32)c);
}
