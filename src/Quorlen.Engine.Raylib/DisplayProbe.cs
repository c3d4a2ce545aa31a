using System.Runtime.InteropServices;

namespace Quorlen.Engine.Raylib;

/// <summary>
/// Tells before any window call whether a window can open. The window library ends the process
/// when it cannot reach a display, so the check must come first.
/// </summary>
public static partial class DisplayProbe
{
    private static bool UsesX11 => OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD();

    /// <summary>Null when a window can open here, else the reason in a few words.</summary>
    public static string? WhyNoDisplay() => WhyNoDisplay(Environment.GetEnvironmentVariable, UsesX11, CanOpenX11);

    /// <summary>
    /// Checks as <see cref="WhyNoDisplay()"/> does and keeps the display connection open until the
    /// result is disposed: a display server whose last client leaves resets, and a window opened
    /// during the reset would fail.
    /// </summary>
    internal static IDisposable? Hold(out string? whyNot)
    {
        IntPtr held = IntPtr.Zero;
        whyNot = WhyNoDisplay(Environment.GetEnvironmentVariable, UsesX11, display =>
        {
            held = OpenX11(display);
            return held != IntPtr.Zero;
        });
        return held == IntPtr.Zero ? null : new Connection(held);
    }

    /// <summary>The decision, with the environment, the platform and the X connection test given.</summary>
    internal static string? WhyNoDisplay(Func<string, string?> environment, bool usesX11, Func<string, bool> canOpenX11)
    {
        if (!usesX11)
        {
            // Windows and macOS always have a desktop to open a window on.
            return null;
        }
        string? display = environment("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            return string.IsNullOrWhiteSpace(environment("WAYLAND_DISPLAY"))
                ? "no display (neither DISPLAY nor WAYLAND_DISPLAY is set)"
                : "no X display (WAYLAND_DISPLAY is set but the window needs X11 or XWayland, and DISPLAY is not set)";
        }
        return canOpenX11(display) ? null : "the display '" + display + "' cannot be opened";
    }

    private static bool CanOpenX11(string display)
    {
        IntPtr connection = OpenX11(display);
        if (connection == IntPtr.Zero)
        {
            return false;
        }
        _ = X11.XCloseDisplay(connection);
        return true;
    }

    private static IntPtr OpenX11(string display)
    {
        try
        {
            // A display server that just lost its last client resets and refuses for a moment.
            for (int attempt = 0; attempt < 3; attempt++)
            {
                IntPtr connection = X11.XOpenDisplay(display);
                if (connection != IntPtr.Zero)
                {
                    return connection;
                }
                Thread.Sleep(200);
            }
            return IntPtr.Zero;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return IntPtr.Zero;
        }
    }

    private sealed class Connection(IntPtr display) : IDisposable
    {
        private IntPtr _display = display;

        public void Dispose()
        {
            if (_display != IntPtr.Zero)
            {
                _ = X11.XCloseDisplay(_display);
                _display = IntPtr.Zero;
            }
        }
    }

    private static partial class X11
    {
        [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static partial IntPtr XOpenDisplay(string display);

        [LibraryImport("libX11.so.6")]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static partial int XCloseDisplay(IntPtr display);
    }
}
