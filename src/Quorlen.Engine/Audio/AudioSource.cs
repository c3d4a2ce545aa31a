namespace Quorlen.Engine;

/// <summary>
/// Plays a clip on the host's sound device: play, pause, stop, loop, volume, pitch and a
/// playback time that advances while it plays. One-shots play beside the clip without touching it.
/// Positional sound is not simulated; <see cref="spatialBlend"/> is kept and ignored.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private readonly List<(IAudioVoice Voice, float Scale)> _oneShots = [];
    // The saved settings: copied by Instantiate and read from prefab and scene documents.
    [SerializeField]
    private AudioClip? _clip;
    [SerializeField]
    private float _volume = 1f;
    [SerializeField]
    private float _pitch = 1f;
    [SerializeField]
    private bool _loop;
    [SerializeField]
    private bool _mute;
    [SerializeField]
    private bool _playOnAwake = true;
    private IAudioVoice? _voice;
    private int _startSample;

    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value))
            {
                return;
            }
            ReleaseMainVoice();
            _clip = value;
            _startSample = 0;
        }
    }

    /// <summary>0 to 1.</summary>
    public float volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            ApplyVolume();
        }
    }

    /// <summary>Playback speed, -3 to 3.</summary>
    public float pitch
    {
        get => _pitch;
        set
        {
            _pitch = Math.Clamp(value, -3f, 3f);
            _voice?.Pitch = _pitch;
        }
    }

    public bool loop
    {
        get => _loop;
        set
        {
            _loop = value;
            _voice?.Loop = value;
        }
    }

    /// <summary>Silences the source (and its one-shots) without stopping it.</summary>
    public bool mute
    {
        get => _mute;
        set
        {
            _mute = value;
            ApplyVolume();
        }
    }

    /// <summary>Play the clip whenever the source becomes enabled and active.</summary>
    public bool playOnAwake
    {
        get => _playOnAwake;
        set => _playOnAwake = value;
    }

    /// <summary>Kept for content that sets it; sound is not positioned.</summary>
    public float spatialBlend { get; set; }

    public int priority { get; set; } = 128;

    /// <summary>The clip is playing (or scheduled to); a paused source is not playing.</summary>
    public bool isPlaying => _voice is { IsPlaying: true };

    /// <summary>Playback position in seconds; setting it seeks, or sets where the next play starts.</summary>
    public float time
    {
        get => _clip is { } c ? (float)timeSamples / c.frequency : 0f;
        set
        {
            if (_clip is { } c)
            {
                timeSamples = (int)Math.Floor(value * (double)c.frequency);
            }
        }
    }

    /// <summary>Playback position in sample frames.</summary>
    public int timeSamples
    {
        get => _voice is { } v && (v.IsPlaying || v.IsPaused) ? v.Position : _startSample;
        set
        {
            if (_clip is not { } c)
            {
                return;
            }
            int s = Math.Clamp(value, 0, Math.Max(0, c.samples - 1));
            if (_voice is { } v && (v.IsPlaying || v.IsPaused))
            {
                v.Position = s;
            }
            else
            {
                _startSample = s;
            }
        }
    }

    /// <summary>Plays the clip from the start (or from a time set beforehand); resumes a paused source.</summary>
    public void Play() => Start(0);

    /// <summary>Like <see cref="Play"/>, after <paramref name="delay"/> seconds.</summary>
    public void PlayDelayed(float delay) => Start(Math.Max(0f, delay));

    /// <summary>Stops the clip and every one-shot; the next play starts from the beginning.</summary>
    public void Stop()
    {
        _voice?.Stop();
        _startSample = 0;
        foreach ((IAudioVoice v, _) in _oneShots)
        {
            v.Dispose();
        }
        _oneShots.Clear();
    }

    public void Pause() => _voice?.Pause();

    /// <summary>Resumes a paused clip; does nothing otherwise.</summary>
    public void UnPause()
    {
        if (_voice is { IsPaused: true } v)
        {
            v.Play();
        }
    }

    /// <summary>Plays <paramref name="clip"/> once beside the source's own clip, at the source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || clip.IsDestroyed)
        {
            Debug.LogWarning("PlayOneShot was called with a null AudioClip.");
            return;
        }
        if (!CanPlay())
        {
            return;
        }
        ReleaseFinishedOneShots();
        float scale = Math.Max(0f, volumeScale);
        IAudioVoice v = AudioSystem.Current.Device.CreateVoice(clip);
        v.Pitch = _pitch;
        v.Volume = Math.Min(1f, scale * EffectiveVolume);
        _oneShots.Add((v, scale));
        AudioSystem.Current.Register(this);
        v.Play();
    }

    /// <summary>Plays a clip once on a new object at a point; the object goes away when the clip ends.</summary>
    public static void PlayClipAtPoint(AudioClip clip, Vector3 position, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var go = new GameObject("One shot audio");
        go.transform.position = position;
        AudioSource s = go.AddComponent<AudioSource>();
        s.clip = clip;
        s.volume = volume;
        s.Play();
        Destroy(go, clip.length);
    }

    private float EffectiveVolume => _mute ? 0f : _volume;

    private bool CanPlay()
    {
        if (!isActiveAndEnabled)
        {
            Debug.LogWarning("Can not play a disabled audio source");
            return false;
        }
        return true;
    }

    private void Start(double delay)
    {
        if (_clip is not { IsDestroyed: false } c || !CanPlay())
        {
            return;
        }
        if (_voice is { } old && !ReferenceEquals(old.Clip, c))
        {
            ReleaseMainVoice();
        }
        if (_voice is null)
        {
            IAudioVoice created = AudioSystem.Current.Device.CreateVoice(c);
            created.Pitch = _pitch;
            created.Loop = _loop;
            created.Volume = EffectiveVolume;
            _voice = created;
            AudioSystem.Current.Register(this);
        }
        IAudioVoice v = _voice;
        if (v.IsPaused && delay == 0)
        {
            v.Play();
            return;
        }
        if (v.IsPlaying || v.IsPaused)
        {
            v.Stop();
        }
        v.Position = _startSample;
        _startSample = 0;
        v.Play(delay);
    }

    private void ApplyVolume()
    {
        _voice?.Volume = EffectiveVolume;
        foreach ((IAudioVoice v, float scale) in _oneShots)
        {
            v.Volume = Math.Min(1f, scale * EffectiveVolume);
        }
    }

    internal void ReleaseFinishedOneShots() => _oneShots.RemoveAll(shot =>
    {
        if (shot.Voice.IsPlaying)
        {
            return false;
        }
        shot.Voice.Dispose();
        return true;
    });

    internal void ReleaseVoices()
    {
        Stop();
        ReleaseMainVoice();
    }

    private void ReleaseMainVoice()
    {
        _voice?.Dispose();
        _voice = null;
    }

    private protected override void OnComponentEnable()
    {
        AudioSystem.Current.Register(this);
        if (playOnAwake && _clip is not null)
        {
            Play();
        }
    }

    private protected override void OnComponentDisable()
    {
        Stop();
        AudioSystem.Current.Unregister(this);
    }

    private protected override void OnComponentDestroy() => ReleaseVoices();
}
