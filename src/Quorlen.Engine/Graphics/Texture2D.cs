/*
 * Stores one packed 32-bit value per pixel whatever the texture format, which only decides how
 * written values are normalised and how raw bytes are encoded and decoded. Pixel reads, pixel
 * writes and copies from the render target first pass a check that the surface exists and is still
 * readable; raw loading and image encoding need only the surface. Writes change the surface
 * directly, and a later Apply raises its version, except for image loading, which does so itself.
 * Release leaves the object without a surface until Reinitialize or LoadImage makes a new one, and
 * swapping surfaces bumps the shared epoch so that bound passes rebind.
 */
using System.Runtime.InteropServices;
using Quorlen.Engine.Rendering;
using StbImageSharp;
using StbImageWriteSharp;

namespace Quorlen.Engine;

/// <summary>
/// A picture held on the CPU. Pixels are kept as RGBA in a <see cref="PixelSurface"/>; the raw
/// bytes of <see cref="GetRawTextureData"/> follow the texture's format, bottom row first.
/// Changes made with SetPixel(s) are seen by the rasterizer at once and by the GPU after Apply.
/// </summary>
public class Texture2D : Texture
{
    /// <summary>
    /// One instance is handed to all callers, so pixels written through it, or a Release, show up
    /// for everyone who uses it.
    /// </summary>
    private static Texture2D? s_white;
    private static Texture2D? s_black;
    private static Texture2D? s_gray;

    /// <summary>
    /// Set by the constructor and null only after Release, so members that can run later must
    /// handle null.
    /// </summary>
    private PixelSurface? _surface;
    /// <summary>
    /// Changing this does not convert stored pixels; it changes how later writes are normalised and
    /// how raw bytes are read or written.
    /// </summary>
    private TextureFormat _format;
    private bool _mipChain;
    /// <summary>
    /// Only a flag: the pixels stay in memory when it is false, and Readable turns callers away.
    /// </summary>
    private bool _readable = true;

    public Texture2D(int width, int height)
        : this(width, height, TextureFormat.RGBA32, true, false)
    {
    }

    public Texture2D(int width, int height, TextureFormat textureFormat, bool mipChain)
        : this(width, height, textureFormat, mipChain, false)
    {
    }

    /// <summary>
    /// An unsupported format throws before anything is allocated. Sizes below 1 are raised to 1, so
    /// a 0 x 5 request gives a 1 x 5 texture, whereas Reinitialize rejects such sizes.
    /// </summary>
    public Texture2D(int width, int height, TextureFormat textureFormat, bool mipChain, bool linear)
    {
        if (!PixelFormats.IsSupported(textureFormat))
        {
            throw new ArgumentException($"Texture format {textureFormat} is not supported.", nameof(textureFormat));
        }
        _format = textureFormat;
        _mipChain = mipChain;
        this.linear = linear;
        _surface = new PixelSurface(Math.Max(1, width), Math.Max(1, height));
        // These formats do not store all four channels, so the starting pixels take the normalised
        // form of 0, the same value a write of 0 would leave, instead of plain zero.
        if (textureFormat is TextureFormat.RGB24 or TextureFormat.Alpha8)
        {
            _surface.Pixels.Fill(PixelFormats.Normalise(0, textureFormat));
        }
    }

    /// <summary>A shared 4 x 4 opaque white texture.</summary>
    public static Texture2D whiteTexture => s_white ??= Solid("UnityWhite", new Color32(255, 255, 255, 255));
    public static Texture2D blackTexture => s_black ??= Solid("UnityBlack", new Color32(0, 0, 0, 255));
    public static Texture2D grayTexture => s_gray ??= Solid("UnityGrey", new Color32(128, 128, 128, 255));

    public TextureFormat format => _format;
    public bool linear { get; }
    /// <summary>
    /// Counts the halvings of the longer side down to 1, plus the full size: 256 x 64 gives 1 + 8 =
    /// 9, and 5 x 3 gives 1 + 2 = 3.
    /// </summary>
    public override int mipmapCount => _mipChain ? 1 + (int)MathF.Floor(MathF.Log2(Math.Max(width, height))) : 1;
    public override bool isReadable => _readable;

