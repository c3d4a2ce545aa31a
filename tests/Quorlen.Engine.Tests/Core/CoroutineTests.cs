/*
 * Checks when coroutines, delayed invokes and posted work run, by stepping a test host by hand and
 * comparing a log of labelled entries. Mark is the usual task: it logs on entry, yields the wait
 * under test, and logs again on resuming, both times with the frame number. Runner is the
 * component that owns the tasks, and it can write its own LateUpdate and FixedUpdate calls into
 * the same list, so the order between callbacks and tasks becomes visible. Nothing moves between
 * steps, so the frame numbers follow from the step lengths alone.
 */
using System.Collections;
using Quorlen.Engine;

namespace Quorlen.Engine.Tests.Core;

public sealed class CoroutineTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly List<string> _log = [];

    public void Dispose() => _host.Dispose();

    private static Runner NewRunner(string name = "runner") => new GameObject(name).AddComponent<Runner>();

    private sealed class Runner : MonoBehaviour
    {
        /// <summary>
        /// Null by default, which keeps the callbacks out of the log; only tests that compare
        /// callback order set it.
        /// </summary>
        public List<string>? Log { get; set; }

        protected override void LateUpdate() => Log?.Add("LateUpdate");

        protected override void FixedUpdate() => Log?.Add("FixedUpdate");
    }

    /// <summary>
    /// The part before the yield runs inside StartCoroutine itself, so a task started before the
    /// first step logs begin@0. The end entry carries the frame in which the wait was over.
    /// </summary>
    private IEnumerator Mark(string label, object? wait)
    {
        _log.Add(label + ":begin@" + Time.frameCount);
        yield return wait;
        _log.Add(label + ":end@" + Time.frameCount);
    }

    /// <summary>
    /// The 0.3 s wait needs three frames at full speed. At scale 0.5 a frame adds only 0.05 s of
    /// scaled time, so it needs six, while the realtime wait ignores the scale and still ends at
    /// frame 3. A zero wait still yields once, like null, and resumes at frame 1.
    /// </summary>
    public static TheoryData<string, float, int> TimedWaits => new()
    {
        // wait kind, time scale, frame at which the task resumes (frames of 0.1 s; started before frame 1)
        { "null", 1f, 1 },
        { "seconds", 1f, 3 },
        { "seconds", 0.5f, 6 },
        { "realtime", 0.5f, 3 },
        { "zero-seconds", 1f, 1 },
    };

    [Theory]
    [MemberData(nameof(TimedWaits))]
    public void Timed_waits_resume_on_the_expected_frame(string kind, float timeScale, int expectedFrame)
    {
        Time.timeScale = timeScale;
        // The "realtime" rows are served by the default arm, so a misspelt kind would also become
        // a realtime wait instead of failing.
        object? wait = kind switch
        {
            "null" => null,
            "seconds" => new WaitForSeconds(0.3f),
            "zero-seconds" => new WaitForSeconds(0f),
            _ => new WaitForSecondsRealtime(0.3f),
        };
        NewRunner().StartCoroutine(Mark("t", wait));
        Assert.Equal(["t:begin@0"], _log);
        _host.RunUntil(() => _log.Count == 2, 5f, 0.1f);
        Assert.Equal("t:end@" + expectedFrame, _log[1]);
    }

    [Fact]
    public void End_of_frame_waits_resume_after_LateUpdate_and_fixed_waits_after_FixedUpdate()
    {
        Runner r = NewRunner();
        r.Log = _log;
        // Leaves 0.01 s of fixed time pending, so the second step of 0.01 s reaches 0.02 s and
        // runs exactly one fixed step, in frame 2.
        _host.Step(0.01f);
        _log.Clear();
        r.StartCoroutine(Mark("eof", new WaitForEndOfFrame()));
        r.StartCoroutine(Mark("fixed", new WaitForFixedUpdate()));
        // Drops the two begin entries, which were written as the tasks started, so only the order
        // within frame 2 is compared.
        _log.Clear();
        _host.Step(0.01f);
        Assert.Equal(["FixedUpdate", "fixed:end@2", "LateUpdate", "eof:end@2"], _log);
    }

    [Fact]
    public void Fixed_steps_accumulate_at_two_hundredths_of_a_second()
    {
        Runner r = NewRunner();
        r.Log = _log;
        // 0.05 s holds two whole steps of 0.02 s and leaves 0.01 s over. The next 0.01 s completes
        // a third step, which shows that the remainder is carried between frames.
        _host.Step(0.05f);
        Assert.Equal(2, _log.Count(x => x == "FixedUpdate"));
        _log.Clear();
        _host.Step(0.01f);
        Assert.Equal(1, _log.Count(x => x == "FixedUpdate"));
    }

    [Fact]
    public void Nested_routines_run_at_once_and_started_tasks_are_waited_for()
    {
        Runner r = NewRunner();
        IEnumerator Outer()
        {
            _log.Add("outer");
            // Yielding an enumerator runs it as part of this task: its beginning is logged before
            // StartCoroutine returns, and the outer routine goes on in the same frame in which the
            // nested one ends.
            yield return Mark("nested", null);
            _log.Add("after-nested@" + Time.frameCount);
            // Started in frame 1, the 0.25 s wait has 0.2 s behind it at frame 3 and 0.3 s at
            // frame 4, so both the task and the routine waiting on it resume in frame 4.
            yield return r.StartCoroutine(Mark("task", new WaitForSeconds(0.25f)));
            _log.Add("after-task@" + Time.frameCount);
        }

        r.StartCoroutine(Outer());
        Assert.Equal(["outer", "nested:begin@0"], _log);
        _host.RunFrames(5, 0.1f);
        Assert.Equal(["outer", "nested:begin@0", "nested:end@1", "after-nested@1", "task:begin@1", "task:end@4", "after-task@4"], _log);
    }

    [Fact]
    public void Stopping_a_task_stops_every_task_it_waits_on_even_of_another_owner()
    {
        Runner a = NewRunner("a");
        Runner b = NewRunner("b");
        Coroutine? inner = null;
        IEnumerator Outer()
        {
            inner = b.StartCoroutine(Mark("inner", new WaitForSeconds(1f)));
            yield return inner;
            _log.Add("outer-resumed");
        }

        Coroutine? outer = a.StartCoroutine(Outer());
        // The stop follows the wait from outer to inner although b owns inner. The 20 frames
        // afterwards cover 2 s, twice the inner wait, so a task still alive would have logged its
        // end. A stopped task also counts as done.
        a.StopCoroutine(outer);
        _host.RunFrames(20, 0.1f);
        Assert.Equal(["inner:begin@0"], _log);
        Assert.True(inner!.IsDone);
    }

    [Fact]
    public void StopAllCoroutines_cancels_nested_waits()
    {
        Runner r = NewRunner();
        IEnumerator Outer()
        {
            yield return r.StartCoroutine(Mark("child", new WaitForSeconds(0.5f)));
            _log.Add("outer-resumed");
        }

        r.StartCoroutine(Outer());
        // This condition stays false, so the sibling can only end by being stopped; the child's
        // 0.5 s wait would run out within the frames that follow.
        r.StartCoroutine(Mark("sibling", new WaitUntil(() => false)));
        _host.Step(0.1f);
        r.StopAllCoroutines();
        _host.RunFrames(10, 0.1f);
        Assert.Equal(["child:begin@0", "sibling:begin@0"], _log);
    }

    [Fact]
    public void Deactivating_the_object_stops_its_tasks_but_switching_the_behaviour_off_does_not()
    {
        Runner kept = NewRunner("kept");
        Runner stopped = NewRunner("stopped");
        kept.StartCoroutine(Mark("kept", new WaitForSeconds(0.2f)));
        stopped.StartCoroutine(Mark("stopped", new WaitForSeconds(0.2f)));
        // Only the component is switched off here and its object stays active, so its task resumes
        // at frame 2. Deactivating the whole object, as done next, ends the task for good.
        kept.enabled = false;
        stopped.gameObject.SetActive(false);
        _host.RunFrames(5, 0.1f);
        Assert.Contains("kept:end@2", _log);
        Assert.DoesNotContain(_log, l => l.StartsWith("stopped:end", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failing_task_is_logged_and_ends_while_others_go_on()
    {
        using var log = new LogCapture();
        Runner r = NewRunner();
        IEnumerator Fails()
        {
            // Puts the throw into a later frame, so that it happens while the host is running
            // tasks and not inside StartCoroutine.
            yield return null;
            throw new InvalidOperationException("task failed");
        }

        Coroutine? bad = r.StartCoroutine(Fails());
        r.StartCoroutine(Mark("good", new WaitForSeconds(0.2f)));
        _host.RunFrames(3, 0.1f);
        Assert.True(bad!.IsDone);
        Assert.Contains("good:end@2", _log);
        Assert.Contains(log.Of(LogType.Exception), t => t.Contains("task failed", StringComparison.Ordinal));
    }

    [Fact]
    public void Starting_a_task_on_an_inactive_object_is_refused_with_a_log_line()
    {
        using var log = new LogCapture();
        Runner r = NewRunner();
        r.gameObject.SetActive(false);
        // A refused start returns null and does not run the routine at all, which is why even the
        // begin entry is missing.
        Assert.Null(r.StartCoroutine(Mark("x", null)));
        Assert.Single(log.Of(LogType.Error));
        Assert.Empty(_log);
    }

    [Fact]
    public void Invoke_calls_the_method_after_the_delay()
    {
        var go = new GameObject("inv");
        var t = go.AddComponent<InvokeTarget>();
        t.Invoke("Fire", 0.25f);
        Assert.True(t.IsInvoking("Fire"));
        // Two frames make 0.2 s, short of the 0.25 s delay; the third brings 0.3 s and fires the
        // call, which also clears the pending state.
        _host.RunFrames(2, 0.1f);
        Assert.Equal(0, t.Count);
        _host.RunFrames(1, 0.1f);
        Assert.Equal(1, t.Count);
        Assert.False(t.IsInvoking("Fire"));
    }

    private sealed class InvokeTarget : MonoBehaviour
    {
        public int Count { get; private set; }

        /// <summary>
        /// Private on purpose of the lookup: Invoke finds it by its name string, so renaming it
        /// breaks the test without a compile error.
        /// </summary>
        private void Fire() => Count++;
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_main_thread_in_the_next_frame()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        // Not a thread ID that can occur, so it shows that the work has not run before the step.
        int ranOn = -1;
        TestHost.OnOtherThread(() => _host.Host.Dispatcher.Post(() => ranOn = Environment.CurrentManagedThreadId));
        Assert.Equal(-1, ranOn);
        _host.Step();
        Assert.Equal(mainThread, ranOn);
    }
}
