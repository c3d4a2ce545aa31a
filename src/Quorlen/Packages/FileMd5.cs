using System.Security.Cryptography;
using System.Text;
using Quorlen.Engine;

namespace Quorlen.Packages;

/// <summary>MD5 digests as 32 lower-case hexadecimal digits, the form manifests and metas use.</summary>
public static class FileMd5
{
    /// <summary>
    /// The MD5 of a file's bytes. A read error while hashing gives "" and the log line
    /// "md5file() fail, error:" + its message.
    /// </summary>
    /// <exception cref="IOException">The file cannot be opened at all (also <see cref="UnauthorizedAccessException"/>).</exception>
    public static string Of(string path)
    {
        using FileStream stream = new(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        try
        {
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (IOException e)
        {
            Debug.LogError("md5file() fail, error:" + e.Message);
            return "";
        }
    }

    /// <summary>The MD5 of a file, or "" when it is missing or unreadable (for checks that only compare).</summary>
    public static string OfExisting(string path)
    {
        try
        {
            return File.Exists(path) ? Of(path) : "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }

    public static string OfBytes(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>The MD5 of a text's UTF-8 bytes.</summary>
    public static string OfText(string text) => OfBytes(Encoding.UTF8.GetBytes(text ?? ""));
}
