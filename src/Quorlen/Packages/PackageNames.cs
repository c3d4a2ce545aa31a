namespace Quorlen.Packages;

/// <summary>The file names of a package: its archives, version manifest, archive metas and signatures.</summary>
public static class PackageNames
{
    /// <summary>The main app's package.</summary>
    public const string MAINAPP = "mainapp";

    /// <summary>The folder the main app's scripts live in.</summary>
    public const string ScriptFolder = "lua";

    /// <summary>Appended to an installed path while its new version downloads.</summary>
    public const string DownloadSuffix = "_";

    /// <summary>Appended to a signed file's name for its detached signature.</summary>
    public const string SignatureSuffix = ".sig";

    private const string Text = ".txt";

    /// <summary>"lua.zip" for the main app, n + "lua.zip" for a sub-app.</summary>
    public static string ScriptArchive(string package) => package == MAINAPP ? "lua.zip" : Checked(package) + "lua.zip";

    /// <summary>n + ".zip": the package's bundles, under the folder n.</summary>
    public static string AssetArchive(string package) => Checked(package) + ".zip";

    /// <summary>n + "raw.zip": loose files, under the folder n + "raw".</summary>
    public static string RawArchive(string package) => Checked(package) + "raw.zip";

    /// <summary>The three archives in the order installs handle them: scripts, assets, raw files.</summary>
    public static IReadOnlyList<string> Archives(string package) => [ScriptArchive(package), AssetArchive(package), RawArchive(package)];

    /// <summary>n + ".txt": the version manifest.</summary>
    public static string Manifest(string package) => Checked(package) + Text;

    /// <summary>archive + ".txt": the meta (MD5 and size) of an archive.</summary>
    public static string Meta(string archive) => Checked(archive) + Text;

    /// <summary>file + ".sig": the detached signature of a manifest or meta.</summary>
    public static string Signature(string file) => Checked(file) + SignatureSuffix;

    /// <summary>The folder the asset archive of n extracts to: n.</summary>
    public static string AssetFolder(string package) => Checked(package);

    /// <summary>The folder the raw archive of n extracts to: n + "raw".</summary>
    public static string RawFolder(string package) => Checked(package) + "raw";

    /// <summary>Where the new version of an installed file arrives: its path + "_".</summary>
    public static string DownloadTarget(string installedPath) => Checked(installedPath) + DownloadSuffix;

    /// <summary>
    /// Whether <paramref name="path"/> (relative, "/"-separated; a folder ends in "/") lies in the
    /// folders <paramref name="package"/> owns: a sub-app n owns n/, n + "raw"/ and its script
    /// bundles "lua/lua_n.unity3d" and "lua/lua_n_*"; the main app owns lua/, mainapp/ and
    /// mainappraw/. The folders leading to them (such as "lua/") count as owned too, for the folder
    /// entries of archives.
    /// </summary>
    public static bool Owns(string package, string path)
    {
        ArgumentNullException.ThrowIfNull(package);
        ArgumentNullException.ThrowIfNull(path);
        string assets = AssetFolder(package) + "/";
        string raw = RawFolder(package) + "/";
        if (path.StartsWith(assets, StringComparison.Ordinal) || path.StartsWith(raw, StringComparison.Ordinal))
        {
            return true;
        }
        string scripts = ScriptFolder + "/";
        if (path == scripts)
        {
            return true;
        }
        if (!path.StartsWith(scripts, StringComparison.Ordinal))
        {
            return false;
        }
        if (package == MAINAPP)
        {
            return true;
        }
        string name = path[scripts.Length..];
        return name == "lua_" + package + ".unity3d" || name.StartsWith("lua_" + package + "_", StringComparison.Ordinal);
    }

    /// <summary>
    /// Whether a package name can be used in file names under the data directory: one plain name,
    /// without separators, "..", a drive or invalid characters.
    /// </summary>
    public static bool IsUsableName(string? package) => Platform.NativePaths.IsPlainName(package);

    private static string Checked(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return value;
    }
}
