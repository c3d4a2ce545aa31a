using Quorlen.Engine.Rendering;

namespace Quorlen.Engine;

/// <summary>
/// Base of textures and render textures: size, sampling settings and the CPU pixel surface that
/// the rasterizer draws from and the window backend uploads when its version changes.
/// </summary>
public abstract class Texture : EngineObject, IEngineResource
{
    private static int s_epoch;
    private TextureWrapMode _wrapV = TextureWrapMode.Repeat;
    private TextureWrapMode _wrapU = TextureWrapMode.Repeat;
    private FilterMode _filter = FilterMode.Bilinear;

    /// <summary>Grows when any texture's surface or sampling settings change, so bound passes rebind.</summary>
    internal static int Epoch => Volatile.Read(ref s_epoch);

    private protected static void BumpEpoch() => Interlocked.Increment(ref s_epoch);

    public virtual int width
    {
        get => GetSurface()?.Width ?? 0;
        set => throw new NotSupportedException($"The width of a {GetType().Name} is set by Reinitialize.");
    }

    public virtual int height
    {
        get => GetSurface()?.Height ?? 0;
        set => throw new NotSupportedException($"The height of a {GetType().Name} is set by Reinitialize.");
    }

    public FilterMode filterMode
    {
        get => _filter;
        set
        {
            _filter = value;
            BumpEpoch();
        }
    }

    /// <summary>Setting it sets both directions; reading it gives the horizontal one.</summary>
    public TextureWrapMode wrapMode
    {
        get => wrapModeU;
        set
        {
            _wrapU = value;
            _wrapV = value;
            BumpEpoch();
        }
    }

    public TextureWrapMode wrapModeU
    {
        get => _wrapU;
        set
        {
            _wrapU = value;
            BumpEpoch();
        }
    }

    public TextureWrapMode wrapModeV
    {
        get => _wrapV;
        set
        {
            _wrapV = value;
            BumpEpoch();
        }
    }

    public int anisoLevel { get; set; } = 1;
    public float mipMapBias { get; set; }
    public virtual int mipmapCount => 1;
    public virtual bool isReadable => true;
    public Vector2 texelSize => new(1f / Math.Max(1, width), 1f / Math.Max(1, height));

    /// <summary>Grows whenever the pixels change (Apply, drawing, resizing): the GPU copy's cue to upload.</summary>
    public uint updateCount => GetSurface()?.Version ?? 0;

    /// <summary>The CPU pixels; null once released.</summary>
    public PixelSurface? surface => GetSurface();

    public void IncrementUpdateCount() => GetSurface()?.MarkChanged();

    /// <summary>Lets go of the pixel memory.</summary>
    public abstract void Release();

    private protected abstract PixelSurface? GetSurface();

    /// <summary>The surface, created when the texture type creates it on demand (render textures).</summary>
    internal abstract PixelSurface? SurfaceForDrawing();
}
