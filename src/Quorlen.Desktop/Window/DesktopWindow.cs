using Quorlen.Desktop.NativeSdk;
using Quorlen.Engine;
using Quorlen.Engine.Raylib;

namespace Quorlen.Desktop.Window;

/// <summary>
/// The window side of a run: opens the window unless the run is headless or no display can be
/// opened (then it says so in one line), shows the SDK's notices in it, and saves the last frame.
/// </summary>
internal sealed class DesktopWindow : IDisposable
{
    private readonly string? _screenshot;

    private DesktopWindow(RaylibWindow? window, string? screenshot)
    {
        Window = window;
        _screenshot = screenshot;
        Notices = window is null ? null : new WindowNotices(window.Notices);
    }

    /// <summary>The window; null in a headless run.</summary>
    public RaylibWindow? Window { get; }

    /// <summary>Where the native SDK shows toasts and alerts; null leaves them to the log.</summary>
    public IDesktopNotices? Notices { get; }

    public static DesktopWindow Open(PlayerOptions options, TextWriter? console = null)
    {
        console ??= Console.Out;
        if (options.Headless)
        {
            return new DesktopWindow(null, options.ScreenshotPath);
        }
        (int w, int h) = options.WindowSize ?? (540, 960);
        var settings = new WindowSettings { Width = w, Height = h };
        RaylibWindow? window = RaylibWindow.TryOpen(settings, out string? whyNot);
        if (window is null)
        {
            console.WriteLine("No window: " + whyNot + "; running headless.");
        }
        return new DesktopWindow(window, options.ScreenshotPath);
    }

    /// <summary>Gives the host the machine's TrueType fonts and hooks the window (when there is one) into its frames.</summary>
    public void Attach(EngineHost host)
    {
        TrueTypeFontBackend.Install(host);
        Window?.Attach(host);
    }

    /// <summary>Writes the last frame to the screenshot path the command line gave, if any; false when that failed.</summary>
    public bool SaveScreenshot()
    {
        if (_screenshot is null)
        {
            return true;
        }
        if (Window is null)
        {
            return SaveDrawnOnCpu(_screenshot);
        }
        if (Window.LastFrame is not { } frame)
        {
            Debug.LogError("Screenshot: no frame was presented; nothing written to " + _screenshot + ".");
            return false;
        }
        if (FramePng.TryWrite(frame, _screenshot, out string? error))
        {
            Debug.Log("Screenshot: " + frame.Width + " x " + frame.Height + " written to " + _screenshot + ".");
            return true;
        }
        Debug.LogError("Screenshot: cannot write " + _screenshot + ": " + error);
        return false;
    }

    // A headless frame: what the cameras drew into the screen surface and the canvases, rasterized.
    private static bool SaveDrawnOnCpu(string path)
    {
        try
        {
            ScreenCapture.CaptureScreenshot(path);
            Debug.Log("Screenshot: " + Screen.width + " x " + Screen.height + " drawn on the CPU, written to " + path + ".");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogError("Screenshot: cannot write " + path + ": " + e.Message);
            return false;
        }
    }

    public void Dispose() => Window?.Dispose();
}
