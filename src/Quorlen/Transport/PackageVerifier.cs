using System.Security.Cryptography;
using System.Text;
using Quorlen.Engine;

namespace Quorlen.Transport;

/// <summary>
/// Checks the signed statements ("&lt;file&gt;.sig", <see cref="ReleaseStatement"/>) the packager
/// writes beside every version manifest, archive meta and catalogue file: ECDSA P-256 over
/// SHA-256 of the statement's lines, the signature's two 32-byte halves concatenated and written
/// as base64. The verification key is a setting of the build, the PEM file
/// <see cref="KeyFileName"/> in the built-in assets folder. Without a usable key nothing
/// verifies, so downloaded content is never used unchecked.
/// </summary>
public sealed class PackageVerifier : IDisposable
{
    /// <summary>The public key in the built-in assets folder (PEM, "PUBLIC KEY").</summary>
    public const string KeyFileName = "package-key.pem";

    /// <summary>The hash that is signed.</summary>
    public static readonly HashAlgorithmName Hash = HashAlgorithmName.SHA256;

    /// <summary>How a signature's bytes are laid out.</summary>
    public const DSASignatureFormat Format = DSASignatureFormat.IeeeP1363FixedFieldConcatenation;

    private const string LogPrefix = "PackageVerifier>>> ";
    private const int SignatureLength = 64;

    private readonly ECDsa? _key;

    private PackageVerifier(ECDsa? key) => _key = key;

    /// <summary>Whether a verification key was loaded.</summary>
    public bool HasKey => _key is not null;

    /// <summary>The verifier of the current host: its service, else the key of the built-in assets folder, read once.</summary>
    public static PackageVerifier Current =>
        EngineHost.Require().GetOrAddService(_ => Load(Application.streamingAssetsPath));

    /// <summary>A verifier for a P-256 public key in PEM form.</summary>
    /// <exception cref="ArgumentException">The text holds no P-256 public key.</exception>
    public static PackageVerifier FromPem(string publicKeyPem)
    {
        ArgumentNullException.ThrowIfNull(publicKeyPem);
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(publicKeyPem);
            if (key.KeySize != 256)
            {
                throw new ArgumentException("The verification key is not a P-256 key.", nameof(publicKeyPem));
            }
            return new PackageVerifier(key);
        }
        catch (CryptographicException e)
        {
            key.Dispose();
            throw new ArgumentException("The verification key cannot be read: " + e.Message, nameof(publicKeyPem), e);
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    /// <summary>The key file of <paramref name="builtInFolder"/>; a missing or unreadable one is logged and verifies nothing.</summary>
    public static PackageVerifier Load(string builtInFolder)
    {
        ArgumentNullException.ThrowIfNull(builtInFolder);
        string path = Path.Combine(builtInFolder, KeyFileName);
        try
        {
            return FromPem(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Debug.LogError(LogPrefix + "no verification key (" + path + "): " + e.Message + "; downloaded packages will not be installed.");
            return new PackageVerifier(null);
        }
    }

    /// <summary>Whether <paramref name="signatureText"/> is a valid signature of <paramref name="content"/>.</summary>
    public bool Verify(ReadOnlySpan<byte> content, string? signatureText)
    {
        if (_key is null)
        {
            Debug.LogError(LogPrefix + "no verification key; the signature cannot be checked.");
            return false;
        }
        byte[]? signature = Decode(signatureText);
        return signature is not null && _key.VerifyData(content, signature, Hash, Format);
    }

    /// <summary>
    /// The statement in <paramref name="statementText"/> when it is signed with this key and names
    /// <paramref name="document"/> by its hash; null otherwise, with the reason. Whether it is the
    /// document the caller asked for (package, folders, file, release) is the caller's check.
    /// </summary>
    public ReleaseStatement? Check(ReadOnlySpan<byte> document, string? statementText, out string reason)
    {
        if (!ReleaseStatement.TryParse(statementText, out ReleaseStatement statement, out string signature))
        {
            reason = "its signed statement is missing or malformed";
            return null;
        }
        if (!Verify(Encoding.UTF8.GetBytes(statement.Payload()), signature))
        {
            reason = "its statement is not signed with the build's key";
            return null;
        }
        if (!string.Equals(statement.Sha256, ReleaseStatement.HashOf(document), StringComparison.Ordinal))
        {
            reason = "it is not the document its statement names";
            return null;
        }
        reason = "";
        return statement;
    }

    /// <summary>Whether <paramref name="signatureText"/> signs the UTF-8 bytes of <paramref name="content"/>.</summary>
    public bool Verify(string content, string? signatureText) => Verify(Encoding.UTF8.GetBytes(content ?? ""), signatureText);

    /// <summary>Whether the file at <paramref name="path"/> is named by the signed statement of its "&lt;file&gt;.sig"; a missing file or statement is false.</summary>
    public bool VerifyFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        try
        {
            return Check(File.ReadAllBytes(path), File.ReadAllText(path + ".sig"), out _) is not null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError(LogPrefix + path + ": " + e.Message);
            return false;
        }
    }

    public void Dispose() => _key?.Dispose();

    private static byte[]? Decode(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }
        var bytes = new byte[SignatureLength];
        return Convert.TryFromBase64String(text.Trim(), bytes, out int length) && length == SignatureLength ? bytes : null;
    }
}
