/*
 * Attaches the Lua-backed components to game objects, raises engine events and checks which script
 * functions ran, in what order and with which arguments. The scripts append a line to the global
 * table calls, which Calls() copies into a C# list for comparison. The constructor packs the
 * scripts before any manager exists; the first use of LuaManager.Instance, by a test or by a
 * component waking up, then starts the manager and runs Comm/Main, which defines the tables the
 * other scripts return.
 */
using Quorlen.Engine;
using Quorlen.Engine.EventSystems;
using Quorlen.Engine.UI;
using Quorlen.Scripting;

namespace Quorlen.Tests.Scripting;

/// <summary>LuaBehaviour and LuaComponent forward engine events under their script names.</summary>
public sealed class LuaComponentTests : IDisposable
{
    /// <summary>
    /// Panel is a plain table whose functions take no self, while A, B, Touchy and Bumpy come from
    /// class() and take self. B has only Awake, so events sent to it show what a missing handler
    /// does. NoNew is a plain table with no New function, so no object can be made from it.
    /// </summary>
    private const string Scripts = """
        calls = {}
        local function note(s) calls[#calls + 1] = s end
        Panel = {}
        function Panel.Awake(go, refs) note('Awake ' .. go.name .. ' ' .. tostring(refs ~= nil)) end
        function Panel.Start() note('Start') end
        function Panel.OnDisable() note('OnDisable') end
        function Panel.OnDestroy() note('OnDestroy') end
        function Panel.OnCSCall(text) note('OnCSCall ' .. text) end
        A = class('A')
        function A:Awake(go) self.tag = 'a' note('A.Awake ' .. go.name) end
        function A:OnCSCall(text) note('A.OnCSCall ' .. self.tag .. ' ' .. text) end
        function A:OnPointerDown(data) note('A.OnPointerDown ' .. data.pointerId) end
        function A:OnApplicationPause(p) note('A.Pause ' .. tostring(p)) end
        function A:OnDestroy() note('A.OnDestroy') end
        B = class('B')
        function B:Awake() self.tag = 'b' end
        Touchy = class('Touchy')
        for _, ev in ipairs({ 'OnPointerEnter', 'OnPointerExit', 'OnPointerDown', 'OnPointerUp', 'OnPointerClick', 'OnBeginDrag', 'OnDrag', 'OnEndDrag' }) do
            Touchy[ev] = function(self, data) note(ev .. ' ' .. tostring(data.position.x)) end
        end
        Bumpy = class('Bumpy')
        function Bumpy:OnTriggerEnter2D(other) note('trigger ' .. other.gameObject.name) end
        function Bumpy:OnJointBreak(force) note('joint ' .. tostring(force)) end
        NoNew = { Awake = function() note('NoNew.Awake') end }
        """;

    private readonly TestHost _host = new();

    public LuaComponentTests()
    {
        // The UI scripts only return globals that Comm/Main has defined, so that one must run
        // first. UI/Panel can be empty because LuaBehaviour calls the global table Panel, not a
        // value the script returns.
        ScriptBundleFixture.Pack(Application.persistentDataPath, new Dictionary<string, string>
        {
            ["Comm/Main"] = Scripts,
            ["UI/A"] = "return A",
            ["UI/B"] = "return B",
            ["UI/NoNew"] = "return NoNew",
            ["UI/Touchy"] = "return Touchy",
            ["UI/Bumpy"] = "return Bumpy",
            ["UI/Panel"] = "",
        });
    }

    public void Dispose()
    {
        // Without this check, reading Instance would create a manager just to close it. Leaving
        // one behind would break the test that expects none at its start.
        if (LuaManager.IsInited)
        {
            LuaManager.Instance.Close();
            EngineObject.DestroyImmediate(LuaManager.Instance.gameObject);
        }
        _host.Dispose();
    }

    private static List<string> Calls()
    {
        // Reading Instance starts the manager if need be. A missing calls table gives an empty
        // list rather than an error.
        if (LuaManager.Instance.lua!.GetGlobal("calls") is not ScriptTable t)
        {
            return [];
        }
        // Lua arrays count from 1, so the range runs from 1 to Length inclusive.
        return Enumerable.Range(1, t.Length).Select(i => (string)t[i]!).ToList();
    }

