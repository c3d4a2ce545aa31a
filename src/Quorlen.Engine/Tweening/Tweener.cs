namespace Quorlen.Engine.Tweening;

/// <summary>
/// A tween of one value. Its start value is read when it starts (after any delay, or when a
/// sequence reaches it), so tweens chained one after another each start where the last one ended.
/// </summary>
public abstract class Tweener : Tween
{
    private bool _broken;

    private protected Tweener(TweenManager manager)
        : base(manager, manager.DefaultEase)
    {
    }

    // Reads the start value.
    private protected abstract void Capture();

    // Writes the value at loop fraction lin, eased to eased.
    private protected abstract void Apply(float lin, float eased, int loop);

    private protected override void Startup()
    {
        if (TargetDestroyed)
        {
            _broken = true;
            return;
        }
        try
        {
            Capture();
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    private protected override void Render(int loop, double position)
    {
        // A tween inside a sequence whose target is gone stays silent; the sequence goes on.
        if (_broken || TargetDestroyed)
        {
            return;
        }
        float lin = LoopFraction(loop, position);
        float eased = EaseManager.Evaluate(_ease, lin, _easeOvershootOrAmplitude, _easePeriod);
        try
        {
            Apply(lin, eased, loop);
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    private protected override void Rewind() => Render(0, 0d);

    private void Fail(Exception e)
    {
        Debug.LogException(e);
        _broken = true;
        if (_parent is null)
        {
            Deactivate();
        }
    }
}
