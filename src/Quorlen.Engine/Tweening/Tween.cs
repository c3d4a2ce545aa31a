namespace Quorlen.Engine.Tweening;

/// <summary>
/// An animation the engine advances once per frame in the update stage: a <see cref="Tweener"/>
/// of one value or a <see cref="Sequence"/> of several. A tween plays as soon as it is made, on
/// scaled time unless <c>SetUpdate(true)</c>, and is killed when it completes unless
/// <c>SetAutoKill(false)</c>. Its target (see <c>SetTarget</c>) is what <c>DOKill</c> and
/// <see cref="DOTween.Kill"/> look for; a tween whose target is a destroyed engine object is killed
/// quietly. A task waits for it with <c>yield return tween.WaitForCompletion()</c>.
/// </summary>
/// <remarks>
/// Callbacks may create, kill, complete or restart tweens: new tweens join the run at the next
/// frame, kills take effect at once, and a tween completed or restarted from inside its own
/// callbacks does so when its current step ends. An exception from a callback is logged and the
/// tween goes on; one from a getter or setter is logged and stops that tween.
/// </remarks>
public abstract class Tween : IWaitable
{
    // Absorbs the rounding of float frame times, so a 0.3 s tween ends on the third 0.1 s frame.
    internal const double Tolerance = 1E-6;

    internal readonly TweenManager _manager;
    internal double _duration;
    internal double _delay;
    internal int _loops = 1;
    internal LoopType _loopType;
    internal Ease _ease;
    internal float _easeOvershootOrAmplitude = float.NaN;
    internal float _easePeriod;
    internal bool _isRelative;
    internal bool _isIndependentUpdate;
    internal bool _autoKill = true;
    internal bool _isPlaying = true;
    internal bool _started;
    internal Sequence? _parent;
    internal TweenCallback? _onStart;
    internal TweenCallback? _onUpdate;
    internal TweenCallback? _onComplete;
    internal TweenCallback? _onKill;

    private bool _isActive = true;
    private bool _isComplete;
    private bool _inStep;
    private Deferred _deferred;
    private double _elapsedDelay;
    private double _elapsed;
    private float _timeScale = 1f;

    private protected Tween(TweenManager manager, Ease ease)
    {
        _manager = manager;
        _ease = ease;
        manager.Add(this);
    }

    private enum Deferred
    {
        None,
        Complete,
        CompleteAndKill,
        Restart,
    }

    /// <summary>The object this tween animates, as set by the shortcut or by <c>SetTarget</c>.</summary>
    public object? target { get; internal set; }

    /// <summary>The id set by <c>SetId</c>; <see cref="DOTween.Kill"/> also finds tweens by id.</summary>
    public object? id { get; internal set; }

