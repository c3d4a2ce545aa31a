using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Quorlen.Transport;

/// <summary>
/// What a signature vouches for: not only a document's bytes but where it belongs. A statement
/// names the package (or "catalogue"), the platform and channel folders, the version folder, the
/// release sequence (which only grows from one published release of a package to the next) and
/// the document's file name, and binds them to the document's SHA-256. The ".sig" file beside a
/// document holds the statement's lines and, last, a line with the signature of those lines, so
/// an old release replayed, another package's document or a document of another folder is told
/// apart from the one asked for.
/// </summary>
public sealed record ReleaseStatement(string Package, string Platform, string Channel, int Version, long Release, string File, string Sha256)
{
    /// <summary>The first line of every statement.</summary>
    public const string Magic = "quorlen-statement 1";

    /// <summary>The package name catalogue files are signed under.</summary>
    public const string Catalogue = "catalogue";

    private const string SignatureField = "signature ";

    /// <summary>The SHA-256 of a document as the statement writes it: 64 lower-case hexadecimal digits.</summary>
    public static string HashOf(ReadOnlySpan<byte> document) => Convert.ToHexStringLower(SHA256.HashData(document));

    /// <summary>The lines that are signed, each ending in "\n".</summary>
    public string Payload()
    {
        var text = new StringBuilder();
        text.Append(Magic).Append('\n');
        text.Append("package ").Append(Package).Append('\n');
        text.Append("platform ").Append(Platform).Append('\n');
        text.Append("channel ").Append(Channel).Append('\n');
        text.Append("version ").Append(Version.ToString(CultureInfo.InvariantCulture)).Append('\n');
        text.Append("release ").Append(Release.ToString(CultureInfo.InvariantCulture)).Append('\n');
        text.Append("file ").Append(File).Append('\n');
        text.Append("sha256 ").Append(Sha256).Append('\n');
        return text.ToString();
    }

    /// <summary>The whole ".sig" text: the payload and the signature line.</summary>
    public string WithSignature(string signatureBase64) => Payload() + SignatureField + signatureBase64 + "\n";

    /// <summary>
    /// Reads a ".sig" text into its statement and signature (base64); false for anything else,
    /// a field missing, out of order or with line breaks or blanks where none belong.
    /// </summary>
    public static bool TryParse(string? text, out ReleaseStatement statement, out string signature)
    {
        statement = null!;
        signature = "";
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }
        string[] lines = text.Split('\n');
        if (lines.Length < 10 || lines[0] != Magic || lines.Skip(9).Any(l => l.Length > 0))
        {
            return false;
        }
        string[] names = ["package", "platform", "channel", "version", "release", "file", "sha256"];
        var values = new string[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            string line = lines[i + 1];
            if (!line.StartsWith(names[i] + " ", StringComparison.Ordinal) || line.Length == names[i].Length + 1 || line.Contains('\r'))
            {
                return false;
            }
            values[i] = line[(names[i].Length + 1)..];
        }
        if (!int.TryParse(values[3], NumberStyles.None, CultureInfo.InvariantCulture, out int version)
            || !long.TryParse(values[4], NumberStyles.None, CultureInfo.InvariantCulture, out long release)
            || values[6].Length != 64 || !lines[8].StartsWith(SignatureField, StringComparison.Ordinal))
        {
            return false;
        }
        statement = new ReleaseStatement(values[0], values[1], values[2], version, release, values[5], values[6]);
        signature = lines[8][SignatureField.Length..].Trim();
        return statement.Payload() + lines[8] + "\n" == text.TrimEnd('\n') + "\n";
    }
}
