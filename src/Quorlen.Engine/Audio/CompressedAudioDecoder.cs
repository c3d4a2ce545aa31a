/*
 * Turns a whole compressed file in memory into interleaved float samples. DecodeOgg and DecodeMpeg
 * differ only in the reader they open: both check the stream's channel count and rate, then let
 * ReadAll pull chunks through a delegate until the reader gives nothing more. Unusable streams end
 * in an InvalidDataException.
 */
using NLayer;
using NVorbis;

namespace Quorlen.Engine;

/// <summary>OGG Vorbis through NVorbis and MPEG audio through NLayer, decoded whole into float samples.</summary>
internal static class CompressedAudioDecoder
{
    public static bool LooksLikeOgg(ReadOnlySpan<byte> b) => b.StartsWith("OggS"u8);

    // An ID3 tag, or a frame sync of MPEG audio layer I to III.
    public static bool LooksLikeMpeg(ReadOnlySpan<byte> b) =>
        b.StartsWith("ID3"u8) || (b.Length >= 2 && b[0] == 0xFF && (b[1] & 0xE0) == 0xE0 && (b[1] & 0x06) != 0);

    public static (float[] Samples, int Channels, int Frequency) DecodeOgg(byte[] bytes)
    {
        using var stream = new MemoryStream(bytes, false);
        using var reader = new VorbisReader(stream, false);
        int channels = reader.Channels;
        int frequency = reader.SampleRate;
        // Must come before ReadAll, which sizes its buffer by the channel count and divides by it.
        Check(channels, frequency);
        return (ReadAll((buffer, count) => reader.ReadSamples(buffer, 0, count), channels), channels, frequency);
    }

    public static (float[] Samples, int Channels, int Frequency) DecodeMpeg(byte[] bytes)
    {
        using var stream = new MemoryStream(bytes, false);
        using var file = new MpegFile(stream);
        int channels = file.Channels;
        int frequency = file.SampleRate;
        Check(channels, frequency);
        return (ReadAll((buffer, count) => file.ReadSamples(buffer, 0, count), channels), channels, frequency);
    }

    private static void Check(int channels, int frequency)
    {
        if (channels is < 1 or > 32 || frequency is < 1 or > 1_000_000)
        {
            throw new InvalidDataException($"unsupported stream ({channels} channels at {frequency} Hz)");
        }
    }

    private static float[] ReadAll(Func<float[], int, int> read, int channels)
    {
        var chunk = new float[4096 * channels];
        var all = new float[chunk.Length * 4];
        int length = 0;
        while (true)
        {
            int n = read(chunk, chunk.Length);
            if (n <= 0)
            {
                break;
            }
            // The sum is taken as long, since two ints could overflow; past this test, length + n
            // fits an int.
            if (length + (long)n > Array.MaxLength)
            {
                throw new InvalidDataException("sound too long");
            }
            if (length + n > all.Length)
            {
                // At least doubles, to keep copying rare. In stereo a chunk is 8192 floats and the
                // buffer 32768, so a fifth full chunk needs 40960 and the buffer grows to 65536.
                Array.Resize(ref all, (int)Math.Min(Array.MaxLength, Math.Max(length + (long)n, all.Length * 2L)));
            }
            Array.Copy(chunk, 0, all, length, n);
            length += n;
        }
        // Integer division drops an incomplete last frame, and the resize below also cuts off the
        // spare capacity.
        int frames = length / channels;
        if (frames == 0)
        {
            throw new InvalidDataException("no audio frames");
        }
        Array.Resize(ref all, frames * channels);
        return all;
    }
}
