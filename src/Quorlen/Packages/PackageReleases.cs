using System.Globalization;
using Quorlen.Engine;

namespace Quorlen.Packages;

/// <summary>
/// The release of each package last installed from the content server, one small file per
/// package under P/.releases, so that an older signed release is never installed over a newer one.
/// </summary>
internal static class PackageReleases
{
    public const string Folder = ".releases";

    /// <summary>The installed release of <paramref name="package"/>, 0 when none was recorded.</summary>
    public static long Installed(string dataPath, string package)
    {
        if (!PackageNames.IsUsableName(package))
        {
            return 0;
        }
        try
        {
            string path = Path.Combine(dataPath, Folder, package);
            return File.Exists(path) && long.TryParse(File.ReadAllText(path).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out long release) ? release : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("PackageReleases>>> cannot read the release of " + package + ": " + e.Message);
            return 0;
        }
    }

    /// <summary>Records that <paramref name="release"/> of <paramref name="package"/> is installed; a lower one than recorded is ignored.</summary>
    public static void Record(string dataPath, string package, long release)
    {
        if (!PackageNames.IsUsableName(package) || release <= Installed(dataPath, package))
        {
            return;
        }
        try
        {
            SafeFile.WriteAllText(Path.Combine(dataPath, Folder, package), release.ToString(CultureInfo.InvariantCulture) + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("PackageReleases>>> cannot record the release of " + package + ": " + e.Message);
        }
    }
}
