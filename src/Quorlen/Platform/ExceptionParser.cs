using System.Text.RegularExpressions;

namespace Quorlen.Platform;

/// <summary>
/// Turns a stack-trace text into frames: maps with the keys "class", "method", "file" and "line".
/// </summary>
public sealed partial class ExceptionParser
{
    public const string ArgumentPattern = @"\s?\(.*\)";
    public const string FramePatternWithoutFile = @"(?<class>[^\s]+)\.(?<method>[^\s\.]+)" + ArgumentPattern;
    public const string FramePatternWithFile = FramePatternWithoutFile + @" .*[/|\\](?<file>.+):(?<line>\d+)";
    public const string NoFileMarker = "<filename unknown>";

    // A frame line is short; a pathological one must not stall the thread that reports.
    private const int MatchTimeoutMs = 250;

    [GeneratedRegex(FramePatternWithFile, RegexOptions.CultureInvariant, MatchTimeoutMs)]
    private static partial Regex WithFile();

    [GeneratedRegex(FramePatternWithoutFile, RegexOptions.CultureInvariant, MatchTimeoutMs)]
    private static partial Regex WithoutFile();

    /// <summary>The frame pattern with a file and line.</summary>
    public static Regex frameWithFile => WithFile();

    /// <summary>The frame pattern without a file.</summary>
    public static Regex frameWithoutFile => WithoutFile();

    /// <summary>
    /// Parses every line with the pattern its first line matches exactly once (with file first);
    /// empty when the first line matches neither.
    /// </summary>
    public Dictionary<string, string>[] ParseStackTraceString(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        // Lines end in the platform's separator; the engine writes "\n" everywhere, so both are lines.
        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            lines[i] = lines[i].TrimEnd('\r');
        }
        Regex? pattern = CountMatches(WithFile(), lines[0]) == 1 ? WithFile()
            : CountMatches(WithoutFile(), lines[0]) == 1 ? WithoutFile()
            : null;
        if (pattern is null)
        {
            return [];
        }
        var frames = new List<Dictionary<string, string>>(lines.Length);
        foreach (string line in lines)
        {
            Dictionary<string, string>? frame = ParseFrameString(pattern, line);
            // The engine writes frames without a file as "(at <filename unknown>:0)", which has no
            // folder separator; read those as frames without a file instead of dropping them.
            if (frame is null && pattern == WithFile() && line.Contains(NoFileMarker, StringComparison.Ordinal))
            {
                frame = ParseFrameString(WithoutFile(), line);
            }
            if (frame is not null)
            {
                frames.Add(frame);
            }
        }
        return frames.ToArray();
    }

    /// <summary>The frame of one line, or null when the pattern does not find a class and a method in it.</summary>
    public Dictionary<string, string>? ParseFrameString(Regex pattern, string line)
    {
        ArgumentNullException.ThrowIfNull(pattern);
        ArgumentNullException.ThrowIfNull(line);
        Match m;
        try
        {
            m = pattern.Match(line);
        }
        catch (RegexMatchTimeoutException)
        {
            return null;
        }
        Group cls = m.Groups["class"];
        Group method = m.Groups["method"];
        if (!m.Success || !cls.Success || !method.Success)
        {
            return null;
        }
        Group fileGroup = m.Groups["file"];
        Group lineGroup = m.Groups["line"];
        string file = fileGroup.Success ? fileGroup.Value : cls.Value;
        string number = lineGroup.Success ? lineGroup.Value : "0";
        if (file == NoFileMarker)
        {
            file = cls.Value;
            number = "0";
        }
        return new Dictionary<string, string>
        {
            ["class"] = cls.Value,
            ["method"] = method.Value,
            ["file"] = file,
            ["line"] = number,
        };
    }

    private static int CountMatches(Regex pattern, string line)
    {
        try
        {
            return pattern.Matches(line).Count;
        }
        catch (RegexMatchTimeoutException)
        {
            return 0;
        }
    }
}
