using System.Globalization;
using System.Text;
using Quorlen.Packager.Signing;
using Quorlen.Packages;
using Quorlen.Transport;

namespace Quorlen.Packager.Packages;

/// <summary>
/// Lays built packages out: the built-in assets folder (configuration, verification key, the
/// built-in packages and their iOS-scrambled twins) and the content-server tree (every platform
/// and channel folder of each version, holding the listed files, the archives with their signed
/// metas and the signed version manifest). Files that already hold the same bytes are left alone,
/// and a signature that still verifies is kept, so the same input gives the same output.
/// </summary>
public sealed class PackageLayout
{
    /// <summary>The platform folders of the server tree.</summary>
    public static readonly IReadOnlyList<string> Platforms = ["ios", "android"];

    /// <summary>The channel folders of the server tree.</summary>
    public static readonly IReadOnlyList<string> Channels = ["production", "test"];

    private readonly PackageSigner _signer;
    private readonly Func<string, byte[], bool> _write;
    private readonly List<string> _laidOut = [];

    /// <param name="signer">Signs every manifest and meta.</param>
    /// <param name="write">Writes a file unless it holds these bytes already; whole or not at all.</param>
    public PackageLayout(PackageSigner signer, Func<string, byte[], bool>? write = null)
    {
        _signer = signer ?? throw new ArgumentNullException(nameof(signer));
        _write = write ?? PackagerContext.WriteIfChanged;
    }

    /// <summary>Every file laid out so far (full paths), signatures included.</summary>
    public IReadOnlyList<string> LaidOut => _laidOut;

    /// <summary>How many files were actually (re)written.</summary>
    public int WrittenCount { get; private set; }

    /// <summary>The server folder of a version: platform/channel/version.</summary>
    public static string VersionFolder(string serverTree, string platform, string channel, int version) =>
        Path.Combine(serverTree, platform, channel, version.ToString(CultureInfo.InvariantCulture));

    public void WriteServerTree(string serverTree, IEnumerable<BuiltPackage> packages)
    {
        ArgumentNullException.ThrowIfNull(serverTree);
        ArgumentNullException.ThrowIfNull(packages);
        foreach (BuiltPackage package in packages)
        {
            foreach (string platform in Platforms)
            {
                foreach (string channel in Channels)
                {
                    string root = VersionFolder(serverTree, platform, channel, package.Version);
                    string manifest = Path.Combine(root, PackageNames.Manifest(package.Name));
                    // A package's documents share one release, which grows whenever its manifest changes.
                    long release = PackageSigner.NextRelease(manifest, package.ManifestBytes);
                    var where = new ReleaseStatement(package.Name, platform, channel, package.Version, release, "", "");
                    foreach (PackageFile file in package.Files)
                    {
                        Put(Path.Combine(root, file.Path), file.Data);
                    }
                    foreach ((string name, byte[] bytes) in package.Archives)
                    {
                        Put(Path.Combine(root, name), bytes);
                        Signed(Path.Combine(root, PackageNames.Meta(name)), Encoding.UTF8.GetBytes(BuiltPackage.MetaOf(bytes)), where with { File = PackageNames.Meta(name) });
                    }
                    Signed(manifest, package.ManifestBytes, where with { File = PackageNames.Manifest(package.Name) });
                }
            }
        }
    }

    /// <summary>
    /// Signs a document of a version folder again as it is now, under the release of its
    /// package's manifest statement (for a document changed by hand).
    /// </summary>
    public void SignInPlace(string serverTree, string platform, string channel, int version, string package, string file)
    {
        string root = VersionFolder(serverTree, platform, channel, version);
        string manifest = Path.Combine(root, PackageNames.Manifest(package));
        long release = ReleaseStatement.TryParse(File.ReadAllText(manifest + PackageNames.SignatureSuffix), out ReleaseStatement s, out _) ? s.Release : 1;
        string path = Path.Combine(root, file);
        _signer.SignFile(path, new ReleaseStatement(package, platform, channel, version, release, file, ""));
        _laidOut.Add(path + PackageNames.SignatureSuffix);
    }

    /// <summary>
    /// The built-in assets folder: "config.json", the verification key, and for each package its
    /// manifest and archives, each archive also scrambled for iOS under the scrambled-file suffix.
    /// </summary>
    public void WriteBuiltIn(string builtInFolder, string configJson, IEnumerable<BuiltPackage> packages)
    {
        ArgumentNullException.ThrowIfNull(builtInFolder);
        ArgumentNullException.ThrowIfNull(configJson);
        ArgumentNullException.ThrowIfNull(packages);
        Put(Path.Combine(builtInFolder, "config.json"), Encoding.UTF8.GetBytes(configJson));
        Put(Path.Combine(builtInFolder, PackageVerifier.KeyFileName), Encoding.ASCII.GetBytes(_signer.PublicKeyPem + "\n"));
        foreach (BuiltPackage package in packages)
        {
            Put(Path.Combine(builtInFolder, PackageNames.Manifest(package.Name)), package.ManifestBytes);
            foreach ((string name, byte[] bytes) in package.Archives)
            {
                Put(Path.Combine(builtInFolder, name), bytes);
                byte[] scrambled = (byte[])bytes.Clone();
                Obfuscator.Scramble(scrambled);
                Put(Path.Combine(builtInFolder, name + Obfuscator.encoded_file_suffix), scrambled);
            }
        }
    }

    private void Signed(string path, byte[] data, ReleaseStatement where)
    {
        Put(path, data);
        string signature = PackageNames.Signature(path);
        DateTime before = File.Exists(signature) ? File.GetLastWriteTimeUtc(signature) : default;
        _signer.SignFile(path, where);
        if (File.GetLastWriteTimeUtc(signature) != before)
        {
            WrittenCount++;
        }
        _laidOut.Add(signature);
    }

    private void Put(string path, byte[] data)
    {
        if (_write(path, data))
        {
            WrittenCount++;
        }
        _laidOut.Add(path);
    }
}
