/*
 * Checks the order and timing of component callbacks through activation, frames, errors and
 * destruction, and how objects and components are looked up. Most tests build objects carrying a
 * Recorder, step the host, and compare the shared journal with the exact list of expected calls.
 * The journal is often cleared midway, so that a comparison covers one phase only.
 */
using Quorlen.Engine;

namespace Quorlen.Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly TestHost _host = new();

    /// <summary>
    /// The journal is static and outlives a test, so entries left by an earlier one must go before
    /// this one begins.
    /// </summary>
    public LifecycleTests() => Recorder.Journal.Clear();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Parent and active state are settled before the component is added, because adding it to an
    /// active object runs Awake and OnEnable at once. With active false, or under an inactive
    /// parent, the recorder therefore stays asleep.
    /// </summary>
    private static Recorder Make(string name, bool active = true, GameObject? parent = null, Action<Recorder>? onAwake = null)
    {
        var go = new GameObject(name);
        if (parent is not null)
        {
            go.transform.SetParent(parent.transform, false);
        }
        if (!active)
        {
            go.SetActive(false);
        }
        var r = go.AddComponent<Recorder>();
        return r;
    }

    [Fact]
    public void Calls_run_in_lifecycle_order_across_the_first_frames()
    {
        Make("a");
        Assert.Equal(["a:Awake", "a:OnEnable"], Recorder.Journal);

        Recorder.Journal.Clear();
        // A step of 0.02 s is one full fixed step, so FixedUpdate appears once, after Start and
        // before Update. The later step of 0.01 s is too short for another.
        _host.Step(0.02f);
        Assert.Equal(["a:Start", "a:FixedUpdate", "a:Update", "a:LateUpdate"], Recorder.Journal);

        Recorder.Journal.Clear();
        _host.Step(0.01f);
        Assert.Equal(["a:Update", "a:LateUpdate"], Recorder.Journal);
    }

    [Fact]
    public void Awake_waits_for_activation_and_inactive_parents_keep_children_still()
    {
        var parent = new GameObject("parent");
        parent.SetActive(false);
        Make("child", parent: parent);
        Assert.Empty(Recorder.Journal);
        _host.Step();
        Assert.Empty(Recorder.Journal);

        parent.SetActive(true);
        Assert.Equal(["child:Awake", "child:OnEnable"], Recorder.Journal);
        _host.Step();
        Assert.Contains("child:Update", Recorder.Journal);

        Recorder.Journal.Clear();
        parent.SetActive(false);
        _host.Step();
        // The frame stepped after the deactivation adds nothing, so OnDisable is the only entry.
        Assert.Equal(["child:OnDisable"], Recorder.Journal);
    }

    [Fact]
    public void Deactivating_inside_Awake_skips_OnEnable_until_the_next_activation()
    {
        var go = new GameObject("late");
        // Inactive first, so that the action can be set before Awake runs; on an active object it
        // would come too late.
        go.SetActive(false);
        var late = go.AddComponent<Recorder>();
        late.OnAwakeDo = x => x.gameObject.SetActive(false);
        go.SetActive(true);
        Assert.Equal(["late:Awake"], Recorder.Journal);
        Assert.False(go.activeSelf);

        late.OnAwakeDo = null;
        go.SetActive(true);
        // The second activation adds only OnEnable, because Awake has already run.
        Assert.Equal(["late:Awake", "late:OnEnable"], Recorder.Journal);
    }

    [Fact]
    public void Activating_another_object_inside_Awake_runs_its_callbacks_within()
    {
        var other = new GameObject("other");
        other.SetActive(false);
        other.AddComponent<Recorder>();
        var go = new GameObject("first");
        go.SetActive(false);
        // The activation is not queued: the other object's Awake and OnEnable both finish before
        // the first object's OnEnable.
        go.AddComponent<Recorder>().OnAwakeDo = _ => other.SetActive(true);
        go.SetActive(true);
        Assert.Equal(["first:Awake", "other:Awake", "other:OnEnable", "first:OnEnable"], Recorder.Journal);
    }

    [Fact]
    public void Destroy_inside_Update_takes_effect_at_the_end_of_the_frame()
    {
        // A fixed step of 10 s is far longer than the frames used here, which keeps FixedUpdate
        // out of the journal.
        Time.fixedDeltaTime = 10f;
        Recorder a = Make("a");
        Make("b");
        // Uses up Start, so the lists below hold only the per-frame calls.
        _host.Step();
        Recorder.Journal.Clear();
        a.OnUpdateDo = x => EngineObject.Destroy(x.gameObject);
        _host.Step(0.01f);
        // The object still gets its LateUpdate in the frame that destroys it; OnDisable and
        // OnDestroy come after every LateUpdate of that frame.
        Assert.Equal(["a:Update", "b:Update", "a:LateUpdate", "b:LateUpdate", "a:OnDisable", "a:OnDestroy"], Recorder.Journal);
        // A destroyed object converts to false although the C# reference is not null.
        Assert.False(a);
        Assert.False(a.gameObject);

        Recorder.Journal.Clear();
        _host.Step(0.01f);
        Assert.Equal(["b:Update", "b:LateUpdate"], Recorder.Journal);
    }

    [Fact]
    public void A_component_added_during_Update_starts_on_the_next_frame()
    {
        Time.fixedDeltaTime = 10f;
        Recorder a = Make("a");
        _host.Step();
        Recorder.Journal.Clear();
        a.OnUpdateDo = x =>
        {
            // Clears the action first, so only one component is added and not another in the next
            // frame.
            x.OnUpdateDo = null;
            x.gameObject.AddComponent<Recorder>();
        };
        _host.Step(0.01f);
        // Awake and OnEnable of the new component run inside the Update that adds it, but it gets
        // no LateUpdate in this frame. Both components journal as "a", since the name belongs to
        // the object they share.
        Assert.Equal(["a:Update", "a:Awake", "a:OnEnable", "a:LateUpdate"], Recorder.Journal);
        Recorder.Journal.Clear();
        _host.Step(0.01f);
        Assert.Equal(["a:Start", "a:Update", "a:Update", "a:LateUpdate", "a:LateUpdate"], Recorder.Journal);
    }

    [Fact]
    public void The_enabled_switch_stops_per_frame_calls_and_Start_runs_once()
    {
        Time.fixedDeltaTime = 10f;
        Recorder a = Make("a");
        _host.Step();
        Recorder.Journal.Clear();
        a.enabled = false;
        _host.Step();
        Assert.Equal(["a:OnDisable"], Recorder.Journal);
        Recorder.Journal.Clear();
        a.enabled = true;
        _host.Step(0.01f);
        // Switching back on brings OnEnable and the per-frame calls but no second Start.
        Assert.Equal(["a:OnEnable", "a:Update", "a:LateUpdate"], Recorder.Journal);
    }

    [Fact]
    public void An_exception_in_Update_is_logged_with_its_stack_and_the_frame_goes_on()
    {
        using var log = new LogCapture();
        Recorder a = Make("a");
        Make("b");
        a.OnUpdateDo = _ => throw new InvalidOperationException("boom");
        _host.Step(0.01f);
        // The exception costs only the rest of that one Update: the next object is still updated,
        // and the failing component still gets its LateUpdate.
        Assert.Contains("b:Update", Recorder.Journal);
        Assert.Contains("a:LateUpdate", Recorder.Journal);
        (string text, string trace, LogType type) = Assert.Single(log.Entries, e => e.Type == LogType.Exception);
        Assert.Equal("System.InvalidOperationException: boom", text);
        Assert.Contains("Recorder.Update ()", trace);
    }

    [Fact]
    public void DestroyImmediate_of_a_parent_destroys_the_children_after_their_OnDisable()
    {
        Recorder p = Make("p");
        Make("c", parent: p.gameObject);
        Recorder.Journal.Clear();
        EngineObject.DestroyImmediate(p.gameObject);
        // The whole tree is disabled, parent first, before any OnDestroy runs; no frame step is
        // needed.
        Assert.Equal(["p:OnDisable", "c:OnDisable", "p:OnDestroy", "c:OnDestroy"], Recorder.Journal);
        Assert.Null(GameObject.Find("c"));
    }

    [Fact]
    public void OnDestroy_is_not_called_for_behaviours_that_never_woke()
    {
        Recorder r = Make("sleeper", active: false);
        // The recorder never had its Awake, so it gets neither OnDisable nor OnDestroy.
        EngineObject.DestroyImmediate(r.gameObject);
        Assert.Empty(Recorder.Journal);
    }

    [Fact]
    public void SendMessage_reaches_methods_with_zero_or_one_argument_and_ignores_missing_ones()
    {
        using var log = new LogCapture();
        var go = new GameObject("m");
        var target = go.AddComponent<MessageTarget>();
        go.SendMessage("OnReply", "hello");
        go.SendMessage("Ping");
        // A name without a matching method is passed over silently, which the empty log below
        // confirms.
        go.SendMessage("NoSuchMethod", 3);
        Assert.Equal(["OnReply(hello)", "Ping()"], target.Received);
        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// Its receivers are private and are reached only by name, so their names must match the
    /// strings sent.
    /// </summary>
    private sealed class MessageTarget : MonoBehaviour
    {
        public List<string> Received { get; } = [];

        private void OnReply(string text) => Received.Add($"OnReply({text})");

        private void Ping() => Received.Add("Ping()");
    }

    [Fact]
    public void Find_by_name_and_by_path_sees_only_active_objects()
    {
        var canvas = new GameObject("Canvas");
        var bg = new GameObject("Bg");
        bg.transform.SetParent(canvas.transform, false);
        var hidden = new GameObject("Hidden");
        hidden.transform.SetParent(canvas.transform, false);
        hidden.SetActive(false);

        Assert.Same(bg, GameObject.Find("Bg"));
        Assert.Same(bg, GameObject.Find("Canvas/Bg"));
        Assert.Same(bg, GameObject.Find("/Canvas/Bg"));
        // A leading slash starts the path at the root objects, and Bg is a child of Canvas.
        Assert.Null(GameObject.Find("/Bg"));
        Assert.Null(GameObject.Find("Hidden"));
        // The search from a transform also returns inactive children, unlike the global one.
        Assert.Same(hidden.transform, canvas.transform.Find("Hidden"));
    }

    [Fact]
    public void Components_are_found_on_children_and_parents()
    {
        var root = new GameObject("root");
        var mid = new GameObject("mid");
        mid.transform.SetParent(root.transform, false);
        var leaf = new GameObject("leaf");
        leaf.transform.SetParent(mid.transform, false);
        var r = leaf.AddComponent<Recorder>();
        var inactive = new GameObject("off");
        inactive.transform.SetParent(root.transform, false);
        inactive.AddComponent<Recorder>();
        inactive.SetActive(false);

        Assert.Same(r, root.GetComponentInChildren<Recorder>());
        Assert.Single(root.GetComponentsInChildren<Recorder>());
        // Passing true counts the recorder on the inactive object as well, giving 2 instead of 1.
        Assert.Equal(2, root.GetComponentsInChildren<Recorder>(true).Length);
        // The search starts at the leaf itself, so index 0 is the leaf's own transform and index 1
        // its parent's.
        Assert.Same(mid.transform, leaf.GetComponentsInParent<Transform>()[1]);
        Assert.Same(r, leaf.GetComponent("Recorder"));
    }
}
