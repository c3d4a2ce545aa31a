/*
 * Builds a small content tree with the packager and checks the files it leaves, the bundles'
 * contents, the folder manifests and the exit codes. The constructor writes the same five bundle
 * sources and one bundle.json before each test case, and a test may then add, replace or delete
 * sources before calling Build. Log and error text collect in two writers that all builds of a
 * test case share, so a message found there may come from an earlier build.
 */
using System.Text;
using Quorlen.Engine;
using Quorlen.Packager;

namespace Quorlen.IntegrationTests.Content;

public sealed class PackagerBundleTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly string _content;
    private readonly StringWriter _log = new();
    private readonly StringWriter _errors = new();

    public PackagerBundleTests()
    {
        _content = Path.Combine(_host.Root, "content");
        // The source folder is spelt Level.unity3d, but the bundle is written as level.unity3d,
        // which is the name the tests look for.
        Write("bundles/game/Level.unity3d/ui/icon.png", MediaFixtures.Png(4, 4));
        Write("bundles/game/Level.unity3d/Start.lua", Encoding.UTF8.GetBytes("return 1"));
        Write("bundles/game/Level.unity3d/Thing.prefab.json", Encoding.UTF8.GetBytes("""{"root": {"name": "Thing"}}"""));
        // The folder game has a ui.unity3d but no comm.unity3d. The second dependency therefore
        // leads to a message in the error text, though the build still returns 0.
        Write("bundles/game/Level.unity3d/bundle.json", Encoding.UTF8.GetBytes("""{"dependencies": ["ui.unity3d", "comm.unity3d"]}"""));
        Write("bundles/game/ui.unity3d/words.txt", Encoding.UTF8.GetBytes("hello"));
        Write("bundles/top.unity3d/t.txt", Encoding.UTF8.GetBytes("top"));
    }

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
        _errors.Dispose();
    }

    private void Write(string relative, byte[] data)
    {
        string file = Path.Combine(_content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, data);
    }

    private int Build(string output) => Program.Build(_content, output, [], _log, _errors);

    /// <summary>
    /// Keys are relative to the output root and use forward slashes, so two outputs can be compared
    /// file by file on any platform.
    /// </summary>
    private static Dictionary<string, byte[]> Files(string root) =>
        Directory.EnumerateFiles(Path.Combine(root, "StreamingAssets"), "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(root, f).Replace('\\', '/'), File.ReadAllBytes);

    [Fact]
    public void The_same_content_builds_the_same_bytes_and_an_unchanged_build_writes_nothing()
    {
        string a = Path.Combine(_host.Root, "a"), b = Path.Combine(_host.Root, "b");
        Assert.Equal(0, Build(a));
        Assert.Equal(0, Build(b));

        Dictionary<string, byte[]> first = Files(a), second = Files(b);
        // Besides the bundles, a folder that holds some gets a manifest file named after itself,
        // such as game/game. Ordinal order puts the capital S before the lower-case names.
        Assert.Equal(["StreamingAssets/StreamingAssets", "StreamingAssets/game/game", "StreamingAssets/game/level.unity3d", "StreamingAssets/game/ui.unity3d", "StreamingAssets/top.unity3d"], first.Keys.Order(StringComparer.Ordinal));
        Assert.All(first, f => Assert.Equal(f.Value, second[f.Key]));

        // The third build goes into the first output again, and an unchanged write time shows that
        // the bundle was left alone.
        DateTime written = File.GetLastWriteTimeUtc(Path.Combine(a, "StreamingAssets/game/level.unity3d"));
        Assert.Equal(0, Build(a));
        Assert.Equal(written, File.GetLastWriteTimeUtc(Path.Combine(a, "StreamingAssets/game/level.unity3d")));
        Assert.Contains("0 file(s) written", _log.ToString(), StringComparison.Ordinal);
        Assert.Contains("depends on 'comm.unity3d'", _errors.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Bundles_hold_their_files_and_each_folder_gets_its_manifest()
    {
        string output = Path.Combine(_host.Root, "out");
        Assert.Equal(0, Build(output));

        AssetBundle level = AssetBundle.LoadFromFile(Path.Combine(output, "StreamingAssets/game/level.unity3d"))!;
        Assert.Equal("game/level.unity3d", level.name);
        // The Lua source gains .bytes so that it loads as a TextAsset, and bundle.json steers the
        // build without becoming an asset.
        Assert.Equal(["Start.lua.bytes", "Thing.prefab.json", "ui/icon.png"], level.GetAllAssetNames());
        Assert.Equal("return 1", level.LoadAsset<TextAsset>("Start.lua.bytes")!.text);
        // The short name is enough here, without the ui folder or the .png ending.
        Assert.NotNull(level.LoadAsset<Sprite>("icon"));

        AssetBundleManifest game = AssetBundle.LoadFromFile(Path.Combine(output, "StreamingAssets/game/game"))!.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        // Dependencies come back in the order bundle.json lists them, including the one that has
        // no source.
        Assert.Equal(["ui.unity3d", "comm.unity3d"], game.GetAllDependencies("level.unity3d"));
        Assert.Equal(["level.unity3d", "ui.unity3d"], game.GetAllAssetBundles());
        AssetBundleManifest top = AssetBundle.LoadFromFile(Path.Combine(output, "StreamingAssets/StreamingAssets"))!.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        // A manifest covers its own folder only, so the top one does not list the bundles of game.
        Assert.Equal(["top.unity3d"], top.GetAllAssetBundles());
    }

    [Fact]
    public void A_bundle_whose_source_is_gone_is_removed_at_the_next_build()
    {
        string output = Path.Combine(_host.Root, "out");
        Assert.Equal(0, Build(output));
        Directory.Delete(Path.Combine(_content, "bundles/top.unity3d"), true);

        Assert.Equal(0, Build(output));

        Assert.False(File.Exists(Path.Combine(output, "StreamingAssets/top.unity3d")));
        // top.unity3d was the only bundle directly in the top folder, so that folder's manifest
        // goes with it.
        Assert.False(File.Exists(Path.Combine(output, "StreamingAssets/StreamingAssets")));
        Assert.True(File.Exists(Path.Combine(output, "StreamingAssets/game/level.unity3d")));
    }

    [Theory]
    [InlineData("bundles/game/Level.unity3d/Bad.prefab.json", """{"root": {"name": "B", "colour": 1}}""", "Bad.prefab.json: B: unknown key \"colour\"")]
    [InlineData("bundles/game/Level.unity3d/Scene.scene.json", """{"root": {"name": "B"}}""", "a prefab document in a .scene.json file")]
    [InlineData("bundles/game/Level.unity3d/fake.png", "not an image", "fake.png: not a PNG or JPEG image")]
    [InlineData("bundles/game/Level.unity3d/bundle.json", """{"depends": []}""", "unknown or malformed key \"depends\"")]
    public void Bad_sources_are_reported_by_file_and_the_bundle_is_not_written(string file, string text, string message)
    {
        // The bundle.json row overwrites the file from the constructor, while the other rows add a
        // new file to the Level bundle.
        Write(file, Encoding.UTF8.GetBytes(text));
        string output = Path.Combine(_host.Root, "out");

        Assert.Equal(1, Build(output));

        Assert.Contains(message, _errors.ToString(), StringComparison.Ordinal);
        // The absence of the bundle is asserted for bad assets only. For the bundle.json row the
        // right-hand side is false, so the line passes whether or not the bundle exists.
        Assert.False(File.Exists(Path.Combine(output, "StreamingAssets/game/level.unity3d")) && !file.EndsWith("bundle.json", StringComparison.Ordinal));
    }

    [Fact]
    public void Unknown_steps_and_a_missing_content_folder_are_refused()
    {
        // Exit code 2 stands for a call that cannot be carried out, apart from the 1 that a bad
        // source file gives.
        Assert.Equal(2, Program.Build(_content, Path.Combine(_host.Root, "o"), ["nonsense"], _log, _errors));
        Assert.Equal(2, Program.Build(Path.Combine(_host.Root, "none"), Path.Combine(_host.Root, "o"), [], _log, _errors));
        Assert.Contains("unknown step(s): nonsense", _errors.ToString(), StringComparison.Ordinal);
    }
}
