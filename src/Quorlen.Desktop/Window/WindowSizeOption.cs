/*
 * Turns the text of --size into a width and height: TryParse does the checking, and Parse adapts
 * it to the command-line library, reporting bad text as a parse error.
 */
using System.CommandLine.Parsing;
using System.Globalization;

namespace Quorlen.Desktop.Window;

/// <summary>Reads "--size WxH".</summary>
internal static class WindowSizeOption
{
    private const int Largest = 16384;

    public static (int Width, int Height)? Parse(ArgumentResult result)
    {
        string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        if (TryParse(text, out (int Width, int Height) size))
        {
            return size;
        }
        result.AddError($"--size wants WIDTHxHEIGHT in pixels, each 1 to {Largest} (for example 540x960), not '{text}'.");
        return null;
    }

    public static bool TryParse(string text, out (int Width, int Height) size)
    {
        size = default;
        string[] parts = text.Trim().Split('x', 'X');
        // NumberStyles.None takes digits only, so "-540x960" and "540 x 960" fail, while " 540X960
        // " passes through Trim and the capital X. Zero and 16385 fall outside the range.
        if (parts.Length != 2 ||
            !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) ||
            !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) ||
            w is < 1 or > Largest || h is < 1 or > Largest)
        {
            return false;
        }
        size = (w, h);
        return true;
    }
}
