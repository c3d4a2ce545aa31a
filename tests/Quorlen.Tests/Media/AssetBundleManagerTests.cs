/*
 * Exercises the bundle manager on real files: tests lay bundles and manifests in the host's
 * folders, request them by path with callbacks, then step the host until the callbacks have run.
 * The manager is the shared Instance, while the files and the engine state come from the MediaHost
 * that belongs to the test. Files must be written before the request that needs them, because a
 * request for an absent file ends in its failure callback. Results are read back through the
 * manager's lookups, the engine's list of open bundles and the text stored in a bundle.
 */
using System.Text;
using Quorlen.Engine;
using Quorlen.Media;

namespace Quorlen.Tests.Media;

public sealed class AssetBundleManagerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case and disposes it afterwards, so
    /// no test sees another's host.
    /// </summary>
    private readonly MediaHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Field initialisers run before a test body, so Instance is asked for here with a host already
    /// running.
    /// </summary>
    private static AssetBundleManager Manager()
    {
        AssetBundleManager m = AssetBundleManager.Instance;
        m.debug = false;
        return m;
    }

    // A bundle holding one text asset named after the bundle, so tests can tell bundles apart.
    private void Bundle(string name, AssetPath where = AssetPath.StreamingAssets)
    {
        var b = new AssetBundleBuilder(name);
        // The entry is stored as "who.txt" but Who asks for "who", so assets are found by name
        // without the extension.
        b.Add("who.txt", Encoding.UTF8.GetBytes(name));
        _host.Write(where, name, b.Build());
    }

    private void Manifest(string manifestName, params (string Bundle, string[] Dependencies)[] bundles)
    {
        var b = new AssetBundleBuilder(manifestName);
        // Bundle and dependency names are written relative to the manifest's folder. The manager
        // puts the folder back: "slow.unity3d" listed in "game/game" comes out of GetDependBundles
        // as "game/slow.unity3d".
        b.AddManifest(AssetBundleManifest.Create(bundles.Select(x => new KeyValuePair<string, IReadOnlyList<string>>(x.Bundle, x.Dependencies))));
        _host.Write(AssetPath.StreamingAssets, manifestName, b.Build());
    }

    /// <summary>
    /// A bundle without the entry makes this throw on the null, so the test still fails.
    /// </summary>
    private static string Who(AssetBundle b) => b.LoadAsset<TextAsset>("who")!.text;

    /// <summary>
    /// The name is the folder path followed by the last folder's name again, so "a/b/x.unity3d"
    /// gives "a/b" and then "/b". Doubled slashes collapse first, and a bundle in no folder, with
    /// or without a leading slash, falls back to "StreamingAssets".
    /// </summary>
    [Theory]
    [InlineData("mainapp/mainapp_bgm.unity3d", "mainapp/mainapp")]
    [InlineData("a/b/x.unity3d", "a/b/b")]
    [InlineData("a//b/x.unity3d", "a/b/b")]
    [InlineData("loose.unity3d", "StreamingAssets")]
    [InlineData("/loose.unity3d", "StreamingAssets")]
    public void The_manifest_of_a_bundle_is_named_after_its_folder(string bundle, string manifest)
    {
        Assert.Equal(manifest, AssetBundleManager.GetManifestUrlByBundleUrl(bundle));
    }

    [Fact]
    public void Requests_differing_in_case_share_one_bundle()
    {
        AssetBundleManager m = Manager();
        Bundle("game/level.unity3d");
        var answers = new List<AssetBundle>();

        m.LoadAsset("Game/Level.unity3d", answers.Add);
        m.LoadAsset("game/LEVEL.unity3d", answers.Add);
        // RunUntil reports whether the condition came true in time, so a request that is never
        // answered fails here and not at a later, less clear check.
        Assert.True(_host.RunUntil(() => answers.Count == 2));

        Assert.Same(answers[0], answers[1]);
        Assert.Same(answers[0], m.GetAssetBundle("GAME/level.unity3d"));
        // A single open bundle shows that the second spelling did not open a copy under another
        // key.
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void Requests_made_while_an_open_is_under_way_are_answered_by_it_newest_first()
    {
        AssetBundleManager m = Manager();
        Bundle("game/level.unity3d");
        Bundle("game/slow.unity3d");
        Manifest("game/game", ("level.unity3d", ["slow.unity3d"]));
        var order = new List<int>();

        // Opening the dependency takes a frame, during which the later requests come in.
        m.LoadAsset("game/level.unity3d", _ => order.Add(1));
        // No step runs between these calls, so the second and third requests find the first still
        // waiting for its dependency and join it.
        m.LoadAsset("game/level.unity3d", _ => order.Add(2));
        m.LoadAsset("game/level.unity3d", _ => order.Add(3));
        Assert.True(_host.RunUntil(() => order.Count == 3));

        // Waiting callbacks run last in, first out, so code that relies on its callback running in
        // request order would break.
        Assert.Equal([3, 2, 1], order);
        Assert.Equal(["game/slow.unity3d"], m.GetDependBundles("game/level.unity3d"));
        Assert.NotNull(m.GetAssetBundle("game/slow.unity3d"));
    }

    [Fact]
    public void A_shared_bundle_of_the_main_app_serves_every_package_that_depends_on_comm()
    {
        AssetBundleManager m = Manager();
        Bundle("mainapp/comm.unity3d");
        Bundle("minigame/comm.unity3d");
        Bundle("minigame/play.unity3d");
        Bundle("other/comm.unity3d");
        Bundle("other/play.unity3d");
        Manifest("minigame/minigame", ("play.unity3d", ["comm.unity3d"]));
        Manifest("other/other", ("play.unity3d", ["comm.unity3d"]));
        bool first = false, second = false;

        // The main app's comm bundle is not open yet, so this package has to open its own copy.
        m.LoadAsset("other/play.unity3d", _ => first = true);
        Assert.True(_host.RunUntil(() => first));
        Assert.NotNull(m.GetAssetBundle("other/comm.unity3d"));

        // This must come before the next request: once the main app's comm bundle has been asked
        // for, it stands in for the package's own one.
        m.LoadAsset("mainapp/comm.unity3d");
        m.LoadAsset("minigame/play.unity3d", _ => second = true);
        Assert.True(_host.RunUntil(() => second));

        // The package's comm file does exist on disk, so the null means that it was passed over,
        // not that it failed to open.
        Assert.Null(m.GetAssetBundle("minigame/comm.unity3d"));
        Assert.NotNull(m.GetAssetBundle("mainapp/comm.unity3d"));
    }

    [Fact]
    public void Dispose_all_with_excludes_keeps_exactly_the_excluded_bundles()
    {
        AssetBundleManager m = Manager();
        string[] names = ["mainapp/mainapp_comm.unity3d", "mainapp/mainapp_bgm.unity3d", "mainapp/mainapp_ui_texture.unity3d", "game/level.unity3d"];
        int opened = 0;
        foreach (string n in names)
        {
            Bundle(n);
            m.LoadAsset(n, _ => opened++);
        }
        Assert.True(_host.RunUntil(() => opened == names.Length));
        // Taken before the disposal, because afterwards the manager returns null and the closed
        // bundle could no longer be examined.
        AssetBundle ui = m.GetAssetBundle(names[2])!;

        m.DisposeAll("mainapp/mainapp_comm.unity3d", "mainapp/mainapp_bgm.unity3d");

        Assert.NotNull(m.GetAssetBundle(names[0]));
        Assert.NotNull(m.GetAssetBundle(names[1]));
        Assert.Null(m.GetAssetBundle(names[2]));
        Assert.Null(m.GetAssetBundle(names[3]));
        // An engine object converts to false once it is destroyed, so this checks the bundle
        // itself and not just the manager's table.
        Assert.False(ui);
        Assert.Equal(2, AssetBundle.GetAllLoadedAssetBundles().Count());
    }

    [Fact]
    public void A_missing_or_broken_bundle_answers_every_request_with_failure_and_a_later_request_tries_again()
    {
        AssetBundleManager m = Manager();
        // Three bytes do not make a bundle, so this file is found but cannot be opened, while
        // "game/absent.unity3d" has no file at all.
        _host.Write(AssetPath.StreamingAssets, "game/broken.unity3d", [1, 2, 3]);
        int failures = 0;
        m.LoadAsset("game/broken.unity3d", _ => { }, () => failures++);
        m.LoadAsset("game/broken.unity3d", _ => { }, () => failures++);
        m.LoadAsset("game/absent.unity3d", _ => { }, () => failures++);
        // Two requests share the broken path and one names the absent file; all three callbacks
        // must run, so a shared failure is passed on to both of its requests.
        Assert.True(_host.RunUntil(() => failures == 3));
        Assert.Null(m.GetAssetBundle("game/broken.unity3d"));

        // Writing the file after the failure shows that a failed path is not remembered: the next
        // request looks at the disk again.
        Bundle("game/absent.unity3d");
        AssetBundle? later = null;
        m.LoadAsset("game/absent.unity3d", b => later = b);
        Assert.True(_host.RunUntil(() => later is not null));
    }

    [Fact]
    public void A_copy_in_the_persistent_folder_wins_over_the_built_in_one()
    {
        AssetBundleManager m = Manager();
        var builtIn = new AssetBundleBuilder("game/a.unity3d");
        // Both copies carry the same bundle name, so the stored text is what tells which file was
        // opened.
        builtIn.Add("who.txt", "built-in"u8.ToArray());
        _host.Write(AssetPath.StreamingAssets, "game/a.unity3d", builtIn.Build());
        var updated = new AssetBundleBuilder("game/a.unity3d");
        updated.Add("who.txt", "updated"u8.ToArray());
        _host.Write(AssetPath.PersistentData, "game/a.unity3d", updated.Build());
        AssetBundle? bundle = null;

        m.LoadAsset("game/a.unity3d", b => bundle = b);
        Assert.True(_host.RunUntil(() => bundle is not null));

        Assert.Equal("updated", Who(bundle!));
        Assert.EndsWith("/game/a.unity3d", m.GetFileRealUrl("game/a.unity3d")!, StringComparison.Ordinal);
        // A path with no file in either folder gives null, not a guessed location.
        Assert.Null(m.GetFileRealUrl("game/none.unity3d"));
    }

    [Fact]
    public void A_manifest_loads_on_its_own_and_its_bundle_is_closed()
    {
        AssetBundleManager m = Manager();
        // Neither the bundle nor its dependencies are written, so loading a manifest must not try
        // to open what it lists.
        Manifest("game/game", ("level.unity3d", ["fonts.unity3d", "ui.unity3d"]));
        bool loaded = false;

        m.LoadAssetBundleManifest("game/game", () => loaded = true);
        Assert.True(_host.RunUntil(() => loaded));

        Assert.Equal(["game/fonts.unity3d", "game/ui.unity3d"], m.GetDependBundles("game/level.unity3d"));
        // The dependency list above was answered with no bundle open, so the manifest's data
        // outlives the bundle it came from.
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        bool again = false;
        m.LoadAssetBundleManifest("game/game", () => again = true);
        // No step runs after the call, so a manifest that is already loaded must call back before
        // the method returns.
        Assert.True(again);
    }

    [Fact]
    public void Dispose_asset_closes_the_bundle_with_its_objects()
    {
        AssetBundleManager m = Manager();
        Bundle("game/level.unity3d");
        AssetBundle? bundle = null;
        m.LoadAsset("game/level.unity3d", b => bundle = b);
        Assert.True(_host.RunUntil(() => bundle is not null));
        TextAsset who = bundle!.LoadAsset<TextAsset>("who")!;

        // The case differs from the request on purpose: disposal has to fold names as loading
        // does, or the bundle would stay open.
        m.DisposeAsset("GAME/level.unity3d");

        Assert.Null(m.GetAssetBundle("game/level.unity3d"));
        // The text asset was loaded before the disposal and must be destroyed along with its
        // bundle.
        Assert.False(who);
    }
}
