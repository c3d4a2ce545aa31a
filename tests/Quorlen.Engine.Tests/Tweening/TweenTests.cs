/*
 * Checks the life of a single tween: delay, timing, loops, callbacks, killing, restart, rotation
 * and waiting from a coroutine. Tweens are made through DOTween.To on local variables or through
 * the transform shortcuts, and they move only when _host steps a frame. The tests therefore step
 * by fixed times and compare the value after each frame with one worked out by hand. Dispose ends
 * the host, so each test starts with its own.
 */
using System.Collections;
using Quorlen.Engine.Tweening;

namespace Quorlen.Engine.Tests.Tweening;

public sealed class TweenTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Exists only to give the coroutine below a component to run on.
    /// </summary>
    private sealed class Runner : MonoBehaviour
    {
    }

    public static TheoryData<float, float, float[]> Timings => new()
    {
        // duration, delay, value after each 0.1 s frame (linear by default); the last frame completes
        { 0.5f, 0f, [0.2f, 0.4f, 0.6f, 0.8f, 1f] },
        { 0.3f, 0f, [1f / 3f, 2f / 3f, 1f] },
        { 0f, 0f, [1f] },
        { 0.2f, 0.2f, [0f, 0f, 0.5f, 1f] },
    };

    [Theory]
    [MemberData(nameof(Timings))]
    public void A_tween_follows_its_delay_and_duration_and_completes_on_the_last_frame(float duration, float delay, float[] expected)
    {
        float x = 0f;
        int completions = 0;
        Tweener t = DOTween.To(() => x, v => x = v, 10f, duration).SetDelay(delay).OnComplete(() => completions++);
        // Making a tween writes nothing yet; even one of zero duration takes its end value in the
        // first frame.
        Assert.Equal(0f, x);
        for (int i = 0; i < expected.Length; i++)
        {
            // Checked before each step, so a tween that ends a frame early fails here. With a
            // delay of 0.2 s, frames 1 and 2 leave 0 and frame 3 is halfway.
            Assert.True(t.IsActive());
            _host.Step(0.1f);
            Assert.Equal(expected[i] * 10f, x, 3);
        }
        // Compared without a tolerance: the last frame must land on the end value itself, not on a
        // sum of rounded steps.
        Assert.Equal(10f, x);
        Assert.Equal(1, completions);
        Assert.False(t.IsActive());
    }

    [Fact]
    public void Scaled_tweens_stop_with_the_time_scale_and_independent_ones_go_on()
    {
        float scaled = 0f;
        float independent = 0f;
        DOTween.To(() => scaled, v => scaled = v, 1f, 0.2f);
        DOTween.To(() => independent, v => independent = v, 1f, 0.2f).SetUpdate(true);
        // Set after both tweens exist, so the scale is read as frames run and not fixed at
        // creation.
        Time.timeScale = 0f;
        _host.RunFrames(2, 0.1f);
        Assert.Equal(0f, scaled);
        Assert.Equal(1f, independent);
    }

    public static TheoryData<int, LoopType, float[], bool> Loops => new()
    {
        // loops, type, value after each 0.2 s frame of a 0 -> 1 tween over 0.5 s, still active after
        { 2, LoopType.Restart, [0.4f, 0.8f, 0.2f, 0.6f, 1f], false },
        { 2, LoopType.Yoyo, [0.4f, 0.8f, 0.8f, 0.4f, 0f], false },
        { 2, LoopType.Incremental, [0.4f, 0.8f, 1.2f, 1.6f, 2f], false },
        { -1, LoopType.Restart, [0.4f, 0.8f, 0.2f, 0.6f, 0f, 0.4f], true },
    };

    [Theory]
    [MemberData(nameof(Loops))]
    public void Loops_restart_yoyo_or_add_up(int loops, LoopType type, float[] expected, bool activeAfter)
    {
        float x = 0f;
        int completions = 0;
        Tweener t = DOTween.To(() => x, v => x = v, 1f, 0.5f).SetLoops(loops, type).OnComplete(() => completions++);
        // Frame 3 ends at 0.6 s, 0.1 s into the second round: Restart gives 0.2, Yoyo 1 - 0.2 =
        // 0.8 and Incremental 1 + 0.2 = 1.2. At 1 s a tween with two loops holds its end, while
        // the endless one is already at 0 of round three.
        foreach (float value in expected)
        {
            _host.Step(0.2f);
            Assert.Equal(value, x, 3);
        }
        Assert.Equal(activeAfter, t.IsActive());
        // An endless tween does not reach completion, so OnComplete must stay silent.
        Assert.Equal(activeAfter ? 0 : 1, completions);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Kill_by_target_stops_its_tweens_where_they_are_or_completes_them(bool complete)
    {
        Transform box = new GameObject("box").transform;
        float other = 0f;
        var events = new List<string>();
        box.DOMoveX(10f, 1f).OnComplete(() => events.Add("complete")).OnKill(() => events.Add("kill"));
        box.DOScale(3f, 1f);
        Tweener unrelated = DOTween.To(() => other, v => other = v, 1f, 1f);
        // Half of the 1 s has passed, so x is at 5 and the scale is halfway from 1 to 3.
        _host.RunFrames(2, 0.25f);

        // Counts the move and the scale. The third tween has no tie to the box and must go on.
        Assert.Equal(2, box.DOKill(complete));

        Assert.Equal(complete ? 10f : 5f, box.position.x, 3);
        Assert.Equal(complete ? 3f : 2f, box.localScale.y, 3);
        // Completion is reported before the kill; a plain kill skips OnComplete.
        Assert.Equal(complete ? ["complete", "kill"] : ["kill"], events);
        Assert.False(DOTween.IsTweening(box));
        Assert.True(unrelated.IsActive());
        // Another 0.5 s shows that the killed tweens no longer write, while the unrelated one
        // reaches its end.
        _host.RunFrames(2, 0.25f);
        Assert.Equal(complete ? 10f : 5f, box.position.x, 3);
        Assert.Equal(1f, other, 3);
    }

    [Fact]
    public void Tweens_made_and_killed_inside_callbacks_take_effect_safely()
    {
        float x = 0f;
        float y = 0f;
        float z = 0f;
        float w = 0f;
        Tweener? late = null;
        Tweener victim = DOTween.To(() => y, v => y = v, 1f, 1f);
        Tweener bystander = DOTween.To(() => w, v => w = v, 1f, 5f);
        DOTween.To(() => x, v => x = v, 1f, 0.2f)
            .OnUpdate(() =>
            {
                // Runs in both frames of the outer tween, so the second call meets a tween that is
                // already dead and must do no harm.
                victim.Kill();
                // The ??= makes the new tween only once, though the callback runs twice.
                late ??= DOTween.To(() => z, v => z = v, 1f, 0.2f).OnComplete(() => DOTween.KillAll());
            });

        _host.Step(0.1f);
        Assert.False(victim.IsActive());
        float yAtKill = y;
        // A tween made during a frame's update waits for the next frame, so z is still 0 here and
        // at 0.5 one frame later.
        Assert.Equal(0f, z);

        _host.Step(0.1f);
        Assert.Equal(0.5f, z, 3);
        _host.Step(0.1f);
        Assert.Equal(1f, z, 3);
        // The late tween completes in frame 3, and its KillAll takes the bystander with it.
        Assert.False(bystander.IsActive());
        _host.Step(0.1f);
        Assert.Equal(yAtKill, y);
        // The bystander gains 0.1 / 5 = 0.02 a frame for three frames; a fourth would make it
        // 0.08.
        Assert.Equal(0.06f, w, 3);
    }

    [Fact]
    public void An_exception_in_a_callback_is_logged_and_every_tween_goes_on()
    {
        using var log = new LogCapture();
        float a = 0f;
        float b = 0f;
        Tweener failing = DOTween.To(() => a, v => a = v, 1f, 0.2f).OnUpdate(() => throw new InvalidOperationException("boom"));
        DOTween.To(() => b, v => b = v, 1f, 0.2f);
        _host.RunFrames(2, 0.1f);
        Assert.Equal(1f, a);
        Assert.Equal(1f, b);
        Assert.True(failing.IsComplete());
        // OnUpdate throws in each of the two frames and is logged each time; the tween is not
        // dropped after the first.
        Assert.Equal(2, log.Of(LogType.Exception).Count(m => m.Contains("boom", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_tween_whose_target_is_destroyed_is_killed_quietly()
    {
        using var log = new LogCapture();
        var go = new GameObject("doomed");
        bool killed = false;
        bool sequenceEnded = false;
        go.transform.DOMoveX(5f, 1f).OnKill(() => killed = true);
        DOTween.Sequence().Append(go.transform.DOScale(2f, 0.3f)).AppendCallback(() => sequenceEnded = true);
        _host.Step(0.1f);
        // The sequence loses its only tween here but keeps its timeline, so the callback at 0.3 s
        // must still come.
        EngineObject.Destroy(go);
        _host.RunFrames(3, 0.1f);
        Assert.True(killed);
        Assert.False(DOTween.IsTweening(go.transform));
        Assert.True(sequenceEnded);
        Assert.DoesNotContain(log.Entries, e => e.Type is LogType.Exception or LogType.Error);
    }

    [Fact]
    public void Restart_from_OnComplete_plays_the_tween_again()
    {
        float x = 0f;
        int completions = 0;
        // Declared first because the callback uses t, which is assigned only after the whole chain
        // has been built.
        Tweener t = null!;
        t = DOTween.To(() => x, v => x = v, 1f, 0.2f).OnComplete(() =>
        {
            // Restarts only after the first completion; without the condition the tween would go
            // round without end.
            if (++completions == 1)
            {
                t.Restart();
            }
        });
        _host.RunFrames(2, 0.1f);
        // It ended in frame 2, but the restart inside the callback must win over the clean-up that
        // normally follows completion.
        Assert.True(t.IsActive());
        _host.Step(0.1f);
        Assert.Equal(0.5f, x, 3);
        _host.Step(0.1f);
        Assert.Equal(2, completions);
        Assert.False(t.IsActive());
    }

    [Theory]
    [InlineData(RotateMode.Fast, 350f, 10f, 0f)]
    [InlineData(RotateMode.Fast, 0f, 270f, 315f)]
    [InlineData(RotateMode.FastBeyond360, 0f, 360f, 180f)]
    public void Euler_rotations_take_the_way_their_mode_says(RotateMode mode, float from, float to, float halfway)
    {
        Transform box = new GameObject("box").transform;
        box.localEulerAngles = new Vector3(0f, 0f, from);
        // Fast takes the shorter way: 350 to 10 is +20 through 0, and 0 to 270 is -90, with 315
        // halfway. FastBeyond360 turns the full 360, with 180 halfway.
        box.DOLocalRotate(new Vector3(0f, 0f, to), 1f, mode);
        _host.RunFrames(2, 0.25f);
        // DeltaAngle compares angles modulo 360, so -45 and 315, or 360 and 0, count as equal.
        Assert.Equal(0f, Mathf.DeltaAngle(box.localEulerAngles.z, halfway), 2);
        _host.RunFrames(2, 0.25f);
        Assert.Equal(0f, Mathf.DeltaAngle(box.localEulerAngles.z, to), 2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_task_waits_for_a_tween_to_complete_or_die(bool kill)
    {
        float x = 0f;
        Tweener t = DOTween.To(() => x, v => x = v, 1f, 0.3f);
        var log = new List<string>();
        new GameObject("runner").AddComponent<Runner>().StartCoroutine(Wait(t, log, () => x));
        if (kill)
        {
            _host.Step(0.1f);
            t.Kill();
        }
        // Killed after frame 1, x stays at 0.1 / 0.3 = 0.333 and the wait ends in frame 2. Left
        // alone, the tween completes in frame 3 and the wait ends in frame 4.
        _host.RunUntil(() => log.Count > 0, 2f, 0.1f);
        // Tasks run before tweens in a frame, so the task resumes in the frame after.
        Assert.Equal(kill ? "resumed@2 x=0.333" : "resumed@4 x=1.000", Assert.Single(log));
    }

    /// <summary>
    /// Takes a function for the value so that x is read on resuming and not when the coroutine
    /// starts.
    /// </summary>
    private static IEnumerator Wait(Tween t, List<string> log, Func<float> value)
    {
        yield return t.WaitForCompletion();
        log.Add(FormattableString.Invariant($"resumed@{Time.frameCount} x={value():F3}"));
    }
}
