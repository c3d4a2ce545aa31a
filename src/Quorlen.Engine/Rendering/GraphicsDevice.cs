namespace Quorlen.Engine.Rendering;

/// <summary>
/// The drawing state of one engine host: the current render target, the GL matrices and the
/// active material pass, and the rasterizer that draws into CPU surfaces. Without a host (plain
/// unit tests) one process-wide device is used.
/// </summary>
public sealed partial class GraphicsDevice
{
    private static readonly GraphicsDevice s_fallback = new();
    private static EngineHost? s_lastHost;
    private static GraphicsDevice? s_lastDevice;
    private RenderTexture? _active;
    private PixelSurface? _screen;

    /// <summary>The device of the current host, made on first use.</summary>
    public static GraphicsDevice Current
    {
        get
        {
            EngineHost? host = EngineHost.Current;
            if (host is null || host.IsDisposed)
            {
                return s_fallback;
            }
            if (ReferenceEquals(host, s_lastHost) && s_lastDevice is { } last)
            {
                return last;
            }
            GraphicsDevice? d = host.GetService<GraphicsDevice>();
            if (d is null)
            {
                d = new GraphicsDevice();
                host.SetService(d);
            }
            s_lastDevice = d;
            s_lastHost = host;
            return d;
        }
    }

    /// <summary>RenderTexture.active: the target of GL and Graphics calls; null is the screen.</summary>
    public RenderTexture? ActiveTexture
    {
        get => _active is { IsDestroyed: true } ? null : _active;
        set => _active = value;
    }

    /// <summary>
    /// The CPU copy of the screen, the size of Screen.width x Screen.height; headless runs draw
    /// cameras without a target texture here.
    /// </summary>
    public PixelSurface ScreenSurface
    {
        get
        {
            EngineHost? host = EngineHost.Current;
            int w = host is { IsDisposed: false } ? host.ScreenWidth : 1;
            int h = host is { IsDisposed: false } ? host.ScreenHeight : 1;
            w = Math.Max(1, w);
            h = Math.Max(1, h);
            if (_screen is null)
            {
                _screen = new PixelSurface(w, h, true);
            }
            else if (_screen.Width != w || _screen.Height != h)
            {
                _screen.Resize(w, h);
            }
            return _screen;
        }
    }

    /// <summary>The surface drawing goes to now: the active render texture's, or the screen's.</summary>
    public PixelSurface TargetSurface => ActiveTexture is { } rt ? rt.SurfaceForDrawing() : ScreenSurface;

    internal PixelSurface? ReadableTarget() => TargetSurface;

    /// <summary>When set, blits go to it first; it draws those it can itself (a window's GPU).</summary>
    public IBlitHandler? BlitHandler { get; set; }

    /// <summary>
    /// While image effects run: the camera's target (null for the screen) and its viewport there,
    /// which a blit into that target covers instead of the whole surface.
    /// </summary>
    internal (RenderTexture? Dest, Rect Viewport)? EffectTarget { get; set; }
}
