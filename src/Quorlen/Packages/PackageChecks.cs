namespace Quorlen.Packages;

/// <summary>
/// When a package counts as installed in the data directory P. Versions are never compared as
/// numbers; only the built-in resource version is tested for equality with the stored one.
/// </summary>
public static class PackageChecks
{
    /// <summary>Download kinds of the background downloader: a bit set.</summary>
    public const int ScriptArchives = 1;
    public const int AssetArchives = 2;
    public const int RawArchives = 4;

    /// <summary>The main app at start-up: P/mainapp.txt exists and the stored "MiniVersion" equals the build's resVersion.</summary>
    public static bool IsMainAppInstalled(string dataPath, int miniVersion, int resVersion) =>
        File.Exists(ManifestPath(dataPath, PackageNames.MAINAPP)) && miniVersion == resVersion;

    /// <summary>A built-in sub-app at start-up: P/n.txt exists.</summary>
    public static bool IsBuiltInSubAppInstalled(string dataPath, string package) =>
        File.Exists(ManifestPath(dataPath, package));

    /// <summary>The scripts' check: the file P/n.txt and the folder P/n both exist.</summary>
    public static bool IsAppIsInstalled(string dataPath, string package) =>
        File.Exists(ManifestPath(dataPath, package)) && Directory.Exists(dataPath + "/" + package);

    /// <summary>
    /// The background downloader's check: P/n.txt exists, and P/ab + n when asset archives are
    /// wanted, and P/raw + n when raw archives are wanted (the sub-folders are used verbatim).
    /// </summary>
    public static bool IsBackgroundInstalled(string dataPath, string package, int downloadFileType, string assetSubFolder, string rawSubFolder) =>
        File.Exists(ManifestPath(dataPath, package))
        && ((downloadFileType & AssetArchives) == 0 || Directory.Exists(dataPath + "/" + assetSubFolder + package))
        && ((downloadFileType & RawArchives) == 0 || Directory.Exists(dataPath + "/" + rawSubFolder + package));

    /// <summary>P + "/" + n + ".txt".</summary>
    public static string ManifestPath(string dataPath, string package) => dataPath + "/" + PackageNames.Manifest(package);
}
