using System.ComponentModel;
using System.Diagnostics;
using Quorlen.Engine;
using Debug = Quorlen.Engine.Debug;

namespace Quorlen.Desktop.NativeSdk;

/// <summary>
/// Opens web and mail addresses with the system's handler (xdg-open, open, the shell on
/// Windows) when the machine has a desktop; otherwise, and for other kinds of address, logs them.
/// </summary>
internal static class SystemBrowser
{
    public static void Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) ||
            (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeMailto))
        {
            Debug.Log("OpenURL (not a web address, not opened): " + url);
            return;
        }
        ProcessStartInfo? start = Launcher(uri.AbsoluteUri);
        if (start is null)
        {
            Debug.Log("OpenURL: " + uri.AbsoluteUri);
            return;
        }
        try
        {
            using Process? p = Process.Start(start);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Debug.Log($"OpenURL: {uri.AbsoluteUri} (no browser: {e.Message})");
        }
    }

    // The address goes as one argument, never through a shell command line.
    private static ProcessStartInfo? Launcher(string address)
    {
        if (OperatingSystem.IsWindows())
        {
            return new ProcessStartInfo(address) { UseShellExecute = true };
        }
        var start = new ProcessStartInfo { UseShellExecute = false };
        if (OperatingSystem.IsMacOS())
        {
            start.FileName = "open";
        }
        else if (HasDesktop())
        {
            start.FileName = "xdg-open";
        }
        else
        {
            return null;
        }
        start.ArgumentList.Add(address);
        return start;
    }

    private static bool HasDesktop() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}
