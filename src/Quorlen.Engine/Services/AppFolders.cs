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

    /// <summary>
    /// Whether the full path <paramref name="path"/> is <paramref name="root"/> (a full path) or
    /// below it: "/dest-evil" is not below "/dest". Names compare as the system's file names do.
    /// </summary>
    public static bool IsInside(string root, string path)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(path);
        string r = Path.TrimEndingDirectorySeparator(root);
        string p = Path.TrimEndingDirectorySeparator(path);
        if (p.Equals(r, s_paths))
        {
            return true;
        }
        // A separator must follow the root.
        if (p.Length <= r.Length || !p.StartsWith(r, s_paths))
        {
            return false;
        }
        // A filesystem root keeps its separator.
        return IsSeparator(r[^1]) || IsSeparator(p[r.Length]);
    }

    private static bool IsSeparator(char c) => c == Path.DirectorySeparatorChar || c == Path.AltDirectorySeparatorChar;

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
            if (IsInside(Path.GetFullPath(root), full))
            {
                return full;
            }
        }
        return null;
    }
}
