using Quorlen.Engine.Rendering;

namespace Quorlen.Engine;

/// <summary>
/// The live picture of a device camera. Its pixels come from the host's <see cref="ICameraBackend"/>;
/// without one there are no cameras and <see cref="Play"/> does nothing.
/// </summary>
public sealed class WebCamTexture : Texture
{
    private PixelSurface? _surface;
    private int _width;
    private int _height;

    public WebCamTexture()
        : this("", 640, 480)
    {
    }

    public WebCamTexture(string deviceName)
        : this(deviceName, 640, 480)
    {
    }

    public WebCamTexture(string deviceName, int requestedWidth, int requestedHeight)
    {
        this.deviceName = deviceName ?? "";
        _width = Math.Max(1, requestedWidth);
        _height = Math.Max(1, requestedHeight);
    }

    /// <summary>The machine's cameras; none without a camera backend.</summary>
    public static WebCamDevice[] devices => [.. Backend?.Devices ?? []];

    public string deviceName { get; set; }

    public bool isPlaying { get; private set; }

    public override int width
    {
        get => _width;
        set => _width = Math.Max(1, value);
    }

    public override int height
    {
        get => _height;
        set => _height = Math.Max(1, value);
    }

    private static ICameraBackend? Backend => EngineHost.Current?.GetService<ICameraBackend>();

    /// <summary>Starts the camera's pictures; nothing when the camera is not there.</summary>
    public void Play()
    {
        if (isPlaying || Backend is not { } backend || backend.Devices.All(d => d.name != deviceName))
        {
            return;
        }
        _surface ??= new PixelSurface(_width, _height);
        isPlaying = backend.Start(deviceName, this);
    }

    public void Stop()
    {
        if (!isPlaying)
        {
            return;
        }
        isPlaying = false;
        Backend?.Stop(deviceName, this);
    }

    public void Pause() => Stop();

    /// <summary>The surface a camera backend writes the pictures into.</summary>
    public PixelSurface? frame => _surface;

    public override void Release()
    {
        Stop();
        _surface = null;
        BumpEpoch();
    }

    private protected override PixelSurface? GetSurface() => _surface;

    internal override PixelSurface? SurfaceForDrawing() => _surface;
}
