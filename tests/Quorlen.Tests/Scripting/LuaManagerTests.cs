/*
 * Runs the script manager end to end: a test packs script bundles on disk, reads
 * LuaManager.Instance to bring the manager up and run Comm/Main, then steps frames and reads
 * script globals back to see what happened. The manager is reached through a static property, so
 * the tests share that one access point and each must leave it empty. Services, log captures and
 * bundles that start-up should see have to be in place before Instance is first read. A bundle
 * written after that point can only be found by an on-demand open.
 */
using Quorlen.Engine;
using Quorlen.Scripting;

namespace Quorlen.Tests.Scripting;

/// <summary>The Lua manager's start, bundles, calls, ticker, scene hook and wait functions.</summary>
public sealed class LuaManagerTests : IDisposable
{
    private readonly TestHost _host = new();

    /// <summary>
    /// The manager is closed and destroyed while its host still exists. IsInited is asked first
    /// because reading Instance would bring up a new manager in tests that have already destroyed
    /// theirs.
    /// </summary>
    public void Dispose()
    {
        if (LuaManager.IsInited)
        {
            LuaManager.Instance.Close();
            EngineObject.DestroyImmediate(LuaManager.Instance.gameObject);
        }
        _host.Dispose();
    }

    private static string Persistent => Application.persistentDataPath;

    /// <summary>
    /// Packs the base scripts with main stored as Comm/Main, replacing the shipped script of that
    /// name, and only then reads Instance, which runs it. Entries in more are applied last, so a
    /// Comm/Main key there would win over main.
    /// </summary>
    private LuaManager Start(string main, IReadOnlyDictionary<string, string>? more = null)
    {
        var scripts = new Dictionary<string, string> { ["Comm/Main"] = main };
        foreach ((string k, string v) in more ?? new Dictionary<string, string>())
        {
            scripts[k] = v;
        }
        ScriptBundleFixture.Pack(Persistent, scripts);
        return LuaManager.Instance;
    }

    /// <summary>
    /// Must not be called after Close, which sets lua to null. Script integers arrive as long,
    /// fractions as double and tables as ScriptTable, which is why callers compare with 1L or cast.
    /// </summary>
    private static object? Global(string path) => LuaManager.Instance.lua!.GetGlobal(path);

    [Fact]
    public void Start_runs_main_and_leaves_exactly_one_manager()
    {
        // Main adds to started instead of setting it, so a second run of the scripts would show as
        // 2.
        LuaManager first = Start("function Main() started = (started or 0) + 1 end");
        Assert.Equal(1L, Global("started"));
        Assert.Equal("[LuaManager]", first.gameObject.name);
        // The rival component is judged after one step, so the checks hold whether it is removed
        // at once or at the end of the frame.
        var second = new GameObject("other").AddComponent<LuaManager>();
        _host.Step();
        Assert.Same(first, LuaManager.Instance);
        Assert.Single(EngineObject.FindObjectsOfType<LuaManager>());
        Assert.False(EngineObject.IsAlive(second));
        Assert.Equal(1L, Global("started"));
    }

    [Fact]
    public void The_shipped_main_asks_for_the_home_screen_and_runs_on_without_it()
    {
        ScriptBundleFixture.Pack(Persistent);
        // Capture begins before Instance is read, so that start-up messages are included. With no
        // extra scripts packed, Comm/Main is the one from the content folder.
        using var log = new LogCapture();
        _ = LuaManager.Instance;
        _host.RunFrames(30);
        // The home bundle comes with the main app's package, which this host does not have.
        Assert.Contains(log.Of(LogType.Warning), t => t.Contains("mainapp/mainapp_home.unity3d", StringComparison.Ordinal));
        Assert.Empty(log.Of(LogType.Exception));
        Assert.Null(GameObject.Find("Home"));
    }

