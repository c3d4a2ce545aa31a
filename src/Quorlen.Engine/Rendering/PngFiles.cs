using System.Runtime.InteropServices;
using StbImageWriteSharp;

namespace Quorlen.Engine.Rendering;

/// <summary>PNG encoding of surfaces and safe writing of files.</summary>
public static class PngFiles
{
    /// <summary>The surface as PNG bytes (RGBA, top row first as the file format wants).</summary>
    public static byte[] Encode(PixelSurface surface)
    {
        ArgumentNullException.ThrowIfNull(surface);
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(TopDownBytes(surface), surface.Width, surface.Height, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>The pixels as RGBA bytes with the top row first (image files keep that order).</summary>
    internal static byte[] TopDownBytes(PixelSurface surface)
    {
        int w = surface.Width, h = surface.Height, stride = w * 4;
        var bytes = new byte[stride * h];
        ReadOnlySpan<byte> src = MemoryMarshal.AsBytes(surface.Pixels);
        for (int y = 0; y < h; y++)
        {
            src.Slice((h - 1 - y) * stride, stride).CopyTo(bytes.AsSpan(y * stride, stride));
        }
        return bytes;
    }

    /// <summary>Writes the bytes to a temporary file beside the target, then renames it over the target.</summary>
    public static void Write(string path, byte[] bytes) => SafeFile.WriteAllBytes(path, bytes);
}