    /// <summary>Speed of this tween on top of the frame time (1 is normal speed).</summary>
    public float timeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsNaN(value) ? 1f : Math.Max(0f, value);
    }

    bool IWaitable.keepWaiting => _isActive && !_isComplete;

    internal bool IsLive => _isActive;
    internal bool Completed => _isComplete;
    internal double ElapsedTime => _elapsed;
    internal bool TargetDestroyed => target is EngineObject o && o.IsDestroyed;

    /// <summary>Length of all loops without the delay; infinite loops make it infinite.</summary>
    internal double FullDuration =>
        _duration <= 0d ? 0d : _loops < 0 ? double.PositiveInfinity : _duration * Math.Max(1, _loops);

    // Called the first time the tween is reached (after its delay); may break or kill it.
    private protected abstract void Startup();

    // Shows the state at a position of a loop.
    private protected abstract void Render(int loop, double position);

    // Puts the animated values back to where the tween started.
    private protected abstract void Rewind();

    private protected virtual void OnKilled()
    {
    }

    // Fraction of the loop, running backwards on the odd loops of a yoyo.
    private protected float LoopFraction(int loop, double position)
    {
        float lin = _duration > 0d ? (float)(position / _duration) : 1f;
        return _loopType == LoopType.Yoyo && (loop & 1) == 1 ? 1f - lin : lin;
    }

    private protected static void Call(TweenCallback? callback)
    {
        if (callback is null)
        {
            return;
        }
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    /// <summary>One frame of a root tween: the delay first, then the tween's own time.</summary>
    internal void Advance(float deltaTime)
    {
        if (_isComplete)
        {
            return;
        }
        double step = (double)deltaTime * _timeScale;
        if (_elapsedDelay < _delay)
        {
            _elapsedDelay += step;
            if (_elapsedDelay < _delay)
            {
                return;
            }
            step = _elapsedDelay - _delay;
            _elapsedDelay = _delay;
        }
        Step(_elapsed + step);
    }

    /// <summary>Moves a tween inside a sequence to a time measured from the start of its delay.</summary>
    internal void GotoNested(double time)
    {
        if (time < _delay)
        {
            if (_started)
            {
                RewindToStart();
            }
            return;
        }
        GotoTime(time - _delay);
    }

    internal void RewindToStart()
    {
        if (_started)
        {
            Rewind();
        }
        _elapsed = 0d;
        _isComplete = false;
    }

    // Moves to a time after the delay, firing start, update and complete.
    private void GotoTime(double time)
    {
        if (!_started)
        {
            _started = true;
            Startup();
            if (!_isActive)
            {
                return;
            }
            Call(_onStart);
            if (!_isActive)
            {
                return;
            }
        }
        double full = FullDuration;
        time = Math.Max(0d, time);
        bool completes = time + Tolerance >= full;
        int loop;
        double position;
        if (completes)
        {
            time = full;
            loop = _duration > 0d && _loops > 1 ? _loops - 1 : 0;
            position = _duration;
        }
        else
        {
            double loops = Math.Floor(time / _duration);
            loop = loops >= int.MaxValue ? int.MaxValue : (int)loops;
            position = Math.Clamp(time - (loop * _duration), 0d, _duration);
        }
        _elapsed = time;
        Render(loop, position);
        if (!_isActive)
        {
            return;
        }
        Call(_onUpdate);
        if (!_isActive)
        {
            return;
        }
        if (!completes)
        {
            _isComplete = false;
        }
        else if (!_isComplete)
        {
            _isComplete = true;
            Call(_onComplete);
        }
    }

    // A step of a root tween; what its callbacks asked of it is carried out once the step is over.
    private void Step(double time)
    {
        _inStep = true;
        try
        {
            GotoTime(time);
        }
        finally
        {
            _inStep = false;
        }
        Deferred deferred = _deferred;
        _deferred = Deferred.None;
        if (!_isActive)
        {
            return;
        }
        switch (deferred)
        {
            case Deferred.Restart:
                RestartNow();
                return;
            case Deferred.Complete:
                CompleteNow();
                return;
            case Deferred.CompleteAndKill:
                CompleteNow();
                Deactivate();
                return;
        }
        if (_isComplete && _autoKill)
        {
            Deactivate();
        }
    }

    internal bool IsRootOrWarn(string operation)
    {
        if (_parent is null)
        {
            return true;
        }
        Debug.LogWarning($"Tween: {operation} is ignored on a tween inside a sequence; use the sequence.");
        return false;
    }

    internal void DoPlay()
    {
        if (_isActive && IsRootOrWarn("Play"))
        {
            _isPlaying = true;
        }
    }

    internal void DoPause()
    {
        if (_isActive && IsRootOrWarn("Pause"))
        {
            _isPlaying = false;
        }
    }

    internal void DoComplete()
    {
        if (!_isActive || !IsRootOrWarn("Complete"))
        {
            return;
        }
        if (_inStep)
        {
            if (_deferred == Deferred.None)
            {
                _deferred = Deferred.Complete;
            }
            return;
        }
        CompleteNow();
    }

    internal void DoKill(bool complete)
    {
        if (!_isActive || !IsRootOrWarn("Kill"))
        {
            return;
        }
        if (complete && _inStep)
        {
            _deferred = Deferred.CompleteAndKill;
            return;
        }
        if (complete)
        {
            CompleteNow();
        }
        Deactivate();
    }

    internal void DoRestart()
    {
        if (!_isActive || !IsRootOrWarn("Restart"))
        {
            return;
        }
        if (_inStep)
        {
            _deferred = Deferred.Restart;
            return;
        }
        RestartNow();
    }

    // Infinite loops have no end to jump to.
    private void CompleteNow()
    {
        if (_isComplete || double.IsPositiveInfinity(FullDuration))
        {
            return;
        }
        _elapsedDelay = _delay;
        Step(FullDuration);
    }

    private void RestartNow()
    {
        RewindToStart();
        _elapsedDelay = 0d;
        _isPlaying = true;
    }

    /// <summary>Ends the tween where it stands and fires its kill callback; nested tweens go with it.</summary>
    internal void Deactivate()
    {
        if (!_isActive)
        {
            return;
        }
        _isActive = false;
        _isPlaying = false;
        _manager.MarkDirty();
        Call(_onKill);
        OnKilled();
    }
}
