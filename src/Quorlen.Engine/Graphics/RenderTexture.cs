/*
 * Provides drawable textures whose pixel surface is created late and can be freed and rebuilt.
 * Drawing code asks for SurfaceForDrawing, which creates the surface on demand, while plain reads
 * through GetSurface get null when none exists. Size and depth setters update the stored numbers
 * and, if a surface exists, the surface too. Temporaries come from a shared static pool:
 * GetTemporary removes a match from it or makes a new texture, and ReleaseTemporary puts it back
 * with its pixels still allocated.
 */
using Quorlen.Engine.Rendering;

namespace Quorlen.Engine;

/// <summary>
/// A surface the rasterizer draws into. Its pixels exist from <see cref="Create"/> (or the first
/// use as a target) until <see cref="Release"/>; settings can change while it is released.
/// </summary>
public class RenderTexture : Texture
{
    /// <summary>
    /// Holds only temporaries that were handed back, oldest first; those in use are not listed.
    /// Lock the list itself around every access.
    /// </summary>
    private static readonly List<RenderTexture> s_temporaryPool = [];
    private const int MaxPooledTemporaries = 8;

    private PixelSurface? _surface;
    private int _width;
    private int _height;
    private int _depth;

    public RenderTexture(int width, int height, int depth)
        : this(width, height, depth, RenderTextureFormat.Default, RenderTextureReadWrite.Default)
    {
    }

    public RenderTexture(int width, int height, int depth, RenderTextureFormat format)
        : this(width, height, depth, format, RenderTextureReadWrite.Default)
    {
    }

    public RenderTexture(int width, int height, int depth, RenderTextureFormat format, RenderTextureReadWrite readWrite)
    {
        // Sizes below 1 become 1, so a surface is never created with an empty side.
        _width = Math.Max(1, width);
        _height = Math.Max(1, height);
        _depth = depth;
        this.format = format;
        this.readWrite = readWrite;
        wrapMode = TextureWrapMode.Clamp;
    }

    /// <summary>The target the rasterizer and GL draw into; null means the screen.</summary>
    public static RenderTexture? active
    {
        get => GraphicsDevice.Current.ActiveTexture;
        set => GraphicsDevice.Current.ActiveTexture = value;
    }

    public override int width
    {
        get => _width;
        set => SetSize(value, _height);
    }

    public override int height
    {
        get => _height;
        set => SetSize(_width, value);
    }

    /// <summary>Bits of the depth buffer (0 for none; 16, 24 or 32 give one).</summary>
    public int depth
    {
        get => _depth;
        set
        {
            _depth = value;
            if (_surface is not null)
            {
                if (value > 0)
                {
                    // An existing surface follows at once; a released texture only records the
                    // number, and Create reads it later.
                    _surface.EnsureDepth();
                }
                else
                {
                    _surface.DropDepth();
                }
            }
        }
    }

    public RenderTextureFormat format { get; set; }
    public RenderTextureReadWrite readWrite { get; }
    public bool useMipMap { get; set; }
    public bool autoGenerateMips { get; set; } = true;
    public int antiAliasing { get; set; } = 1;
    public bool sRGB => readWrite == RenderTextureReadWrite.sRGB;
    /// <summary>
    /// Computed from the larger side: 256 x 64 gives log2(256) = 8, plus the base level, so 9.
    /// Without mipmaps the count is 1.
    /// </summary>
    public override int mipmapCount => useMipMap ? 1 + (int)MathF.Floor(MathF.Log2(Math.Max(_width, _height))) : 1;
    internal bool IsTemporary { get; private set; }

    private protected override PixelSurface? GetSurface() => _surface;

    internal override PixelSurface SurfaceForDrawing()
    {
        Create();
        return _surface!;
    }

    /// <summary>Makes the pixels (transparent black) when they do not exist yet.</summary>
    public bool Create()
    {
        // A destroyed texture does not get pixels back. Otherwise true means a surface exists,
        // whether it was made now or earlier.
        if (IsDestroyed)
        {
            return false;
        }
        if (_surface is null)
        {
            _surface = new PixelSurface(_width, _height, _depth > 0);
            BumpEpoch();
        }
        return true;
    }

