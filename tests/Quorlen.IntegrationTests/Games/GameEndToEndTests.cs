/*
 * Drives the packaged app headless and checks a game's round trip from the home screen, a download
 * on first tap and the states of the home cards. Each test builds its own LaunchRun, steps it
 * until the home is shown, and only then looks up cards or starts a scripted player on the run's
 * host. Progress is read from outside: whole log lines, the active state of card parts, files in
 * the run's data folder and the requests the content server recorded. Where a server is used, it
 * starts before the run, which needs its address.
 */
using System.Text.RegularExpressions;
using Quorlen.ContentServer;
using Quorlen.Engine;
using Quorlen.Engine.UI;
using Quorlen.IntegrationTests.Launch;
using Quorlen.Launch;
using Quorlen.Media;
using Quorlen.Scripting;

namespace Quorlen.IntegrationTests.Games;

/// <summary>
/// The four mini-games as the build ships them, each played by its walkthrough from the home
/// screen of a first run, headless: to its reward and home again through the return page; the
/// first tap on the game that is not built in, against the content server; and the states the
/// home cards show.
/// </summary>
public sealed partial class GameEndToEndTests(PackagedApp app) : IClassFixture<PackagedApp>
{
    /// <summary>
    /// Each name has to agree in several places: "balloon" selects balloon.txt among the
    /// walkthroughs, the module name, the bundle balloon/balloon_assets.unity3d and log lines such
    /// as "Game: balloon ready".
    /// </summary>
    public static TheoryData<string> Games => new() { "balloon", "shapes", "scratch", "toys" };

    /// <summary>
    /// The player comes back already started and belongs to the caller. Callers declare it after
    /// the run, so it is disposed first, while its host still exists.
    /// </summary>
    private static InputScriptPlayer Walkthrough(LaunchRun run, string text)
    {
        var player = new InputScriptPlayer(run.Host, InputScript.Parse(text), _ => { });
        player.Start();
        return player;
    }

    private static string WalkthroughOf(string game) => File.ReadAllText(Path.Combine(RepositoryFolders.Root, "tests", "walkthroughs", game + ".txt"));

    /// <summary>
    /// Call it only once the home is shown, since a missing Home object throws here. "scratch"
    /// leads to Carousel/Card_scratch/titleParent/title, the parent of the Badge, Size and Ring
    /// parts.
    /// </summary>
    private static Transform Card(string id) => GameObject.Find("Home")!.transform.Find("Carousel/Card_" + id + "/titleParent/title")!;

    /// <summary>
    /// A part that does not exist counts as not shown, just like one that is inactive itself or
    /// sits under an inactive parent.
    /// </summary>
    private static bool Shows(Transform card, string part) => card.Find(part) is { } t && t.gameObject.activeInHierarchy;

    [Theory]
    [MemberData(nameof(Games))]
    public void A_child_plays_the_game_from_the_home_screen_to_its_reward_and_comes_home(string game)
    {
        using var run = new LaunchRun(app);
        Assert.True(run.Run(() => run.HomeShown), "no home screen; " + string.Join(" | ", run.Problems));
        // Compares whole lines, not fragments, and reads the log again on each call, so it can
        // serve as a polling condition.
        bool Logged(string line) => run.Log.Of(LogType.Log).Contains(line);

        using InputScriptPlayer player = Walkthrough(run, WalkthroughOf(game));
        // The end of the walkthrough also stops the wait, so a game that never starts does not use
        // up the whole wall-clock limit. The module and bundle checks below then tell whether the
        // game is really open.
        Assert.True(run.Run(() => Logged("Game: " + game + " ready") || player.IsFinished, dt: 1f / 60f), "the game did not start; " + string.Join(" | ", run.Problems));
        // Kept so that, once home again, this same instance can be seen closed and replaced by
        // another.
        LuaManager inGame = LuaManager.Instance;
        Assert.True(SubAppLoadingPage.IsSubApp());
        Assert.Equal(game, ModuleManager.Instance.currentModuleName);
        Assert.NotNull(AssetBundleManager.Instance.GetAssetBundle(game + "/" + game + "_assets.unity3d"));
        // The home's bundle went with the home's scripts.
        Assert.Null(AssetBundleManager.Instance.GetAssetBundle("mainapp/mainapp_home.unity3d"));

        Assert.True(run.Run(() => player.IsFinished, wallSeconds: 120, dt: 1f / 60f), "the walkthrough did not end");
        Assert.True(Logged("Game: " + game + " finished"), "no reward; " + string.Join(" | ", run.Log.Of(LogType.Log).Where(l => l.StartsWith("Game", StringComparison.Ordinal))));
        Assert.True(Logged("Game: " + game + " going home"));

        // The return page: the game's bundles unloaded, its scripts closed, the home's started afresh.
        Assert.True(run.Run(() => run.HomeShown && run.Log.Of(LogType.Log).Count(l => l == "Home: ready") == 2), "not home again");
        // The second "Home: ready" line tells this home from the one at launch, which wrote the
        // first.
        Assert.Equal(MainAppLoadingPage.SceneName, SceneManager.GetActiveScene().name);
        Assert.Null(AssetBundleManager.Instance.GetAssetBundle(game + "/" + game + "_assets.unity3d"));
        Assert.Null(inGame.lua);
        Assert.NotSame(inGame, LuaManager.Instance);
        // The process-wide flag a game's reward sets while it covers the scene is down again.
        Assert.False(Sprite2D.InputUtil.isOnUI);
        Assert.Empty(run.Problems);
    }

