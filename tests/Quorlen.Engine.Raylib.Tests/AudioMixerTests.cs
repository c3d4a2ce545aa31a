/*
 * Checks the mixer's output sample by sample, along with the state of its voices. A test usually
 * builds a clip with Ramp, makes a voice for it, plays it and calls Mix, which renders the given
 * number of frames and so also moves playing voices forward. Mixer and clips run at 100 frames a
 * second unless a test says otherwise, so at pitch 1 an output frame uses up one clip frame.
 * Output is interleaved stereo: frame n lies at o[2n] (left) and o[2n + 1] (right).
 */
namespace Quorlen.Engine.Raylib.Tests;

public sealed class AudioMixerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so no voice, volume or pause carries over from
    /// one to the next.
    /// </summary>
    private readonly TestHost _host = new();
    private readonly AudioMixer _mixer = new(100);

    public void Dispose() => _host.Dispose();

    // A clip whose sample i (of channel 0) is i / 1000, so positions can be read back from the output.
    private static AudioClip Ramp(int frames, int channels = 1, int frequency = 100)
    {
        var clip = AudioClip.Create("ramp", frames, channels, frequency, false);
        var data = new float[frames * channels];
        for (int f = 0; f < frames; f++)
        {
            for (int c = 0; c < channels; c++)
            {
                // The second channel is negated so that swapped or merged sides show up.
                data[(f * channels) + c] = (c == 0 ? 1f : -1f) * f / 1000f;
            }
        }
        clip.SetData(data, 0);
        return clip;
    }

    private float[] Mix(int frames)
    {
        var output = new float[frames * 2];
        _mixer.Mix(output);
        return output;
    }

    [Fact]
    public void A_mono_clip_plays_on_both_sides_at_voice_and_master_volume()
    {
        IAudioVoice v = _mixer.CreateVoice(Ramp(50));
        v.Volume = 0.5f;
        _mixer.MasterVolume = 0.5f;
        v.Play();
        float[] o = Mix(10);
        // Left side of frame 3: 0.003 times 0.5 (voice) times 0.5 (master) is 0.00075.
        Assert.Equal(0.25f * 3 / 1000f, o[6], 6);
        Assert.Equal(o[6], o[7], 6);
        Assert.Equal(10, v.Position);
    }

    [Fact]
    public void Stereo_clips_keep_their_sides()
    {
        IAudioVoice v = _mixer.CreateVoice(Ramp(50, channels: 2));
        v.Play();
        float[] o = Mix(5);
        Assert.Equal(4 / 1000f, o[8], 6);
        Assert.Equal(-4 / 1000f, o[9], 6);
    }

    /// <summary>
    /// The step per output frame is pitch times clip rate over 100. Rate 50 steps by 0.5, so output
    /// frame 3 falls at 1.5, midway between 0.001 and 0.002.
    /// </summary>
    [Theory]
    // pitch, clip rate, frames mixed, expected position, expected sample at output frame 3
    [InlineData(2f, 100, 10, 20, 6f)]
    [InlineData(1f, 50, 10, 5, 1.5f)] // half the rate of the output: interpolated between samples
    [InlineData(0.5f, 100, 10, 5, 1.5f)]
    public void PitchAndRateSetTheSpeed(float pitch, int rate, int frames, int position, float sampleAt3)
    {
        IAudioVoice v = _mixer.CreateVoice(Ramp(100, frequency: rate));
        v.Pitch = pitch;
        v.Play();
        float[] o = Mix(frames);
        Assert.Equal(position, v.Position);
        Assert.Equal(sampleAt3 / 1000f, o[6], 6);
    }

    [Fact]
    public void A_voice_that_does_not_loop_ends_and_falls_silent()
    {
        IAudioVoice v = _mixer.CreateVoice(Ramp(10));
        v.Play();
        float[] o = Mix(16);
        Assert.True(v.HasEnded);
        Assert.False(v.IsPlaying);
        Assert.Equal(0, v.Position);
        Assert.Equal(9 / 1000f, o[18], 6);
        // Checks frame 11, not 10: the ramp's sample 0 is itself 0, so frame 10 would look silent
        // even if the voice had wrapped.
        Assert.Equal(0f, o[22]);
        v.Play();
        Assert.False(v.HasEnded);
        Assert.True(v.IsPlaying);
    }

    [Fact]
    public void A_looping_voice_wraps_around()
    {
        IAudioVoice v = _mixer.CreateVoice(Ramp(10));
        v.Loop = true;
        v.Play();
        float[] o = Mix(13);
        Assert.True(v.IsPlaying);
        Assert.False(v.HasEnded);
        // 13 frames over a 10-frame clip leave position 3, and output frame 11 repeats sample 1.
        Assert.Equal(3, v.Position);
        Assert.Equal(1 / 1000f, o[22], 6);
    }

    [Fact]
    public void Pausing_holds_the_place_and_stop_goes_back_to_the_start()
    {
        IAudioVoice v = _mixer.CreateVoice(Ramp(100));
        v.Play();
        Mix(10);
        v.Pause();
        Mix(10);
        Assert.True(v.IsPaused);
        Assert.Equal(10, v.Position);
        v.Play();
        Mix(5);
        Assert.Equal(15, v.Position);
        _mixer.Paused = true;
        Assert.All(Mix(5), s => Assert.Equal(0f, s));
        Assert.Equal(15, v.Position);
        _mixer.Paused = false;
        v.Stop();
        Assert.Equal(0, v.Position);
        Assert.False(v.IsPlaying);
    }

    [Fact]
    public void A_delayed_voice_starts_later_and_seeking_moves_it()
    {
        IAudioVoice v = _mixer.CreateVoice(Ramp(100));
        v.Position = 40;
        // 0.05 s is 5 frames of silence. Sample 40 sounds at output frame 5, and the other 5 of
        // the 10 frames bring the position to 45.
        v.Play(0.05);
        float[] o = Mix(10);
        Assert.Equal(0f, o[8]);
        Assert.Equal(40 / 1000f, o[10], 6);
        Assert.Equal(45, v.Position);
    }

    [Fact]
    public void A_clip_is_copied_once_and_again_only_when_its_samples_change()
    {
        AudioClip clip = Ramp(20);
        IAudioVoice a = _mixer.CreateVoice(clip);
        _mixer.CreateVoice(clip).Dispose();
        Assert.Equal(1, _mixer.ClipCount);
        // Changed after the voice was made: a stale copy would still give the ramp's 0 at frame 0.
        clip.SetData([0.5f], 0);
        a.Play();
        float[] o = Mix(1);
        Assert.Equal(0.5f, o[0], 6);
    }

    [Fact]
    public void Loud_voices_are_clipped_to_the_range()
    {
        var clip = AudioClip.Create("loud", 4, 1, 100, false);
        clip.SetData([0.9f, 0.9f, 0.9f, 0.9f], 0);
        _mixer.CreateVoice(clip).Play();
        _mixer.CreateVoice(clip).Play();
        // The sum of 1.8 must come out as exactly 1.
        Assert.Equal(1f, Mix(2)[0]);
    }
}
