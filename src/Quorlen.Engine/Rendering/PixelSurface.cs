namespace Quorlen.Engine.Rendering;

/// <summary>
/// The CPU pixels behind a texture or render texture: 8-bit RGBA packed into one uint per pixel
/// (byte order r, g, b, a in memory), rows stored bottom row first, with an optional depth buffer.
/// <see cref="Version"/> grows whenever the contents change, so a GPU copy knows when to upload.
/// </summary>
public sealed class PixelSurface
{
    private uint[] _pixels;
    private float[]? _depth;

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

    public void MarkChanged() => Version++;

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