    /// <summary>
    /// The launch leaves Scratch on the server, so its card starts with a badge and a size. The
    /// drags move the carousel, the tap starts the download, and the test then follows the ring
    /// until the game logs that it is ready.
    /// </summary>
    [Fact]
    public async Task The_first_tap_on_Scratch_downloads_it_from_the_content_server_with_its_ring_and_opens_it()
    {
        // Slowly enough to watch the ring fill.
        await using var server = new ContentServerHost(new ContentServerOptions
        {
            Root = app.ServerTree,
            Faults = FaultPlan.Always(FaultKind.Slow, "/scratch.zip"),
            SlowPiece = 8192,
        });
        await server.StartAsync();
        using var run = new LaunchRun(app, server.BaseAddress.AbsoluteUri);
        Assert.True(run.Run(() => run.HomeShown), "no home screen; " + string.Join(" | ", run.Problems));
        Transform scratch = Card("scratch");
        Assert.True(Shows(scratch, "Badge"));
        Assert.Matches(SizeLabel(), scratch.Find("Size/Label")!.GetComponent<Text>()!.text);
        Assert.False(Shows(scratch, "Ring"));

        using InputScriptPlayer player = Walkthrough(run, """
            wait 1
            drag 380 420 160 420 0.4
            wait 0.6
            drag 380 420 160 420 0.4
            wait 0.6
            drag 380 420 160 420 0.4
            wait 0.8
            tap 270 420
            """);
        // Both must hold between the same two frames: the script is through and the ring is still
        // up. The slowed package keeps the ring there long enough.
        Assert.True(run.Run(() => player.IsFinished && Shows(scratch, "Ring")), "no ring; " + string.Join(" | ", run.Log.Of(LogType.Log).Where(l => l.StartsWith("Home", StringComparison.Ordinal)).Concat(run.Problems)));
        Assert.False(Shows(scratch, "Badge"));
        Image fill = scratch.Find("Ring/Fill")!.GetComponent<Image>()!;
        var seen = new List<float>();
        // The condition doubles as a sampler: Run evaluates it before each step, which gives one
        // fill value per frame for as long as the ring shows.
        Assert.True(run.Run(() =>
        {
            // Opening the game takes the home away, card included. Testing for destruction first
            // keeps the lookup and the fill reading off a destroyed object.
            if (!scratch.IsDestroyed && Shows(scratch, "Ring"))
            {
                seen.Add(fill.fillAmount);
            }
            return run.Log.Of(LogType.Log).Contains("Game: scratch ready");
        }), "Scratch did not open; " + string.Join(" | ", run.Problems));

        // The ring moved on its way and never back.
        Assert.Contains(seen, f => f > 0.05f && f < 0.85f);
        // Sorting changes nothing only if the values never fall: 0.1, 0.1, 0.4 passes, while 0.1,
        // 0.4, 0.3 fails.
        Assert.Equal(seen.Order(), seen);
        // The whole package, then its scripts by the per-file update, from the content server.
        foreach (string file in new[] { "/scratch.zip", "/scratchraw.zip", "/scratch.txt", "/lua/lua_scratch.unity3d" })
        {
            Assert.Contains(server.Requests, r => r.Path.EndsWith(file, StringComparison.Ordinal));
        }
        Assert.True(File.Exists(Path.Combine(run.Data, "scratch.txt")));
        Assert.True(File.Exists(Path.Combine(run.Data, "lua", "lua_scratch.unity3d")));
        Assert.Equal("scratch", ModuleManager.Instance.currentModuleName);
        Assert.Empty(run.Problems);
    }

