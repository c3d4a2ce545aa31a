namespace Quorlen.Engine;

/// <summary>One playback of a clip on a device. Positions are sample frames of the clip.</summary>
public interface IAudioVoice : IDisposable
{
    AudioClip Clip { get; }

    /// <summary>0 to 1, before the master volume.</summary>
    float Volume { get; set; }

    /// <summary>Playback speed; 2 plays twice as fast (and an octave up), 0 holds, below 0 plays backwards.</summary>
    float Pitch { get; set; }

    bool Loop { get; set; }

    /// <summary>The frame playing now; setting it seeks.</summary>
    int Position { get; set; }

    /// <summary>Started (or scheduled) and not yet paused, stopped or at the end.</summary>
    bool IsPlaying { get; }

    bool IsPaused { get; }

    /// <summary>A voice that did not loop ran to the end of its clip since it was last started; it is stopped at frame 0.</summary>
    bool HasEnded { get; }

    /// <summary>Starts or resumes from <see cref="Position"/> after <paramref name="delaySeconds"/>.</summary>
    void Play(double delaySeconds = 0);

    void Pause();

    /// <summary>Stops and goes back to frame 0.</summary>
    void Stop();
}
