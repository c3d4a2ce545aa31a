namespace Quorlen.Engine.Tweening;

/// <summary>
/// A timeline of tweens, intervals and callbacks, built before it starts (in the frame it is
/// made) and then played as one tween. A tween added to a sequence belongs to it: it plays, loops,
/// completes and dies with the sequence, and its own delay and loops count as part of its length
/// (infinite loops become one). Tweens reached at the same time run in the order they were added;
/// every tween and callback the playhead passes in a frame runs, in time order, even when a long
/// frame passes several at once. Callbacks fire when the playhead passes them going forwards.
/// A nested tween whose target is destroyed stops moving it while the sequence and its callbacks
/// go on; <c>DOKill</c> finds a sequence by the sequence's own target (<c>SetTarget</c>).
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Item> _items = [];
    private double _lastStart;
    private int _loop;
    private double _playhead;

    internal Sequence(TweenManager manager)
        : base(manager, Ease.Linear)
    {
    }

    /// <summary>Adds a tween at the end of the sequence.</summary>
    public Sequence Append(Tween t) => Insert((float)_duration, t);

    /// <summary>Adds a tween at the start, moving everything else later by its length.</summary>
    public Sequence Prepend(Tween t)
    {
        if (CanAdd(t))
        {
            double length = Nest(t);
            Shift(length);
            _items.Insert(0, new Item(0d, length, t, null));
            _lastStart = 0d;
        }
        return this;
    }

    /// <summary>Adds a tween at the time of the last tween, interval or callback added.</summary>
    public Sequence Join(Tween t) => Insert((float)_lastStart, t);

    /// <summary>Adds a tween at a time of the sequence.</summary>
    public Sequence Insert(float atPosition, Tween t)
    {
        if (CanAdd(t))
        {
            AddItem(ValidTime(atPosition), Nest(t), t, null);
        }
        return this;
    }

    /// <summary>Adds an empty stretch at the end.</summary>
    public Sequence AppendInterval(float interval)
    {
        if (CanChange())
        {
            _lastStart = _duration;
            _duration += ValidTime(interval);
        }
        return this;
    }

    /// <summary>Adds an empty stretch at the start, moving everything else later.</summary>
    public Sequence PrependInterval(float interval)
    {
        if (CanChange())
        {
            Shift(ValidTime(interval));
            _lastStart = 0d;
        }
        return this;
    }

    /// <summary>Adds a callback at the end.</summary>
    public Sequence AppendCallback(TweenCallback callback) => InsertCallback((float)_duration, callback);

    /// <summary>Adds a callback at a time of the sequence.</summary>
    public Sequence InsertCallback(float atPosition, TweenCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (CanChange())
        {
            AddItem(ValidTime(atPosition), 0d, null, callback);
        }
        return this;
    }

    private static double ValidTime(float t) => float.IsFinite(t) ? Math.Max(0f, t) : 0d;

    private bool CanChange()
    {
        if (IsLive && !_started && _parent is null)
        {
            return true;
        }
        Debug.LogWarning("Sequence: a sequence can only be changed before it starts and before it is nested; the change was ignored.");
        return false;
    }

    private bool CanAdd(Tween t)
    {
        ArgumentNullException.ThrowIfNull(t);
        if (!CanChange())
        {
            return false;
        }
        if (t == this || !t.IsLive || t._started || t._parent is not null)
        {
            Debug.LogWarning("Sequence: only a live tween that has not started and is in no other sequence can be added; it was ignored.");
            return false;
        }
        return true;
    }

    // Takes the tween out of the manager's run and returns its length in the sequence.
    private double Nest(Tween t)
    {
        if (t._loops < 0)
        {
            Debug.LogWarning("Sequence: a tween with infinite loops plays one loop inside a sequence.");
            t._loops = 1;
        }
        t._parent = this;
        _manager.MarkDirty();
        return t._delay + t.FullDuration;
    }

    private void AddItem(double start, double length, Tween? t, TweenCallback? callback)
    {
        int index = _items.Count;
        while (index > 0 && _items[index - 1].Start > start)
        {
            index--;
        }
        _items.Insert(index, new Item(start, length, t, callback));
        _lastStart = start;
        _duration = Math.Max(_duration, start + length);
    }

    private void Shift(double by)
    {
        foreach (Item item in _items)
        {
            item.Start += by;
        }
        _duration += by;
    }

    private protected override void Startup()
    {
    }

    private protected override void Render(int loop, double position)
    {
        while (_loop < loop)
        {
            MoveTo(PlayheadAt(_loop, _duration));
            if (!IsLive)
            {
                return;
            }
            _loop++;
            if (_loopType != LoopType.Yoyo)
            {
                RewindChildren();
            }
            else if ((_loop & 1) == 0)
            {
                // Back at the start of a forward loop: everything plays again.
                foreach (Item item in _items)
                {
                    item.Done = false;
                }
            }
        }
        MoveTo(PlayheadAt(loop, position));
    }

    private protected override void Rewind()
    {
        RewindChildren();
        _loop = 0;
    }

    private protected override void OnKilled()
    {
        foreach (Item item in _items)
        {
            item.Tween?.Deactivate();
        }
    }

    private double PlayheadAt(int loop, double position)
    {
        if (_duration <= 0d)
        {
            return 0d;
        }
        double p = position;
        if (_ease is not (Ease.Linear or Ease.Unset))
        {
            float eased = EaseManager.Evaluate(_ease, (float)(position / _duration), _easeOvershootOrAmplitude, _easePeriod);
            p = Math.Clamp(eased, 0f, 1f) * _duration;
        }
        return _loopType == LoopType.Yoyo && (loop & 1) == 1 ? _duration - p : p;
    }

    // Later tweens first, so a property animated by several ends at the first one's start.
    private void RewindChildren()
    {
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            Item item = _items[i];
            item.Done = false;
            item.Tween?.RewindToStart();
        }
        _playhead = 0d;
    }

    private void MoveTo(double target)
    {
        if (target < _playhead)
        {
            MoveBackTo(target);
            return;
        }
        // Stop at every start and end on the way, so that a long frame still runs the parts in
        // time order (a tween ending at 0.4 s after a callback at 0.1 s).
        while (IsLive)
        {
            double stop = NextStop(target);
            MoveForwardTo(stop);
            if (stop >= target)
            {
                return;
            }
        }
    }

    private double NextStop(double target)
    {
        double stop = target;
        double here = _playhead + Tolerance;
        foreach (Item item in _items)
        {
            if (item.Done)
            {
                continue;
            }
            double at = item.Start > here ? item.Start : item.Start + item.Length;
            if (at > here && at < stop)
            {
                stop = at;
            }
        }
        return stop;
    }

    private void MoveForwardTo(double target)
    {
        _playhead = target;
        for (int i = 0; i < _items.Count; i++)
        {
            Item item = _items[i];
            if (item.Start > target + Tolerance)
            {
                return;
            }
            if (item.Done)
            {
                continue;
            }
            if (item.Tween is null)
            {
                item.Done = true;
                Call(item.Callback);
            }
            else
            {
                double local = target - item.Start;
                item.Done = local + Tolerance >= item.Length;
                item.Tween.GotoNested(item.Done ? double.PositiveInfinity : local);
            }
            if (!IsLive)
            {
                return;
            }
        }
    }

    private void MoveBackTo(double target)
    {
        double from = _playhead;
        _playhead = target;
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            Item item = _items[i];
            if (item.Start > from || item.Start + item.Length < target)
            {
                continue;
            }
            if (item.Tween is null)
            {
                item.Done = item.Start <= target;
                continue;
            }
            item.Done = false;
            item.Tween.GotoNested(Math.Max(0d, target - item.Start));
            if (!IsLive)
            {
                return;
            }
        }
    }

    private sealed class Item
    {
        public Item(double start, double length, Tween? tween, TweenCallback? callback)
        {
            Start = start;
            Length = length;
            Tween = tween;
            Callback = callback;
        }

        public double Start { get; set; }
        public double Length { get; }
        public Tween? Tween { get; }
        public TweenCallback? Callback { get; }
        public bool Done { get; set; }
    }
}
