using System.Buffers.Binary;
using System.Text;

namespace Quorlen.Engine.Tests.Audio;

/// <summary>Small sound files built in code.</summary>
internal static class SoundFixtures
{
    /// <summary>A RIFF WAVE file; <paramref name="listChunk"/> puts an odd-sized chunk before the format, as editors do.</summary>
    public static byte[] Wav(ushort format, int channels, int rate, int bits, byte[] data, bool listChunk = false)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        w.Write(0);
        w.Write(Encoding.ASCII.GetBytes("WAVE"));
        if (listChunk)
        {
            w.Write(Encoding.ASCII.GetBytes("LIST"));
            w.Write(3);
            w.Write(new byte[] { 1, 2, 3, 0 });
        }
        w.Write(Encoding.ASCII.GetBytes("fmt "));
        w.Write(16);
        w.Write(format);
        w.Write((ushort)channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((ushort)(channels * bits / 8));
        w.Write((ushort)bits);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(data.Length);
        w.Write(data);
        w.Flush();
        byte[] bytes = ms.ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    public static byte[] Int16(params short[] values) => values.SelectMany(BitConverter.GetBytes).ToArray();

    /// <summary>
    /// MPEG-1 layer III at 128 kbit/s and 44.1 kHz: 417-byte frames whose side information and
    /// main data are all zero, which decode to silence.
    /// </summary>
    public static byte[] SilentMp3(int frames, bool stereo)
    {
        var bytes = new byte[frames * 417];
        for (int i = 0; i < frames; i++)
        {
            int o = i * 417;
            bytes[o] = 0xFF;
            bytes[o + 1] = 0xFB;
            bytes[o + 2] = 0x90;
            bytes[o + 3] = stereo ? (byte)0x00 : (byte)0xC0;
        }
        return bytes;
    }
}