    [Fact]
    public void Bundle_missing_from_the_data_folder_comes_from_the_persistent_directory()
    {
        // The default host makes way for one that reports the Linux editor platform. Dispose of
        // this class will call _host.Dispose again, so that method has to accept a second call.
        _host.Dispose();
        using var dev = new TestHost(new EngineHostOptions { Platform = RuntimePlatform.LinuxEditor });
        ScriptBundleFixture.Pack(Application.streamingAssetsPath, new Dictionary<string, string> { ["Comm/Main"] = "" });
        // Removing this bundle leaves the persistent directory with the only lua_math, and that
        // copy holds just Extra, so the returned text proves which folder was used.
        File.Delete(Path.Combine(Application.streamingAssetsPath, "lua", "lua_math.unity3d"));
        ScriptBundleFixture.Write(Path.Combine(Persistent, "lua", "lua_math.unity3d"), new Dictionary<string, string> { ["Extra"] = "return 'from persistent'" });
        LuaManager m = LuaManager.Instance;
        Assert.Equal("from persistent", m.RequireFile("Math/Extra"));
        // Zero shows that the require itself did not have to open the bundle; it was already
        // available from start-up.
        Assert.Equal(0, m.loader!.OnDemandOpens);
        // The manager has to go here, because dev is disposed at the end of this method, before
        // the class's Dispose runs.
        m.Close();
        EngineObject.DestroyImmediate(m.gameObject);
    }

    [Fact]
    public void Folder_bundle_opens_on_demand_once()
    {
        LuaManager m = Start("");
        // Written after start-up, so the bundle cannot be open yet. The file name follows the
        // packing rule: the folder of Game1/Start gives lua_game1.
        ScriptBundleFixture.Write(Path.Combine(Persistent, "lua", "lua_game1.unity3d"), new Dictionary<string, string> { ["Start"] = "return { ready = true }" });
        var module = (ScriptTable)m.RequireFile("Game1/Start")!;
        Assert.Equal(true, module["ready"]);
        Assert.Equal(1, m.loader!.OnDemandOpens);
        // The folder's bundle is already open, so a missing module in it fails without another
        // open and the count stays at 1. The message names the module with dots although it was
        // asked for with a slash.
        var e = Assert.Throws<LuaScriptException>(() => m.RequireFile("Game1/Missing"));
        Assert.Contains("module 'Game1.Missing' not found", e.Message);
        Assert.Equal(1, m.loader.OnDemandOpens);
    }

    [Fact]
    public void A_module_is_one_table_whether_the_host_or_a_script_requires_it_and_however()
    {
        // The module raises opened each time its body runs, so a second load under another
        // spelling of the name would give 2.
        LuaManager m = Start("", new Dictionary<string, string>
        {
            ["Game/Mod"] = "opened = (opened or 0) + 1 local Mod = class('Mod') return Mod",
        });
        var go = new GameObject("holder");
        // The object stays inactive until luaPath is set, so the component does not wake without a
        // script to load.
        go.SetActive(false);
        var c = go.AddComponent<LuaComponent>();
        c.luaPath = "Game/Mod";
        go.SetActive(true);
        using var fromHost = (ScriptTable)m.RequireFile("Game/Mod.lua")!;
        object?[] r = m.DoLuaString("return require('Game/Mod') == require('Game.Mod'), require('Game.Mod')");
        Assert.Equal(true, r[0]);
        using var fromScript = (ScriptTable)r[1]!;
        // Compared by script value, not by host reference, so the check holds even if each
        // crossing into the host makes its own ScriptTable.
        Assert.True(fromHost.SameValue(fromScript));
        Assert.Same(c.table, LuaComponent.Get(go, fromScript));
        Assert.Equal(1L, Global("opened"));
    }

    [Fact]
    public void Call_function_finds_dotted_names_and_returns_null_for_missing_ones()
    {
        // Func returns two values, so the result array has two entries: 2 + 3 gives 5 as a long,
        // followed by 'sum'.
        LuaManager m = Start("Mod = { Func = function(a, b) return a + b, 'sum' end }");
        Assert.Equal(new object?[] { 5L, "sum" }, m.CallFunction("Mod.Func", 2, 3));
        using var log = new LogCapture();
        Assert.Null(m.CallFunction("NoSuchFunction"));
        Assert.Null(m.CallFunction("Mod.Nope"));
        // The module and function names are passed separately here and reach the same function as
        // the dotted "Mod.Func": 4 + 5 gives 9.
        Assert.Equal(new object?[] { 9L, "sum" }, Util.CallMethod("Mod", "Func", 4, 5));
    }

