namespace Quorlen.Engine;

/// <summary>The ears of the scene; its static members are the master controls of all sound.</summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>The master volume, 0 to 1.</summary>
    public static float volume
    {
        get => AudioSystem.Current.MasterVolume;
        set => AudioSystem.Current.MasterVolume = value;
    }

    /// <summary>While true all sound holds where it is; sources still count as playing.</summary>
    public static bool pause
    {
        get => AudioSystem.Current.ListenerPause;
        set => AudioSystem.Current.ListenerPause = value;
    }
}
