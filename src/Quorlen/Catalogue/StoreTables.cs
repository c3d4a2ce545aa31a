using System.Globalization;

namespace Quorlen.Catalogue;

/// <summary>The tables and keys the colouring book keeps in the key-value store.</summary>
public static class StoreTables
{
    /// <summary>Notification switch and finished flags.</summary>
    public const string Brindle = "brindle";

    public const string Favorite = "brindlefavorite";

    public const string MyWork = "brindlemywork";

    public const string IsNotificationOn = "isNotificationOn";

    public const string IsFirstRateUs = "isfirstrateus";

    public const string IsRateUs = "israteus";

    /// <summary>The grown-ups' music switch in <see cref="Brindle"/>; on when absent.</summary>
    public const string IsMusicOn = "isMusicOn";

    /// <summary>The grown-ups' sound-effect switch in <see cref="Brindle"/>; on when absent.</summary>
    public const string IsSoundOn = "isSoundOn";

    /// <summary>The grown-ups' download switch in <see cref="Brindle"/>; on when absent.</summary>
    public const string IsDownloadOn = "isDownloadOn";

    /// <summary>The daily play-time limit in minutes in <see cref="Brindle"/>; 0 or absent: no limit.</summary>
    public const string PlayLimitMinutes = "playLimitMinutes";

    /// <summary>The local day ("yyyy-MM-dd") that <see cref="PlayedSeconds"/> counts.</summary>
    public const string PlayedDay = "playedDay";

    /// <summary>Seconds played on <see cref="PlayedDay"/>.</summary>
    public const string PlayedSeconds = "playedSeconds";

    /// <summary>The local day on which a grown-up let play go on past the limit.</summary>
    public const string BreakDismissedDay = "breakDismissedDay";

    /// <summary>
    /// In <see cref="Brindle"/>: whether the painting scene keeps a stroke inside the region where
    /// it began (bool, true when absent); a grown-up turns it off for older children.
    /// </summary>
    public const string IsRegionClipOn = "isRegionClipOn";

    /// <summary>The rating table of an application version: 2.1.0 gives brindleversioninfo2dot1dot0.</summary>
    public static string VersionInfo(string version)
    {
        ArgumentNullException.ThrowIfNull(version);
        return "brindleversioninfo" + version.Replace(".", "dot", StringComparison.Ordinal);
    }

    /// <summary>Finished flag of a picture in <see cref="Brindle"/>: isfinish3s12i.</summary>
    public static string IsFinishKey(int category, int index) =>
        string.Format(CultureInfo.InvariantCulture, "isfinish{0}s{1}i", category, index);

    /// <summary>Key of a picture in <see cref="Favorite"/> and <see cref="MyWork"/>: picture3_12.</summary>
    public static string PictureKey(int category, int index) =>
        string.Format(CultureInfo.InvariantCulture, "picture{0}_{1}", category, index);
}
