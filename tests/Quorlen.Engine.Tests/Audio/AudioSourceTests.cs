/*
 * Checks AudioSource playback against a SilentAudioDevice, with time moved only by running host
 * frames of a quarter second. The constructor installs the device before a test makes a source,
 * and the tests then play, pause or change a source, advance the clock and read isPlaying and
 * time. Where the effect lies in the device, they inspect its voices and master volume instead.
 * The final test swaps in a device that refuses to open.
 */
using Quorlen.Engine;

namespace Quorlen.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    /// <summary>
    /// A quarter is exact in binary floating point, so sums of frames can be compared with plain
    /// equality. Other lengths, such as 0.1, could break the assertions by rounding.
    /// </summary>
    private const float Frame = 0.25f;
    private readonly TestHost _host = new();
    private readonly SilentAudioDevice _device = new();

    public AudioSourceTests() => _host.Host.SetService<IAudioDevice>(_device);

    public void Dispose() => _host.Dispose();

    // One second of mono at 1000 Hz, so times and frames are easy to read.
    private static AudioClip Second(string name = "second") => AudioClip.Create(name, 1000, 1, 1000, false);

    /// <summary>
    /// The clip is set after the component joins an active object, unlike in the play-on-awake
    /// test, so tests start playback themselves.
    /// </summary>
    private static AudioSource NewSource(AudioClip? clip, bool loop = false, float pitch = 1f)
    {
        AudioSource s = new GameObject("speaker").AddComponent<AudioSource>();
        s.clip = clip;
        s.loop = loop;
        s.pitch = pitch;
        return s;
    }

    /// <summary>
    /// Runs whole frames only: 0.75 is three frames, while 0.3 would be rounded to one. Times
    /// passed in should be multiples of Frame.
    /// </summary>
    private void Advance(float seconds) => _host.RunFrames((int)System.Math.Round(seconds / Frame), Frame);

    /// <summary>
    /// The position is seconds times pitch. Looping at pitch 2 for 0.75 s gives 1.5, which wraps to
    /// 0.5 in the one-second clip. Without looping, reaching 1 exactly already counts as the end:
    /// the source stops and its time returns to 0.
    /// </summary>
    public static TheoryData<bool, float, float, bool, float> Timings => new()
    {
        // loop, pitch, seconds played, still playing, time
        { false, 1f, 0.5f, true, 0.5f },
        { false, 1f, 1f, false, 0f },
        { true, 1f, 1.25f, true, 0.25f },
        { false, 2f, 0.25f, true, 0.5f },
        { false, 2f, 0.5f, false, 0f },
        { true, 2f, 0.75f, true, 0.5f },
        { false, 0.5f, 1.5f, true, 0.75f },
    };

    [Theory]
    [MemberData(nameof(Timings))]
    public void A_playing_source_keeps_time_on_the_host_clock_and_stops_or_loops_at_the_end(bool loop, float pitch, float played, bool playing, float time)
    {
        AudioSource s = NewSource(Second(), loop, pitch);
        s.Play();
        Advance(played);

        Assert.Equal((playing, time), (s.isPlaying, s.time));
    }

    [Fact]
    public void Pause_holds_the_time_and_UnPause_goes_on_from_there()
    {
        AudioSource s = NewSource(Second());
        s.Play();
        Advance(0.25f);
        s.Pause();
        Advance(0.5f);
        // The half second spent paused adds nothing, so UnPause goes on from 0.25 and reaches
        // 0.75.
        Assert.Equal((false, 0.25f), (s.isPlaying, s.time));

        s.UnPause();
        Advance(0.5f);
        Assert.Equal((true, 0.75f), (s.isPlaying, s.time));

        s.Stop();
        Assert.Equal((false, 0f), (s.isPlaying, s.time));
    }

    [Fact]
    public void PlayDelayed_counts_as_playing_and_starts_after_the_delay()
    {
        AudioSource s = NewSource(Second());
        s.PlayDelayed(0.5f);
        Advance(0.5f);
        // The delay has just run out here: the source has counted as playing throughout, but its
        // clip is still at 0. The next frame is the first to move it.
        Assert.Equal((true, 0f), (s.isPlaying, s.time));
        Advance(0.25f);
        Assert.Equal(0.25f, s.time);
    }

    [Fact]
    public void A_time_set_before_playing_is_where_playing_starts()
    {
        AudioSource s = NewSource(Second());
        s.time = 0.5f;
        s.Play();
        Advance(0.25f);
        Assert.Equal(0.75f, s.time);
    }

    [Fact]
    public void PlayOneShot_plays_beside_the_clip_without_disturbing_it_and_is_released_when_done()
    {
        AudioSource s = NewSource(Second(), loop: true);
        s.Play();
        Advance(0.25f);
        s.PlayOneShot(AudioClip.Create("blip", 500, 1, 1000, false), 0.5f);
        Assert.Equal(2, _device.Voices.Count);
        // The clip's voice was created first, so index 1 is the one-shot.
        Assert.Equal(0.5f, _device.Voices[1].Volume);

        Advance(0.75f);
        // The looping clip has played 0.25 + 0.75 = 1 second and wrapped to exactly 0. The
        // half-second one-shot ended on the way, leaving only the clip's voice.
        Assert.Equal((true, 0f), (s.isPlaying, s.time));
        Assert.Single(_device.Voices);
    }

    [Fact]
    public void Master_volume_and_mute_reach_the_device()
    {
        AudioSource s = NewSource(Second());
        s.volume = 0.8f;
        s.Play();
        IAudioVoice voice = Assert.Single(_device.Voices);

        AudioListener.volume = 0.25f;
        s.mute = true;
        // Both changes arrive without a frame being run. Master volume goes to the device and is
        // not multiplied into the voice, which is why unmuting gives back 0.8 and not 0.2.
        Assert.Equal((0.25f, 0f), (_device.MasterVolume, voice.Volume));
        s.mute = false;
        Assert.Equal(0.8f, voice.Volume);
        Assert.True(s.isPlaying);
    }

    [Fact]
    public void The_listener_pause_holds_every_source_which_still_counts_as_playing()
    {
        AudioSource s = NewSource(Second());
        s.Play();
        AudioListener.pause = true;
        Advance(0.5f);
        // Unlike Pause on the source, which makes isPlaying false, the listener's pause only stops
        // time.
        Assert.Equal((true, 0f), (s.isPlaying, s.time));
        AudioListener.pause = false;
        Advance(0.5f);
        Assert.Equal(0.5f, s.time);
    }

    [Fact]
    public void Play_on_awake_starts_when_the_object_turns_active_and_disabling_stops()
    {
        var go = new GameObject("music");
        // The object is inactive before the source is added, so the clip is in place by the time
        // activation starts playback.
        go.SetActive(false);
        AudioSource s = go.AddComponent<AudioSource>();
        s.clip = Second();
        go.SetActive(true);
        Assert.True(s.isPlaying);

        s.enabled = false;
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void A_device_that_cannot_open_falls_back_to_silent_sound_with_a_warning()
    {
        using var log = new LogCapture();
        // Replaces the device set by the constructor. The log is already capturing, so the warning
        // is caught whether it comes here or at Play.
        _host.Host.SetService<IAudioDevice>(new NoSoundCard());
        AudioSource s = NewSource(Second());
        s.Play();
        Advance(0.5f);

        // The source keeps time as with a working device, so game logic that waits for a sound to
        // end still proceeds.
        Assert.Equal((true, 0.5f), (s.isPlaying, s.time));
        Assert.Contains(log.Of(LogType.Warning), l => l.Contains("'no card' cannot open", StringComparison.Ordinal));
    }

    private sealed class NoSoundCard : IAudioDevice
    {
        public string Name => "no card";
        public bool IsOpen => false;
        public float MasterVolume { get; set; }
        public bool Paused { get; set; }

        public bool Open() => false;

        public void Close()
        {
        }

        /// <summary>
        /// Throws so that asking this unopened device for a voice would fail the test; playback has
        /// to get its voice elsewhere.
        /// </summary>
        public IAudioVoice CreateVoice(AudioClip clip) => throw new InvalidOperationException("not open");
    }
}
