using System.Buffers.Binary;
using System.Text;
using Quorlen.Engine;

namespace Quorlen.Testing;

/// <summary>Small pictures, sounds and atlas descriptions made in code.</summary>
public static class MediaFixtures
{
    /// <summary>A PNG of the given size; <paramref name="pixel"/> colours (x, y) counted from the top left.</summary>
    public static byte[] Png(int width, int height, Func<int, int, Color32>? pixel = null)
    {
        var t = new Texture2D(width, height, TextureFormat.RGBA32, false);
        var colors = new Color32[width * height];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                // Texture rows are kept bottom first.
                colors[((height - 1 - y) * width) + x] = pixel?.Invoke(x, y) ?? new Color32(255, 255, 255, 255);
            }
        }
        t.SetPixels32(colors);
        return t.EncodeToPNG();
    }

    /// <summary>A mono 16-bit WAV of silence lasting <paramref name="seconds"/> at 8 kHz.</summary>
    public static byte[] Wav(float seconds, int rate = 8000)
    {
        int samples = Math.Max(1, (int)(seconds * rate));
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        w.Write(0);
        w.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
        w.Write(16);
        w.Write((ushort)1);
        w.Write((ushort)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((ushort)2);
        w.Write((ushort)16);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(samples * 2);
        w.Write(new byte[samples * 2]);
        w.Flush();
        byte[] bytes = ms.ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    /// <summary>A "TextureAtlas" description of (name, x, y, width, height) entries.</summary>
    public static string AtlasXml(params (string Name, int X, int Y, int W, int H)[] sprites) =>
        "<TextureAtlas imagePath=\"atlas.png\">" +
        string.Concat(sprites.Select(s => $"<SubTexture name=\"{s.Name}\" x=\"{s.X}\" y=\"{s.Y}\" width=\"{s.W}\" height=\"{s.H}\"/>")) +
        "</TextureAtlas>";
}
