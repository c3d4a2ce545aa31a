using System.Text;

namespace Quorlen.Packages;

/// <summary>
/// The version manifest: lines separated by "\n", each a relative path, "|", and the file's MD5.
/// Lines shorter than 3 characters or without "|" are skipped; further fields are ignored; blanks
/// (a trailing "\r" too) around the MD5 do not count.
/// </summary>
public static class VersionManifest
{
    /// <summary>The usable lines of <paramref name="text"/>, in order.</summary>
    public static IReadOnlyList<ManifestEntry> Parse(string? text)
    {
        var entries = new List<ManifestEntry>();
        if (string.IsNullOrEmpty(text))
        {
            return entries;
        }
        foreach (string line in text.Split('\n'))
        {
            if (TryParseLine(line, out ManifestEntry entry))
            {
                entries.Add(entry);
            }
        }
        return entries;
    }

    /// <summary>One line as an entry; false for a line the format skips.</summary>
    public static bool TryParseLine(string line, out ManifestEntry entry)
    {
        entry = default;
        if (line is null || line.Length < 3)
        {
            return false;
        }
        int bar = line.IndexOf('|', StringComparison.Ordinal);
        if (bar < 0)
        {
            return false;
        }
        int end = line.IndexOf('|', bar + 1);
        string md5 = (end < 0 ? line[(bar + 1)..] : line[(bar + 1)..end]).Trim();
        entry = new ManifestEntry(line[..bar], md5);
        return true;
    }

    /// <summary>Whether <paramref name="text"/> is 32 lower-case hexadecimal digits.</summary>
    public static bool IsMd5(string? text) =>
        text is { Length: 32 } && text.All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f');

    /// <summary>
    /// Whether a text is a version manifest and nothing else: at least one entry, and every line
    /// that is not blank a path, "|" and an MD5.
    /// </summary>
    public static bool IsWellFormed(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }
        int entries = 0;
        foreach (string line in text.Split('\n'))
        {
            if (line.Trim().Length == 0)
            {
                continue;
            }
            if (!TryParseLine(line, out ManifestEntry e) || e.Path.Length == 0 || !IsMd5(e.Md5))
            {
                return false;
            }
            entries++;
        }
        return entries > 0;
    }

    /// <summary>The manifest as a map from path to MD5; a path listed twice keeps its last MD5.</summary>
    public static Dictionary<string, string> ToMap(string? text)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (ManifestEntry e in Parse(text))
        {
            map[e.Path] = e.Md5;
        }
        return map;
    }

    /// <summary>
    /// Whether a listed MD5 names the file whose MD5 is <paramref name="actual"/>. An empty listed
    /// MD5 (a line ending in "|") matches nothing, so that file is fetched on every update.
    /// </summary>
    public static bool Md5Matches(string? listed, string? actual)
    {
        string l = listed?.Trim() ?? "";
        string a = actual?.Trim() ?? "";
        return l.Length > 0 && string.Equals(l, a, StringComparison.Ordinal);
    }

    /// <summary>The local copy written after a per-file update: the server manifest's lines, each followed by "\n".</summary>
    public static string LinesText(string serverText)
    {
        ArgumentNullException.ThrowIfNull(serverText);
        var text = new StringBuilder(serverText.Length + 16);
        foreach (string line in serverText.Split('\n'))
        {
            text.Append(line).Append('\n');
        }
        return text.ToString();
    }

    /// <summary>A manifest text for files with their MD5s (what the packager writes).</summary>
    public static string Format(IEnumerable<ManifestEntry> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        var text = new StringBuilder();
        foreach (ManifestEntry e in entries)
        {
            text.Append(e.Path).Append('|').Append(e.Md5).Append('\n');
        }
        return text.ToString();
    }
}
