/*
 * Parses strictly: TryParse finds the separators, reads the numbers between them and checks their
 * order, and any failure returns false with a zeroed range.
 */
using System.Globalization;

namespace Quorlen.Transport;

/// <summary>A "Content-Range" answer header: "bytes first-last/complete", complete -1 for "*".</summary>
internal readonly record struct ContentRange(long First, long Last, long Complete)
{
    public static bool TryParse(string? header, out ContentRange range)
    {
        range = default;
        if (header is null)
        {
            return false;
        }
        ReadOnlySpan<char> h = header.AsSpan().Trim();
        if (!h.StartsWith("bytes ", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }
        h = h[6..].Trim();
        int dash = h.IndexOf('-');
        int slash = h.IndexOf('/');
        if (dash <= 0 || slash <= dash + 1)
        {
            return false;
        }
        // Digits only: signs, inner spaces and values too large for a long are refused.
        const NumberStyles digits = NumberStyles.None;
        if (!long.TryParse(h[..dash], digits, CultureInfo.InvariantCulture, out long first)
            || !long.TryParse(h[(dash + 1)..slash], digits, CultureInfo.InvariantCulture, out long last)
            || last < first)
        {
            return false;
        }
        ReadOnlySpan<char> c = h[(slash + 1)..];
        long complete = -1;
        // Last is inclusive and counts from 0, so a complete length of 200 allows at most 199.
        if (!c.SequenceEqual("*") && (!long.TryParse(c, digits, CultureInfo.InvariantCulture, out complete) || last >= complete))
        {
            return false;
        }
        range = new ContentRange(first, last, complete);
        return true;
    }
}
