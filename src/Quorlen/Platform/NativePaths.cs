using Quorlen.Engine;

namespace Quorlen.Platform;

/// <summary>
/// Checks on names and paths that come from the native side or are handed to it, so that none
/// of them can reach outside the folder it is meant for.
/// </summary>
public static class NativePaths
{
    /// <summary>True for a single plain file or folder name: not empty, no separators, no "." or "..", no invalid characters.</summary>
    public static bool IsPlainName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || name is "." or ".." || name.Contains('/') || name.Contains('\\'))
        {
            return false;
        }
        return name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0 && name.IndexOf(':') < 0;
    }

    /// <summary>
    /// A full path to an existing-looking local file: rooted, free of ".." steps, normalised;
    /// null when the text is not such a path.
    /// </summary>
    public static string? NormalizeLocalFile(string? path)
    {
        if (string.IsNullOrWhiteSpace(path) || path.Contains('\0') || !Path.IsPathRooted(path))
        {
            return null;
        }
        foreach (string part in path.Split('/', '\\'))
        {
            if (part == "..")
            {
                return null;
            }
        }
        try
        {
            return Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
    }

    /// <summary>
    /// The full path of an existing file inside <paramref name="folder"/> (a data folder of the
    /// app), or null when the text names anything else: another place, a folder, a missing file.
    /// </summary>
    public static string? FileInside(string? path, string folder)
    {
        string? full = NormalizeLocalFile(path);
        string? root = NormalizeLocalFile(folder);
        if (full is null || root is null || !File.Exists(full))
        {
            return null;
        }
        // An existing file is never the folder itself, so inside means below it.
        return AppFolders.IsInside(root, full) ? full : null;
    }
}
