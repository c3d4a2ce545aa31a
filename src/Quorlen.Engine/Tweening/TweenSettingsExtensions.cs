namespace Quorlen.Engine.Tweening;

/// <summary>Fluent settings of a tween; each returns the tween so settings chain.</summary>
public static class TweenSettingsExtensions
{
    /// <summary>Whether the tween is killed when it completes (the default); keep it to restart it later.</summary>
    public static T SetAutoKill<T>(this T t, bool autoKillOnCompletion = true)
        where T : Tween
    {
        t._autoKill = autoKillOnCompletion;
        return t;
    }

    public static T SetId<T>(this T t, object? id)
        where T : Tween
    {
        t.id = id;
        return t;
    }

    /// <summary>The object the tween animates: DOKill on it finds the tween, and destroying it kills the tween.</summary>
    public static T SetTarget<T>(this T t, object? target)
        where T : Tween
    {
        t.target = target;
        return t;
    }

    public static T SetLoops<T>(this T t, int loops)
        where T : Tween
    {
        if (CanTime(t, "SetLoops"))
        {
            t._loops = loops < 0 ? -1 : Math.Max(1, loops);
        }
        return t;
    }

    /// <summary>
    /// Plays the tween <paramref name="loops"/> times (-1: forever). Sequences treat incremental
    /// loops as restarting ones.
    /// </summary>
    public static T SetLoops<T>(this T t, int loops, LoopType loopType)
        where T : Tween
    {
        if (CanTime(t, "SetLoops"))
        {
            t._loops = loops < 0 ? -1 : Math.Max(1, loops);
            t._loopType = Enum.IsDefined(loopType) ? loopType : LoopType.Restart;
        }
        return t;
    }

    /// <summary>The easing curve; <see cref="Ease.Unset"/> picks <see cref="DOTween.defaultEaseType"/>.</summary>
    public static T SetEase<T>(this T t, Ease ease)
        where T : Tween
    {
        t._ease = Resolve(ease);
        return t;
    }

    /// <summary>An ease with its overshoot (back), amplitude (elastic) or number of flashes.</summary>
    public static T SetEase<T>(this T t, Ease ease, float overshoot)
        where T : Tween
    {
        t._ease = Resolve(ease);
        t._easeOvershootOrAmplitude = overshoot;
        return t;
    }

    /// <summary>An elastic ease with its amplitude and period (or a flash ease with its number of flashes).</summary>
    public static T SetEase<T>(this T t, Ease ease, float amplitude, float period)
        where T : Tween
    {
        t._ease = Resolve(ease);
        t._easeOvershootOrAmplitude = amplitude;
        t._easePeriod = period;
        return t;
    }

    /// <summary>Seconds to wait before the tween starts; part of its length inside a sequence.</summary>
    public static T SetDelay<T>(this T t, float delay)
        where T : Tween
    {
        if (CanTime(t, "SetDelay"))
        {
            t._delay = float.IsFinite(delay) ? Math.Max(0f, delay) : 0d;
        }
        return t;
    }

    /// <summary>The end value is an offset from the start value.</summary>
    public static T SetRelative<T>(this T t, bool isRelative = true)
        where T : Tween
    {
        t._isRelative = isRelative;
        return t;
    }

    /// <summary>With true, the tween runs on unscaled time, unaffected by the time scale.</summary>
    public static T SetUpdate<T>(this T t, bool isIndependentUpdate)
        where T : Tween
    {
        t._isIndependentUpdate = isIndependentUpdate;
        return t;
    }

    /// <summary>Called once, when the tween starts after its delay.</summary>
    public static T OnStart<T>(this T t, TweenCallback? action)
        where T : Tween
    {
        t._onStart = action;
        return t;
    }

    /// <summary>Called after every step of the tween.</summary>
    public static T OnUpdate<T>(this T t, TweenCallback? action)
        where T : Tween
    {
        t._onUpdate = action;
        return t;
    }

    /// <summary>Called when the tween reaches its end, also when completed early.</summary>
    public static T OnComplete<T>(this T t, TweenCallback? action)
        where T : Tween
    {
        t._onComplete = action;
        return t;
    }

    /// <summary>Called when the tween is killed, by hand, on completion or with its target.</summary>
    public static T OnKill<T>(this T t, TweenCallback? action)
        where T : Tween
    {
        t._onKill = action;
        return t;
    }

    private static Ease Resolve(Ease ease)
    {
        if (ease == Ease.Unset)
        {
            return DOTween.defaultEaseType;
        }
        if (!Enum.IsDefined(ease))
        {
            Debug.LogWarning($"Tween: unknown ease {(int)ease}; linear is used.");
            return Ease.Linear;
        }
        return ease;
    }

    // Timing is fixed once the tween has started or was put into a sequence.
    private static bool CanTime(Tween t, string setting)
    {
        if (!t._started && t._parent is null)
        {
            return true;
        }
        Debug.LogWarning($"Tween: {setting} is ignored once the tween has started or is inside a sequence.");
        return false;
    }
}
