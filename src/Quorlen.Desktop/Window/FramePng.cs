using Quorlen.Engine;
using Quorlen.Engine.Rendering;

namespace Quorlen.Desktop.Window;

/// <summary>Writes a frame as a PNG file, whole or not at all (a temporary file beside it, then a rename).</summary>
internal static class FramePng
{
    public static bool TryWrite(PixelSurface frame, string path, out string? error)
    {
        ArgumentNullException.ThrowIfNull(frame);
        string full = Path.GetFullPath(path);
        string temp = full + ".tmp";
        try
        {
            var picture = new Texture2D(frame.Width, frame.Height, TextureFormat.RGBA32, false);
            frame.Pixels.CopyTo(picture.surface!.Pixels);
            if (Path.GetDirectoryName(full) is { Length: > 0 } folder)
            {
                Directory.CreateDirectory(folder);
            }
            File.WriteAllBytes(temp, picture.EncodeToPNG());
            File.Move(temp, full, overwrite: true);
            error = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
            }
            error = e.Message;
            return false;
        }
    }
}
