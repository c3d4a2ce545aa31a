/*
 * Runs the packed scripts together with the demo scene and checks how the built-in script bundles
 * are installed. PackagedContentHost supplies the packaged scripts and a host; the first test
 * starts them through ScriptStart and plays taps against both sets of buttons, the second calls
 * the install step directly and counts its copies. Dispose closes Lua, if it was started, before
 * the host goes.
 */
using Quorlen.Desktop;
using Quorlen.Desktop.Demo;
using Quorlen.Engine;
using Quorlen.Scripting;

namespace Quorlen.IntegrationTests.Scripting;

/// <summary>The scripts of content/, packed by the packager, started as the desktop run starts them, beside the demo page.</summary>
public sealed class ScriptBundleRunTests : IDisposable
{
    private readonly PackagedContentHost _packaged = new("scripts");

    public void Dispose()
    {
        // The install test never starts Lua, so the check avoids creating a manager through
        // Instance during clean-up.
        if (LuaManager.IsInited)
        {
            LuaManager.Instance.Close();
            EngineObject.DestroyImmediate(LuaManager.Instance.gameObject);
        }
        _packaged.Dispose();
    }

    [Fact]
    public void Main_of_the_packed_scripts_gets_update_beats_and_a_click_from_an_input_script()
    {
        using var log = new LogCapture();
        // The scene must be registered under its name before LoadScene can find it.
        DemoScene.Register();
        SceneManager.LoadScene(DemoScene.Name);
        ScriptStart.Start(_packaged.Host.Host);
        // The scripts' button at the bottom centre, then the demo's own button.
        InputScript input = InputScript.Parse("at 2.1 tap 270 922\nwait 0.2\ntap 270 190\nwait 0.2\nquit");
        using var player = new InputScriptPlayer(_packaged.Host.Host, input);
        player.Start();

        Assert.True(_packaged.Host.RunUntil(() => player.IsFinished, 10f));

        List<string> lines = log.Of(LogType.Log).Where(l => l.StartsWith("ScriptDemo: ", StringComparison.Ordinal) || l.StartsWith("Demo: button", StringComparison.Ordinal)).ToList();
        // Compares the whole list in order: the first tap is held until 2.1 so that the 120-beat
        // line comes before the click. The demo's own tap shows that the scripts' interface does
        // not block the page.
        Assert.Equal(["ScriptDemo: ready", "ScriptDemo: 60 update beats", "ScriptDemo: 120 update beats", "ScriptDemo: button clicked (1)", "Demo: button tapped (1)"], lines);
        Assert.Empty(log.Of(LogType.Exception));
        LuaComponent component = GameObject.Find("ScriptDemo")!.GetComponent<LuaComponent>()!;
        Assert.Equal("Comm/ScriptDemo", component.luaPath);
        Assert.NotNull(component.table);
        // Just the start bundles are loaded; running the demo script opened no further folder.
        Assert.Equal(LuaManager.ScriptBundles.Length, LuaManager.Instance.loader!.BundleKeys.Count);
    }

    [Fact]
    public void Installing_the_built_in_scripts_copies_only_what_changed()
    {
        string builtIn = _packaged.StreamingAssets;
        string persistent = Application.persistentDataPath;
        // The start bundles and those of the sub-apps' script folders.
        int bundles = Directory.GetFiles(Path.Combine(builtIn, "lua"), "*.unity3d").Length;
        // Guards the counts below against a package that lacks start bundles.
        Assert.True(bundles >= LuaManager.ScriptBundles.Length);
        Assert.Equal(bundles, ScriptStart.InstallBuiltInScripts(builtIn, persistent));
        // A second run over identical files must copy nothing.
        Assert.Equal(0, ScriptStart.InstallBuiltInScripts(builtIn, persistent));
        // Spoils one installed bundle, so exactly one copy is due and its bytes must match the
        // packaged ones again.
        File.WriteAllText(Path.Combine(persistent, "lua", "lua_comm.unity3d"), "stale");
        Assert.Equal(1, ScriptStart.InstallBuiltInScripts(builtIn, persistent));
        Assert.Equal(File.ReadAllBytes(Path.Combine(builtIn, "lua", "lua_comm.unity3d")), File.ReadAllBytes(Path.Combine(persistent, "lua", "lua_comm.unity3d")));
        // No temporary file may remain beside the installed bundles.
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(persistent, "lua"), "*.tmp"));
    }
}
