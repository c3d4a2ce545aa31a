using System.Globalization;
using System.Text;

namespace Quorlen.Transport;

/// <summary>
/// What a partial file holds: the address it came from, the file's full length, the server's
/// validator of that content (a strong ETag or a Last-Modified date) and, for a ranged transfer,
/// the bytes each block has written. Without a validator a partial file is never resumed.
/// </summary>
internal sealed record ResumeRecord(string Kind, string Url, int Total, string Validator, int[] Done)
{
    public const string Single = "single";
    public const string Multi = "multi";

    private const string Magic = "quorlen-partial 1";

    public string ToText()
    {
        var sb = new StringBuilder();
        sb.Append(Magic).Append('\n');
        sb.Append(Kind).Append('\n');
        sb.Append(Url).Append('\n');
        sb.Append(Total.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append(Validator).Append('\n');
        sb.Append(string.Join(' ', Done.Select(d => d.ToString(CultureInfo.InvariantCulture)))).Append('\n');
        return sb.ToString();
    }

    public static ResumeRecord? Parse(string text)
    {
        string[] lines = text.Split('\n');
        if (lines.Length < 6 || lines[0] != Magic || lines[1] is not (Single or Multi) || lines[4].Length == 0
            || !int.TryParse(lines[3], NumberStyles.None, CultureInfo.InvariantCulture, out int total))
        {
            return null;
        }
        string[] parts = lines[5].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        int[] done = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out done[i]))
            {
                return null;
            }
        }
        return new ResumeRecord(lines[1], lines[2], total, lines[4], done);
    }

    /// <summary>Addresses and validators with line breaks cannot be recorded (and are not resumed).</summary>
    public bool IsWritable => Url.AsSpan().IndexOfAny('\r', '\n') < 0 && Validator.AsSpan().IndexOfAny('\r', '\n') < 0 && Validator.Length > 0;
}
