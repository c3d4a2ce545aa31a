/*
 * Validates the values given to command-line options and turns bad ones into messages on the parse
 * result. Frames and Language also return the parsed value, or null once they have added an error;
 * Folder and ServerAddress only judge the text.
 */
using System.CommandLine.Parsing;
using System.Globalization;
using Quorlen.Engine;

namespace Quorlen.Desktop;

/// <summary>What the command line's values must be, said in words a user can act on.</summary>
internal static class CommandLineChecks
{
    public static int? Frames(ArgumentResult result)
    {
        string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        // NumberStyles.None allows digits alone, so "-5", "+5" and " 5" fail to parse; "0" parses
        // but fails the test above 0.
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0)
        {
            return n;
        }
        result.AddError($"--frames wants a whole number of frames above 0 (for example 120), not '{text}'.");
        return null;
    }

    public static void Folder(OptionResult result, string name)
    {
        string? text = result.Tokens.Count > 0 ? result.Tokens[0].Value : null;
        // An option without a value gives null and passes here; an empty or blank one is refused.
        if (text is not null && (text.Trim().Length == 0 || text.IndexOfAny(Path.GetInvalidPathChars()) >= 0))
        {
            result.AddError($"{name} wants a path, not '{text}'.");
        }
    }

    public static void ServerAddress(OptionResult result)
    {
        string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        // "localhost:8080" parses as an absolute address whose scheme is "localhost", so only the
        // scheme test turns it away.
        if (!Uri.TryCreate(text, UriKind.Absolute, out Uri? uri) ||
            uri.Scheme is not ("http" or "https" or "file"))
        {
            result.AddError($"--server wants an http, https or file address (for example http://127.0.0.1:8080/), not '{text}'.");
        }
    }

    public static SystemLanguage? Language(ArgumentResult result)
    {
        string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        // Enum.TryParse also accepts numbers, so the int test keeps a numeric value from passing
        // as a language.
        if (Enum.TryParse(text, ignoreCase: true, out SystemLanguage language) && Enum.IsDefined(language) && !int.TryParse(text, out _))
        {
            return language;
        }
        result.AddError($"--language wants a language name such as English, ChineseSimplified, ChineseTraditional or Chinese, not '{text}'.");
        return null;
    }
}
