using Quorlen.Engine.Rendering;

namespace Quorlen.Desktop.Window;

/// <summary>Writes a frame as a PNG file, whole or not at all; a failure is an error text, not an exception.</summary>
internal static class FramePng
{
    public static bool TryWrite(PixelSurface frame, string path, out string? error)
    {
        ArgumentNullException.ThrowIfNull(frame);
        try
        {
            PngFiles.Write(path, PngFiles.Encode(frame));
            error = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // The writer removed its temporary file already.
            error = e.Message;
            return false;
        }
    }
}
