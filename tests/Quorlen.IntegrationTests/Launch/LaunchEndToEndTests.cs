/*
 * Launches the app from an empty data folder under different server conditions and checks how the
 * launch ends and that the home screen still comes. A LaunchRun starts the app in its constructor,
 * Run steps frames until a condition holds, and Finishes then gives the reasons written to the
 * analytics file: "normal", "fail" or "timeout". The last test goes further and loads the return
 * scene, to see the scripts closed and started afresh.
 */
using System.Net;
using System.Net.Sockets;
using Quorlen.ContentServer;
using Quorlen.Engine;
using Quorlen.Launch;
using Quorlen.Scripting;

namespace Quorlen.IntegrationTests.Launch;

/// <summary>
/// The whole launch from an empty data folder, with the content the build ships: the built-in
/// main app installed, the sub-apps copied, the update against the server, the hand-over to the
/// scripts and the home screen, for each outcome.
/// </summary>
public sealed class LaunchEndToEndTests(PackagedApp app) : IClassFixture<PackagedApp>
{
    [Fact]
    public void Against_the_built_in_server_tree_the_launch_ends_normal_and_the_scripts_show_the_home_carousel()
    {
        using var run = new LaunchRun(app);
        Assert.True(run.Run(() => run.HomeShown), "no home screen; " + string.Join(" | ", run.Problems));
        // The whole list is compared, so a second finish event would fail the test as surely as a
        // wrong reason.
        Assert.Equal(["normal"], run.Finishes);
        Assert.Empty(run.Problems);
        // The built-in main app and sub-apps are installed; the one fetched on the first tap is not.
        Assert.True(File.Exists(Path.Combine(run.Data, "mainapp.txt")));
        Assert.All(["balloon", "shapes"], n => Assert.True(File.Exists(Path.Combine(run.Data, n + ".txt")), n));
        Assert.False(File.Exists(Path.Combine(run.Data, "scratch.txt")));
        GameObject home = GameObject.Find("Home")!;
        Transform row = home.transform.Find("Carousel")!;
        Assert.NotNull(row.GetComponent<Quorlen.Colouring.CustomSlider>());
        Assert.Equal(5, row.childCount);
        Assert.All(Enumerable.Range(0, 5), i => Assert.NotNull(row.GetChild(i).Find("titleParent/title")));
        // Find must return a badge on both cards, or the line throws. The installed game's badge
        // is therefore present and merely switched off.
        Assert.True(row.Find("Card_scratch/titleParent/title/Badge")!.gameObject.activeSelf);
        Assert.False(row.Find("Card_balloon/titleParent/title/Badge")!.gameObject.activeSelf);
        Assert.Contains(run.Log.Of(LogType.Log), l => l == "Home: ready");
        // Once the home has faded in, the launch page and the start-up screen's links are gone.
        run.RunFrames(15);
        // Fifteen frames at the default step of 1/30 make half a simulated second, which has to
        // cover the fade.
        Assert.Null(GameObject.Find("Launch(Clone)"));
        Assert.Null(GameObject.Find("Canvas/Links"));
    }

    /// <summary>
    /// Nothing listens at the address, so connections fail instead of hanging. That is what
    /// separates "fail" here from "timeout" with a stalled server.
    /// </summary>
    [Fact]
    public void With_the_content_server_stopped_the_launch_ends_with_fail_and_still_shows_the_home()
    {
        using var run = new LaunchRun(app, ClosedAddress());
        Assert.True(run.Run(() => run.HomeShown), "no home screen; " + string.Join(" | ", run.Problems));
        Assert.Equal(["fail"], run.Finishes);
        Assert.Equal(NetworkReachability.NotReachable, Application.internetReachability);
    }

