/*
 * Reads call arguments by index and converts them with the invariant culture, so results do not
 * depend on the user's locale.
 */
using System.Globalization;

namespace Quorlen.Desktop.NativeSdk;

// Arguments of a native call by position, read leniently: a missing or odd argument is empty.
internal static class NativeArgs
{
    public static string Text(object?[] args, int i) =>
        i < args.Length && args[i] is { } v ? Convert.ToString(v, CultureInfo.InvariantCulture) ?? "" : "";

    public static long Long(object?[] args, int i)
    {
        if (i >= args.Length || args[i] is null)
        {
            return 0;
        }
        // Text is parsed, so "42" gives 42, while "abc", "2.5" or a number too large for a long
        // gives 0.
        try
        {
            return Convert.ToInt64(args[i], CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            return 0;
        }
    }

    /// <summary>
    /// Copies the pairs into a new dictionary with null values turned into empty strings; an
    /// argument of another type gives an empty one.
    /// </summary>
    public static IReadOnlyDictionary<string, string> Map(object?[] args, int i) =>
        i < args.Length && args[i] is IEnumerable<KeyValuePair<string, string>> pairs
            ? pairs.ToDictionary(p => p.Key, p => p.Value ?? "", StringComparer.Ordinal)
            : new Dictionary<string, string>();
}