    public bool IsCreated() => _surface is not null;

    /// <summary>Frees the pixels; the next use creates them again, cleared.</summary>
    public override void Release()
    {
        if (_surface is not null)
        {
            _surface = null;
            BumpEpoch();
        }
        // Only a destroyed texture is unbound. A live one stays the active target after its pixels
        // are freed, and SurfaceForDrawing makes new ones on the next draw.
        if (GraphicsDevice.Current.ActiveTexture == this && IsDestroyed)
        {
            GraphicsDevice.Current.ActiveTexture = null;
        }
    }

    /// <summary>The contents may be thrown away: here they are cleared to transparent black.</summary>
    public void DiscardContents()
    {
        if (_surface is not null)
        {
            _surface.Pixels.Clear();
            // Depth is null when the surface has no depth buffer, and is then skipped.
            _surface.Depth?.AsSpan().Fill(1f);
            _surface.MarkChanged();
        }
    }

    private void SetSize(int w, int h)
    {
        w = Math.Max(1, w);
        h = Math.Max(1, h);
        // Setting the current size again, after clamping, returns early and leaves the surface
        // untouched.
        if (w == _width && h == _height)
        {
            return;
        }
        _width = w;
        _height = h;
        // Without a surface only the numbers change, and Create uses them later.
        _surface?.Resize(w, h);
    }

    /// <summary>A render texture from a small pool; hand it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBuffer = 0,
        RenderTextureFormat format = RenderTextureFormat.Default, RenderTextureReadWrite readWrite = RenderTextureReadWrite.Default, int antiAliasing = 1)
    {
        // Clamped as in the constructor, so that a request for 0 x 0 can match a pooled 1 x 1
        // texture.
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        lock (s_temporaryPool)
        {
            for (int i = 0; i < s_temporaryPool.Count; i++)
            {
                RenderTexture rt = s_temporaryPool[i];
                // Depth and antialiasing are not compared because they are simply reassigned
                // below. Size, format and colour space must match exactly.
                if (rt._width == width && rt._height == height && rt.format == format && rt.readWrite == readWrite && !rt.IsDestroyed)
                {
                    // Taking it off the list under the lock keeps two callers from receiving the
                    // same texture.
                    s_temporaryPool.RemoveAt(i);
                    rt.depth = depthBuffer;
                    rt.antiAliasing = antiAliasing;
                    // Removes the previous user's picture. It runs after depth is set, so a depth
                    // buffer added for this request is filled too.
                    rt.DiscardContents();
                    return rt;
                }
            }
        }
        return new RenderTexture(width, height, depthBuffer, format, readWrite)
        {
            name = "TempBuffer",
            antiAliasing = antiAliasing,
            IsTemporary = true,
        };
    }

    public static void ReleaseTemporary(RenderTexture? temp)
    {
        // Null, destroyed and ordinary render textures are ignored, so only objects made by
        // GetTemporary can enter the pool.
        if (temp is null || !temp.IsTemporary || temp.IsDestroyed)
        {
            return;
        }
        if (GraphicsDevice.Current.ActiveTexture == temp)
        {
            // A pooled texture must not remain the target, or later drawing would land in a
            // texture the next caller receives.
            GraphicsDevice.Current.ActiveTexture = null;
        }
        lock (s_temporaryPool)
        {
            // A second release of the same texture is ignored; listing it twice would hand it to
            // two callers.
            if (s_temporaryPool.Contains(temp))
            {
                return;
            }
            if (s_temporaryPool.Count >= MaxPooledTemporaries)
            {
                // At the limit of 8 the texture that has waited longest loses its pixels and
                // leaves the pool, making room for the new one.
                s_temporaryPool[0].Release();
                s_temporaryPool.RemoveAt(0);
            }
            s_temporaryPool.Add(temp);
        }
    }
}
