/*
 * Checks how a sequence places its parts on one timeline and plays them through frames, loops and
 * an early kill. Build makes the shared example, whose callbacks write into _log through Mark.
 * TestHost advances time by the step each test asks for, so the log shows both the order of events
 * and the frame in which each one ran.
 */
using Quorlen.Engine.Tweening;

namespace Quorlen.Engine.Tests.Tweening;

public sealed class SequenceTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly List<string> _log = [];
    private float _a;
    private float _b;
    private float _c;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The frame number makes a callback that runs in the right order but a frame late fail the
    /// test.
    /// </summary>
    private void Mark(string what) => _log.Add(what + "@" + Time.frameCount);

    // A 0.2 s and a joined 0.4 s tween, a callback, a 0.1 s tween after it, and a callback inserted at 0.1 s.
    private Sequence Build() => DOTween.Sequence()
        .Append(DOTween.To(() => _a, v => _a = v, 1f, 0.2f).OnStart(() => Mark("a start")).OnComplete(() => Mark("a done")))
        .Join(DOTween.To(() => _b, v => _b = v, 1f, 0.4f).OnComplete(() => Mark("b done")))
        .AppendCallback(() => Mark("callback"))
        .Append(DOTween.To(() => _c, v => _c = v, 1f, 0.1f).OnStart(() => Mark("c start")).OnComplete(() => Mark("c done")))
        .InsertCallback(0.1f, () => Mark("inserted"))
        .OnComplete(() => Mark("sequence done"));

    [Fact]
    public void Appended_joined_and_inserted_parts_run_at_their_times()
    {
        Sequence s = Build();
        // The joined 0.4 s tween outlasts the 0.2 s one, so the next part starts at 0.4 and ends
        // at 0.5.
        Assert.Equal(0.5f, s.Duration(), 4);
        _host.Step(0.1f);
        Assert.Equal(0.5f, _a, 3);
        Assert.Equal(0.25f, _b, 3);
        _host.RunFrames(4, 0.1f);
        // Frame n ends at n * 0.1 s: the callback and the start of c share the 0.4 s mark with the
        // end of b, hence three entries at frame 4.
        Assert.Equal(
            ["a start@1", "inserted@1", "a done@2", "b done@4", "callback@4", "c start@4", "c done@5", "sequence done@5"],
            _log);
        Assert.Equal((1f, 1f, 1f), (_a, _b, _c));
        Assert.False(s.IsActive());
    }

    [Fact]
    public void One_long_frame_still_runs_every_part_in_order()
    {
        Build().SetUpdate(true);
        // One step of 2 s passes the whole 0.5 s, yet the parts must fire by their place on the
        // timeline.
        _host.Step(2f);
        Assert.Equal(
            ["a start@1", "inserted@1", "a done@1", "b done@1", "callback@1", "c start@1", "c done@1", "sequence done@1"],
            _log);
        Assert.Equal((1f, 1f, 1f), (_a, _b, _c));
    }

    [Fact]
    public void Each_chained_tween_starts_where_the_previous_one_ended()
    {
        // The pop-in of a button: from 0 to 1.1 with back-out easing, then to 1.
        Transform button = new GameObject("button").transform;
        DOTween.Sequence()
            .Append(button.DOScale(new Vector3(1.1f, 1.1f, 1f), 0.2f).SetEase(Ease.OutBack))
            .Append(button.DOScale(Vector3.one, 0.2f));
        // Both tweens were built while the scale was 1. Had the second taken its start value then,
        // it would stay at 1 instead of passing 1.05 on its way from 1.1.
        button.localScale = Vector3.zero;
        _host.RunFrames(2, 0.1f);
        Assert.Equal(1.1f, button.localScale.x, 4);
        _host.Step(0.1f);
        Assert.Equal(1.05f, button.localScale.x, 4);
        _host.Step(0.1f);
        Assert.Equal(Vector3.one, button.localScale);
    }

    public static TheoryData<LoopType, float[], int> Loops => new()
    {
        // value after each 0.1 s frame of two chained tweens 0 -> 1 -> 2 (0.2 s each) played twice; end callbacks fired
        { LoopType.Restart, [0.5f, 1f, 1.5f, 0f, 0.5f, 1f, 1.5f, 2f], 2 },
        { LoopType.Yoyo, [0.5f, 1f, 1.5f, 2f, 1.5f, 1f, 0.5f, 0f], 1 },
    };

    [Theory]
    [MemberData(nameof(Loops))]
    public void A_looping_sequence_rewinds_or_plays_backwards(LoopType type, float[] expected, int callbacks)
    {
        float x = 0f;
        int ends = 0;
        Sequence s = DOTween.Sequence()
            .Append(DOTween.To(() => x, v => x = v, 1f, 0.2f))
            .Append(DOTween.To(() => x, v => x = v, 2f, 0.2f))
            .AppendCallback(() => ends++)
            .SetLoops(2, type);
        // At 0.4 s Restart already shows the start of the second round, 0, while the very last
        // frame stays on the end value 2. Yoyo's way back does not fire the end callback again.
        foreach (float value in expected)
        {
            _host.Step(0.1f);
            Assert.Equal(value, x, 3);
        }
        Assert.Equal(callbacks, ends);
        Assert.False(s.IsActive());
    }

    [Fact]
    public void Killing_a_sequence_with_completion_runs_what_is_left_in_order()
    {
        Sequence s = Build().SetTarget(this);
        _host.Step(0.1f);
        _log.Clear();
        // The count is 1 because the nested tweens belong to the sequence. No frame passes during
        // the kill, so the remaining events carry frame 1, and "inserted" is not repeated.
        Assert.Equal(1, DOTween.Kill(this, complete: true));
        Assert.Equal(["a done@1", "b done@1", "callback@1", "c start@1", "c done@1", "sequence done@1"], _log);
        Assert.False(s.IsActive());
    }
}
