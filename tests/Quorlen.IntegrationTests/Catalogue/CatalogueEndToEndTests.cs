/*
 * Runs the packager's output through the app by way of a temporary folder. CatalogueContent.Write
 * turns the sources into a built-in tree and a signed server tree; a TestHost takes the first as
 * its streaming assets and downloads from the second through a file URI. The verifier and the
 * downloader settings are registered before the catalogue and downloader singletons are used. The
 * other two tests run the packager alone, for repeatable output and for refusing a source with too
 * few questions.
 */
using System.Security.Cryptography;
using Quorlen.Catalogue;
using Quorlen.Engine;
using Quorlen.Packager.Catalogues;
using Quorlen.Packager.Signing;
using Quorlen.Painting;
using Quorlen.Transport;

namespace Quorlen.IntegrationTests.Catalogue;

/// <summary>
/// The packager's catalogue, built from content/catalogue, served as a file tree: the app creates
/// its store, loads the catalogue from the server tree and downloads one picture, verified.
/// </summary>
public sealed class CatalogueEndToEndTests : IDisposable
{
    /// <summary>
    /// A new Guid for each test instance keeps tests from sharing files. The folder itself appears
    /// when a test first writes below it.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "quorlen-catalogue-e2e", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that was never made, or a file still in use, raises an IOException; it is
        // dropped so that tidying up does not fail a test.
        try
        {
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }

    private static string SourceDir() => Path.Combine(RepositoryFolders.Content, "catalogue");

    [Fact]
    public void A_headless_run_stores_loads_the_catalogue_and_fetches_a_picture()
    {
        string builtIn = Path.Combine(_root, "StreamingAssets");
        string tree = Path.Combine(_root, "ServerTree");
        using var signer = PackageSigner.CreateEphemeral();
        CatalogueContent.Write(SourceDir(), builtIn, tree, signer);
        using var host = new TestHost(new EngineHostOptions { StreamingAssetsPath = builtIn });
        // The app gets the public half of the key that signed the tree, so its checks run against
        // real signatures.
        host.Host.SetService(PackageVerifier.FromPem(signer.PublicKeyPem));
        // The trailing slash marks the tree as a folder; when a URI is resolved against a base
        // without it, the last segment is lost.
        string server = new Uri(tree + "/").AbsoluteUri;
        // Both lists name the same tree, so the outcome does not depend on which one is used.
        host.Host.SetService(new DownloaderSettings { BaseUrls = [server], ChinaBaseUrls = [server] });

        SQLite.Instance.SetValue(StoreTables.MyWork, StoreTables.PictureKey(2, 3), "1");
        Assert.True(File.Exists(Path.Combine(Application.persistentDataPath, "data.db")));

        DataManager catalogue = DataManager.Instance;
        Assert.True(catalogue.isInited);
        Assert.True(Downloader.Instance.isDownloadSuccess);
        // These counts mirror content/catalogue and have to change with it.
        Assert.Equal(6, catalogue.GetStyleCount());
        Assert.Equal(36, catalogue.GetAllPictureCount());
        Assert.NotNull(catalogue.GetRandomData());

        var picture = catalogue.GetPictureInfo(2, 3)!;
        // Checked before the download too, so that the later true is known to come from it.
        Assert.False(catalogue.CheckIsGameDataValid(picture.name, picture.Index));
        // Null means still running. Either callback ends the wait, so a failed download shows at
        // once in the assert below instead of using up the 20 seconds.
        bool? done = null;
        Downloader d = Downloader.Instance;
        d.StartCoroutine(d.DownloadFileGroup(picture.Category, picture.Index, picture.name, () => done = true, () => done = false, _ => { }));
        Assert.True(host.Host.RunUntilRealtime(() => done is not null, TimeSpan.FromSeconds(20)));

        Assert.True(done);
        Assert.True(catalogue.CheckIsGameDataValid(picture.name, picture.Index));
        // The app files a picture under its category's name and the server under its style number:
        // picture 3 of style 2 is vehicles_3 here and style2_3 there.
        string local = Application.persistentDataPath + "/Data/vehicles/vehicles_3/line.png";
        string served = Path.Combine(tree, "ios", "test", "style2", "style2_3", "line.png");
        Assert.Equal(MD5.HashData(File.ReadAllBytes(served)), MD5.HashData(File.ReadAllBytes(local)));
        // The region map came with it: the regions of that very line art.
        var regions = new Texture2D(1, 1);
        Assert.True(regions.LoadImage(File.ReadAllBytes(Application.persistentDataPath + "/Data/vehicles/vehicles_3/regions.png")));
        var line = new Texture2D(1, 1);
        Assert.True(line.LoadImage(File.ReadAllBytes(local)));
        RegionMap map = RegionMap.FromTexture(regions)!;
        RegionMap expected = RegionMap.FromLineArt(line.surface!);
        // Size and count are compared first, as a mismatch there is easier to read than one in the
        // pixels.
        Assert.Equal((640, 960, expected.Count), (map.Width, map.Height, map.Count));
        Assert.True(map.Count >= 3);
        Assert.Equal(expected.ToSurface().Pixels.ToArray(), map.ToSurface().Pixels.ToArray());
    }

