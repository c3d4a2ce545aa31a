using System.Text.RegularExpressions;

namespace Quorlen.Desktop.NativeSdk;

/// <summary>
/// Removes what may be a secret from texts that go to analytics or crash files: the user part
/// and the query of addresses (signed links carry their keys there), and values of key-like names.
/// </summary>
internal static partial class SecretScrubber
{
    private const string Redacted = "[redacted]";

    [GeneratedRegex(@"(?<scheme>\b[a-zA-Z][a-zA-Z0-9+.\-]*://)(?:[^/\s@]*@)?(?<rest>[^\s?#""']*)(?<query>\?[^\s#""']*)?", RegexOptions.CultureInvariant, 250)]
    private static partial Regex Address();

    [GeneratedRegex(@"(?<name>\b(?:password|passwd|pwd|secret|token|access_token|api_?key|apikey|auth|authorization|signature|sig)\b\s*[=:]\s*)(?:Bearer\s+)?[^\s&,;""']+", RegexOptions.CultureInvariant | RegexOptions.IgnoreCase, 250)]
    private static partial Regex KeyValue();

    [GeneratedRegex(@"\bBearer\s+[A-Za-z0-9\-._~+/]+=*", RegexOptions.CultureInvariant, 250)]
    private static partial Regex Bearer();

    public static string Scrub(string text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return text ?? "";
        }
        try
        {
            string s = Address().Replace(text, m => m.Groups["scheme"].Value + m.Groups["rest"].Value + (m.Groups["query"].Success ? "?" + Redacted : ""));
            s = KeyValue().Replace(s, m => m.Groups["name"].Value + Redacted);
            return Bearer().Replace(s, "Bearer " + Redacted);
        }
        catch (RegexMatchTimeoutException)
        {
            return Redacted;
        }
    }
}
