using System.Text;
using Quorlen.Engine;

namespace Quorlen.Packages;

/// <summary>
/// How installed files and local manifests change, so that a crash at any point leaves every file
/// the local manifest names with the MD5 it names: entries leave the manifest before their files
/// change, files and manifests are replaced by renaming a complete copy over them, and a new
/// manifest names only files that are in place.
/// </summary>
internal static class PackageInstall
{
    /// <summary>
    /// Called with the name of each step of an install just before it happens; the crash tests stop
    /// the process there. Null in the app.
    /// </summary>
    internal static Action<string>? StepReached;

    /// <summary>The local manifest as a map from path to MD5; a missing or unreadable one is empty.</summary>
    public static Dictionary<string, string> ReadMap(string manifestPath)
    {
        try
        {
            return File.Exists(manifestPath) ? VersionManifest.ToMap(File.ReadAllText(manifestPath)) : new Dictionary<string, string>(StringComparer.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("PackageInstall>>> cannot read " + manifestPath + ": " + e.Message);
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }
    }

    /// <summary>Replaces a file's text whole: a complete copy beside it is renamed over it.</summary>
    public static void WriteText(string path, string text)
    {
        Reach("write " + Path.GetFileName(path));
        SafeFile.WriteAllText(path, text);
    }

    /// <summary>
    /// Takes the entries of <paramref name="paths"/> out of the local manifest before their files
    /// are replaced; a manifest that names none of them is left alone.
    /// </summary>
    public static void Forget(string manifestPath, IReadOnlyCollection<string> paths)
    {
        if (paths.Count == 0 || !File.Exists(manifestPath))
        {
            return;
        }
        string text = File.ReadAllText(manifestPath);
        var kept = new StringBuilder(text.Length);
        bool changed = false;
        var set = paths as ISet<string> ?? new HashSet<string>(paths, StringComparer.Ordinal);
        foreach (string line in text.Split('\n'))
        {
            if (VersionManifest.TryParseLine(line, out ManifestEntry e) && set.Contains(e.Path))
            {
                changed = true;
                continue;
            }
            if (line.Length > 0)
            {
                kept.Append(line).Append('\n');
            }
        }
        if (changed)
        {
            WriteText(manifestPath, kept.ToString());
        }
    }

    /// <summary>Removes the local manifest before a whole package is laid over the installed one.</summary>
    public static void ForgetAll(string manifestPath)
    {
        Reach("forget " + Path.GetFileName(manifestPath));
        File.Delete(manifestPath);
        SafeFile.FlushDirectory(Path.GetDirectoryName(Path.GetFullPath(manifestPath))!);
    }

    /// <summary>
    /// The manifest text to store after <paramref name="manifestText"/> was installed into
    /// <paramref name="dataPath"/>: the text itself when every file it lists is in place with its
    /// MD5, else only the lines of the files that are (so the next update fetches the others).
    /// </summary>
    public static string VerifiedText(string dataPath, string manifestText, out List<string> missing)
    {
        missing = [];
        var kept = new StringBuilder(manifestText.Length);
        foreach (string line in manifestText.Split('\n'))
        {
            if (!VersionManifest.TryParseLine(line, out ManifestEntry e))
            {
                continue;
            }
            string? local = PackagePath.ResolveInside(dataPath, e.Path, out _);
            if (local is not null && VersionManifest.Md5Matches(e.Md5, FileMd5.OfExisting(local)))
            {
                kept.Append(line).Append('\n');
            }
            else
            {
                missing.Add(e.Path);
            }
        }
        return missing.Count == 0 ? manifestText : kept.ToString();
    }

    /// <summary>
    /// The manifest text to store once the staged files are in place: as <see cref="VerifiedText"/>,
    /// with each listed file looked for in <paramref name="stagingPath"/> first and in
    /// <paramref name="dataPath"/> when it is not staged.
    /// </summary>
    public static string StagedText(string dataPath, string stagingPath, string manifestText, out List<string> missing)
    {
        missing = [];
        var kept = new StringBuilder(manifestText.Length);
        foreach (string line in manifestText.Split('\n'))
        {
            if (!VersionManifest.TryParseLine(line, out ManifestEntry e))
            {
                continue;
            }
            string? staged = PackagePath.ResolveInside(stagingPath, e.Path, out _);
            string? local = staged is not null && File.Exists(staged) ? staged : PackagePath.ResolveInside(dataPath, e.Path, out _);
            if (local is not null && VersionManifest.Md5Matches(e.Md5, FileMd5.OfExisting(local)))
            {
                kept.Append(line).Append('\n');
            }
            else
            {
                missing.Add(e.Path);
            }
        }
        return missing.Count == 0 ? manifestText : kept.ToString();
    }

    /// <summary>A move for every file below the staging folder to the same place below the data folder (paths relative to it).</summary>
    public static List<InstallJournal.Move> StagedMoves(string stagingPath, string staging) =>
        [.. Directory.EnumerateFiles(stagingPath, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(stagingPath, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .Select(r => new InstallJournal.Move(staging + "/" + r, r))];

    /// <summary>Moves a verified download over the installed file in one rename.</summary>
    public static void Replace(string downloaded, string installed)
    {
        Reach("move " + Path.GetFileName(installed));
        SafeFile.Replace(downloaded, installed);
    }

    public static bool DeleteQuietly(string path) => SafeFile.DeleteQuietly(path);

    public static void Reach(string step) => StepReached?.Invoke(step);
}
