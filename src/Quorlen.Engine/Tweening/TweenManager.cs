namespace Quorlen.Engine.Tweening;

/// <summary>
/// Advances the running tweens once per frame, in the update stage. Tweens made during a frame
/// join the run at the next update (so one made in a tween callback first moves a frame later);
/// killed and nested tweens leave it after the walk, never during it.
/// </summary>
internal sealed class TweenManager
{
    private static readonly Predicate<Tween> s_leaves = t => !t.IsLive || t._parent is not null;

    private readonly List<Tween> _running = [];
    private readonly List<Tween> _added = [];
    private bool _dirty;

    /// <summary>The source of shake directions; seed it (DOTween.SetRandomSeed) for repeatable runs.</summary>
    public Random Random { get; set; } = new();

    public Ease DefaultEase { get; set; } = Ease.Linear;

    public void Add(Tween t) => _added.Add(t);

    public void MarkDirty() => _dirty = true;

    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        if (_added.Count > 0)
        {
            foreach (Tween t in _added)
            {
                if (t.IsLive && t._parent is null)
                {
                    _running.Add(t);
                }
            }
            _added.Clear();
        }
        // Nothing is added to or removed from the list during the walk: new tweens wait in _added.
        for (int i = 0; i < _running.Count; i++)
        {
            Tween t = _running[i];
            if (!t.IsLive || t._parent is not null)
            {
                continue;
            }
            if (t.TargetDestroyed)
            {
                t.Deactivate();
                continue;
            }
            if (!t._isPlaying)
            {
                continue;
            }
            try
            {
                t.Advance(t._isIndependentUpdate ? unscaledDeltaTime : deltaTime);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
                t.Deactivate();
            }
        }
        if (_dirty)
        {
            _dirty = false;
            _running.RemoveAll(s_leaves);
        }
    }

    /// <summary>Kills the live root tweens with this target (or id); returns how many.</summary>
    public int Kill(object? targetOrId, bool complete, bool matchId) =>
        Kill(_running, targetOrId, complete, matchId) + Kill(_added, targetOrId, complete, matchId);

    /// <summary>Whether a live root tween has this target (or id), and is playing if asked.</summary>
    public bool IsTweening(object? targetOrId, bool playing) =>
        IsTweening(_running, targetOrId, playing) || IsTweening(_added, targetOrId, playing);

    private static int Kill(List<Tween> list, object? key, bool complete, bool matchId)
    {
        int count = 0;
        // By index and up to the count at the start: callbacks may add tweens meanwhile.
        for (int i = 0, n = list.Count; i < n; i++)
        {
            Tween t = list[i];
            if (Matches(t, key, matchId))
            {
                t.DoKill(complete);
                count++;
            }
        }
        return count;
    }

    private static bool IsTweening(List<Tween> list, object? key, bool playing)
    {
        foreach (Tween t in list)
        {
            if (Matches(t, key, true) && (!playing || (t._isPlaying && !t.Completed)))
            {
                return true;
            }
        }
        return false;
    }

    // A null key stands for every tween.
    private static bool Matches(Tween t, object? key, bool matchId) =>
        t.IsLive && t._parent is null
        && (key is null || ReferenceEquals(t.target, key) || (matchId && t.id is not null && t.id.Equals(key)));
}
