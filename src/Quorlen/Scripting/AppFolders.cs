using Quorlen.Engine;

namespace Quorlen.Scripting;

/// <summary>
/// The folders scripts may touch through <see cref="Util"/>: they write and delete only in the
/// persistent data and cache folders, and read there and in the built-in assets and application
/// folders. Any other path, however it is spelled ("..", links resolved by the system aside), is
/// refused, so a script bundle cannot reach the rest of the machine.
/// </summary>
internal static class AppFolders
{
    private static readonly StringComparison s_paths = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
        ? StringComparison.OrdinalIgnoreCase
        : StringComparison.Ordinal;

    /// <summary>The full path of a file or folder scripts may write or delete; otherwise an error.</summary>
    public static string Writable(string path) =>
        Inside(path, Application.persistentDataPath, Application.temporaryCachePath)
        ?? throw new UnauthorizedAccessException($"'{path}' is outside the app's data folders, where scripts write.");

    /// <summary>The full path of a file or folder scripts may read; otherwise an error.</summary>
    public static string Readable(string path) =>
        Inside(path, Application.persistentDataPath, Application.temporaryCachePath, Application.streamingAssetsPath, Application.dataPath)
        ?? throw new UnauthorizedAccessException($"'{path}' is outside the app's folders, where scripts read.");

    private static string? Inside(string path, params string[] roots)
    {
        ArgumentNullException.ThrowIfNull(path);
        string full = Path.GetFullPath(path);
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