    [Fact]
    public async Task The_home_cards_show_each_game_installed_downloading_in_the_background_or_on_the_server_with_its_size()
    {
        // The toy painter comes in the background, slowly.
        await using var server = new ContentServerHost(new ContentServerOptions
        {
            Root = app.ServerTree,
            Faults = FaultPlan.Always(FaultKind.Slow, "/toys"),
            SlowPiece = 8192,
        });
        await server.StartAsync();
        using var run = new LaunchRun(app, server.BaseAddress.AbsoluteUri);
        Assert.True(run.Run(() => run.HomeShown), "no home screen; " + string.Join(" | ", run.Problems));

        foreach (string installed in new[] { "balloon", "shapes" })
        {
            Transform card = Card(installed);
            Assert.False(Shows(card, "Badge") || Shows(card, "Size") || Shows(card, "Ring"), installed);
        }
        Transform scratch = Card("scratch");
        Assert.True(Shows(scratch, "Badge") && Shows(scratch, "Size"));
        Assert.False(Shows(scratch, "Ring"));
        // The expected size is the sum of all three archives, scripts included, measured on the
        // very files the server hands out.
        long size = new FileInfo(Path.Combine(app.ServerTree, "ios", "production", "1", "scratch.zip")).Length
            + new FileInfo(Path.Combine(app.ServerTree, "ios", "production", "1", "scratchraw.zip")).Length
            + new FileInfo(Path.Combine(app.ServerTree, "ios", "production", "1", "scratchlua.zip")).Length;
        // Adding 512 before the integer division rounds to the nearest KB: 1535 bytes give 1, 1536
        // give 2. SizeLabel also allows an MB form, so this exact match holds only while the
        // package is small enough to be shown in KB.
        Assert.Equal(((size + 512) / 1024).ToString(System.Globalization.CultureInfo.InvariantCulture) + " KB", scratch.Find("Size/Label")!.GetComponent<Text>()!.text);

        Transform toys = Card("toys");
        // Waited for rather than asserted at once, because the background download need not have
        // begun when the home appears.
        Assert.True(run.Run(() => Shows(toys, "Ring")), "the toy painter is not coming");
        Assert.False(Shows(toys, "Badge"));
        Image fill = toys.Find("Ring/Fill")!.GetComponent<Image>()!;
        Assert.True(run.Run(() => fill.fillAmount > 0.05f), "its ring does not move");
        // The ring also has to go away again. The badge check after it tells an installed game
        // from a card that fell back to offering the download.
        Assert.True(run.Run(() => !Shows(toys, "Ring"), wallSeconds: 120), "the toy painter did not arrive");
        Assert.False(Shows(toys, "Badge"));
        Assert.True(File.Exists(Path.Combine(run.Data, "toys.txt")));
        Assert.True(File.Exists(Path.Combine(run.Data, "lua", "lua_toys.unity3d")));
        // In the background: the scripts, assets and raw archives, without the per-file update.
        Assert.Contains(server.Requests, r => r.Path.EndsWith("/toyslua.zip", StringComparison.Ordinal));
        // The script bundle is on disk although it was never requested by itself, so it came out
        // of the archive.
        Assert.DoesNotContain(server.Requests, r => r.Path.EndsWith("/lua/lua_toys.unity3d", StringComparison.Ordinal));
        Assert.Empty(run.Problems);
    }

    /// <summary>
    /// Accepts "812 KB" or "1.4 MB". The anchors refuse extra text, and an MB value needs exactly
    /// one decimal after a point, so "1.25 MB" and "1,4 MB" fail.
    /// </summary>
    [GeneratedRegex(@"^\d+ KB$|^\d+\.\d MB$")]
    private static partial Regex SizeLabel();
}
