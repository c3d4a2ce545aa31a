/*
 * Tests how the packager turns script folders into bundles and how LuaLoader reads them back. The
 * constructor writes a small content tree under the host's root, each test runs Build on it, and
 * the results are judged by exit code, bundle names and contents, and the text in the two log
 * writers. The writers last for a whole test, so output of successive builds adds up.
 */
using System.Text;
using Quorlen.Engine;
using Quorlen.Scripting;
using PackagerProgram = Quorlen.Packager.Program;

namespace Quorlen.IntegrationTests.Scripting;

/// <summary>The packager's scripts step: content/lua by folder into the script bundles.</summary>
public sealed class ScriptBundleStepTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly string _content;
    private readonly StringWriter _log = new();
    private readonly StringWriter _errors = new();

    /// <summary>
    /// The tree holds one case per rule: a script at the root, a nested folder, a script with a
    /// byte order mark, a file that is no script, and a dot folder. The tests below depend on these
    /// names and texts.
    /// </summary>
    public ScriptBundleStepTests()
    {
        _content = Path.Combine(_host.Root, "content");
        Write("lua/Base.lua", "return 1");
        Write("lua/Comm/Main.lua", "function Main() end");
        Write("lua/System/Reflection/Info.lua", "return 'info'");
        Write("lua/Game1/Start.lua", "\uFEFFreturn { ready = true }");
        Write("lua/Game1/notes.txt", "not a script");
        Write("lua/.git/hooks.lua", "not shipped");
    }

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
        _errors.Dispose();
    }

    /// <summary>
    /// Creates missing folders first, so a test can add a script at any depth.
    /// </summary>
    private void Write(string relative, string text)
    {
        string file = Path.Combine(_content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    /// <summary>
    /// Returns the packager's exit code: 0 for success, 1 when a script is rejected.
    /// </summary>
    private int Build(string output) => PackagerProgram.Build(_content, output, ["scripts"], _log, _errors);

    /// <summary>
    /// Sorts ordinally, because the order in which a folder is enumerated is not fixed.
    /// </summary>
    private static string[] Bundles(string output) =>
        Directory.EnumerateFiles(Path.Combine(output, "StreamingAssets", "lua")).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    [Fact]
    public void Each_folder_becomes_its_bundle_beside_the_start_bundles_and_builds_the_same_bytes()
    {
        string a = Path.Combine(_host.Root, "a"), b = Path.Combine(_host.Root, "b");
        Assert.Equal(0, Build(a));
        Assert.Equal(0, Build(b));

        // Folder names are lower-cased and joined with underscores, so System/Reflection becomes
        // lua_system_reflection. Bundles such as lua_misc appear although the content has no such
        // folder, as the start bundles are always expected.
        Assert.Equal(
            ["lua.unity3d", "lua_cjson.unity3d", "lua_comm.unity3d", "lua_game1.unity3d", "lua_math.unity3d", "lua_misc.unity3d",
                "lua_system.unity3d", "lua_system_reflection.unity3d", "lua_unityengine.unity3d"],
            Bundles(a));
        // Two builds of the same content must agree byte for byte, or unchanged scripts would look
        // changed to anything comparing bundles.
        Assert.All(Bundles(a), f => Assert.Equal(File.ReadAllBytes(Path.Combine(a, "StreamingAssets/lua", f)), File.ReadAllBytes(Path.Combine(b, "StreamingAssets/lua", f))));
        AssetBundle reflection = AssetBundle.LoadFromFile(Path.Combine(a, "StreamingAssets/lua/lua_system_reflection.unity3d"))!;
        // Inside a bundle a script is known by file name plus ".bytes", without its folder.
        Assert.Equal(["Info.lua.bytes"], reflection.GetAllAssetNames());
        AssetBundle game = AssetBundle.LoadFromFile(Path.Combine(a, "StreamingAssets/lua/lua_game1.unity3d"))!;
        // The byte order mark written by the constructor is gone from the packed text.
        Assert.Equal("return { ready = true }", game.LoadAsset<TextAsset>("Start.lua.bytes")!.text);
        Assert.Empty(AssetBundle.LoadFromFile(Path.Combine(a, "StreamingAssets/lua/lua_misc.unity3d"))!.GetAllAssetNames());
        // A stray file gets a message but the build still returned 0, while the dot folder is
        // passed over without a word.
        Assert.Contains("lua/Game1/notes.txt: not a \".lua\" script", _errors.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain("hooks", _errors.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_loader_reads_packed_scripts_by_folder_and_opens_a_further_folder_on_demand()
    {
        string output = Path.Combine(_host.Root, "out");
        Assert.Equal(0, Build(output));
        // Installed where the Lua manager reads them on a device.
        foreach (string f in Directory.EnumerateFiles(Path.Combine(output, "StreamingAssets", "lua")))
        {
            Util.WriteBytes(Path.Combine(Application.persistentDataPath, "lua", Path.GetFileName(f)), File.ReadAllBytes(f));
        }
        using var loader = new LuaLoader();
        // Adds the start bundles only; Game1 is left out, so that reading it has to open its
        // bundle.
        foreach (string bundle in LuaManager.ScriptBundles)
        {
            loader.AddBundle(bundle);
        }

        // Names may use slashes or dots and may carry ".lua"; a name without a folder is looked up
        // at the root.
        Assert.Equal("return 'info'", loader.ReadFile("System/Reflection/Info"));
        Assert.Equal("function Main() end", loader.ReadFile("Comm/Main.lua"));
        Assert.Equal("return 1", loader.ReadFile("Base"));
        // Stays 0 while reads are met by added bundles, then becomes 1 with the first read from
        // Game1.
        Assert.Equal(0, loader.OnDemandOpens);
        Assert.Equal("return { ready = true }", loader.ReadFile("Game1.Start"));
        Assert.Equal(1, loader.OnDemandOpens);
    }

    [Fact]
    public void A_folder_whose_scripts_are_gone_loses_its_bundle_at_the_next_build()
    {
        string output = Path.Combine(_host.Root, "out");
        Assert.Equal(0, Build(output));
        // Builds into the same output again, so the bundle from the first build is there to be
        // removed.
        Directory.Delete(Path.Combine(_content, "lua/Game1"), true);

        Assert.Equal(0, Build(output));

        Assert.DoesNotContain("lua_game1.unity3d", Bundles(output));
        Assert.Contains("lua_comm.unity3d", Bundles(output));
        Assert.Contains("scripts: removed lua/lua_game1.unity3d", _log.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Rows hold a script to add, its text and the expected message, with an optional second
    /// script. Game/One and Game_One both map to lua_game_one, hence the clash. The letter-case
    /// rows need a file system that keeps Comm and comm, or Main.lua and main.lua, apart.
    /// </summary>
    [Theory]
    [InlineData("lua/Comm/Broken.lua", "function Main( end", "lua/Comm/Broken.lua:1:")]
    [InlineData("lua/Game_One/Start.lua", "return 2", "the folders 'Game/One' and 'Game_One' would share the bundle 'lua/lua_game_one.unity3d'", "lua/Game/One/Start.lua")]
    [InlineData("lua/comm/Other.lua", "return 3", "the folders 'Comm' and 'comm' would share the bundle 'lua/lua_comm.unity3d'")]
    [InlineData("lua/Comm/main.lua", "return 4", "another script of 'Comm' has the same name in other letter case")]
    public void Bad_scripts_are_reported_by_file_and_fail_the_build(string file, string text, string message, string? alongside = null)
    {
        Write(file, text);
        if (alongside is not null)
        {
            Write(alongside, text);
        }

        Assert.Equal(1, Build(Path.Combine(_host.Root, "out")));

        Assert.Contains(message, _errors.ToString(), StringComparison.Ordinal);
    }
}
