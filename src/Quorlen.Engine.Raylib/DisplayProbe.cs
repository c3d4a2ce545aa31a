using System.Runtime.InteropServices;

namespace Quorlen.Engine.Raylib;

/// <summary>
/// Tells before any window call whether a window can open. The window library ends the process
/// when it cannot reach a display, so the check must come first.
/// </summary>
public static partial class DisplayProbe
{
    /// <summary>Null when a window can open here, else the reason in a few words.</summary>
    public static string? WhyNoDisplay() =>
        WhyNoDisplay(Environment.GetEnvironmentVariable, OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD(), CanOpenX11);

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
        try
        {
            IntPtr connection = X11.XOpenDisplay(display);
            if (connection == IntPtr.Zero)
            {
                return false;
            }
            _ = X11.XCloseDisplay(connection);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return false;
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
