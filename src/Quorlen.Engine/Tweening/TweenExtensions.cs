namespace Quorlen.Engine.Tweening;

/// <summary>Control of a running tween. Tweens inside a sequence are controlled through the sequence.</summary>
public static class TweenExtensions
{
    public static T Play<T>(this T t)
        where T : Tween
    {
        t.DoPlay();
        return t;
    }

    public static T Pause<T>(this T t)
        where T : Tween
    {
        t.DoPause();
        return t;
    }

    /// <summary>Kills the tween where it stands, or first sends it to its end when <paramref name="complete"/> is set.</summary>
    public static void Kill(this Tween t, bool complete = false) => t.DoKill(complete);

    /// <summary>Sends the tween to its end, firing what it passes and OnComplete; no effect with infinite loops.</summary>
    public static void Complete(this Tween t) => t.DoComplete();

    /// <summary>Rewinds to the start values and plays again after the delay; a killed tween stays dead.</summary>
    public static void Restart(this Tween t) => t.DoRestart();

    /// <summary>False once the tween is killed (also by completing, unless SetAutoKill(false)).</summary>
    public static bool IsActive(this Tween t) => t.IsLive;

    public static bool IsPlaying(this Tween t) => t.IsLive && t._isPlaying && !t.Completed;

    public static bool IsComplete(this Tween t) => t.Completed;

    /// <summary>Length in seconds without the delay; with loops, infinite for infinite loops.</summary>
    public static float Duration(this Tween t, bool includeLoops = true) =>
        (float)(includeLoops ? t.FullDuration : t._duration);

    /// <summary>Seconds played since the start, without the delay.</summary>
    public static float Elapsed(this Tween t) => (float)t.ElapsedTime;

    /// <summary>A wait for a task: <c>yield return tween.WaitForCompletion();</c> ends when the tween completes or is killed.</summary>
    public static IWaitable WaitForCompletion(this Tween t)
    {
        ArgumentNullException.ThrowIfNull(t);
        return t;
    }
}
