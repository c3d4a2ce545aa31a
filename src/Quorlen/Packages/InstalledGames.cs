using Quorlen.Configuration;
using Quorlen.Engine;

namespace Quorlen.Packages;

/// <summary>
/// The sub-apps installed in the data folder, for the grown-ups' storage page: what each takes
/// and the removal of a downloaded one, after which its card offers it for download again.
/// The sub-apps the build carries (its local list) cannot be removed: the next start would put
/// them back anyway.
/// </summary>
public static class InstalledGames
{
    /// <summary>The sub-apps the build carries.</summary>
    public static IReadOnlyList<string> BuiltInNames() =>
        Config.SplitNames(Application.platform == RuntimePlatform.Android ? AppConst.getAndroidLocalPro() : AppConst.getIosLocalPro());

    public static bool IsBuiltIn(string name) => BuiltInNames().Contains(name, StringComparer.OrdinalIgnoreCase);

    /// <summary>The installed ones among <paramref name="names"/> (the sub-apps the main app knows), in that order.</summary>
    public static List<InstalledGame> List(IEnumerable<string> names)
    {
        ArgumentNullException.ThrowIfNull(names);
        string data = Application.persistentDataPath;
        var found = new List<InstalledGame>();
        foreach (string name in names.Distinct(StringComparer.Ordinal))
        {
            if (name == PackageNames.MAINAPP || !PackageNames.IsUsableName(name) || !PackageChecks.IsAppIsInstalled(data, name))
            {
                continue;
            }
            found.Add(new InstalledGame(name, Bytes(data, name), IsBuiltIn(name)));
        }
        return found;
    }

    /// <summary>
    /// Removes a downloaded sub-app: its script bundle, manifest, folders and archives. False
    /// (logged) for a built-in one, the main app, or a name that is not a package name. Only
    /// fixed names inside the data folder are removed; a folder that is a link loses the link,
    /// never what it points to.
    /// </summary>
    public static bool Remove(string name)
    {
        if (string.IsNullOrEmpty(name) || !PackageNames.IsUsableName(name) || name == PackageNames.MAINAPP)
        {
            Debug.LogError("InstalledGames: refused to remove '" + name + "': not a sub-app.");
            return false;
        }
        if (IsBuiltIn(name))
        {
            Debug.LogWarning("InstalledGames: " + name + " is built in; it is not removed.");
            return false;
        }
        string data = Application.persistentDataPath;
        try
        {
            foreach (string folder in Folders(data, name))
            {
                if (Directory.Exists(folder) && new DirectoryInfo(folder).LinkTarget is not null)
                {
                    Directory.Delete(folder);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("InstalledGames: " + name + ": " + e.Message);
        }
        PackageInstall.DeleteQuietly(ScriptBundlePath(data, name));
        AppUpdateAndDownloader.Instance.DeleteApp(name);
        bool gone = !File.Exists(PackageChecks.ManifestPath(data, name)) && !Folders(data, name).Any(Directory.Exists);
        if (gone)
        {
            Debug.Log("InstalledGames: removed " + name + ".");
        }
        else
        {
            Debug.LogError("InstalledGames: " + name + " could not be removed whole.");
        }
        return gone;
    }

    private static string[] Folders(string data, string name) => [data + "/" + name, data + "/" + PackageNames.RawFolder(name)];

    private static string ScriptBundlePath(string data, string name) => data + "/" + PackageNames.ScriptFolder + "/lua_" + name + AppConst.ExtName;

    // Links are counted as nothing: what they point to is not the data folder's.
    private static long Bytes(string data, string name)
    {
        long total = 0;
        foreach (string file in new[] { PackageChecks.ManifestPath(data, name), ScriptBundlePath(data, name) })
        {
            if (File.Exists(file))
            {
                total += new FileInfo(file).Length;
            }
        }
        var options = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint, IgnoreInaccessible = true };
        foreach (string folder in Folders(data, name))
        {
            var info = new DirectoryInfo(folder);
            if (info.Exists && info.LinkTarget is null)
            {
                total += info.EnumerateFiles("*", options).Sum(f => f.Length);
            }
        }
        return total;
    }
}
