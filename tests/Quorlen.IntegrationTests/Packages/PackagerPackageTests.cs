/*
 * Runs the packager's bundle, script and package steps on a private copy of the repository content
 * and compares what they write: the built-in StreamingAssets folder and the ServerTree. xUnit
 * makes a new instance for each test, so each has its own root, content, log and signing key. Most
 * tests go through Build, which fails on any reported error, and some edit the content and build
 * again into the same folder. The last test hands a build to the engine and installs from it.
 */
using Quorlen.Configuration;
using Quorlen.Engine;
using Quorlen.Packager;
using Quorlen.Packager.Bundles;
using Quorlen.Packager.Packages;
using Quorlen.Packager.Scripts;
using Quorlen.Packager.Signing;
using Quorlen.Packages;
using Quorlen.Platform;
using Quorlen.Transport;

namespace Quorlen.IntegrationTests.Packages;

public sealed class PackagerPackageTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "quorlen-tests", "packager-" + Guid.NewGuid().ToString("N"));
    private readonly string _content;
    private readonly StringWriter _log = new();

    /// <summary>
    /// Tests write into and delete from the content, so they work on a copy under their own root
    /// and leave the repository's folder as it was.
    /// </summary>
    public PackagerPackageTests()
    {
        _content = Path.Combine(_root, "content");
        foreach (string part in new[] { "packages", "bundles", "lua", "StreamingAssets" })
        {
            RepositoryFolders.CopyFolder(Path.Combine(RepositoryFolders.Content, part), Path.Combine(_content, part));
        }
    }

    public void Dispose()
    {
        _log.Dispose();
        try
        {
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }

    // A key of the test's own, outside the user's folders.
    private PackageSigner Signer() => PackageSigner.LoadOrCreate(Path.Combine(_root, "signing.pem"));

    // The bundle and package steps, signed with the test's key.
    private PackagerContext Build(string output)
    {
        // One writer takes both output and errors, so a failed assertion shows the whole log. The
        // package step comes last because the packages carry bundles made before it. LoadOrCreate
        // finds the key file again on a later build, so the builds of one test share a key.
        var context = new PackagerContext(_content, output, _log, _log);
        new BundleStep().Run(context);
        new ScriptBundleStep().Run(context);
        new PackageStep(Signer).Run(context);
        Assert.True(context.ErrorCount == 0, _log.ToString());
        return context;
    }

    /// <summary>
    /// Reads the tree into memory, so a later build into the same folder does not change the
    /// snapshot. Backslashes become slashes, which lets the tests use literal keys on Windows too.
    /// </summary>
    private static Dictionary<string, byte[]> Files(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(folder, f).Replace('\\', '/'), File.ReadAllBytes);

    [Fact]
    public void The_content_builds_the_main_app_and_two_built_in_sub_apps_with_signed_manifests_and_metas()
    {
        string output = Path.Combine(_root, "out");
        Build(output);
        string builtIn = Path.Combine(output, "StreamingAssets");
        var config = Config.Parse(File.ReadAllText(Path.Combine(builtIn, "config.json")));
        string[] subApps = [.. Config.SplitNames(config.iosLocalPro)];
        Assert.True(subApps.Length >= 2);
        using PackageVerifier verifier = PackageVerifier.Load(builtIn);
        Assert.True(verifier.HasKey);

        foreach (string n in subApps.Prepend("mainapp"))
        {
            string manifest = File.ReadAllText(Path.Combine(builtIn, n + ".txt"));
            Assert.NotEmpty(VersionManifest.Parse(manifest));
            // An archive may be missing, as the raw one is for a package without raw files, so the
            // comparison covers those that exist.
            foreach (string archive in PackageNames.Archives(n).Where(a => File.Exists(Path.Combine(builtIn, a))))
            {
                byte[] plain = File.ReadAllBytes(Path.Combine(builtIn, archive));
                byte[] scrambled = File.ReadAllBytes(Path.Combine(builtIn, archive + Obfuscator.encoded_file_suffix));
                // Scramble changes the array in place. Applied to the stored scrambled copy it
                // must give back the plain archive, so the one method serves to undo the
                // scrambling.
                Obfuscator.Scramble(scrambled);
                Assert.Equal(plain, scrambled);
            }
            foreach (string platform in new[] { "ios", "android" })
            {
                foreach (string channel in new[] { "production", "test" })
                {
                    // The main app lies under its wrapVersion and the sub-apps under 1. For each
                    // platform and channel the server's manifest must equal the built-in text.
                    int version = n == "mainapp" ? config.wrapVersion : 1;
                    string folder = Path.Combine(output, "ServerTree", platform, channel, version.ToString(System.Globalization.CultureInfo.InvariantCulture));
                    Assert.Equal(manifest, File.ReadAllText(Path.Combine(folder, n + ".txt")));
                    Assert.True(verifier.VerifyFile(Path.Combine(folder, n + ".txt")));
                    foreach (ManifestEntry e in VersionManifest.Parse(manifest))
                    {
                        Assert.Equal(e.Md5, FileMd5.Of(Path.Combine(folder, e.Path)));
                    }
                    string meta = Path.Combine(folder, PackageNames.AssetArchive(n) + ".txt");
                    // The signature covers the meta, and the MD5 inside the meta ties the archive
                    // to it, so the archive is vouched for through two steps.
                    Assert.True(verifier.VerifyFile(meta));
                    Assert.True(ArchiveMeta.TryParse(File.ReadAllText(meta), out ArchiveMeta m));
                    Assert.Equal(m.Md5, FileMd5.Of(Path.Combine(folder, PackageNames.AssetArchive(n))));
                }
            }
        }
        // The main app's scripts are the script bundles of content/lua, the sub-apps' scripts their own.
        Assert.Contains(VersionManifest.Parse(File.ReadAllText(Path.Combine(builtIn, "mainapp.txt"))), e => e.Path == "lua/lua.unity3d");
        Assert.DoesNotContain(VersionManifest.Parse(File.ReadAllText(Path.Combine(builtIn, "mainapp.txt"))), e => e.Path.StartsWith("lua/lua_" + subApps[0], StringComparison.Ordinal));
        Assert.Contains(VersionManifest.Parse(File.ReadAllText(Path.Combine(builtIn, subApps[0] + ".txt"))), e => e.Path == "lua/lua_" + subApps[0] + ".unity3d");
    }

    [Fact]
    public void A_sub_app_only_on_the_server_stays_out_of_the_built_in_folder_and_the_main_app_lists_every_sub_app_with_its_size()
    {
        string output = Path.Combine(_root, "out");
        Build(output);
        string builtIn = Path.Combine(output, "StreamingAssets");
        var config = Config.Parse(File.ReadAllText(Path.Combine(builtIn, "config.json")));
        // The expected names come from the folders themselves, in ordinal order, and those in
        // iosLocalPro are taken away to leave the server-only ones. NotEmpty keeps the loop below
        // from passing with nothing to check.
        string[] all = [.. Directory.EnumerateDirectories(Path.Combine(_content, "packages")).Select(d => Path.GetFileName(d)!).Where(n => n != "mainapp").Order(StringComparer.Ordinal)];
        string[] serverOnly = [.. all.Except(Config.SplitNames(config.iosLocalPro))];
        Assert.NotEmpty(serverOnly);
        string version = Path.Combine(output, "ServerTree", "ios", "production", "1");
        foreach (string n in serverOnly)
        {
            // Nothing of it where the app reads built-in content: not its bundles, scripts or archives.
            Assert.False(Directory.Exists(Path.Combine(builtIn, n)), n);
            Assert.Empty(Directory.EnumerateFiles(Path.Combine(builtIn, "lua"), "lua_" + n + "*"));
            Assert.Empty(Directory.EnumerateFiles(builtIn, n + "*"));
            // On the server whole: its scripts, bundles and raw files, listed in its manifest.
            string[] listed = [.. VersionManifest.Parse(File.ReadAllText(Path.Combine(version, n + ".txt"))).Select(e => e.Path)];
            Assert.Contains("lua/lua_" + n + ".unity3d", listed);
            Assert.Contains(listed, p => p.StartsWith(n + "/", StringComparison.Ordinal));
            Assert.Contains(listed, p => p.StartsWith(n + "raw/", StringComparison.Ordinal));
        }

        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(version, SubAppList.PathInMainApp)));
        System.Text.Json.JsonElement list = doc.RootElement.GetProperty("subapps");
        Assert.Equal(all, list.EnumerateObject().Select(p => p.Name));
        foreach (string n in all)
        {
            // The listed size is the sum in bytes of the archives that exist on the server; a
            // package with one archive counts just that one.
            long archives = PackageNames.Archives(n).Where(a => File.Exists(Path.Combine(version, a))).Sum(a => new FileInfo(Path.Combine(version, a)).Length);
            Assert.Equal(archives, list.GetProperty(n).GetProperty("size").GetInt64());
            Assert.Equal(1, list.GetProperty(n).GetProperty("version").GetInt32());
        }
        Assert.Contains(VersionManifest.Parse(File.ReadAllText(Path.Combine(builtIn, "mainapp.txt"))), e => e.Path == SubAppList.PathInMainApp);
    }

    [Fact]
    public void The_same_content_builds_the_same_bytes_and_an_unchanged_file_keeps_its_signature()
    {
        string a = Path.Combine(_root, "a"), b = Path.Combine(_root, "b");
        Build(a);
        Build(b);
        Dictionary<string, byte[]> first = Files(a), second = Files(b);
        Assert.Equal(first.Keys.Order(), second.Keys.Order());
        // Signature files must exist in both builds, but their bytes are left out of this
        // comparison.
        Assert.All(first.Where(f => !f.Key.EndsWith(".sig", StringComparison.Ordinal)), f => Assert.Equal(f.Value, second[f.Key]));

        File.WriteAllText(Path.Combine(_content, "packages", "shapes", "raw", "more.txt"), "one more file of the shapes game\n");
        // Building again into a folder that already holds a build is what tests the reuse:
        // balloon's meta is unchanged and must keep its signature, while shapes' manifest and the
        // sub-app list get new bytes.
        PackagerContext again = Build(a);
        Dictionary<string, byte[]> third = Files(a);
        string shapesManifestSig = "ServerTree/ios/production/1/shapes.txt.sig";
        Assert.NotEqual(first[shapesManifestSig], third[shapesManifestSig]);
        // The main app lists the sub-apps with their sizes, so it carries the change too.
        string list = "ServerTree/ios/production/1/" + SubAppList.PathInMainApp;
        Assert.NotEqual(first[list], third[list]);
        Assert.Equal(first["ServerTree/ios/production/1/balloon.zip.txt.sig"], third["ServerTree/ios/production/1/balloon.zip.txt.sig"]);

        // With nothing changed, no file is written. The positive count of the build before shows
        // that the counter does count, and the byte comparison here includes the signatures.
        PackagerContext unchanged = Build(a);
        Assert.Equal(0, unchanged.WrittenCount);
        Assert.True(again.WrittenCount > 0);
        Assert.All(Files(a), f => Assert.Equal(third[f.Key], f.Value));
    }

    [Fact]
    public void A_file_taken_out_of_the_content_leaves_the_built_in_folder_and_the_server_tree()
    {
        string output = Path.Combine(_root, "out");
        Build(output);
        string raw = Path.Combine(output, "ServerTree", "ios", "test", "1", "balloonraw", "balloons.json");
        Assert.True(File.Exists(raw));
        // The test relies on this being the package's one raw file: a second would keep
        // balloonraw.zip and the balloonraw/ entries alive and fail the checks below.
        File.Delete(Path.Combine(_content, "packages", "balloon", "raw", "balloons.json"));
        Build(output);
        Assert.False(File.Exists(raw));
        Assert.False(File.Exists(Path.Combine(output, "StreamingAssets", "balloonraw.zip")));
        Assert.DoesNotContain("balloonraw/", File.ReadAllText(Path.Combine(output, "StreamingAssets", "balloon.txt")), StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row gives a file to write, its text and a part of the expected log message. The rows
    /// cover broken JSON, a version that is not a number, a configured package without a folder and
    /// a folder whose name is refused.
    /// </summary>
    public static TheoryData<string, string, string> BadContent => new()
    {
        { "packages/config.json", "{ not json", "config.json" },
        { "packages/balloon/package.json", """{"version": "two"}""", "package.json" },
        { "packages/config.json", """{"wrapVersion":1,"iosLocalPro":"nosuch"}""", "\"nosuch\" has no package folder" },
        { "packages/Bad/raw/x.txt", "x", "not a package name" },
    };

    [Theory]
    [MemberData(nameof(BadContent))]
    public void Bad_package_content_is_reported_and_nothing_is_laid_out(string file, string text, string message)
    {
        string path = Path.Combine(_content, file);
        // Needed for the row whose package folder does not exist yet; an existing folder is left
        // as it is.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        string output = Path.Combine(_root, "out");
        // The steps are run here directly because Build asserts that there are no errors.
        var context = new PackagerContext(_content, output, _log, _log);
        new BundleStep().Run(context);
        new ScriptBundleStep().Run(context);
        new PackageStep(Signer).Run(context);
        Assert.True(context.ErrorCount > 0);
        Assert.Contains(message, _log.ToString(), StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(output, "ServerTree")));
    }

    [Fact]
    public void A_clean_build_installs_and_checks_for_updates_through_the_default_server_tree_on_disk()
    {
        string output = Path.Combine(_root, "app");
        Build(output);
        File.Copy(Path.Combine(_content, "StreamingAssets", ContentServerSettings.FileName), Path.Combine(output, "StreamingAssets", ContentServerSettings.FileName), true);
        using var host = new TestHost(new EngineHostOptions { StreamingAssetsPath = Path.Combine(output, "StreamingAssets"), Platform = RuntimePlatform.LinuxPlayer });
        NativeBridge.Use(host.Host, new RecordingNative());
        AppConst.SetConfig(File.ReadAllText(Path.Combine(output, "StreamingAssets", "config.json")));
        AppConst.UpdateMode = true;
        AppConst.DebugMode = false;
        AppUpdateAndDownloader engine = AppUpdateAndDownloader.Instance;
        Assert.StartsWith("file://", engine.CurrentServer!.url, StringComparison.Ordinal);
        var outcomes = new List<string>();
        engine.OnComplete = n => outcomes.Add("complete:" + n);
        engine.OnNoUpdate = () => outcomes.Add("noupdate");
        engine.OnFail = n => outcomes.Add("fail:" + n);

        engine.InitGame();
        // Each wait ends at an exact count, so a job starts after the one before has reported, and
        // an extra callback would spoil a count or the final list.
        Assert.True(host.RunUntil(() => outcomes.Count == 1, 30));
        engine.InitSubApp();
        Assert.True(host.RunUntil(() => outcomes.Count == 2, 30));
        engine.UpdateGame("mainapp", -1);
        Assert.True(host.Host.RunUntilRealtime(() => outcomes.Count == 3, TimeSpan.FromSeconds(20)));
        engine.UpdateGame("balloon", 1);
        Assert.True(host.Host.RunUntilRealtime(() => outcomes.Count == 4, TimeSpan.FromSeconds(20)));

        // The updates find nothing to do because the server tree and the built-in content come
        // from one build. InitSubApp reports once for the sub-apps together, under the name
        // AllSubApp.
        Assert.Equal(["complete:mainapp", "complete:AllSubApp", "noupdate", "noupdate"], outcomes);
        Assert.True(File.Exists(Path.Combine(Application.persistentDataPath, "lua", "lua.unity3d")));
        Assert.True(engine.IsAppIsInstalled("balloon"));
        Assert.True(engine.IsAppIsInstalled("shapes"));
    }
}
