/*
 * Checks that AudioClip.Decode turns WAV, MP3 and Ogg Vorbis bytes into float samples, and that
 * bytes it cannot use give null and one warning. The files are built in memory by SoundFixtures
 * and VorbisFixture, so the expected channels, rates and lengths follow from the arguments given
 * there. Decoded clips are read back through GetData, whose buffer holds interleaved values:
 * frames times channels. The last test makes a clip directly and checks how reads and writes wrap.
 */
using System.Text;
using Quorlen.Engine;

namespace Quorlen.Engine.Tests.Audio;

public sealed class AudioClipTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Integer samples are divided by half their range: 16384 / 32768 = 0.5, and the 24-bit bytes
    /// 00 00 40 are 0x400000 / 0x800000 = 0.5. 8-bit data is unsigned around 128, so 255 gives 127
    /// / 128. The 24-bit file also carries an odd-sized, padded chunk that must be skipped to find
    /// the format.
    /// </summary>
    public static TheoryData<string, byte[], int, float[]> Wavs => new()
    {
        // case, file, channels, expected interleaved samples
        { "16-bit stereo", SoundFixtures.Wav(1, 2, 22050, 16, SoundFixtures.Int16(0, 16384, -32768, 32767)), 2, [0f, 0.5f, -1f, 32767f / 32768f] },
        { "8-bit mono", SoundFixtures.Wav(1, 1, 8000, 8, [128, 255, 0, 192]), 1, [0f, 127f / 128f, -1f, 0.5f] },
        { "24-bit mono", SoundFixtures.Wav(1, 1, 8000, 24, [0x00, 0x00, 0x40, 0x00, 0x00, 0x80], listChunk: true), 1, [0.5f, -1f] },
        { "32-bit mono", SoundFixtures.Wav(1, 1, 8000, 32, [.. BitConverter.GetBytes(int.MinValue), .. BitConverter.GetBytes(1 << 30)]), 1, [-1f, 0.5f] },
        { "float stereo", SoundFixtures.Wav(3, 2, 48000, 32, [.. BitConverter.GetBytes(0.25f), .. BitConverter.GetBytes(-0.75f)]), 2, [0.25f, -0.75f] },
    };

    [Theory]
    [MemberData(nameof(Wavs))]
    public void Wav_files_decode_to_interleaved_samples(string name, byte[] file, int channels, float[] expected)
    {
        AudioClip? clip = AudioClip.Decode(name, file);

        Assert.NotNull(clip);
        // The clip counts samples per channel, so four interleaved values in stereo are two
        // samples.
        Assert.Equal((name, channels, expected.Length / channels), (clip.name, clip.channels, clip.samples));
        Assert.Equal(AudioDataLoadState.Loaded, clip.loadState);
        var data = new float[expected.Length];
        Assert.True(clip.GetData(data, 0));
        Assert.Equal(expected, data);
    }

    [Fact]
    public void A_clip_knows_its_length_from_its_frequency()
    {
        // A stereo 16-bit frame takes 4 bytes, so this is 22050 frames at 22050 Hz, exactly one
        // second.
        AudioClip clip = AudioClip.Decode("tone", SoundFixtures.Wav(1, 2, 22050, 16, new byte[22050 * 4]))!;
        Assert.Equal((22050, 1f), (clip.frequency, clip.length));
    }

    /// <summary>
    /// The last column is a piece of the expected warning. Cutting at 36 bytes keeps the 12-byte
    /// RIFF header and the 24-byte format chunk but drops the data chunk's header. The broken Ogg
    /// and MP3 rows have a valid signature and then zeros, so they get past recognition and fail in
    /// the decoder.
    /// </summary>
    public static TheoryData<string, byte[], string> BadSounds => new()
    {
        { "empty", [], "no data" },
        { "text", Encoding.ASCII.GetBytes("this is not a sound at all"), "not a WAV, OGG or MP3" },
        { "no data chunk", SoundFixtures.Wav(1, 1, 8000, 16, [])[..36], "no data chunk" },
        { "12-bit", SoundFixtures.Wav(1, 1, 8000, 12, [1, 2, 3]), "unsupported encoding" },
        { "no channels", SoundFixtures.Wav(1, 0, 8000, 16, [1, 2]), "channel count" },
        { "broken ogg", [.. "OggS"u8, .. new byte[200]], "as OGGVORBIS" },
        { "broken mp3", [.. "ID3"u8, 3, 0, 0, 0, 0, 0, 10, .. new byte[100]], "as MPEG" },
    };

    [Theory]
    [MemberData(nameof(BadSounds))]
    public void Bad_bytes_give_no_clip_and_a_warning_naming_the_sound(string name, byte[] file, string reason)
    {
        // Capturing starts before the decode, or its warning would be missed.
        using var log = new LogCapture();
        Assert.Null(AudioClip.Decode(name, file));
        string line = Assert.Single(log.Of(LogType.Warning));
        Assert.Contains("'" + name + "'", line, StringComparison.Ordinal);
        Assert.Contains(reason, line, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public void Mp3_frames_decode_through_the_mpeg_decoder(bool stereo, int channels)
    {
        AudioClip? clip = AudioClip.Decode("silence.mp3", SoundFixtures.SilentMp3(10, stereo));

        Assert.NotNull(clip);
        Assert.Equal((channels, 44100), (clip.channels, clip.frequency));
        // An MPEG-1 layer III frame holds 1152 samples per channel. The range accepts a decoder
        // that yields fewer than all ten frames, but at least one.
        Assert.InRange(clip.samples, 1152, 10 * 1152);
        var data = new float[clip.samples * channels];
        clip.GetData(data, 0);
        Assert.All(data, s => Assert.Equal(0f, s, 1e-6f));
    }

    [Theory]
    [InlineData(1, 22050)]
    [InlineData(2, 44100)]
    public void Ogg_vorbis_streams_decode_through_the_vorbis_decoder(int channels, int rate)
    {
        AudioClip? clip = AudioClip.Decode("silence.ogg", VorbisFixture.Silence(channels, rate, 9));

        Assert.NotNull(clip);
        // Nine packets give (9 - 1) * 256 / 2 = 1024 samples per channel, as the first packet
        // yields none.
        Assert.Equal((channels, rate, VorbisFixture.SamplesFor(9)), (clip.channels, clip.frequency, clip.samples));
        var data = new float[clip.samples * channels];
        clip.GetData(data, 0);
        Assert.All(data, s => Assert.Equal(0f, s, 1e-6f));
    }

    [Fact]
    public void SetData_and_GetData_wrap_around_the_end_of_the_clip()
    {
        AudioClip clip = AudioClip.Create("made", 4, 2, 1000, false);
        // The offset counts frames, not floats: 1, 2 and 3, 4 fill frames 2 and 3, then 5, 6 wrap
        // to frame 0. Frame 1 is never written and stays zero.
        Assert.True(clip.SetData([1, 2, 3, 4, 5, 6], 2));
        var data = new float[8];
        clip.GetData(data, 0);
        Assert.Equal([5f, 6f, 0f, 0f, 1f, 2f, 3f, 4f], data);

        using var log = new LogCapture();
        // Four frames make 0 to 3 the valid offsets. An offset at the end is refused with false
        // and a warning, not wrapped, while a clip of zero length throws.
        Assert.False(clip.GetData(data, 4));
        Assert.Single(log.Of(LogType.Warning));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("none", 0, 1, 1000, false));
    }
}
