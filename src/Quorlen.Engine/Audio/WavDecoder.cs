/*
 * Decodes a WAVE file in two passes over the bytes. The first walks the RIFF chunks, taking the
 * encoding from the format chunk and stopping at the first data chunk; the second turns each
 * stored sample into a float. Between them the header values are checked, and the conversion
 * relies on those checks for its divisions and for its choice of case.
 */
using System.Buffers.Binary;

namespace Quorlen.Engine;

/// <summary>Reads RIFF WAVE files: integer PCM of 8, 16, 24 and 32 bits and IEEE float of 32 and 64 bits.</summary>
internal static class WavDecoder
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    /// <summary>
    /// With this tag the real format code stands further on in the chunk, at byte 24.
    /// </summary>
    private const ushort FormatExtensible = 0xFFFE;

    public static bool LooksLike(ReadOnlySpan<byte> b) =>
        b.Length >= 12 && b[..4].SequenceEqual("RIFF"u8) && b.Slice(8, 4).SequenceEqual("WAVE"u8);

    /// <summary>Interleaved samples in -1..1; throws <see cref="InvalidDataException"/> saying what is wrong.</summary>
    public static (float[] Samples, int Channels, int Frequency) Decode(ReadOnlySpan<byte> bytes)
    {
        if (!LooksLike(bytes))
        {
            throw new InvalidDataException("not a RIFF WAVE file");
        }
        int channels = 0;
        int frequency = 0;
        int bits = 0;
        ushort format = 0;
        bool haveFormat = false;
        ReadOnlySpan<byte> data = default;
        bool haveData = false;
        // A long, because a chunk may announce nearly 4 GB and the next position would overflow an
        // int.
        long pos = 12;
        // Stops at the data chunk, so a format chunk that comes after it is not seen and the file
        // is refused.
        while (pos + 8 <= bytes.Length && !haveData)
        {
            ReadOnlySpan<byte> id = bytes.Slice((int)pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice((int)pos + 4, 4));
            int body = (int)pos + 8;
            // A streamed or cut file may announce more than it holds; take what is there.
            int available = (int)Math.Min(size, (uint)(bytes.Length - body));
            ReadOnlySpan<byte> chunk = bytes.Slice(body, available);
            if (id.SequenceEqual("fmt "u8))
            {
                if (chunk.Length < 16)
                {
                    throw new InvalidDataException("format chunk too short");
                }
                format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                // Capped so that a huge unsigned rate does not turn negative; the range check
                // below then refuses it.
                frequency = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                if (format == FormatExtensible)
                {
                    if (chunk.Length < 26)
                    {
                        throw new InvalidDataException("extensible format chunk too short");
                    }
                    format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
                }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                data = chunk;
                haveData = true;
            }
            // Chunks are padded to an even length: a body at 20 with size 5 puts the next header
            // at 26. The announced size is used, not the available one, so a cut chunk ends the
            // loop.
            pos = body + (long)size + (size & 1);
        }
        if (!haveFormat)
        {
            throw new InvalidDataException("no format chunk");
        }
        if (!haveData)
        {
            throw new InvalidDataException("no data chunk");
        }
        if (channels is < 1 or > 32)
        {
            throw new InvalidDataException($"unsupported channel count {channels}");
        }
        if (frequency is < 1 or > 1_000_000)
        {
            throw new InvalidDataException($"unsupported sample rate {frequency}");
        }
        bool valid = (format, bits) switch
        {
            (FormatPcm, 8 or 16 or 24 or 32) => true,
            (FormatFloat, 32 or 64) => true,
            _ => false,
        };
        if (!valid)
        {
            throw new InvalidDataException($"unsupported encoding (format {format}, {bits} bits)");
        }
        // The encoding check leaves only whole bytes here, and the channel check at least one
        // channel, so frameSize cannot be zero.
        int bytesPerSample = bits / 8;
        int frameSize = bytesPerSample * channels;
        // Bytes after the last whole frame are ignored: 10 bytes of 16-bit stereo have a frame
        // size of 4 and give 2 frames, or 4 samples.
        int frames = data.Length / frameSize;
        if (frames == 0)
        {
            throw new InvalidDataException("no samples");
        }
        var samples = new float[frames * channels];
        for (int i = 0, o = 0; i < samples.Length; i++, o += bytesPerSample)
        {
            ReadOnlySpan<byte> s = data.Slice(o, bytesPerSample);
            // 8-bit samples are unsigned around 128, so 0 becomes -1 and 128 becomes 0. For 24
            // bits the shift up and back down copies the sign bit: bytes 00 00 80 make 0x800000,
            // then -8388608, then -1. The 32-bit integer is divided as a double, so rounding to
            // float happens once, at the end.
            samples[i] = (format, bits) switch
            {
                (FormatPcm, 8) => (s[0] - 128) / 128f,
                (FormatPcm, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (FormatPcm, 24) => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                (FormatPcm, _) => (float)(BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648.0),
                (_, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                _ => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
            };
        }
        return (samples, channels, frequency);
    }
}
