using Quorlen.Engine;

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
