/*
 * Holds the sound state of a host as a service that For creates on first request and hooks into
 * the frame loop. Volume and pause live in fields here, so they can be set before there is a
 * device; OpenDevice hands them over when Device is first read. From then on Update keeps the
 * device's pause in step with the host, and Shutdown releases voices and closes the device when
 * the host is disposed.
 */
namespace Quorlen.Engine;

/// <summary>
/// Sound of one host: the device (the registered one, else a silent one), the master volume and
/// pause, and the sources that play. Once per frame it holds every voice while the listener or
/// the app is paused and lets finished one-shots go.
/// </summary>
internal sealed class AudioSystem
{
    private readonly EngineHost _host;
    private readonly List<AudioSource> _sources = [];
    private IAudioDevice? _device;
    private float _volume = 1f;
    private bool _pause;

    private AudioSystem(EngineHost host)
    {
        _host = host;
        host.AddPhaseHook(FramePhase.Update, Update);
        host.Disposing += Shutdown;
    }

    public static AudioSystem Current => For(EngineHost.Require());

    public static AudioSystem For(EngineHost host) => host.GetOrAddService(h => new AudioSystem(h));

    /// <summary>
    /// The first read picks the device and later reads return the same one, so a device registered
    /// with the host after that is not taken up.
    /// </summary>
    public IAudioDevice Device => _device ??= OpenDevice();

    public float MasterVolume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            // Goes through the property, so setting the volume opens the device if none is open
            // yet; setting ListenerPause does not.
            Device.MasterVolume = _volume;
        }
    }

    public bool ListenerPause
    {
        get => _pause;
        set
        {
            _pause = value;
            SyncPause();
        }
    }

    public void Register(AudioSource source)
    {
        if (!_sources.Contains(source))
        {
            _sources.Add(source);
        }
    }

    public void Unregister(AudioSource source) => _sources.Remove(source);

    private IAudioDevice OpenDevice()
    {
        IAudioDevice? device = _host.GetService<IAudioDevice>();
        if (device is not null)
        {
            bool open;
            try
            {
                // An exception from the device counts as a refusal, so both lead to the silent
                // device below.
                open = device.IsOpen || device.Open();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
                open = false;
            }
            if (!open)
            {
                Debug.LogWarning("Audio: the sound device '" + device.Name + "' cannot open; sound plays silently.");
                device = null;
            }
        }
        if (device is null)
        {
            device = new SilentAudioDevice();
            device.Open();
        }
        device.MasterVolume = _volume;
        device.Paused = _pause || _host.IsPaused;
        return device;
    }

    private void SyncPause()
    {
        if (_device is not null)
        {
            _device.Paused = _pause || _host.IsPaused;
        }
    }

    private void Update()
    {
        if (_device is null)
        {
            return;
        }
        // Repeated each frame because the host can pause without passing through ListenerPause.
        SyncPause();
        // Walks a copy, so a source may unregister during the loop without breaking it.
        foreach (AudioSource s in _sources.ToArray())
        {
            s.ReleaseFinishedOneShots();
        }
    }

    private void Shutdown()
    {
        // Voices go before the device that made them is closed.
        foreach (AudioSource s in _sources.ToArray())
        {
            s.ReleaseVoices();
        }
        _sources.Clear();
        try
        {
            _device?.Close();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }
}