    /// <summary>
    /// Two clocks matter here. The server stalls for 60 real seconds, while each frame adds 0.25
    /// simulated seconds: 100 frames make 25 simulated seconds but need only a fraction of that in
    /// real time. The launch budget can thus run out well before the server answers.
    /// </summary>
    [Fact]
    public async Task With_a_stalled_server_the_budget_runs_out_and_the_launch_ends_with_timeout()
    {
        await using var server = new ContentServerHost(new ContentServerOptions
        {
            Root = app.ServerTree,
            Faults = FaultPlan.Always(FaultKind.Stall, "/ios/"),
            StallTime = TimeSpan.FromSeconds(60),
        });
        await server.StartAsync();
        using var run = new LaunchRun(app, server.BaseAddress.AbsoluteUri);
        // Big steps: the budget counts simulated time while the server holds every answer back.
        Assert.True(run.Run(() => run.Finishes.Count > 0, dt: 0.25f), "no finish; " + string.Join(" | ", run.Problems));
        Assert.Equal(["timeout"], run.Finishes);
        Assert.True(run.Run(() => run.HomeShown), "no home screen after the time-out");
        // Shows that requests did reach the server, so the time-out came from waiting for answers
        // and not from a missing connection.
        Assert.Contains(server.Requests, r => r.Path.Contains("/ios/", StringComparison.Ordinal));
    }

    /// <summary>
    /// The replacement depends on the script containing the text "function Main()". Without it both
    /// trees would carry the same script, and the check for a single download would fail.
    /// </summary>
    [Fact]
    public async Task A_file_changed_on_the_server_is_fetched_and_the_second_check_finds_nothing_more()
    {
        using PackagedApp changed = PackagedApp.WithChange("lua/Comm/Main.lua",
            main => main.Replace("function Main()", "function Main()\n    Tz_ScriptFramework.Util.Log(\"Main: the server's version\")", StringComparison.Ordinal));
        await using var server = new ContentServerHost(new ContentServerOptions { Root = changed.ServerTree });
        await server.StartAsync();
        // The run starts from the unchanged app and only the server holds the edited script, so
        // the new log line can come only from the downloaded bundle.
        using var run = new LaunchRun(app, server.BaseAddress.AbsoluteUri);
        Assert.True(run.Run(() => run.HomeShown), "no home screen; " + string.Join(" | ", run.Problems));
        Assert.Equal(["normal"], run.Finishes);
        // One changed script bundle downloaded; the manifest asked for twice (the second check).
        Assert.Single(server.Requests, r => r.Path.EndsWith("/lua/lua_comm.unity3d", StringComparison.Ordinal));
        Assert.Equal(2, server.Requests.Count(r => r.Path.EndsWith("/mainapp.txt", StringComparison.Ordinal)));
        Assert.Contains(run.Log.Of(LogType.Log), l => l == "Main: the server's version");
    }

    [Fact]
    public void The_return_page_brings_the_scripts_back_with_a_fresh_state_and_Main()
    {
        using var run = new LaunchRun(app);
        Assert.True(run.Run(() => run.HomeShown), "no home screen; " + string.Join(" | ", run.Problems));
        LuaManager first = LuaManager.Instance;
        // Two listeners, of which one is marked permanent, show what the return clears:
        // "level-done" must be gone afterwards and "music" must remain.
        Messenger.AddListener("level-done", (_, _, _, _) => { });
        Messenger.AddListener("music", (_, _, _, _) => { });
        Messenger.MarkAsPermanent("music");

        SceneManager.LoadScene(MainAppLoadingPage.SceneName);
        // The cover has to be seen first. Otherwise the next condition, no cover and a Home
        // object, could already hold for the old home before the scene changes.
        Assert.True(run.Run(() => GameObject.Find(MainAppLoadingPage.LoadingObjectName) is not null), "no loading cover");
        Assert.True(run.Run(() => GameObject.Find(MainAppLoadingPage.LoadingObjectName) is null && GameObject.Find("Home") is not null),
            "the scripts did not come back; " + string.Join(" | ", run.Problems));
        Assert.NotSame(first, LuaManager.Instance);
        Assert.Null(first.lua);
        Assert.Equal(2, run.Log.Of(LogType.Log).Count(l => l == "Home: ready"));
        Assert.False(Messenger.HasListener("level-done"));
        Assert.True(Messenger.HasListener("music"));
        Assert.Equal(MainAppLoadingPage.SceneName, SceneManager.GetActiveScene().name);
        Assert.Empty(run.Problems);
    }

    // An address where nothing listens.
    private static string ClosedAddress()
    {
        // Port 0 lets the system pick a free port. The number is known only after Start, so it is
        // read then, and Stop follows so that the returned address refuses connections.
        using var socket = new TcpListener(IPAddress.Loopback, 0);
        socket.Start();
        int port = ((IPEndPoint)socket.LocalEndpoint).Port;
        socket.Stop();
        return $"http://127.0.0.1:{port}/";
    }
}