    private static T Add<T>(GameObject go, string path)
        where T : Component
    {
        // On an active object AddComponent would run Awake at once, before luaPath is set. Adding
        // the component while the object is inactive puts Awake off until SetActive(true) below,
        // when the path is known. Components already on the object are switched off and on again,
        // but do not wake twice.
        go.SetActive(false);
        T c = go.AddComponent<T>();
        switch (c)
        {
            case LuaComponent lc:
                lc.luaPath = path;
                break;
            case LuaBehaviour lb:
                lb.luaPath = path;
                break;
        }
        go.SetActive(true);
        return c;
    }

    [Fact]
    public void Lua_behaviour_calls_the_global_table_without_self()
    {
        // An empty chunk is enough to start the manager, and with it Comm/Main, before the
        // component wakes.
        LuaManager.Instance.DoLuaString("");
        var go = new GameObject("Shop");
        LuaBehaviour b = Add<LuaBehaviour>(go, "UI/Panel");
        // Set after Add has already run Awake, so Awake saw no refs and noted false.
        b.assetsRef = new AssetsRef();
        _host.Step();
        b.CSCallLuaFun("hello");
        // Records OnDisable; destroying the object while it is inactive then adds only OnDestroy,
        // so OnDisable appears once.
        go.SetActive(false);
        EngineObject.DestroyImmediate(go);
        Assert.Equal(["Awake Shop false", "Start", "OnCSCall hello", "OnDisable", "OnDestroy"], Calls());
    }

    [Fact]
    public void Lua_component_calls_the_script_object_and_get_finds_it_by_class()
    {
        var go = new GameObject("Card");
        LuaComponent a = Add<LuaComponent>(go, "UI/A");
        LuaUGUIComponent ui = Add<LuaUGUIComponent>(go, "UI/B");
        Add<LuaUGUIComponent>(go, "UI/A");
        a.CSCallLuaFun("x");
        // ui runs class B, which has no OnPointerDown, so this call adds nothing to the list and
        // raises no error.
        ui.OnPointerDown(new PointerEventData(null) { pointerId = 7 });
        // Index 0 is ui and index 1 the second component running A; the plain LuaComponent is not
        // among them. So just one pointer line is expected.
        go.GetComponents<LuaUGUIComponent>()[1].OnPointerDown(new PointerEventData(null) { pointerId = 7 });
        // Pausing reaches both components that run A, hence two pause lines; B has no handler for
        // it.
        _host.Host.SetPaused(true);
        var classA = (ScriptTable)LuaManager.Instance.lua!.GetGlobal("A")!;
        var classB = (ScriptTable)LuaManager.Instance.lua!.GetGlobal("B")!;
        // Get returns the script object, not the component, so tag reads what that object's Awake
        // stored in self.
        Assert.Equal("a", LuaComponent.Get(go, classA)!["tag"]);
        Assert.Equal("b", LuaComponent.Get(go, classB)!["tag"]);
        // Panel is a table, but no component here was made from it, so the search ends in null.
        Assert.Null(LuaComponent.Get(go, (ScriptTable)LuaManager.Instance.lua!.GetGlobal("Panel")!));
        Assert.Equal(["A.Awake Card", "A.Awake Card", "A.OnCSCall a x", "A.OnPointerDown 7", "A.Pause true", "A.Pause true"], Calls());
    }

    [Fact]
    public void Pointer_and_drag_events_of_the_event_system_reach_the_script_object()
    {
        LuaManager.Instance.DoLuaString("");
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        var canvas = canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<GraphicRaycaster>();
        var target = new GameObject("Target", typeof(RectTransform));
        var rt = (RectTransform)target.transform;
        rt.SetParent(canvas.transform, false);
        // Anchored to the corner, 200 wide and centred at (100, 100), the target covers 0 to 200
        // on both axes. Every point used below lies inside except (400, 400).
        rt.anchorMin = rt.anchorMax = Vector2.zero;
        rt.sizeDelta = new Vector2(200, 200);
        rt.anchoredPosition = new Vector2(100, 100);
        target.AddComponent<Image>();
        Add<LuaUGUIPointerAndDragerComponent>(target, "UI/Touchy");
        // The tap yields enter, down, up and click. The pointer stays over the target, so the
        // press that follows brings no second OnPointerEnter.
        _host.Tap(new Vector2(50, 50));
        _host.Press(new Vector2(50, 50));
        // The first move starts the drag and gives both OnBeginDrag and OnDrag at 120; the second
        // gives OnDrag alone.
        _host.MoveTo(new Vector2(120, 50));
        _host.MoveTo(new Vector2(150, 50));
        // Released over the object that was pressed, so a click still follows the drag, between
        // OnPointerUp and OnEndDrag.
        _host.Release();
        _host.MoveTo(new Vector2(400, 400));
        Assert.Equal(
            ["OnPointerEnter 50", "OnPointerDown 50", "OnPointerUp 50", "OnPointerClick 50", "OnPointerDown 50", "OnBeginDrag 120", "OnDrag 120",
                "OnDrag 150", "OnPointerUp 150", "OnPointerClick 150", "OnEndDrag 150", "OnPointerExit 400"],
            Calls());
    }

