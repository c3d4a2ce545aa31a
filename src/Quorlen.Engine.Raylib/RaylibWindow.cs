using System.Diagnostics;
using Quorlen.Engine.Rendering;
using Quorlen.Engine.UI;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Quorlen.Engine.Raylib;

/// <summary>
/// The app's window: resizable, showing the app's design resolution scaled to fit with black bars.
/// Attached to a host it polls the window at the input stage and presents at the drawing stage;
/// closing it asks the host to quit. Only one window exists per process.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    private static RaylibWindow? s_open;

    private readonly WindowSettings _settings;
    private readonly NativeResourceSet _resources = new();
    private readonly GpuTextureCache _textures;
    private readonly GpuRenderer _renderer;
    private readonly FontBook _fonts;
    private readonly NoticeLayer _noticeLayer;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly List<IDisposable> _hooks = [];
    private readonly WindowInput _input = new();
    private EngineHost? _host;
    private RaylibAudioDevice? _audio;
    private double _lastTick;
    private int? _frameRate;
    private bool _disposed;
    private bool _presented;

    private RaylibWindow(WindowSettings settings)
    {
        _settings = settings;
        _textures = new GpuTextureCache(_resources);
        _renderer = new GpuRenderer(_resources, _textures);
        _fonts = new FontBook(_resources, SystemFonts.FindTextFont(), SystemFonts.FindCjkFont());
        Painter = new WindowPainter(_renderer, _fonts);
        _noticeLayer = new NoticeLayer(Notices, _fonts);
    }

    /// <summary>Toasts and alerts shown over the app.</summary>
    public NoticeBoard Notices { get; } = new();

    /// <summary>Draws into the design area; valid inside <see cref="Drawing"/>.</summary>
    public WindowPainter Painter { get; }

    /// <summary>Raised at the drawing stage of every frame, inside the design area, after the cameras and before the canvases.</summary>
    public event Action<WindowPainter>? Drawing;

    /// <summary>Frame work, intervals and uploads measured so far.</summary>
    public FrameStatistics Statistics { get; } = new();

    /// <summary>
    /// The last presented frame, read back now (drawn again from the unchanged scene, so it costs
    /// one read-back when asked rather than one every frame); null before the first frame.
    /// </summary>
    public PixelSurface? LastFrame
    {
        get
        {
            if (_host is null || !_presented)
            {
                return null;
            }
            int ww = Rl.GetScreenWidth(), wh = Rl.GetScreenHeight();
            DrawFrame(Letterbox.Fit(ww, wh, _host.ScreenWidth, _host.ScreenHeight), ww, wh);
            return GpuRenderer.ReadRegion(0, 0, ww, wh);
        }
    }

    /// <summary>Size of the window's drawing area now.</summary>
    public (int Width, int Height) Size => (Rl.GetScreenWidth(), Rl.GetScreenHeight());

    /// <summary>Where the design area sits in the window now.</summary>
    public Letterbox Box => Letterbox.Fit(Rl.GetScreenWidth(), Rl.GetScreenHeight(), _host?.ScreenWidth ?? _settings.Width, _host?.ScreenHeight ?? _settings.Height);

    /// <summary>Live native resources (GPU textures, fonts, programs), for tests and diagnostics.</summary>
    internal int NativeResourceCount => _resources.Count;

    internal GpuTextureCache Textures => _textures;

    /// <summary>Draws the rasterizer made for the window since it opened (materials without a GLSL twin).</summary>
    internal int SoftwareDraws => _renderer.SoftwareDraws;

    /// <summary>
    /// Opens the window, or returns null with the reason when there is no display or the window
    /// cannot be made; the caller then runs without one.
    /// </summary>
    public static RaylibWindow? TryOpen(WindowSettings settings, out string? whyNot)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (s_open is not null)
        {
            whyNot = "a window is already open in this process";
            return null;
        }
        using IDisposable? display = DisplayProbe.Hold(out whyNot);
        if (whyNot is not null)
        {
            return null;
        }
        Rl.SetTraceLogLevel(TraceLogLevel.Error);
        ConfigFlags flags = ConfigFlags.ResizableWindow;
        if (settings.VSync)
        {
            flags |= ConfigFlags.VSyncHint;
        }
        Rl.SetConfigFlags(flags);
        Rl.InitWindow(Math.Max(1, settings.Width), Math.Max(1, settings.Height), settings.Title);
        if (!Rl.IsWindowReady())
        {
            whyNot = "the window could not be created";
            return null;
        }
        // Escape belongs to the app (it is the back key), not to closing the window.
        Rl.SetExitKey(KeyboardKey.Null);
        Rl.SetWindowMinSize(90, 160);
        s_open = new RaylibWindow(settings);
        return s_open;
    }

    /// <summary>Hooks the window into a host's frames: input at stage 1, presenting at stage 6.</summary>
    public void Attach(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_host is not null)
        {
            throw new InvalidOperationException("The window is already attached to a host.");
        }
        _host = host;
        var feed = InputFeed.For(host);
        var sink = new FeedSink(feed);
        _hooks.Add(host.AddPhaseHook(FramePhase.Input, PollInput));
        _hooks.Add(feed.AddSource(_ => _input.Poll(sink, Box, heldBack: Notices.IsModal)));
        host.SetService<IScreenCaptureBackend>(new WindowCapture(this));
        _hooks.Add(host.AddPhaseHook(FramePhase.Render, Present));
        host.Disposing += Detach;
        if (SoundOutput.WhyNone() is { } noSound)
        {
            Debug.Log("Audio: " + noSound + "; sound plays silently.");
        }
        else
        {
            // Opened on first use by the engine's sound system, which falls back to silence when it cannot.
            _audio = new RaylibAudioDevice();
            host.SetService<IAudioDevice>(_audio);
        }
        Debug.Log("Window: " + _settings.Width + " x " + _settings.Height + ", design " + host.ScreenWidth + " x " + host.ScreenHeight +
            ", text font " + (_fonts.TextFontFile is { } f ? Path.GetFileName(f) : "built-in") +
            ", CJK font " + (_fonts.CjkFontFile is { } c ? Path.GetFileName(c) : "none") + ".");
    }

    private void PollInput()
    {
        Statistics.Begin(_clock.Elapsed.TotalSeconds);
        EngineHost host = _host!;
        if (Rl.WindowShouldClose())
        {
            host.RequestQuit();
        }
        host.SetPaused(Rl.IsWindowMinimized());
        double now = _clock.Elapsed.TotalSeconds;
        Notices.Advance(now - _lastTick);
        _lastTick = now;
        if (Notices.IsModal)
        {
            PollAlert();
        }
    }

    private void PollAlert()
    {
        // The engine's own keys count too: an input script's "key enter" closes the alert.
        bool dismiss = Rl.IsKeyPressed(KeyboardKey.Enter) || Rl.IsKeyPressed(KeyboardKey.KpEnter) ||
            Rl.IsKeyPressed(KeyboardKey.Space) || Rl.IsKeyPressed(KeyboardKey.Escape) ||
            Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter);
        if (!dismiss && Rl.IsMouseButtonReleased(MouseButton.Left))
        {
            System.Numerics.Vector2 m = Rl.GetMousePosition();
            Vector2 p = Box.ToDesign(m.X, m.Y);
            dismiss = _noticeLayer.OkButton.Contains(p);
        }
        if (dismiss)
        {
            Notices.DismissAlert();
        }
    }

    private void Present()
    {
        EngineHost host = _host!;
        ApplyFrameRate(host.TargetFrameRate);
        _textures.Sweep();
        long uploaded = _textures.UploadedBytes;
        int ww = Rl.GetScreenWidth(), wh = Rl.GetScreenHeight();
        Rl.BeginDrawing();
        DrawFrame(Letterbox.Fit(ww, wh, host.ScreenWidth, host.ScreenHeight), ww, wh);
        Rl.EndDrawing();
        Statistics.End(_clock.Elapsed.TotalSeconds, _textures.UploadedBytes - uploaded);
        _presented = true;
    }

    // One frame into the back buffer: the cameras with the canvases seen through them, the window's
    // own drawing, the overlay canvases, the notices.
    private void DrawFrame(Letterbox box, int ww, int wh)
    {
        _renderer.BeginFrame(box, ww, wh);
        _renderer.DrawScene();
        _renderer.UseDesignPixels();
        if (Drawing is { } drawing)
        {
            foreach (Action<WindowPainter> d in drawing.GetInvocationList().Cast<Action<WindowPainter>>())
            {
                try
                {
                    d(Painter);
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                }
            }
        }
        _renderer.DrawCanvases(CanvasRendering.CollectDrawLists(null));
        _noticeLayer.Draw(_renderer);
        _renderer.EndFrame();
    }

    /// <summary>
    /// The screen as the app sees it, Screen.width x Screen.height: the frame drawn again into the
    /// back buffer at one window pixel per screen pixel (smaller when the window is) and read back.
    /// The next presented frame draws over it.
    /// </summary>
    internal PixelSurface CaptureScreen()
    {
        EngineHost host = _host ?? throw new InvalidOperationException("The window is not attached to a host.");
        int ww = Rl.GetScreenWidth(), wh = Rl.GetScreenHeight();
        int sw = Math.Max(1, host.ScreenWidth), sh = Math.Max(1, host.ScreenHeight);
        Letterbox box = Letterbox.Fit(Math.Min(ww, sw), Math.Min(wh, sh), sw, sh);
        DrawFrame(box, ww, wh);
        (int x, int y, int w, int h) = _renderer.BoxPixels();
        PixelSurface shot = GpuRenderer.ReadRegion(x, y, w, h);
        return w == sw && h == sh ? shot : Resample(shot, sw, sh);
    }

    // Bilinear resize, for a capture taken from a window smaller than the screen.
    internal static PixelSurface Resample(PixelSurface source, int width, int height)
    {
        var result = new PixelSurface(width, height);
        for (int y = 0; y < height; y++)
        {
            Span<uint> row = result.Row(y);
            float v = (y + 0.5f) / height;
            for (int x = 0; x < width; x++)
            {
                System.Numerics.Vector4 c = TextureSampler.SampleBilinear(source, TextureWrapMode.Clamp, TextureWrapMode.Clamp, (x + 0.5f) / width, v);
                row[x] = PixelSurface.Pack(new Color(c.X, c.Y, c.Z, c.W));
            }
        }
        return result;
    }

    // The host's loop sleeps to the target frame rate; waiting for the display's refresh as well
    // helps only when the target is the refresh rate or above it (then the display caps it).
    private void ApplyFrameRate(int target)
    {
        if (_frameRate == target)
        {
            return;
        }
        _frameRate = target;
        int refresh = Rl.GetMonitorRefreshRate(Rl.GetCurrentMonitor());
        bool vsync = VSyncFor(_settings.VSync, target, refresh);
        if (vsync)
        {
            Rl.SetWindowState(ConfigFlags.VSyncHint);
        }
        else
        {
            Rl.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    /// <summary>Whether to wait for the refresh at a target frame rate (-1 for the default) and refresh rate (0 when unknown).</summary>
    internal static bool VSyncFor(bool allowed, int target, int refresh) =>
        allowed && (target <= 0 || refresh <= 0 || target >= refresh);

    private void Detach()
    {
        foreach (IDisposable h in _hooks)
        {
            h.Dispose();
        }
        _hooks.Clear();
        if (_host is not null)
        {
            _host.Disposing -= Detach;
        }
        _host = null;
    }

    /// <summary>Frees every native resource and closes the window.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        Detach();
        _audio?.Close();
        _resources.FreeAll();
        Rl.CloseWindow();
        if (s_open == this)
        {
            s_open = null;
        }
    }
}
