namespace Quorlen.Engine;

/// <summary>
/// The app's own folders as a boundary for paths that scripts and content choose: writing and
/// deleting belong to the persistent data and cache folders, reading also to the built-in
/// assets and application folders. Any other path, however it is spelled (".." included), is
/// outside, so content cannot reach the rest of the machine.
/// </summary>
public static class AppFolders
{
    private static readonly StringComparison s_paths = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
        ? StringComparison.OrdinalIgnoreCase
        : StringComparison.Ordinal;

    /// <summary>The full path when it lies in the persistent data or cache folder; otherwise an error.</summary>
    /// <exception cref="UnauthorizedAccessException">The path is outside those folders.</exception>
    public static string Writable(string path) =>
        Inside(path, Application.persistentDataPath, Application.temporaryCachePath)
        ?? throw new UnauthorizedAccessException($"'{path}' is outside the app's data folders, where scripts write.");

    /// <summary>The full path when it lies in one of the app's four folders; otherwise an error.</summary>
    /// <exception cref="UnauthorizedAccessException">The path is outside those folders.</exception>
    public static string Readable(string path) =>
        ReadableOrNull(path) ?? throw new UnauthorizedAccessException($"'{path}' is outside the app's folders, where scripts read.");

    /// <summary>The full path when it lies in one of the app's four folders, else null.</summary>
    public static string? ReadableOrNull(string path) =>
        Inside(path, Application.persistentDataPath, Application.temporaryCachePath, Application.streamingAssetsPath, Application.dataPath);

    private static string? Inside(string path, params string[] roots)
    {
        ArgumentNullException.ThrowIfNull(path);
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
        foreach (string root in roots)
        {
            if (string.IsNullOrEmpty(root))
            {
                continue;
            }
            string r = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
            if (full.Equals(r, s_paths) || (full.StartsWith(r, s_paths) && full.Length > r.Length
                && (full[r.Length] == Path.DirectorySeparatorChar || full[r.Length] == Path.AltDirectorySeparatorChar)))
            {
                return full;
            }
        }
        return null;
    }
}
