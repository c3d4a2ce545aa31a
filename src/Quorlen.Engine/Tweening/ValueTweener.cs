/*
 * Reads a start value through the getter in Capture, lets the plugin resolve the end from it, and
 * then has Apply write the blended value through the setter, so Capture must run first.
 */
namespace Quorlen.Engine.Tweening;

/// <summary>A tween of a value read and written through a getter and a setter.</summary>
internal sealed class ValueTweener<T, TPlugin> : Tweener
    where T : struct
    where TPlugin : struct, ITweenPlugin<T>
{
    private readonly DOGetter<T> _getter;
    private readonly DOSetter<T> _setter;
    private readonly T _endValue;
    private readonly TPlugin _plugin;
    private T _start;
    private T _end;

    public ValueTweener(TweenManager manager, DOGetter<T> getter, DOSetter<T> setter, T endValue, float duration, TPlugin plugin)
        : base(manager)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        _getter = getter;
        _setter = setter;
        _endValue = endValue;
        _plugin = plugin;
        // The finite check comes first because Math.Max would pass NaN through; NaN and infinities
        // become 0, as do negative durations.
        _duration = float.IsFinite(duration) ? Math.Max(0f, duration) : 0f;
    }

    private protected override void Capture()
    {
        _start = _getter();
        // _endValue itself stays unchanged, so each capture resolves the end afresh from the start
        // just read.
        _end = _plugin.ResolveEnd(_start, _endValue, _isRelative);
    }

    private protected override void Apply(float lin, float eased, int loop)
    {
        T from = _start;
        T to = _end;
        // Loop 2 runs from LoopStart 2 to LoopStart 3, so each loop begins where the previous one
        // ended.
        if (_loopType == LoopType.Incremental && loop > 0)
        {
            from = _plugin.LoopStart(_start, _end, loop);
            to = _plugin.LoopStart(_start, _end, loop + 1);
        }
        // The ends are written exactly, so a tween to 1 leaves 1, not 0.99999994.
        _setter(lin >= 1f ? to : lin <= 0f ? from : _plugin.Evaluate(from, to, eased));
    }
}