    private protected override PixelSurface? GetSurface() => _surface;
    /// <summary>
    /// Hands out the existing surface and creates nothing, so after Release the result is null.
    /// </summary>
    internal override PixelSurface? SurfaceForDrawing() => _surface;

    /// <summary>
    /// The gate for script access to pixels. It tests for release first, so a texture that is both
    /// released and unreadable reports the release.
    /// </summary>
    private PixelSurface Readable()
    {
        if (_surface is null)
        {
            throw new InvalidOperationException($"Texture '{name}' has been released.");
        }
        if (!_readable)
        {
            throw new InvalidOperationException($"Texture '{name}' is not readable, the texture memory can not be accessed from scripts.");
        }
        return _surface;
    }

    public Color GetPixel(int x, int y) => GetPixel32(x, y);

    /// <summary>
    /// Coordinates outside the texture are brought inside by each axis's wrap mode, so reading
    /// never fails on position, unlike SetPixel, which ignores such positions.
    /// </summary>
    private Color32 GetPixel32(int x, int y)
    {
        PixelSurface s = Readable();
        x = Wrap(x, s.Width, wrapModeU);
        y = Wrap(y, s.Height, wrapModeV);
        return PixelSurface.Unpack(s.Pixels[(y * s.Width) + x]);
    }