    [Fact]
    public void Script_errors_reach_the_caller_with_traceback()
    {
        LuaManager m = Start("function Fail() error('bad input') end");
        var e = Assert.Throws<LuaScriptException>(() => m.CallFunction("Fail"));
        Assert.Equal("Comm/Main.lua:1: bad input", e.Message);
        Assert.Contains("in function 'Fail'", e.LuaTraceback);
        Assert.Throws<LuaScriptException>(() => m.DoFile("Comm/Nowhere"));
        Assert.Throws<LuaScriptException>(() => m.DoLuaString("error('x')"));
    }

    [Fact]
    public void Only_single_scene_loads_call_on_level_was_loaded()
    {
        SceneManager.RegisterScene("Menu", _ => { });
        SceneManager.RegisterScene("Overlay", _ => { });
        Start("loads = {} function OnLevelWasLoaded(name) loads[#loads + 1] = name end");
        // The additive load goes first: if it were reported too, loads would hold two names and
        // Menu would be at index 2 instead of 1.
        SceneManager.LoadScene("Overlay", LoadSceneMode.Additive);
        _host.Step();
        SceneManager.LoadScene("Menu");
        _host.Step();
        var loads = (ScriptTable)Global("loads")!;
        Assert.Equal(1, loads.Length);
        Assert.Equal("Menu", loads[1]);
    }

