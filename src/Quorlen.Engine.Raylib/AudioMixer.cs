/*
 * Keeps a list of voices and sums the playing ones into the buffer given to Mix. CreateVoice joins
 * a clip's PCM copy to a new Voice, which callers then control through IAudioVoice, while Mix
 * moves its position forward. The voice list, the clip copies, the frame counter and each voice's
 * state and position change under the mixer's single lock; methods ending in Locked expect the
 * caller to hold it. Volume, pitch, loop and master volume are set without the lock and read while
 * a buffer is mixed.
 */
using Quorlen.Engine.Rendering;

namespace Quorlen.Engine.Raylib;

/// <summary>
/// Mixes voices into interleaved stereo float samples at a fixed rate, on whatever thread the
/// sound output calls it from. Clips are held as PCM copies made once per clip (again only when
/// the clip's samples change); positions are clip frames, advanced by pitch times the clip's rate.
/// </summary>
internal sealed class AudioMixer
{
    private readonly Lock _lock = new();
    private readonly List<Voice> _voices = [];
    private readonly Dictionary<int, Pcm> _clips = [];
    /// <summary>
    /// Counts stereo pairs, not floats. Delayed starts are measured against it, so pausing the
    /// mixer postpones them too.
    /// </summary>
    private long _frames;
    private bool _paused;
    private float _master = 1f;

    public AudioMixer(int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        SampleRate = sampleRate;
    }

    public int SampleRate { get; }

    /// <summary>Output frames mixed so far while not paused: the device's clock.</summary>
    public long FramesMixed
    {
        get
        {
            lock (_lock)
            {
                return _frames;
            }
        }
    }

    public float MasterVolume
    {
        get => _master;
        set => _master = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>While true the output is silent and every voice holds its place.</summary>
    public bool Paused
    {
        get => _paused;
        set
        {
            lock (_lock)
            {
                _paused = value;
            }
        }
    }

    /// <summary>Clips with a PCM copy now.</summary>
    public int ClipCount
    {
        get
        {
            lock (_lock)
            {
                return _clips.Count;
            }
        }
    }

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        lock (_lock)
        {
            var v = new Voice(this, clip, PcmOf(clip));
            _voices.Add(v);
            return v;
        }
    }

    /// <summary>Stops and forgets every voice and clip copy.</summary>
    public void Clear()
    {
        lock (_lock)
        {
            // A voice dropped here is no longer mixed, even if Play is called on it again; sound
            // needs a new voice from CreateVoice.
            foreach (Voice v in _voices)
            {
                v.StopLocked();
            }
            _voices.Clear();
            _clips.Clear();
        }
    }

    /// <summary>Fills <paramref name="output"/> (stereo, interleaved) with the next frames.</summary>
    public void Mix(Span<float> output)
    {
        // Voices add to what is in the buffer, so it must start at zero. This also makes the early
        // return for a paused mixer silent.
        output.Clear();
        lock (_lock)
        {
            if (_paused)
            {
                return;
            }
            int frames = output.Length / 2;
            float master = _master;
            foreach (Voice v in _voices)
            {
                // Each voice gets the counter's value at the start of this buffer, so the counter
                // advances only after the loop.
                v.MixLocked(output, frames, _frames, master);
            }
            _frames += frames;
        }
        // The sum can leave the valid range: two voices at 0.8 give 1.6, which is cut to 1. No
        // shared state is touched, so the lock is already released.
        for (int i = 0; i < output.Length; i++)
        {
            output[i] = Math.Clamp(output[i], -1f, 1f);
        }
    }

    // The PCM copy of a clip, made once and again only when its samples changed.
    private Pcm PcmOf(AudioClip clip)
    {
        // Both callers, CreateVoice and Voice.Play, hold the lock, which the changes to the
        // dictionary need.
        int key = clip.GetInstanceID();
        if (!_clips.TryGetValue(key, out Pcm? pcm) || pcm.Version != WindowBackend.SampleVersion(clip))
        {
            // Copies of dead clips are dropped only when another copy is made. The weak reference
            // in Pcm keeps the copy itself from holding its clip alive.
            ForgetDestroyedClips();
            pcm = new Pcm(WindowBackend.Samples(clip).ToArray(), clip.channels, clip.frequency, WindowBackend.SampleVersion(clip), new WeakReference<AudioClip>(clip));
            _clips[key] = pcm;
        }
        return pcm;
    }

    private void ForgetDestroyedClips()
    {
        foreach ((int key, Pcm pcm) in _clips.ToArray())
        {
            if (!pcm.Clip.TryGetTarget(out AudioClip? c) || c.IsDestroyed)
            {
                _clips.Remove(key);
            }
        }
    }

    private sealed record Pcm(float[] Data, int Channels, int Frequency, int Version, WeakReference<AudioClip> Clip)
    {
        /// <summary>
        /// 88200 floats in two channels are 44100 frames. Zero channels count as empty rather than
        /// dividing by zero, and MixLocked skips an empty clip.
        /// </summary>
        public int Frames => Channels == 0 ? 0 : Data.Length / Channels;
    }

    private enum State
    {
        Stopped,
        Playing,
        Paused,
    }

