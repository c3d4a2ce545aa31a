using Quorlen.Catalogue;
using Quorlen.Configuration;
using Quorlen.Media;
using Quorlen.Packages;

namespace Quorlen.Colouring;

/// <summary>
/// The grown-ups' switches put to work: music and sound effects in the audio manager, downloads
/// in the process-wide switch every downloader reads. Each is kept in the store, so a start
/// takes them up again.
/// </summary>
public static class GrownUpSwitches
{
    /// <summary>Takes up the stored switches; the start of a run calls it before anything plays or downloads.</summary>
    public static void ApplyStored()
    {
        AudioManager audio = AudioManager.Instance;
        audio.musicOn = GrownUpSettings.MusicOn;
        audio.effectsOn = GrownUpSettings.SoundOn;
        AppConst.DownloadsAllowed = GrownUpSettings.DownloadOn;
    }

    public static void SetMusic(bool on)
    {
        GrownUpSettings.MusicOn = on;
        AudioManager.Instance.musicOn = on;
    }

    public static void SetSound(bool on)
    {
        GrownUpSettings.SoundOn = on;
        AudioManager.Instance.effectsOn = on;
    }

    /// <summary>Off also stops the games coming in the background; a game half-fetched resumes once they are on again.</summary>
    public static void SetDownloads(bool on)
    {
        GrownUpSettings.DownloadOn = on;
        AppConst.DownloadsAllowed = on;
        if (!on && AppBackgroundDownload.IsInited())
        {
            AppBackgroundDownload.Instance.BGDCancelDownload();
        }
    }
}
