using System.Text.Json;
using Quorlen.Configuration;
using Quorlen.Engine;
using Quorlen.Packages;

namespace Quorlen.Packager;

/// <summary>
/// What every step shares: the content folder, the output folders, the log and a way to write
/// output files that keeps them whole and leaves unchanged files untouched.
/// </summary>
public sealed class PackagerContext
{
    private readonly TextWriter _out;
    private readonly TextWriter _err;

    public PackagerContext(string contentDir, string outputDir, TextWriter? output = null, TextWriter? errors = null, string? serverTreeDir = null)
    {
        ContentDir = Path.GetFullPath(contentDir);
        OutputDir = Path.GetFullPath(outputDir);
        ServerTreeDir = Path.GetFullPath(serverTreeDir ?? Path.Combine(OutputDir, "ServerTree"));
        _out = output ?? Console.Out;
        _err = errors ?? Console.Error;
    }

    /// <summary>The sources (the repository's content/).</summary>
    public string ContentDir { get; }

    /// <summary>Where the app's folders go: the built-in assets folder and the resource store sit below it.</summary>
    public string OutputDir { get; }

    /// <summary>The built-in assets folder, "StreamingAssets" below the output.</summary>
    public string StreamingAssetsDir => Path.Combine(OutputDir, "StreamingAssets");

    /// <summary>The content-server tree; by default "ServerTree" beside the built-in assets folder, where the app looks for it.</summary>
    public string ServerTreeDir { get; }

    /// <summary>A folder for what steps remember between runs (which files they wrote).</summary>
    public string StateDir => Path.Combine(OutputDir, ".packager");

    /// <summary>
    /// Where the bundles and script bundles of the packages that ship only on the server go, laid
    /// out as in the built-in assets folder: not there, where the app would find them without a
    /// download. The package step packs them from here.
    /// </summary>
    public string ServerOnlyDir => Path.Combine(StateDir, "server-only");

    private IReadOnlySet<string>? _serverOnly;

    /// <summary>
    /// The packages of content/packages that are neither the main app nor built in by
    /// "config.json"; empty when that cannot be read (the package step says why).
    /// </summary>
    public IReadOnlySet<string> ServerOnlyPackages => _serverOnly ??= ReadServerOnly();

    /// <summary>The folder a file of the built-in folder's layout ("scratch/x.unity3d", "lua/lua_scratch.unity3d") is written to.</summary>
    public string LayoutFolderOf(string relative) =>
        ServerOnlyPackages.Any(n => PackageNames.Owns(n, relative)) ? ServerOnlyDir : StreamingAssetsDir;

    private HashSet<string> ReadServerOnly()
    {
        string root = Path.Combine(ContentDir, "packages");
        var names = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            Config config = Config.Parse(File.ReadAllText(Path.Combine(root, "config.json")));
            var builtIn = new HashSet<string>(Config.SplitNames(config.iosLocalPro).Concat(Config.SplitNames(config.androidLocalPro)), StringComparer.Ordinal);
            foreach (string dir in Directory.EnumerateDirectories(root))
            {
                string n = Path.GetFileName(dir);
                if (n != PackageNames.MAINAPP && !n.StartsWith('.') && !builtIn.Contains(n) && PackageNames.IsUsableName(n))
                {
                    names.Add(n);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            names.Clear();
        }
        return names;
    }

    public int ErrorCount { get; private set; }
    public int WrittenCount { get; private set; }

    public void Info(string message) => _out.WriteLine(message);

    public void Warning(string message) => _err.WriteLine("warning: " + message);

    public void Error(string message)
    {
        ErrorCount++;
        _err.WriteLine("error: " + message);
    }

    /// <summary>
    /// Writes a file unless it already holds these bytes; through a temporary file beside it, so
    /// a reader never sees half a file. Returns whether it was written.
    /// </summary>
    public bool WriteFile(string path, byte[] data)
    {
        if (!WriteIfChanged(path, data))
        {
            return false;
        }
        WrittenCount++;
        return true;
    }

    /// <summary>The same without a context: writes the file whole unless it already holds these bytes.</summary>
    public static bool WriteIfChanged(string path, byte[] data)
    {
        if (File.Exists(path) && new FileInfo(path).Length == data.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(data))
        {
            return false;
        }
        SafeFile.WriteAllBytes(path, data);
        return true;
    }

    /// <summary>
    /// Deletes the files below the built-in assets folder that a step wrote last time (as its
    /// record says) and did not write now, then records <paramref name="written"/> (paths
    /// relative to that folder) for next time.
    /// </summary>
    public void RemoveStale(string recordFile, IReadOnlyCollection<string> written, string stepName)
    {
        ArgumentNullException.ThrowIfNull(recordFile);
        ArgumentNullException.ThrowIfNull(written);
        string record = Path.Combine(StateDir, recordFile);
        if (File.Exists(record))
        {
            foreach (string old in File.ReadAllLines(record).Where(l => l.Length > 0).Except(written, StringComparer.Ordinal))
            {
                string path = Path.GetFullPath(Path.Combine(StreamingAssetsDir, old));
                if (path.StartsWith(StreamingAssetsDir + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(path))
                {
                    File.Delete(path);
                    Info($"{stepName}: removed {old}");
                }
            }
        }
        WriteFile(record, System.Text.Encoding.UTF8.GetBytes(string.Join('\n', written.Order(StringComparer.Ordinal)) + "\n"));
    }
}
