namespace Quorlen.Engine;

/// <summary>
/// Where sound goes. The window backend registers its device with
/// <c>EngineHost.SetService&lt;IAudioDevice&gt;</c>; without one, or when it cannot open, sound
/// plays on a <see cref="SilentAudioDevice"/>, which keeps the same time.
/// </summary>
public interface IAudioDevice
{
    /// <summary>A short name for log lines.</summary>
    string Name { get; }

    bool IsOpen { get; }

    /// <summary>Opens the output; false when there is none (no sound card), and the engine plays silently instead.</summary>
    bool Open();

    /// <summary>Stops every voice and releases the output.</summary>
    void Close();

    /// <summary>Volume of all sound, 0 to 1.</summary>
    float MasterVolume { get; set; }

    /// <summary>While true every voice holds its place; its playback time does not advance.</summary>
    bool Paused { get; set; }

    /// <summary>A new, stopped voice that plays <paramref name="clip"/> from its first sample.</summary>
    IAudioVoice CreateVoice(AudioClip clip);
}