    private sealed class Voice : IAudioVoice
    {
        private readonly AudioMixer _mixer;
        private Pcm _pcm;
        private State _state;
        /// <summary>
        /// Fractional clip frames, kept between buffers so resampled sound continues without a
        /// jump.
        /// </summary>
        private double _position;
        private long _startAt;
        /// <summary>
        /// True only when the voice ran off its clip by itself; Stop and Play clear it.
        /// </summary>
        private bool _ended;
        private float _volume = 1f;
        private float _pitch = 1f;
        private bool _loop;

        public Voice(AudioMixer mixer, AudioClip clip, Pcm pcm)
        {
            _mixer = mixer;
            Clip = clip;
            _pcm = pcm;
        }

        public AudioClip Clip { get; }

        public float Volume
        {
            get => _volume;
            set => _volume = Math.Clamp(value, 0f, 1f);
        }

        public float Pitch
        {
            get => _pitch;
            set => _pitch = value;
        }

        public bool Loop
        {
            get => _loop;
            set => _loop = value;
        }

        public int Position
        {
            get
            {
                lock (_mixer._lock)
                {
                    // The inner Max keeps the upper bound at 0 for an empty clip; a bound of -1
                    // would make Math.Clamp throw.
                    return Math.Clamp((int)Math.Floor(_position), 0, Math.Max(0, _pcm.Frames - 1));
                }
            }
            set
            {
                lock (_mixer._lock)
                {
                    _position = Math.Clamp(value, 0, Math.Max(0, _pcm.Frames - 1));
                }
            }
        }

        public bool IsPlaying
        {
            get
            {
                lock (_mixer._lock)
                {
                    return _state == State.Playing;
                }
            }
        }

        public bool IsPaused
        {
            get
            {
                lock (_mixer._lock)
                {
                    return _state == State.Paused;
                }
            }
        }

        public bool HasEnded
        {
            get
            {
                lock (_mixer._lock)
                {
                    return _ended;
                }
            }
        }

        /// <summary>
        /// Starts from the current position: after Pause it continues, after Stop it begins at 0,
        /// and a playing voice is not rewound. A negative delay counts as none; 0.5 seconds at
        /// 48000 Hz is 24000 output frames.
        /// </summary>
        public void Play(double delaySeconds = 0)
        {
            lock (_mixer._lock)
            {
                // A clip whose samples were changed since is copied again.
                _pcm = _mixer.PcmOf(Clip);
                _state = State.Playing;
                _ended = false;
                _startAt = _mixer._frames + (long)Math.Round(Math.Max(0, delaySeconds) * _mixer.SampleRate);
            }
        }

        public void Pause()
        {
            lock (_mixer._lock)
            {
                if (_state == State.Playing)
                {
                    _state = State.Paused;
                }
            }
        }

        public void Stop()
        {
            lock (_mixer._lock)
            {
                StopLocked();
            }
        }

        public void StopLocked()
        {
            _state = State.Stopped;
            _position = 0;
            _ended = false;
        }

        public void Dispose()
        {
            lock (_mixer._lock)
            {
                StopLocked();
                _mixer._voices.Remove(this);
            }
        }

        public void MixLocked(Span<float> output, int frames, long deviceFrame, float master)
        {
            if (_state != State.Playing || _pcm.Frames == 0)
            {
                return;
            }
            // Finds where in this buffer the voice begins. With the buffer at frame 1000 and 512
            // frames long, a start at 1200 gives 200, one at 900 gives 0, and one at 2000 gives
            // 512, so nothing is mixed yet.
            int first = (int)Math.Clamp(_startAt - deviceFrame, 0, frames);
            if (first >= frames || _pitch == 0f)
            {
                return;
            }
            float[] data = _pcm.Data;
            int channels = _pcm.Channels, length = _pcm.Frames;
            // Clip frames per output frame: a 22050 Hz clip at pitch 1 into 44100 Hz moves 0.5
            // each time. A negative pitch plays backwards.
            double step = _pitch * _pcm.Frequency / _mixer.SampleRate;
            float gain = _volume * master;
            double p = _position;
            for (int f = first; f < frames; f++)
            {
                if (p < 0 || p >= length)
                {
                    if (!_loop)
                    {
                        _state = State.Stopped;
                        _position = 0;
                        _ended = true;
                        return;
                    }
                    // The remainder keeps the sign of p, so length is added before the second one:
                    // -0.25 in a clip of 100 frames becomes 99.75.
                    p = ((p % length) + length) % length;
                }
                int i0 = (int)p;
                // The last frame blends into the first when looping, and otherwise into itself, so
                // the read stays inside the data.
                int i1 = i0 + 1 < length ? i0 + 1 : (_loop ? 0 : i0);
                float t = (float)(p - i0);
                float left = Lerp(data[i0 * channels], data[i1 * channels], t);
                // A mono clip goes to both sides; channels beyond the second are not read.
                float right = channels > 1 ? Lerp(data[(i0 * channels) + 1], data[(i1 * channels) + 1], t) : left;
                output[2 * f] += left * gain;
                output[(2 * f) + 1] += right * gain;
                p += step;
            }
            // Checking here lets HasEnded turn true with this buffer instead of during the next
            // Mix call.
            if ((p < 0 || p >= length) && !_loop)
            {
                // The last sample went out with this buffer.
                _state = State.Stopped;
                _position = 0;
                _ended = true;
                return;
            }
            _position = _loop ? ((p % length) + length) % length : p;
        }

        private static float Lerp(float a, float b, float t) => a + ((b - a) * t);
    }
}
