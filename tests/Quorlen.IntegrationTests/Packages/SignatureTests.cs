/*
 * Checks that what PackageSigner signs is accepted by PackageVerifier and that altered content,
 * signatures or keys are not. A verifier comes either from a PEM given directly or from
 * PackageVerifier.Current, which reads the key file in the streaming assets folder, so that file
 * has to be in place before Current is asked. For files, the signed statement lies beside the
 * document under the same name with ".sig" added. Each test gets its own host folder and a
 * throwaway signer, both disposed at the end.
 */
using System.Security.Cryptography;
using System.Text;
using Quorlen.Engine;
using Quorlen.Packager.Signing;
using Quorlen.Packages;
using Quorlen.Transport;

namespace Quorlen.IntegrationTests.Packages;

public sealed class SignatureTests : IDisposable
{
    private const string Manifest = "mainapp/a.unity3d|0123456789abcdef0123456789abcdef\nlua/b.lua|fedcba9876543210fedcba9876543210\n";

    private readonly TestHost _host = new();
    private readonly PackageSigner _signer = PackageSigner.CreateEphemeral();

    public void Dispose()
    {
        _signer.Dispose();
        _host.Dispose();
    }

    private static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// The flag is the expected result of Verify. The label selects an arm of the switch in the
    /// test, and a label without an arm throws.
    /// </summary>
    public static TheoryData<string, bool> Tampering => new()
    {
        { "signed", true },
        { "one byte changed", false },
        { "line added", false },
        { "signature missing", false },
        { "signature garbage", false },
        { "signature too short", false },
        { "other key", false },
    };

    [Theory]
    [MemberData(nameof(Tampering))]
    public void Only_the_signed_bytes_with_their_own_signature_verify(string change, bool valid)
    {
        using PackageVerifier verifier = PackageVerifier.FromPem(_signer.PublicKeyPem);
        using PackageSigner other = PackageSigner.CreateEphemeral();
        // This signature covers the unaltered manifest. The content cases keep it and change the
        // text; the signature cases keep the text and replace the signature.
        string signature = _signer.Sign(Bytes(Manifest));
        (string content, string? sig) = change switch
        {
            "signed" => (Manifest, signature),
            "one byte changed" => (Manifest.Replace("0123", "1123", StringComparison.Ordinal), signature),
            "line added" => (Manifest + "evil.lua|00\n", signature),
            "signature missing" => (Manifest, null),
            "signature garbage" => (Manifest, "not base64 at all!"),
            "signature too short" => (Manifest, Convert.ToBase64String(new byte[32])),
            "other key" => (Manifest, other.Sign(Bytes(Manifest))),
            _ => throw new ArgumentOutOfRangeException(nameof(change)),
        };
        // A missing signature, one that is not Base64 and one of the wrong length must all give
        // false, not an exception.
        Assert.Equal(valid, verifier.Verify(Bytes(content), sig));
    }

    private static ReleaseStatement Where(string file) => new("mainapp", "ios", "production", 1, 1, file, "");

    [Fact]
    public void The_packager_signs_statements_and_the_app_verifies_them_with_the_key_of_the_built_in_folder()
    {
        string tree = Path.Combine(_host.Root, "tree");
        Directory.CreateDirectory(tree);
        string manifest = Path.Combine(tree, "mainapp.txt");
        string meta = Path.Combine(tree, "mainapp.zip.txt");
        File.WriteAllText(manifest, Manifest);
        File.WriteAllText(meta, "0123456789abcdef0123456789abcdef|1234");
        _signer.SignFile(manifest, Where("mainapp.txt"));
        _signer.SignFile(meta, Where("mainapp.zip.txt"));
        // Current takes its key from this folder, so the key is written before the verifier is
        // fetched.
        _signer.WritePublicKey(Application.streamingAssetsPath);

        PackageVerifier verifier = PackageVerifier.Current;
        Assert.True(verifier.HasKey);
        Assert.True(verifier.VerifyFile(manifest));
        // Check returns the statement itself when document and signature hold, and null with a
        // reason when they do not. VerifyFile reads the ".sig" beside the file and gives only yes
        // or no.
        ReleaseStatement? statement = verifier.Check(File.ReadAllBytes(meta), File.ReadAllText(meta + ".sig"), out _);
        // SignFile adds the document's hash to the statement it is given, so the expected value
        // needs it too.
        Assert.Equal(Where("mainapp.zip.txt") with { Sha256 = ReleaseStatement.HashOf(File.ReadAllBytes(meta)) }, statement);

        // The meta now ends in 12349 instead of 1234 while its statement is untouched and still
        // genuinely signed. The reason must therefore name the document, not the signature.
        File.AppendAllText(meta, "9");
        Assert.False(verifier.VerifyFile(meta));
        Assert.Null(verifier.Check(File.ReadAllBytes(meta), File.ReadAllText(meta + ".sig"), out string reason));
        Assert.Equal("it is not the document its statement names", reason);
        // A statement edited to name another file no longer carries a valid signature.
        File.WriteAllText(manifest + ".sig", File.ReadAllText(manifest + ".sig").Replace("file mainapp.txt", "file shapes.txt", StringComparison.Ordinal));
        Assert.Null(verifier.Check(File.ReadAllBytes(manifest), File.ReadAllText(manifest + ".sig"), out reason));
        Assert.Equal("its statement is not signed with the build's key", reason);
        // A document without its statement is refused with false, with no exception for the
        // missing file.
        File.Delete(manifest + ".sig");
        Assert.False(verifier.VerifyFile(manifest));
    }