    [Fact]
    public void The_same_sources_give_the_same_bytes()
    {
        string source = SourceDir();
        using var signer = PackageSigner.CreateEphemeral();
        // One signer writes both trees, so a difference between them cannot come from the key.
        CatalogueContent.Write(source, Path.Combine(_root, "a", "b"), Path.Combine(_root, "a", "s"), signer);
        CatalogueContent.Write(source, Path.Combine(_root, "c", "b"), Path.Combine(_root, "c", "s"), signer);
        // Ordinal sorting gives both listings the same order whatever the file system returns,
        // which the pairing by Zip below relies on.
        string[] Files(string dir) => [.. Directory.GetFiles(Path.Combine(_root, dir), "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)];
        string[] first = Files("a");
        string[] second = Files("c");

        // The relative paths must match first, because Zip stops at the shorter list and would
        // pass over extra files.
        Assert.Equal(first.Select(f => Path.GetRelativePath(Path.Combine(_root, "a"), f)), second.Select(f => Path.GetRelativePath(Path.Combine(_root, "c"), f)));
        // Signatures are drawn anew in another tree; everything else is byte for byte the same.
        Assert.All(first.Zip(second).Where(p => !p.First.EndsWith(".sig", StringComparison.Ordinal)), pair => Assert.Equal(File.ReadAllBytes(pair.First), File.ReadAllBytes(pair.Second)));
        Assert.DoesNotContain(first, f => f.EndsWith(".tmp", StringComparison.Ordinal));
        Assert.Contains(first, f => f.EndsWith("md5.txt.sig", StringComparison.Ordinal));

        // Written again over itself, a tree keeps every byte, its signed statements too.
        Dictionary<string, byte[]> before = first.ToDictionary(f => f, File.ReadAllBytes);
        CatalogueContent.Write(source, Path.Combine(_root, "a", "b"), Path.Combine(_root, "a", "s"), signer);
        // The folder is listed again, so a file that the second write added fails the lookup in
        // the dictionary.
        Assert.All(Files("a"), f => Assert.Equal(before[f], File.ReadAllBytes(f)));
    }

    [Fact]
    public void Too_few_gate_questions_stop_the_build()
    {
        string source = Path.Combine(_root, "source");
        Directory.CreateDirectory(source);
        // The category and picture files are the real ones, which leaves the questions as the one
        // thing wrong with this source.
        foreach (string f in new[] { CatalogueContent.CategoryFile, CatalogueContent.PictureFile })
        {
            File.Copy(Path.Combine(SourceDir(), f), Path.Combine(source, f));
        }
        // A header and a single question, where the build asks for 16.
        File.WriteAllText(Path.Combine(source, CatalogueContent.ParentsFile), "n1,n2,a,b,c,r\n1,2,3,4,5,3\n");

        using var signer = PackageSigner.CreateEphemeral();
        var e = Assert.Throws<InvalidDataException>(() => CatalogueContent.Write(source, Path.Combine(_root, "b"), Path.Combine(_root, "s"), signer));
        // The message is checked as well, so that an InvalidDataException with another cause does
        // not pass.
        Assert.Contains("at least 16", e.Message, StringComparison.Ordinal);
    }
}
