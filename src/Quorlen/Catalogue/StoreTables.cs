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
