namespace Quorlen.Engine.Raylib;

/// <summary>
/// Tells whether this machine has anywhere to send sound before the sound library is asked,
/// because asking on a machine without a sound card prints pages of errors.
/// </summary>
internal static class SoundOutput
{
    /// <summary>Null when a sound output may exist, else why there is none.</summary>
    public static string? WhyNone() =>
        OperatingSystem.IsLinux()
            ? WhyNone(Environment.GetEnvironmentVariable, Directory.Exists, File.Exists, d => Directory.Exists(d) ? Directory.GetFiles(d) : [])
            : null;

    internal static string? WhyNone(Func<string, string?> environment, Func<string, bool> dirExists, Func<string, bool> fileExists, Func<string, string[]> files)
    {
        if (!string.IsNullOrWhiteSpace(environment("PULSE_SERVER")))
        {
            return null;
        }
        if (environment("XDG_RUNTIME_DIR") is { Length: > 0 } run &&
            (fileExists(Path.Combine(run, "pulse", "native")) || fileExists(Path.Combine(run, "pipewire-0"))))
        {
            return null;
        }
        // An ALSA playback device: /dev/snd/pcmC<card>D<device>p.
        if (dirExists("/dev/snd") && files("/dev/snd").Any(f => Path.GetFileName(f).StartsWith("pcm", StringComparison.Ordinal) && f.EndsWith('p')))
        {
            return null;
        }
        return "no sound card and no sound server";
    }
}
