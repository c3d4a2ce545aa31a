/*
 * Loads a mini-game scene while the main app's scripts are running and follows the change from one
 * Lua state to the next. The constructor packs two scripts: Comm/Main records in "shown" which
 * side it runs on, and Game/Play records in "woke" the object that woke it. RegisterGameScene
 * describes the scene, and loading it starts the SubAppLoadingPage that makes the switch. The
 * tests then read the globals, the loaded bundles, the messenger and the log.
 */
using System.Text;
using Quorlen.Engine;
using Quorlen.Launch;
using Quorlen.Media;
using Quorlen.Scripting;
using Quorlen.Tests.Scripting;

namespace Quorlen.Tests.Launch;

/// <summary>The way into a mini-game: its scene's first object closes the main app's scripts and wakes the game's.</summary>
public sealed class SubAppLoadingPageTests : IDisposable
{
    private const string Scripts = """
        function Main()
            shown = SubAppLoadingPage.IsSubApp() and 'game' or 'home'
        end
        """;

    private const string Play = """
        local Play = class('Play')
        function Play:Awake(go) woke = go.name end
        return Play
        """;

    private readonly TestHost _host = new();
    private readonly LogCapture _log = new();
    private GameObject? _script;

    public SubAppLoadingPageTests()
    {
        // The scripts must be in place before LuaManager.Instance is first read, since that starts
        // the state and runs Main.
        ScriptBundleFixture.Pack(Application.persistentDataPath, new Dictionary<string, string> { ["Comm/Main"] = Scripts, ["Game/Play"] = Play });
        AssetBundleManager.Instance.debug = false;
    }

    public void Dispose()
    {
        // Without this check, reading Instance would start a manager only to close it.
        if (LuaManager.IsInited)
        {
            LuaManager.Instance.Close();
        }
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Writes a small bundle holding one text asset. The names include a folder, which has to be
    /// created before the file.
    /// </summary>
    private static void Bundle(string name)
    {
        var b = new AssetBundleBuilder(name);
        b.Add("who.txt", Encoding.UTF8.GetBytes(name));
        string file = Path.Combine(Application.streamingAssetsPath, name);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, b.Build());
    }

    // A mini-game's scene: the loading page first, the script host asleep beside it.
    private void RegisterGameScene(string subApp, bool withScript = true)
    {
        // This builder runs when the scene is loaded, not when it is registered, so _script stays
        // null until then.
        SceneManager.RegisterScene("game_scene", _ =>
        {
            GameObject? host = null;
            if (withScript)
            {
                host = new GameObject("Game");
                // Put to sleep before the component is added, so that the script cannot wake until
                // the loading page activates it.
                host.SetActive(false);
                host.AddComponent<LuaComponent>().luaPath = "Game/Play";
            }
            var go = new GameObject("entry");
            // Inactive until its fields are set; otherwise the page would wake without knowing its
            // sub-app or script host.
            go.SetActive(false);
            SubAppLoadingPage page = go.AddComponent<SubAppLoadingPage>();
            page.subApp = subApp;
            page.script = host;
            go.SetActive(true);
            _script = host;
        });
    }

    /// <summary>
    /// Reads from whichever manager is current, so after the switch it sees the game's state and
    /// not the home one.
    /// </summary>
    private static object? Global(string name) => LuaManager.Instance.lua!.GetGlobal(name);

    [Fact]
    public void The_game_scene_closes_the_home_scripts_keeps_its_own_bundles_and_wakes_its_scripts_in_a_fresh_state()
    {
        LuaManager home = LuaManager.Instance;
        Assert.Equal("home", Global("shown"));
        string[] bundles = ["mainapp/mainapp_comm.unity3d", "mainapp/mainapp_bgm.unity3d", "mainapp/mainapp_home.unity3d", "game/game_assets.unity3d", "game/game_more.unity3d", "other/other_assets.unity3d"];
        foreach (string b in bundles)
        {
            Bundle(b);
            AssetBundleManager.Instance.LoadAsset(b);
        }
        // Loading takes frames. Without this wait, a bundle that had never loaded would pass for
        // one the page had unloaded.
        Assert.True(_host.RunUntil(() => bundles.All(b => AssetBundleManager.Instance.GetAssetBundle(b) is not null), 5f));
        Messenger.AddListener("passing", (_, _, _, _) => { });

        // The folder is "game" in lower case, yet its bundles are kept, so the match ignores case.
        RegisterGameScene("Game");
        SceneManager.LoadScene("game_scene");
        _host.Step();
        // The kept reference shows the old state closed after a single step.
        Assert.Null(home.lua);
        Assert.True(SubAppLoadingPage.IsSubApp());
        Assert.NotNull(GameObject.Find(SubAppLoadingPage.ObjectName));
        // Asleep for one frame, while the closed state's object goes.
        Assert.False(_script!.activeSelf);
        Assert.False(Messenger.HasListener("passing"));
        // The two shared main-app bundles and the game's own stay loaded; the home bundle and the
        // other game's are released.
        Assert.Equal(
            ["mainapp/mainapp_comm.unity3d", "mainapp/mainapp_bgm.unity3d", "game/game_assets.unity3d", "game/game_more.unity3d"],
            bundles.Where(b => AssetBundleManager.Instance.GetAssetBundle(b) is not null));

        // IsInited is tested first so that polling does not itself start a manager. The comparison
        // with home makes sure the global comes from the new state.
        Assert.True(_host.RunUntil(() => LuaManager.IsInited && LuaManager.Instance != home && LuaManager.Instance.lua?.GetGlobal("woke") is not null, 2f));
        Assert.Equal("game", Global("shown"));
        Assert.Equal("Game", Global("woke"));
        Assert.Empty(_log.Of(LogType.Error).Concat(_log.Of(LogType.Exception)));
    }

    [Fact]
    public void A_game_scene_without_a_script_host_says_so_and_starts_nothing()
    {
        // Starts the home scripts, so there is a running manager for the page to close.
        _ = LuaManager.Instance;
        RegisterGameScene("game", withScript: false);
        SceneManager.LoadScene("game_scene");
        _host.RunFrames(3);
        // The old scripts are closed even though there is no host to take over, and no new manager
        // is started.
        Assert.False(LuaManager.IsInited);
        Assert.Contains(_log.Of(LogType.Warning), l => l.Contains("no script host", StringComparison.Ordinal));
    }
}
