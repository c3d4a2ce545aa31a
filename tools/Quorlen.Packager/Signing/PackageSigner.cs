using System.Security.Cryptography;
using Quorlen.Engine;
using Quorlen.Packages;
using Quorlen.Transport;

namespace Quorlen.Packager.Signing;

/// <summary>
/// Signs the version manifests, archive metas and catalogue files the packager writes (a signed
/// statement of where each belongs, <see cref="ReleaseStatement"/>), with a P-256 key kept
/// outside the repository: the file named by the environment variable
/// <see cref="KeyPathVariable"/>, else "package-signing-key.pem" under the user's local
/// application data ("Quorlen/packager"). The key is created on first use, readable by its owner
/// only, and never logged. The matching public key goes into the built-in assets folder.
/// </summary>
public sealed class PackageSigner : IDisposable
{
    /// <summary>Names the private key file instead of the default place.</summary>
    public const string KeyPathVariable = "QUORLEN_SIGNING_KEY";

    private readonly ECDsa _key;

    private PackageSigner(ECDsa key) => _key = key;

    /// <summary>
    /// Where the signing key lives on this machine: outside the repository and outside the app's
    /// own data folder, in the user's configuration folder (~/.config on Linux).
    /// </summary>
    public static string DefaultKeyPath =>
        Environment.GetEnvironmentVariable(KeyPathVariable) is { Length: > 0 } path
            ? path
            : Path.Combine(
                Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create),
                "Quorlen.Packager", KeyFileName);

    // Where keys were kept before: below the app's data folder, which the app may clear.
    private static string FormerKeyPath =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Quorlen", "packager", KeyFileName);

    private const string KeyFileName = "package-signing-key.pem";

    /// <summary>The public key in PEM form, as the app's verifier reads it.</summary>
    public string PublicKeyPem => _key.ExportSubjectPublicKeyInfoPem();

    /// <summary>
    /// The signer of the key at <paramref name="keyPath"/> (default <see cref="DefaultKeyPath"/>),
    /// creating the key when there is none (a key at the former default place is moved over);
    /// a key made or moved is announced once through <paramref name="announce"/> (default: standard output).
    /// </summary>
    public static PackageSigner LoadOrCreate(string? keyPath = null, Action<string>? announce = null)
    {
        announce ??= Console.WriteLine;
        string path = Path.GetFullPath(keyPath ?? DefaultKeyPath);
        var key = ECDsa.Create();
        try
        {
            if (!File.Exists(path) && keyPath is null && Environment.GetEnvironmentVariable(KeyPathVariable) is not { Length: > 0 } && File.Exists(FormerKeyPath))
            {
                if (TryWritePrivate(path, File.ReadAllText(FormerKeyPath)))
                {
                    announce("packager: the signing key moved from " + FormerKeyPath + " to " + path);
                    File.Delete(FormerKeyPath);
                }
            }
            if (File.Exists(path))
            {
                key.ImportFromPem(File.ReadAllText(path));
                if (key.KeySize != 256)
                {
                    throw new CryptographicException("The signing key at " + path + " is not a P-256 key.");
                }
            }
            else
            {
                key.GenerateKey(ECCurve.NamedCurves.nistP256);
                if (TryWritePrivate(path, key.ExportPkcs8PrivateKeyPem()))
                {
                    announce("packager: made a new signing key at " + path + " (keep it: apps built with its public key install only what it signs)");
                }
                else
                {
                    // Another build created the key meanwhile; its signatures may already be out.
                    key.ImportFromPem(File.ReadAllText(path));
                }
            }
            return new PackageSigner(key);
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    /// <summary>A signer with a fresh key that lives only in memory (tests).</summary>
    public static PackageSigner CreateEphemeral()
    {
        var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return new PackageSigner(key);
    }

    /// <summary>The signature of <paramref name="content"/> as the ".sig" file holds it.</summary>
    public string Sign(ReadOnlySpan<byte> content) =>
        Convert.ToBase64String(_key.SignData(content, PackageVerifier.Hash, PackageVerifier.Format));

    /// <summary>The whole ".sig" text of <paramref name="statement"/>: its lines and their signature.</summary>
    public string SignStatement(ReleaseStatement statement)
    {
        ArgumentNullException.ThrowIfNull(statement);
        return statement.WithSignature(Sign(System.Text.Encoding.UTF8.GetBytes(statement.Payload())));
    }

    /// <summary>
    /// Writes "&lt;file&gt;.sig" beside <paramref name="path"/>: the signed statement that names the
    /// file's bytes with <paramref name="where"/> (its hash is taken from the file). A statement
    /// already there that says the same and still verifies is kept, so an unchanged file keeps the
    /// same bytes from build to build.
    /// </summary>
    public void SignFile(string path, ReleaseStatement where)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(where);
        ReleaseStatement statement = where with { Sha256 = ReleaseStatement.HashOf(File.ReadAllBytes(path)) };
        string signaturePath = path + PackageNames.SignatureSuffix;
        if (File.Exists(signaturePath) && ReleaseStatement.TryParse(File.ReadAllText(signaturePath), out ReleaseStatement old, out string signature)
            && old == statement && Verifies(System.Text.Encoding.UTF8.GetBytes(old.Payload()), signature))
        {
            return;
        }
        SafeFile.WriteAllText(signaturePath, SignStatement(statement));
    }

    /// <summary>
    /// The release a document at <paramref name="path"/> is published under when its new bytes are
    /// <paramref name="content"/>: the release of the statement there when it names the same bytes,
    /// else one more than it (1 for a first release).
    /// </summary>
    public static long NextRelease(string path, ReadOnlySpan<byte> content)
    {
        ArgumentNullException.ThrowIfNull(path);
        string signaturePath = path + PackageNames.SignatureSuffix;
        if (!File.Exists(signaturePath) || !ReleaseStatement.TryParse(File.ReadAllText(signaturePath), out ReleaseStatement old, out _))
        {
            return 1;
        }
        return old.Sha256 == ReleaseStatement.HashOf(content) ? old.Release : old.Release + 1;
    }

    /// <summary>Writes the public key into the built-in assets folder as <see cref="PackageVerifier.KeyFileName"/>.</summary>
    public void WritePublicKey(string builtInFolder)
    {
        ArgumentNullException.ThrowIfNull(builtInFolder);
        Directory.CreateDirectory(builtInFolder);
        SafeFile.WriteAllText(Path.Combine(builtInFolder, PackageVerifier.KeyFileName), PublicKeyPem + "\n");
    }

    public void Dispose() => _key.Dispose();

    private bool Verifies(byte[] content, string? signatureText)
    {
        var signature = new byte[64];
        return signatureText is not null && Convert.TryFromBase64String(signatureText.Trim(), signature, out int n) && n == signature.Length
            && _key.VerifyData(content, signature, PackageVerifier.Hash, PackageVerifier.Format);
    }

    // Readable by its owner only; a key another build created meanwhile is kept.
    private static bool TryWritePrivate(string path, string pem) =>
        SafeFile.Write(path, s => s.Write(System.Text.Encoding.ASCII.GetBytes(pem)), overwrite: false, UnixFileMode.UserRead | UnixFileMode.UserWrite);
}
