/*
 * Builds a whole WAV file in memory from the finished mix, as a 44-byte header followed by two
 * little-endian bytes per sample, with no padding or further chunks.
 */
using System.Buffers.Binary;
using System.Text;

namespace Quorlen.Packager.Sound;

/// <summary>Mono 16-bit PCM WAV files.</summary>
internal static class WavFile
{
    /// <summary>The samples (−1..1, clipped) as a WAV file at <paramref name="rate"/> samples per second.</summary>
    public static byte[] Encode(ReadOnlySpan<float> samples, int rate)
    {
        var bytes = new byte[44 + (samples.Length * 2)];
        Span<byte> b = bytes;
        Encoding.ASCII.GetBytes("RIFF").CopyTo(b);
        // The RIFF size leaves out the eight bytes of the tag and of the size field itself.
        BinaryPrimitives.WriteInt32LittleEndian(b[4..], bytes.Length - 8);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(b[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(b[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(b[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(b[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(b[28..], rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(b[34..], 16);
        Encoding.ASCII.GetBytes("data").CopyTo(b[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[40..], samples.Length * 2);
        for (int i = 0; i < samples.Length; i++)
        {
            // Rounding comes before the clamp, which keeps the cast from wrapping: 1.2 gives 39320
            // and is held at 32767, while 0.5 gives 16384.
            short s = (short)Math.Clamp((int)MathF.Round(samples[i] * 32767f), -32768, 32767);
            BinaryPrimitives.WriteInt16LittleEndian(b[(44 + (i * 2))..], s);
        }
        return bytes;
    }
}
