using System.Security.Cryptography;
using System.Text;
using Quorlen.Engine;

namespace Quorlen.Packages;

/// <summary>
/// Checks the detached signatures ("&lt;file&gt;.sig") the packager writes beside every version
/// manifest and archive meta: ECDSA P-256 over SHA-256, the signature's two 32-byte halves
/// concatenated and written as one line of base64. The verification key is a setting of the
/// build, the PEM file <see cref="KeyFileName"/> in the built-in assets folder. Without a usable
/// key nothing verifies, so downloaded packages are never installed unchecked.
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

    /// <summary>Whether <paramref name="signatureText"/> signs the UTF-8 bytes of <paramref name="content"/>.</summary>
    public bool Verify(string content, string? signatureText) => Verify(Encoding.UTF8.GetBytes(content ?? ""), signatureText);

    /// <summary>Whether the file at <paramref name="path"/> is signed by its "&lt;file&gt;.sig"; a missing file or signature is false.</summary>
    public bool VerifyFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        try
        {
            return Verify(File.ReadAllBytes(path), File.ReadAllText(PackageNames.Signature(path)));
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