    [Fact]
    public void Contact_events_reach_the_script_by_name()
    {
        var go = new GameObject("Ball");
        Add<LuaCollision2DComponent>(go, "UI/Bumpy");
        Add<LuaCollision3DComponent>(go, "UI/Bumpy");
        var wall = new GameObject("Wall").AddComponent<BoxCollider2D>();
        // Sent by hand, so no physics step is needed. Both components run the same script, yet
        // each message is noted once: only one of the two forwards a given event.
        go.SendMessage("OnTriggerEnter2D", wall);
        go.SendMessage("OnJointBreak", 2.5f);
        Assert.Equal(["trigger Wall", "joint 2.5"], Calls());
    }

    [Fact]
    public void Missing_host_calls_warn_with_the_script_path()
    {
        var go = new GameObject("w");
        LuaComponent b = Add<LuaComponent>(go, "UI/B");
        // Capture begins after the component has woken, so the exact list below holds only what
        // the two direct calls log.
        using var log = new LogCapture();
        b.CallLuaFun("Refresh");
        b.CSCallLuaFun("t");
        Assert.Equal(["UI/B.lua中不能找到Refresh方法", "UI/B.lua中不能找到OnCSCall方法"], log.Of(LogType.Warning));
    }

    [Fact]
    public void Class_without_new_never_calls_the_script()
    {
        var go = new GameObject("n");
        // Without a New function no script object is created: table stays null, and neither the
        // engine's Awake nor the explicit call below reaches the script.
        LuaComponent c = Add<LuaComponent>(go, "UI/NoNew");
        _host.Step();
        c.CallLuaFun("Awake");
        Assert.Null(c.table);
        Assert.DoesNotContain("NoNew.Awake", Calls());
    }

    [Fact]
    public void Empty_lua_path_calls_nothing_but_starts_the_manager()
    {
        // Holds only if the tests before it left no manager behind, which Dispose sees to.
        Assert.False(LuaManager.IsInited);
        var go = new GameObject("e");
        // The object is active, so Awake runs inside AddComponent, with luaPath still unset.
        go.AddComponent<LuaBehaviour>();
        Assert.True(LuaManager.IsInited);
        _host.Step();
        Assert.Empty(Calls());
    }

    [Fact]
    public void Destroying_after_close_calls_no_script_and_creates_no_manager()
    {
        var go = new GameObject("late");
        Add<LuaComponent>(go, "UI/A");
        Add<LuaBehaviour>(go, "UI/Panel");
        LuaManager m = LuaManager.Instance;
        // The manager goes while both components are still alive. Their OnDestroy then has to
        // notice this without reading Instance, which would create a new manager and make IsInited
        // true.
        m.Close();
        EngineObject.DestroyImmediate(m.gameObject);
        EngineObject.DestroyImmediate(go);
        Assert.False(LuaManager.IsInited);
    }

    [Fact]
    public void Script_error_in_an_engine_event_is_logged_and_the_frame_goes_on()
    {
        LuaManager.Instance.DoLuaString("Broken = class() function Broken:Start() error('start failed') end");
        // Written while the manager is already running, so the bundle must be found when the
        // script is asked for. The first part of the path Broken/Broken picks lua_broken.unity3d,
        // in lower case, and the second the script inside it.
        ScriptBundleFixture.Write(Path.Combine(Application.persistentDataPath, "lua", "lua_broken.unity3d"), new Dictionary<string, string> { ["Broken"] = "return Broken" });
        var go = new GameObject("b");
        Add<LuaComponent>(go, "Broken/Broken");
        using var log = new LogCapture();
        // Start runs in the first frame and raises the error. It must end up in the log as an
        // exception and not come out of RunFrames, so that the second frame still runs.
        _host.RunFrames(2);
        Assert.Contains(log.Of(LogType.Exception), t => t.Contains("start failed", StringComparison.Ordinal));
    }
}
