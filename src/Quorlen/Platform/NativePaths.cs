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
}