    [Fact]
    public void Ticker_drives_the_frame_events_and_a_failing_listener_is_logged_only()
    {
        // The failing listener sits between two counting ones, so other reaching 3 shows that the
        // listeners after a failure still run. The late listener is added with a table, which it
        // receives as self, and adds that table's step of 1 each frame.
        Start("""
            ticks, late, fixed, other = 0, 0, 0, 0
            UpdateBeat:Add(function(dt, udt) ticks = ticks + 1 lastDt = dt end)
            UpdateBeat:Add(function() error('listener broke') end)
            UpdateBeat:Add(function() other = other + 1 end)
            LateUpdateBeat:Add(function(self) late = late + self.step end, { step = 1 })
            FixedUpdateBeat:Add(function(step) fixed = fixed + 1 end)
            """);
        using var log = new LogCapture();
        _host.RunFrames(3, 0.02f);
        Assert.Equal(3L, Global("ticks"));
        Assert.Equal(3L, Global("other"));
        Assert.Equal(3L, Global("late"));
        // Only a lower bound, since three frames of 0.02 s need not line up exactly with three
        // fixed steps.
        Assert.True((long)Global("fixed")! >= 2);
        Assert.Equal(0.02, (double)Global("lastDt")!, 5);
        // One exception for each of the three frames: a listener that fails stays subscribed and
        // is called again.
        Assert.Equal(3, log.Of(LogType.Exception).Count(t => t.Contains("listener broke", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_runaway_listener_is_stopped_at_the_time_limit_and_the_frames_go_on()
    {
        // Set before Start so that the script state is created with this clock. Each reading moves
        // it on by 1 ms, so the 5 s limit is reached after about 5000 readings, whatever the real
        // speed of the machine.
        _host.Host.SetService(new ScriptSettings { Clock = new SteppingClock(TimeSpan.FromMilliseconds(1)) });
        Start("""
            beats = 0
            UpdateBeat:Add(function() beats = beats + 1 if beats == 3 then while true do end end end)
            """);
        using var log = new LogCapture();
        _host.RunFrames(6);
        // beats is raised before the endless loop begins, so the stopped third call counts as
        // well, and calls four to six show that the listener is still subscribed.
        Assert.Equal(6L, Global("beats"));
        Assert.Equal(6, Time.frameCount);
        string stopped = Assert.Single(log.Of(LogType.Exception));
        Assert.Contains("the script ran longer than its time limit of 5 s and was stopped", stopped, StringComparison.Ordinal);
    }

    [Fact]
    public void A_script_that_closes_its_own_manager_ends_its_call_first()
    {
        // The work after Close needs a live state: it fills a table with 100 strings and returns
        // its length. Getting 100 back shows that the state is released only once the running call
        // has returned.
        LuaManager m = Start("""
            function CloseMe()
                Tz_ScriptFramework.LuaManager.Instance:Close()
                local after = {}
                for i = 1, 100 do after[i] = ('x'):rep(i) end
                return #after
            end
            """);
        Assert.Equal(new object?[] { 100L }, m.CallFunction("CloseMe"));
        Assert.Null(m.lua);
        // With no script state left, the call gives null instead of raising an error.
        Assert.Null(Util.CallMethod("Any", "Thing"));
    }

    [Fact]
    public void Listeners_removed_from_a_frame_event_stop_receiving_it()
    {
        // The listener removes itself from inside its own call when n reaches 2, so the event's
        // list changes while it is being run. The remaining three of the five frames must leave n
        // at 2.
        Start("n = 0 function tick() n = n + 1 if n == 2 then UpdateBeat:Remove(tick) end end UpdateBeat:Add(tick)");
        _host.RunFrames(5);
        Assert.Equal(2L, Global("n"));
    }

    [Fact]
    public void Wait_functions_resume_coroutines_and_stop_rules_hold()
    {
        // Each coroutine runs up to its first wait inside StartCoroutine, so a0, b0 and c0 are
        // logged before any frame. c is stopped during its wait and never logs again. idle was
        // never started, and stopping it must not raise an error.
        Start("""
            log = {}
            local function note(s) log[#log + 1] = s end
            a = StartCoroutine(function() note('a0') WaitForSeconds(0.5) note('a1') end)
            b = StartCoroutine(function() note('b0') WaitForEndOfFrame() note('b1') WaitForFixedUpdate() note('b2') end)
            c = StartCoroutine(function() note('c0') WaitForSeconds(0.1) note('never') end)
            StopCoroutine(c)
            idle = coroutine.create(function() end)
            StopCoroutine(idle)
            """);
        // 40 frames of 1/30 s make about 1.33 s, enough for the 0.5 s wait. The end-of-frame and
        // fixed-update waits finish much sooner, so b1 and b2 come before a1.
        _host.RunFrames(40, 1f / 30f);
        var log = (ScriptTable)Global("log")!;
        var seen = Enumerable.Range(1, log.Length).Select(i => (string)log[i]!).ToList();
        Assert.Equal(["a0", "b0", "c0", "b1", "b2", "a1"], seen);
    }

    [Fact]
    public void After_stop_all_coroutine_no_waiting_coroutine_resumes()
    {
        // The amounts 1, 10 and 100 make the total show who resumed. Exactly 100 means that the
        // three timed waits and the Yield(nil) were all stopped, while a coroutine started after
        // the stop still runs.
        Start("""
            resumed = 0
            for i = 1, 3 do StartCoroutine(function() WaitForSeconds(0.1) resumed = resumed + 1 end) end
            StartCoroutine(function() Yield(nil) resumed = resumed + 10 end)
            StopAllCoroutine()
            StartCoroutine(function() WaitForSeconds(0.1) resumed = resumed + 100 end)
            """);
        _host.RunFrames(30);
        Assert.Equal(100L, Global("resumed"));
    }

    [Fact]
    public void Yield_waits_for_a_host_operation_and_wrap_runs_while_true()
    {
        SceneManager.RegisterScene("Next", _ => { });
        // The wrapped function is run again for as long as it returns true: it returns true at
        // counts 1 and 2 and false at 3, so count ends at 3.
        Start("""
            done = false
            StartCoroutine(function() Yield(UnityEngine.SceneManagement.SceneManager.LoadSceneAsync('Next')) done = true end)
            count = 0
            task = WrapLuaCoroutine(function() count = count + 1 return count < 3 end)
            """);
        var task = (System.Collections.IEnumerator)Global("task")!;
        LuaManager.Instance.StartCoroutine(task);
        _host.RunFrames(10);
        Assert.Equal(true, Global("done"));
        Assert.Equal(3L, Global("count"));
    }

    [Fact]
    public void Resume_failure_is_raised_with_the_coroutine_traceback()
    {
        // The wait moves the error out of Start: it happens when a later frame resumes the
        // coroutine, so it appears in the log instead of being thrown to the test.
        Start("StartCoroutine(function() WaitForSeconds(0.05) local x = nil; return x.y end)");
        using var log = new LogCapture();
        _host.RunFrames(10);
        Assert.Contains(log.Entries, e => e.Type == LogType.Exception && e.Text.Contains("attempt to index a nil value", StringComparison.Ordinal));
    }

    [Fact]
    public void Euler_and_slerp_agree_with_the_engine()
    {
        // h lies halfway through a 90 degree turn, so its y is sin(22.5°), about 0.3827. n covers
        // two rotations only 1 degree apart, where the halfway y is sin(0.25°), about 0.0044.
        Start("q = Euler(30, 45, 60) h = Slerp(Euler(0, 0, 0), Euler(0, 90, 0), 0.5) n = Slerp(Euler(0, 0, 0), Euler(0, 1, 0), 0.5)");
        Quaternion expected = Quaternion.Euler(30, 45, 60);
        var q = (ScriptTable)Global("q")!;
        Assert.Equal(expected.x, (double)q["x"]!, 5);
        Assert.Equal(expected.w, (double)q["w"]!, 5);
        Quaternion half = Quaternion.Slerp(Quaternion.identity, Quaternion.Euler(0, 90, 0), 0.5f);
        var h = (ScriptTable)Global("h")!;
        Assert.Equal(half.y, (double)h["y"]!, 5);
        Assert.Equal(half.w, (double)h["w"]!, 5);
        Quaternion near = Quaternion.Euler(0, 0.5f, 0);
        Assert.Equal(near.y, (double)((ScriptTable)Global("n")!)["y"]!, 4);
    }

    [Fact]
    public void Class_helper_makes_instances_of_their_class()
    {
        // class takes either a name or a parent class. Dog has no ctor of its own, so Dog.New(4)
        // has to reach Animal's for n to become 4.
        Start("Animal = class('Animal') function Animal:ctor(n) self.n = n end Dog = class(Animal) d = Dog.New(4)");
        Assert.Equal(4L, ((ScriptTable)Global("d")!)["n"]);
    }

    [Fact]
    public void Clear_memory_after_close_skips_the_script_collection()
    {
        LuaManager m = Start("");
        m.Close();
        EngineObject.DestroyImmediate(m.gameObject);
        Assert.False(LuaManager.IsInited);
        // Must not read Instance on the way, as that would bring up a new manager; the second
        // IsInited check would reveal it.
        Util.ClearMemory();
        Assert.False(LuaManager.IsInited);
        Assert.Null(Util.CallMethod("Mod", "Func"));
    }

    [Fact]
    public void Close_releases_the_state_and_a_new_manager_starts_fresh()
    {
        LuaManager m = Start("value = 1 UpdateBeat:Add(function() value = value + 1 end)");
        // Kept in a local because Close sets m.lua to null, and the closed state is still to be
        // examined.
        ScriptState old = m.lua!;
        m.Close();
        Assert.True(old.IsClosed);
        Assert.Null(m.lua);
        Assert.Null(m.loop);
        EngineObject.DestroyImmediate(m.gameObject);
        _host.Step();
        LuaManager fresh = LuaManager.Instance;
        Assert.NotSame(m, fresh);
        // The bundles are still on disk, so the new manager runs Comm/Main again. No frame has
        // passed since, so its listener has not yet raised value above 1.
        Assert.Equal(1L, fresh.lua!.GetGlobal("value"));
    }
}