    /// <summary>A bilinear read at normalised coordinates, honouring the wrap modes.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        PixelSurface s = Readable();
        System.Numerics.Vector4 c = TextureSampler.SampleBilinear(s, wrapModeU, wrapModeV, u, v);
        return new Color(c.X, c.Y, c.Z, c.W);
    }

    public Color[] GetPixels() => GetPixels(0, 0, width, height);

    /// <summary>
    /// The result is row by row from the block's bottom left: in a block 3 wide, row 1 and column 2
    /// land at index 5. A block reaching outside the texture throws instead of wrapping.
    /// </summary>
    public Color[] GetPixels(int x, int y, int blockWidth, int blockHeight)
    {
        PixelSurface s = Readable();
        CheckBlock(s, x, y, blockWidth, blockHeight);
        var result = new Color[blockWidth * blockHeight];
        for (int row = 0; row < blockHeight; row++)
        {
            Span<uint> src = s.Row(y + row).Slice(x, blockWidth);
            for (int i = 0; i < blockWidth; i++)
            {
                result[(row * blockWidth) + i] = PixelSurface.Unpack(src[i]);
            }
        }
        return result;
    }

    public Color32[] GetPixels32()
    {
        PixelSurface s = Readable();
        var result = new Color32[s.Pixels.Length];
        // Copies the memory as it stands instead of unpacking each pixel, which relies on Color32
        // having the same size and channel order as the packed value.
        MemoryMarshal.Cast<uint, Color32>(s.Pixels).CopyTo(result);
        return result;
    }

    public void SetPixel(int x, int y, Color color)
    {
        PixelSurface s = Readable();
        // A position outside is dropped silently, because wrapping it as GetPixel does would
        // overwrite a pixel on another edge.
        if (x < 0 || y < 0 || x >= s.Width || y >= s.Height)
        {
            return;
        }
        s.Pixels[(y * s.Width) + x] = PixelFormats.Normalise(PixelSurface.Pack(color), _format);
    }

    public void SetPixels(Color[] colors) => SetPixels(0, 0, width, height, colors);

    /// <summary>
    /// The checks all come before the first write, so a bad block or a short array leaves the
    /// pixels untouched. Colours beyond the block's size are ignored.
    /// </summary>
    public void SetPixels(int x, int y, int blockWidth, int blockHeight, Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        PixelSurface s = Readable();
        CheckBlock(s, x, y, blockWidth, blockHeight);
        CheckLength(colors.Length, blockWidth * blockHeight);
        for (int row = 0; row < blockHeight; row++)
        {
            Span<uint> dst = s.Row(y + row).Slice(x, blockWidth);
            for (int i = 0; i < blockWidth; i++)
            {
                dst[i] = PixelFormats.Normalise(PixelSurface.Pack(colors[(row * blockWidth) + i]), _format);
            }
        }
    }

    public void SetPixels32(Color32[] colors) => SetPixels32(0, 0, width, height, colors);

    /// <summary>
    /// Takes the same block and length rules as SetPixels, but copies whole rows of memory, since a
    /// Color32 array can be viewed as packed values.
    /// </summary>
    public void SetPixels32(int x, int y, int blockWidth, int blockHeight, Color32[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        PixelSurface s = Readable();
        CheckBlock(s, x, y, blockWidth, blockHeight);
        CheckLength(colors.Length, blockWidth * blockHeight);
        ReadOnlySpan<uint> packed = MemoryMarshal.Cast<Color32, uint>(colors);
        for (int row = 0; row < blockHeight; row++)
        {
            Span<uint> dst = s.Row(y + row).Slice(x, blockWidth);
            packed.Slice(row * blockWidth, blockWidth).CopyTo(dst);
            // The row copy bypasses normalising, so these formats need a second pass over the row;
            // others keep the copied values as they are.
            if (_format is TextureFormat.RGB24 or TextureFormat.Alpha8)
            {
                for (int i = 0; i < dst.Length; i++)
                {
                    dst[i] = PixelFormats.Normalise(dst[i], _format);
                }
            }
        }
    }

    /// <summary>A copy of the pixels as raw bytes in the texture's format, bottom row first.</summary>
    public byte[] GetRawTextureData()
    {
        PixelSurface s = Readable();
        var raw = new byte[s.Pixels.Length * PixelFormats.BytesPerPixel(_format)];
        PixelFormats.Encode(s.Pixels, _format, raw);
        return raw;
    }

    /// <summary>Replaces the pixels with raw bytes in the texture's format; too few bytes is an error.</summary>
    public void LoadRawTextureData(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        // Goes to the surface directly, so loading also works on a texture that is no longer
        // readable. The version is not raised here; Apply does that.
        PixelSurface s = _surface ?? throw new InvalidOperationException($"Texture '{name}' has been released.");
        int needed = s.Pixels.Length * PixelFormats.BytesPerPixel(_format);
        // Checked before decoding so that a short array changes nothing; a longer one is accepted.
        if (data.Length < needed)
        {
            throw new ArgumentException($"LoadRawTextureData: not enough data provided (will result in overread): {data.Length} bytes for {needed}.", nameof(data));
        }
        PixelFormats.Decode(data, _format, s.Pixels);
    }

    /// <summary>Publishes the pixel changes to the GPU copy.</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        // Raising the version is what makes the window backend upload. On a released texture there
        // is nothing to publish and the call passes quietly.
        _surface?.MarkChanged();
        if (makeNoLongerReadable)
        {
            // Turns reading off but never back on; of the methods here, LoadImage can restore it.
            _readable = false;
        }
    }

    /// <summary>New size (and format); the pixels become transparent black.</summary>
    public bool Reinitialize(int width, int height) => Reinitialize(width, height, _format, _mipChain);

    public bool Reinitialize(int width, int height, TextureFormat format, bool hasMipMap)
    {
        // Rejected before any field changes, so a false result leaves the old size, format and
        // pixels in place.
        if (width <= 0 || height <= 0 || !PixelFormats.IsSupported(format))
        {
            Debug.LogError($"Texture2D.Reinitialize: invalid size {width} x {height} or format {format}.");
            return false;
        }
        _format = format;
        _mipChain = hasMipMap;
        if (_surface is null)
        {
            // A released texture comes back to life here. The surface is a new object, so the
            // epoch must move or bound passes would keep what they had.
            _surface = new PixelSurface(width, height);
            BumpEpoch();
        }
        else
        {
            _surface.Resize(width, height);
        }
        if (format is TextureFormat.RGB24 or TextureFormat.Alpha8)
        {
            // Runs after the size is final so that it covers the whole new surface.
            _surface.Pixels.Fill(PixelFormats.Normalise(0, format));
        }
        return true;
    }

    public bool Resize(int width, int height) => Reinitialize(width, height);

    public bool Resize(int width, int height, TextureFormat format, bool hasMipMap) => Reinitialize(width, height, format, hasMipMap);

    /// <summary>
    /// Decodes PNG or JPEG bytes into the texture, which takes the image's size. RGBA32 and ARGB32
    /// textures keep their format, others become RGBA32. Bad bytes return false and change nothing.
    /// </summary>
    public bool LoadImage(byte[] data, bool markNonReadable = false)
    {
        if (data is null || data.Length == 0)
        {
            return false;
        }
        ImageResult image;
        try
        {
            // Asks for four channels whatever the file holds, so the row copy below can count on 4
            // bytes per pixel.
            image = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogWarning($"Texture2D.LoadImage: the bytes are not a PNG or JPEG image ({e.Message}).");
            return false;
        }
        // The last check before the texture is touched; it ensures the row copies cannot run past
        // the end of the decoded data.
        if (image.Width <= 0 || image.Height <= 0 || image.Data.Length < image.Width * image.Height * 4)
        {
            return false;
        }
        if (_format is not (TextureFormat.RGBA32 or TextureFormat.ARGB32))
        {
            _format = TextureFormat.RGBA32;
        }
        // An image of the same size reuses the surface, since every pixel is overwritten anyway.
        if (_surface is null || _surface.Width != image.Width || _surface.Height != image.Height)
        {
            if (_surface is null)
            {
                _surface = new PixelSurface(image.Width, image.Height);
                BumpEpoch();
            }
            else
            {
                _surface.Resize(image.Width, image.Height);
            }
        }
        // Taken after any resize, so the view covers the surface at its final size.
        Span<byte> target = MemoryMarshal.AsBytes(_surface.Pixels);
        int stride = image.Width * 4;
        // For an image 3 rows high, surface row 0 is filled from decoded row 2, row 1 from row 1
        // and row 2 from row 0.
        for (int y = 0; y < image.Height; y++)
        {
            // Decoded rows come top first; the surface keeps the bottom row first.
            image.Data.AsSpan((image.Height - 1 - y) * stride, stride).CopyTo(target.Slice(y * stride, stride));
        }
        _surface.MarkChanged();
        // Sets the flag both ways, so a successful load makes an unreadable texture readable again
        // unless the caller asks otherwise.
        _readable = !markNonReadable;
        return true;
    }

    /// <summary>The pixels as a PNG file (RGBA, top row first as the file format wants).</summary>
    public byte[] EncodeToPNG() => PngFiles.Encode(_surface ?? throw new InvalidOperationException($"Texture '{name}' has been released."));

    /// <summary>The pixels as a JPEG file of the given quality (1 to 100).</summary>
    public byte[] EncodeToJPG(int quality = 75)
    {
        PixelSurface s = _surface ?? throw new InvalidOperationException($"Texture '{name}' has been released.");
        using var stream = new MemoryStream();
        // Rows are turned top first for the file, and quality is held in range, so 0 becomes 1 and
        // 250 becomes 100. JPEG carries no alpha, so transparency is lost.
        new ImageWriter().WriteJpg(PngFiles.TopDownBytes(s), s.Width, s.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream, Math.Clamp(quality, 1, 100));
        return stream.ToArray();
    }

    /// <summary>
    /// Copies pixels of the current render target (RenderTexture.active, or the screen) from
    /// <paramref name="source"/> (bottom-left origin) into this texture at (destX, destY).
    /// The part outside either surface is skipped.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY, bool recalculateMipMaps = true)
    {
        // The destination must be readable, or this throws; a missing source only logs an error
        // and leaves the pixels alone.
        PixelSurface dst = Readable();
        PixelSurface? src = GraphicsDevice.Current.ReadableTarget();
        if (src is null)
        {
            Debug.LogError("ReadPixels: there is no render target to read from.");
            return;
        }
        // MathF.Round takes halves to the even number, so 2.5 becomes 2 and 3.5 becomes 4.
        int sx = (int)MathF.Round(source.x), sy = (int)MathF.Round(source.y);
        int w = (int)MathF.Round(source.width), h = (int)MathF.Round(source.height);
        for (int row = 0; row < h; row++)
        {
            int ry = sy + row, dy = destY + row;
            if (ry < 0 || ry >= src.Height || dy < 0 || dy >= dst.Height)
            {
                continue;
            }
            // The first source column to copy: not before the source's edge, the rectangle's edge,
            // or the column that lands on destination column 0. With sx 10 and destX -4 it is 14,
            // which lands at -4 + (14 - 10) = 0.
            int x0 = Math.Max(Math.Max(0, sx), sx + (0 - destX));
            // The end column, exclusive, limited in the same three ways. With sx 10, w 50, destX
            // -4, a source 100 wide and a destination 32 wide it is min(100, 60, 46) = 46, so 32
            // pixels are copied from column 14.
            int x1 = Math.Min(Math.Min(src.Width, sx + w), sx + (dst.Width - destX));
            // Nothing overlaps, or the width is zero or negative; slicing with a negative length
            // would throw.
            if (x1 <= x0)
            {
                continue;
            }
            Span<uint> d = dst.Row(dy).Slice(destX + (x0 - sx), x1 - x0);
            src.Row(ry).Slice(x0, x1 - x0).CopyTo(d);
            if (_format is TextureFormat.RGB24 or TextureFormat.Alpha8)
            {
                for (int i = 0; i < d.Length; i++)
                {
                    d[i] = PixelFormats.Normalise(d[i], _format);
                }
            }
        }
    }

    public override void Release()
    {
        // Width and height read 0 from here on, and pixel access throws until a new surface is
        // made.
        _surface = null;
        BumpEpoch();
    }

    private static int Wrap(int i, int size, TextureWrapMode mode)
    {
        // As unsigned, a negative index becomes a huge number, so one comparison catches both
        // ends.
        if ((uint)i < (uint)size)
        {
            return i;
        }
        // The C# remainder keeps the sign, so Repeat adds the size before the second remainder: -1
        // in a size of 4 gives 3. Modes other than Repeat and Mirror stop at the nearest edge, -1
        // giving 0 and 4 giving 3.
        return mode switch
        {
            TextureWrapMode.Repeat => ((i % size) + size) % size,
            TextureWrapMode.Mirror => MirrorIndex(i, size),
            _ => Math.Clamp(i, 0, size - 1),
        };
    }

    /// <summary>
    /// The pattern runs forward then backward over twice the size, showing each edge pixel twice in
    /// a row. For size 4, index 4 gives 7 - 4 = 3, 5 gives 2, and -1 becomes 7, which gives 0.
    /// </summary>
    private static int MirrorIndex(int i, int size)
    {
        int period = size * 2;
        int m = ((i % period) + period) % period;
        return m < size ? m : period - 1 - m;
    }

    /// <summary>
    /// Blocks may touch the far edges or be empty; an empty block passes and copies nothing.
    /// </summary>
    private static void CheckBlock(PixelSurface s, int x, int y, int w, int h)
    {
        if (x < 0 || y < 0 || w < 0 || h < 0 || x + w > s.Width || y + h > s.Height)
        {
            throw new ArgumentException($"The block ({x}, {y}, {w}, {h}) is outside the texture of {s.Width} x {s.Height}.");
        }
    }

    private static void CheckLength(int given, int needed)
    {
        if (given < needed)
        {
            throw new ArgumentException($"{given} colours given for a block of {needed} pixels.");
        }
    }

    private static Texture2D Solid(string name, Color32 c)
    {
        var t = new Texture2D(4, 4, TextureFormat.RGBA32, false) { name = name };
        // Fills the surface directly, which needs no normalising pass for RGBA32; the constructor
        // has just set the surface, so it is not null.
        t._surface!.Pixels.Fill(PixelSurface.Pack(c));
        return t;
    }
}
