using Quorlen.Engine;

namespace Quorlen.Packages;

/// <summary>
/// Resolves relative paths that come from outside (zip entry names, manifest lines) below a root
/// folder, refusing every form that could land outside it.
/// </summary>
public static class PackagePath
{
    /// <summary>
    /// The full path of <paramref name="relative"/> below <paramref name="root"/>, or null (with
    /// the reason) when the name is empty, absolute (a leading "/", a drive letter such as "C:"),
    /// uses backslashes, holds a NUL or a ":", climbs with "..", or otherwise resolves outside
    /// the root (the root "/dest" does not contain "/dest-evil").
    /// </summary>
    public static string? ResolveInside(string root, string relative, out string reason)
    {
        ArgumentNullException.ThrowIfNull(root);
        reason = "";
        if (string.IsNullOrEmpty(relative))
        {
            reason = "empty name";
            return null;
        }
        if (relative.Contains('\\'))
        {
            reason = "backslash in the name";
            return null;
        }
        if (relative.Contains('\0') || relative.Contains(':'))
        {
            reason = "drive or invalid character in the name";
            return null;
        }
        if (relative[0] == '/' || Path.IsPathRooted(relative))
        {
            reason = "absolute name";
            return null;
        }
        foreach (string part in relative.Split('/'))
        {
            if (part == "..")
            {
                reason = "\"..\" in the name";
                return null;
            }
        }
        string rootFull;
        string full;
        try
        {
            rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
            full = Path.GetFullPath(Path.Combine(rootFull, relative));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            reason = e.Message;
            return null;
        }
        if (!AppFolders.IsInside(rootFull, full))
        {
            reason = "outside the output directory";
            return null;
        }
        return full;
    }
}