    [Fact]
    public void Signing_an_unchanged_file_again_keeps_its_statement_and_a_changed_one_gets_a_new_release()
    {
        string file = Path.Combine(_host.Root, "abc.txt");
        File.WriteAllText(file, Manifest);
        // With no statement beside the file yet, numbering starts at 1. After signing, the same
        // bytes keep that number and different bytes get the next one.
        Assert.Equal(1, PackageSigner.NextRelease(file, Bytes(Manifest)));
        _signer.SignFile(file, Where("abc.txt"));
        string first = File.ReadAllText(file + ".sig");
        Assert.Equal(1, PackageSigner.NextRelease(file, Bytes(Manifest)));
        _signer.SignFile(file, Where("abc.txt"));
        Assert.Equal(first, File.ReadAllText(file + ".sig"));

        // The new content is passed in before it is written to disk, so the next number can be
        // learned while the old file and statement are still in place.
        Assert.Equal(2, PackageSigner.NextRelease(file, Bytes(Manifest + "x|y\n")));
        File.WriteAllText(file, Manifest + "x|y\n");
        // SignFile does not choose the release: the caller passes the number, and the new content
        // must already be in the file.
        _signer.SignFile(file, Where("abc.txt") with { Release = 2 });
        Assert.NotEqual(first, File.ReadAllText(file + ".sig"));
        using PackageVerifier verifier = PackageVerifier.FromPem(_signer.PublicKeyPem);
        Assert.Equal(2, verifier.Check(File.ReadAllBytes(file), File.ReadAllText(file + ".sig"), out _)!.Release);
    }

    /// <summary>
    /// The cases are no key file at all, a PEM whose body is not a key, and a well-formed key on a
    /// curve the verifier does not accept.
    /// </summary>
    [Theory]
    [InlineData("none")]
    [InlineData("garbage")]
    [InlineData("p384")]
    public void Without_a_usable_verification_key_nothing_verifies(string key)
    {
        Directory.CreateDirectory(Application.streamingAssetsPath);
        string path = Path.Combine(Application.streamingAssetsPath, PackageVerifier.KeyFileName);
        if (key == "garbage")
        {
            File.WriteAllText(path, "-----BEGIN PUBLIC KEY-----\nAAAA\n-----END PUBLIC KEY-----\n");
        }
        else if (key == "p384")
        {
            using var other = ECDsa.Create(ECCurve.NamedCurves.nistP384);
            File.WriteAllText(path, other.ExportSubjectPublicKeyInfoPem());
        }
        using var log = new LogCapture();
        PackageVerifier verifier = PackageVerifier.Current;
        Assert.False(verifier.HasKey);
        // The signature is genuine, so the refusal comes from the missing key alone.
        Assert.False(verifier.Verify(Bytes(Manifest), _signer.Sign(Bytes(Manifest))));
        _host.Step();
        Assert.NotEmpty(log.Of(LogType.Error));
    }

    [Fact]
    public void The_signing_key_is_created_once_outside_the_repository_and_the_app_data_folder_readable_by_its_owner_only()
    {
        string keyPath = Path.Combine(_host.Root, "keys", "signing.pem");
        var said = new List<string>();
        string publicKey;
        // The first signer is disposed before the second is made, so the matching public key can
        // only have come from the file.
        using (PackageSigner created = PackageSigner.LoadOrCreate(keyPath, said.Add))
        {
            publicKey = created.PublicKeyPem;
        }
        Assert.True(File.Exists(keyPath));
        // Unix file modes do not exist on Windows, where GetUnixFileMode throws.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyPath));
        }
        using PackageSigner loaded = PackageSigner.LoadOrCreate(keyPath, said.Add);
        Assert.Equal(publicKey, loaded.PublicKeyPem);
        Assert.DoesNotContain("PRIVATE", publicKey, StringComparison.Ordinal);
        // Made once, said once; loading it again says nothing.
        Assert.Contains(keyPath, Assert.Single(said), StringComparison.Ordinal);

        string defaultPath = Path.GetFullPath(PackageSigner.DefaultKeyPath);
        // Five levels up from the output folder: framework, configuration, bin, project and tests,
        // which ends at the repository root.
        string repository = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../.."));
        string appData = Path.GetFullPath(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Quorlen"));
        // A non-empty variable overrides the default path, so its location can only be checked
        // when the variable is unset or empty.
        if (Environment.GetEnvironmentVariable(PackageSigner.KeyPathVariable) is not { Length: > 0 })
        {
            // The added separator limits the match to paths inside the folder; a sibling whose
            // name merely begins the same way does not count.
            Assert.False(defaultPath.StartsWith(repository + Path.DirectorySeparatorChar, StringComparison.Ordinal), defaultPath);
            Assert.False(defaultPath.StartsWith(appData + Path.DirectorySeparatorChar, StringComparison.Ordinal), defaultPath);
            Assert.StartsWith(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), defaultPath, StringComparison.Ordinal);
        }
    }
}
