namespace Quorlen.Engine;

/// <summary>
/// A device without output that keeps time like a real one: a playing voice advances by the
/// host's real-time clock times its pitch, reaches its end, and stops or loops there. Headless
/// runs and machines without a sound card use it; tests read its voices.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private readonly List<Voice> _voices = [];
    private Func<double>? _clock;
    private double _pausedAt;
    private double _pausedTotal;
    private bool _paused;

    /// <summary>A device on the clock of the host that is current when it opens.</summary>
    public SilentAudioDevice()
    {
    }

    /// <summary>A device on a clock of seconds given by the caller.</summary>
    public SilentAudioDevice(Func<double> clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        _clock = clock;
    }

    public string Name => "silent";

    public bool IsOpen { get; private set; }

    public float MasterVolume { get; set; } = 1f;

    /// <summary>The voices that exist, in creation order.</summary>
    public IReadOnlyList<IAudioVoice> Voices => _voices;

    public bool Paused
    {
        get => _paused;
        set
        {
            if (_paused == value)
            {
                return;
            }
            double raw = RawNow;
            if (value)
            {
                _pausedAt = raw;
            }
            else
            {
                _pausedTotal += raw - _pausedAt;
            }
            _paused = value;
        }
    }

    // Device time: the clock without the time spent paused.
    private double Now => (_paused ? _pausedAt : RawNow) - _pausedTotal;

    private double RawNow => _clock?.Invoke() ?? 0;

    public bool Open()
    {
        if (_clock is null)
        {
            EngineHost host = EngineHost.Require();
            _clock = () => host.Clock.Realtime;
        }
        IsOpen = true;
        return true;
    }

    public void Close()
    {
        foreach (Voice v in _voices.ToArray())
        {
            v.Dispose();
        }
        IsOpen = false;
    }

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var v = new Voice(this, clip);
        _voices.Add(v);
        return v;
    }

    private enum VoiceState
    {
        Stopped,
        Playing,
        Paused,
    }

    private sealed class Voice : IAudioVoice
    {
        private readonly SilentAudioDevice _device;
        private VoiceState _state;
        private double _position;
        private double _since;
        private float _pitch = 1f;
        private bool _ended;

        public Voice(SilentAudioDevice device, AudioClip clip)
        {
            _device = device;
            Clip = clip;
        }

        public AudioClip Clip { get; }

        public float Volume { get; set; } = 1f;

        public bool Loop { get; set; }

        public float Pitch
        {
            get => _pitch;
            set
            {
                Settle();
                _pitch = value;
            }
        }

        public int Position
        {
            get
            {
                Settle();
                return Math.Clamp((int)Math.Floor(_position), 0, Math.Max(0, Clip.samples - 1));
            }
            set
            {
                Settle();
                _position = Math.Clamp(value, 0, Math.Max(0, Clip.samples - 1));
            }
        }

        public bool IsPlaying
        {
            get
            {
                Settle();
                return _state == VoiceState.Playing;
            }
        }

        public bool IsPaused => _state == VoiceState.Paused;

        public bool HasEnded
        {
            get
            {
                Settle();
                return _ended;
            }
        }

        public void Play(double delaySeconds = 0)
        {
            Settle();
            _state = VoiceState.Playing;
            _ended = false;
            _since = _device.Now + Math.Max(0, delaySeconds);
        }

        public void Pause()
        {
            Settle();
            if (_state == VoiceState.Playing)
            {
                _state = VoiceState.Paused;
            }
        }

        public void Stop()
        {
            _state = VoiceState.Stopped;
            _position = 0;
            _ended = false;
        }

        // Advances the position to the device's present, ending or wrapping at the clip's edge.
        private void Settle()
        {
            double now = _device.Now;
            if (_state != VoiceState.Playing || now <= _since)
            {
                return;
            }
            double frames = Clip.samples;
            double p = _position + ((now - _since) * _pitch * Clip.frequency);
            _since = now;
            if (p >= 0 && p < frames)
            {
                _position = p;
            }
            else if (Loop && frames > 0)
            {
                _position = ((p % frames) + frames) % frames;
            }
            else
            {
                _state = VoiceState.Stopped;
                _position = 0;
                _ended = true;
            }
        }

        public void Dispose()
        {
            _state = VoiceState.Stopped;
            _device._voices.Remove(this);
        }
    }
}
