/*
 * Translates between packed 32-bit pixels and the byte layouts of the five supported texture
 * formats. A packed pixel holds red in the lowest byte, then green, blue, and alpha in the
 * highest. Encode and Decode are counterparts and must agree on byte order for each format, while
 * Normalise applies the loss of a round trip to a single pixel without a buffer. Adding a format
 * means extending BytesPerPixel, IsSupported, Encode and Decode together, and Normalise if the
 * format drops data.
 */
using Quorlen.Engine.Rendering;

namespace Quorlen.Engine;

/// <summary>Conversions between the surfaces' RGBA pixels and the raw bytes of each texture format.</summary>
internal static class PixelFormats
{
    /// <summary>
    /// Callers size raw buffers with this: 10 pixels take 10 bytes as Alpha8, 30 as RGB24 and 40 in
    /// the four-byte formats. Use IsSupported first where an exception is unwanted.
    /// </summary>
    public static int BytesPerPixel(TextureFormat format) => format switch
    {
        TextureFormat.Alpha8 => 1,
        TextureFormat.RGB24 => 3,
        TextureFormat.RGBA32 or TextureFormat.ARGB32 or TextureFormat.BGRA32 => 4,
        _ => throw new NotSupportedException($"Texture format {format} is not supported."),
    };

    public static bool IsSupported(TextureFormat format) =>
        format is TextureFormat.Alpha8 or TextureFormat.RGB24 or TextureFormat.RGBA32 or TextureFormat.ARGB32 or TextureFormat.BGRA32;

    /// <summary>
    /// The pixel count drives the loops, so raw needs at least pixels.Length times BytesPerPixel
    /// bytes; a shorter span throws. Bytes beyond that are left alone.
    /// </summary>
    public static void Encode(ReadOnlySpan<uint> pixels, TextureFormat format, Span<byte> raw)
    {
        switch (format)
        {
            case TextureFormat.RGBA32:
                // On a little-endian machine the packed value already lies in memory as red,
                // green, blue, alpha, so a block copy is enough.
                System.Runtime.InteropServices.MemoryMarshal.AsBytes(pixels).CopyTo(raw);
                break;
            case TextureFormat.ARGB32:
                for (int i = 0; i < pixels.Length; i++)
                {
                    // Pixel 0x80102030 has alpha 80, blue 10, green 20 and red 30 in hex, and is
                    // written as 80 30 20 10.
                    uint p = pixels[i];
                    raw[(i * 4) + 0] = (byte)(p >> 24);
                    raw[(i * 4) + 1] = (byte)p;
                    raw[(i * 4) + 2] = (byte)(p >> 8);
                    raw[(i * 4) + 3] = (byte)(p >> 16);
                }
                break;
            case TextureFormat.BGRA32:
                for (int i = 0; i < pixels.Length; i++)
                {
                    // The same pixel 0x80102030 is written here as 10 20 30 80.
                    uint p = pixels[i];
                    raw[(i * 4) + 0] = (byte)(p >> 16);
                    raw[(i * 4) + 1] = (byte)(p >> 8);
                    raw[(i * 4) + 2] = (byte)p;
                    raw[(i * 4) + 3] = (byte)(p >> 24);
                }
                break;
            case TextureFormat.RGB24:
                for (int i = 0; i < pixels.Length; i++)
                {
                    uint p = pixels[i];
                    raw[(i * 3) + 0] = (byte)p;
                    raw[(i * 3) + 1] = (byte)(p >> 8);
                    raw[(i * 3) + 2] = (byte)(p >> 16);
                }
                break;
            case TextureFormat.Alpha8:
                for (int i = 0; i < pixels.Length; i++)
                {
                    // Only the top byte, alpha, is kept; the colour is lost.
                    raw[i] = (byte)(pixels[i] >> 24);
                }
                break;
            default:
                throw new NotSupportedException($"Texture format {format} is not supported.");
        }
    }

    public static void Decode(ReadOnlySpan<byte> raw, TextureFormat format, Span<uint> pixels)
    {
        switch (format)
        {
            case TextureFormat.RGBA32:
                // The slice lets raw be longer than needed, since CopyTo would throw if the source
                // exceeded the destination. A raw span that is too short throws at the slice.
                raw[..(pixels.Length * 4)].CopyTo(System.Runtime.InteropServices.MemoryMarshal.AsBytes(pixels));
                break;
            case TextureFormat.ARGB32:
                for (int i = 0; i < pixels.Length; i++)
                {
                    // Color32 takes red, green, blue, alpha, so the leading alpha byte goes last:
                    // 80 30 20 10 becomes 0x80102030 again.
                    pixels[i] = PixelSurface.Pack(new Color32(raw[(i * 4) + 1], raw[(i * 4) + 2], raw[(i * 4) + 3], raw[i * 4]));
                }
                break;
            case TextureFormat.BGRA32:
                for (int i = 0; i < pixels.Length; i++)
                {
                    pixels[i] = PixelSurface.Pack(new Color32(raw[(i * 4) + 2], raw[(i * 4) + 1], raw[i * 4], raw[(i * 4) + 3]));
                }
                break;
            case TextureFormat.RGB24:
                for (int i = 0; i < pixels.Length; i++)
                {
                    // The format stores no alpha, so every pixel comes back opaque.
                    pixels[i] = PixelSurface.Pack(new Color32(raw[i * 3], raw[(i * 3) + 1], raw[(i * 3) + 2], 255));
                }
                break;
            case TextureFormat.Alpha8:
                for (int i = 0; i < pixels.Length; i++)
                {
                    // Colour is filled with white, leaving the stored alpha as the only
                    // information.
                    pixels[i] = PixelSurface.Pack(new Color32(255, 255, 255, raw[i]));
                }
                break;
            default:
                throw new NotSupportedException($"Texture format {format} is not supported.");
        }
    }

    /// <summary>Drops what a format cannot hold (alpha of RGB24, colour of Alpha8), as storing would.</summary>
    public static uint Normalise(uint p, TextureFormat format) => format switch
    {
        TextureFormat.RGB24 => p | 0xFF000000u,
        TextureFormat.Alpha8 => p | 0x00FFFFFFu,
        _ => p,
    };
}
