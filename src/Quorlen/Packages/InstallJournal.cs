using System.Text.Json;
using Quorlen.Engine;

namespace Quorlen.Packages;

/// <summary>
/// The one step that puts a verified release in place. Everything it needs (downloads beside
/// their files, or a complete staging folder) is on disk before the journal is written; the
/// journal then names every move, the manifest to store and the release, and is removed only
/// when all of it is done. A process that stops anywhere in between is rolled forward on the next
/// start, so the installed files are always one release: the old one (no journal yet) or the new
/// one. Journals live in P/.install, staging folders in P/.staging.
/// </summary>
internal sealed class InstallJournal
{
    public const string JournalFolder = ".install";
    public const string StagingFolder = ".staging";

    private static readonly JsonSerializerOptions s_json = new() { WriteIndented = true };

    /// <summary>The package the release belongs to.</summary>
    public string Package { get; init; } = "";

    /// <summary>The release put in place.</summary>
    public long Release { get; init; }

    /// <summary>The local manifest stored once every move is done.</summary>
    public string Manifest { get; init; } = "";

    /// <summary>Moves (relative to P) of files or folders over what they replace, in order.</summary>
    public List<Move> Moves { get; init; } = [];

    /// <summary>The staging folder (relative to P) removed at the end, or null.</summary>
    public string? Staging { get; init; }

    private sealed class Recovered;

    /// <summary>A move from a download or the staging folder to its place.</summary>
    public sealed record Move(string From, string To);

    public static string PathFor(string dataPath, string package) => Path.Combine(dataPath, JournalFolder, package + ".journal");

    /// <summary>A new staging folder for a release of <paramref name="package"/> (relative to P).</summary>
    public static string NewStaging(string dataPath, string package)
    {
        string relative = StagingFolder + "/" + package + "-" + Guid.NewGuid().ToString("N")[..12];
        Directory.CreateDirectory(Path.Combine(dataPath, relative));
        return relative;
    }

    /// <summary>Writes the journal, then carries it out.</summary>
    /// <exception cref="IOException">A step failed; the journal stays and the next start finishes it.</exception>
    public void Commit(string dataPath)
    {
        PackageInstall.Reach("journal " + Package);
        SafeFile.WriteAllText(PathFor(dataPath, Package), JsonSerializer.Serialize(this, s_json));
        Apply(dataPath, verify: false);
    }

    /// <summary>Runs <see cref="RecoverAll"/> once per host, before the first job of either downloader.</summary>
    public static void RecoverOnce() =>
        EngineHost.Require().GetOrAddService(_ =>
        {
            RecoverAll(Application.persistentDataPath);
            return new Recovered();
        });

    /// <summary>
    /// Finishes every journal left by a process that stopped, and removes staging folders that no
    /// journal names (an install that never reached its journal). Errors are logged.
    /// </summary>
    public static void RecoverAll(string dataPath)
    {
        string journals = Path.Combine(dataPath, JournalFolder);
        var named = new HashSet<string>(StringComparer.Ordinal);
        if (Directory.Exists(journals))
        {
            foreach (string path in Directory.GetFiles(journals, "*.journal"))
            {
                try
                {
                    InstallJournal? journal = JsonSerializer.Deserialize<InstallJournal>(File.ReadAllText(path), s_json);
                    if (journal is null || !PackageNames.IsUsableName(journal.Package) || !journal.IsInside(dataPath))
                    {
                        Debug.LogError("InstallJournal>>> " + path + " cannot be carried out; it is removed.");
                        SafeFile.DeleteQuietly(path);
                        continue;
                    }
                    Debug.LogWarning("InstallJournal>>> finishing the interrupted install of " + journal.Package + " release " + journal.Release);
                    journal.Apply(dataPath, verify: true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
                {
                    Debug.LogError("InstallJournal>>> cannot finish " + path + ": " + e.Message);
                    if (File.Exists(path))
                    {
                        ReadStaging(path, named);
                    }
                }
            }
        }
        string staging = Path.Combine(dataPath, StagingFolder);
        if (Directory.Exists(staging))
        {
            foreach (string dir in Directory.GetDirectories(staging))
            {
                if (!named.Contains(Path.GetFullPath(dir)))
                {
                    DeleteTree(dir);
                }
            }
        }
    }

    private static void ReadStaging(string path, HashSet<string> named)
    {
        try
        {
            if (JsonSerializer.Deserialize<InstallJournal>(File.ReadAllText(path), s_json)?.Staging is { } s)
            {
                named.Add(Path.GetFullPath(Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(path))!, s)));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Debug.LogWarning("InstallJournal>>> " + path + ": " + e.Message);
        }
    }

    private bool IsInside(string dataPath) =>
        Moves.All(m => PackagePath.ResolveInside(dataPath, m.From, out _) is not null && PackagePath.ResolveInside(dataPath, m.To, out _) is not null)
        && (Staging is null || PackagePath.ResolveInside(dataPath, Staging, out _) is not null);

    // Every step may already be done (a second run after a stop): a move whose source is gone is.
    // The job checked every file before writing the journal; after a stop the manifest is checked
    // against what is in place.
    private void Apply(string dataPath, bool verify)
    {
        string manifestPath = PackageChecks.ManifestPath(dataPath, Package);
        if (File.Exists(manifestPath))
        {
            PackageInstall.ForgetAll(manifestPath);
        }
        for (int i = 0; i < Moves.Count; i++)
        {
            string from = Path.Combine(dataPath, Moves[i].From);
            string to = Path.Combine(dataPath, Moves[i].To);
            PackageInstall.Reach("move " + Moves[i].To);
            if (Directory.Exists(from))
            {
                if (Directory.Exists(to))
                {
                    // The old folder goes into the staging folder and leaves with it.
                    string old = Path.Combine(dataPath, Staging ?? StagingFolder, ".old-" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
                    DeleteTree(old);
                    Directory.Move(to, old);
                }
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(to))!);
                Directory.Move(from, to);
                SafeFile.FlushDirectory(Path.GetDirectoryName(Path.GetFullPath(to))!);
            }
            else if (File.Exists(from))
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(to))!);
                SafeFile.Replace(from, to);
            }
        }
        PackageInstall.WriteText(manifestPath, verify ? PackageInstall.VerifiedText(dataPath, Manifest, out _) : Manifest);
        PackageReleases.Record(dataPath, Package, Release);
        PackageInstall.Reach("done " + Package);
        File.Delete(PathFor(dataPath, Package));
        if (Staging is not null)
        {
            DeleteTree(Path.Combine(dataPath, Staging));
        }
    }

    public static void DeleteTree(string dir)
    {
        try
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("InstallJournal>>> cannot remove " + dir + ": " + e.Message);
        }
    }
}
