namespace Quorlen.Engine.Tweening;

/// <summary>
/// Makes and controls tweens of the running engine host.
/// </summary>
/// <remarks>
/// Kits add shortcuts for their own components on top of <c>To</c> (or <c>ToAlpha</c>) and
/// <c>SetTarget</c>, so that <c>DOKill</c> on the component finds the tween and a destroyed
/// component stops it:
/// <code>
/// public static Tweener DOFade(this Image target, float endValue, float duration) =>
///     DOTween.ToAlpha(() => target.color, c => target.color = c, endValue, duration).SetTarget(target);
///
/// public static Tweener DOValue(this Slider target, float endValue, float duration) =>
///     DOTween.To(() => target.value, v => target.value = v, endValue, duration).SetTarget(target);
/// </code>
/// </remarks>
public static class DOTween
{
    /// <summary>
    /// The ease of new tweeners that are given none, for the running host; linear unless changed
    /// (sequences are always linear).
    /// </summary>
    public static Ease defaultEaseType
    {
        get => EngineHost.Current?.Tweens.DefaultEase ?? Ease.Linear;
        set => Manager.DefaultEase = Enum.IsDefined(value) && value != Ease.Unset ? value : Ease.Linear;
    }

    private static TweenManager Manager => EngineHost.Require().Tweens;

    /// <summary>Tweens a float from its value when the tween starts to <paramref name="endValue"/>.</summary>
    public static Tweener To(DOGetter<float> getter, DOSetter<float> setter, float endValue, float duration) =>
        new ValueTweener<float, FloatPlugin>(Manager, getter, setter, endValue, duration, default);

    /// <summary>Tweens an int (rounded on every step).</summary>
    public static Tweener To(DOGetter<int> getter, DOSetter<int> setter, int endValue, float duration) =>
        new ValueTweener<int, IntPlugin>(Manager, getter, setter, endValue, duration, default);

    public static Tweener To(DOGetter<Vector2> getter, DOSetter<Vector2> setter, Vector2 endValue, float duration) =>
        new ValueTweener<Vector2, Vector2Plugin>(Manager, getter, setter, endValue, duration, default);

    public static Tweener To(DOGetter<Vector3> getter, DOSetter<Vector3> setter, Vector3 endValue, float duration) =>
        new ValueTweener<Vector3, Vector3Plugin>(Manager, getter, setter, endValue, duration, default);

    public static Tweener To(DOGetter<Color> getter, DOSetter<Color> setter, Color endValue, float duration) =>
        new ValueTweener<Color, ColorPlugin>(Manager, getter, setter, endValue, duration, default);

    /// <summary>Tweens only the alpha of a colour; red, green and blue keep their start values.</summary>
    public static Tweener ToAlpha(DOGetter<Color> getter, DOSetter<Color> setter, float endValue, float duration) =>
        new ValueTweener<Color, AlphaPlugin>(Manager, getter, setter, new Color(0f, 0f, 0f, endValue), duration, default);

    internal static Tweener ToQuaternion(DOGetter<Quaternion> getter, DOSetter<Quaternion> setter, Quaternion endValue, float duration) =>
        new ValueTweener<Quaternion, QuaternionPlugin>(Manager, getter, setter, endValue, duration, default);

    internal static Tweener ToEuler(DOGetter<Vector3> getter, DOSetter<Vector3> setter, Vector3 endValue, float duration, RotateMode mode) =>
        new ValueTweener<Vector3, EulerPlugin>(Manager, getter, setter, endValue, duration, new EulerPlugin(mode));

    internal static Tweener Shake(DOGetter<Vector3> getter, DOSetter<Vector3> setter, float duration, Vector3 strength,
        int vibrato, float randomness, bool fadeOut) =>
        VibrationTweener.Shake(Manager, getter, setter, duration, strength, vibrato, randomness, fadeOut);

    internal static Tweener Punch(DOGetter<Vector3> getter, DOSetter<Vector3> setter, Vector3 punch, float duration,
        int vibrato, float elasticity) =>
        VibrationTweener.Punch(Manager, getter, setter, punch, duration, vibrato, elasticity);

    /// <summary>A new, empty sequence; fill it in the same frame, it starts at the next update.</summary>
    public static Sequence Sequence() => new(Manager);

    /// <summary>
    /// Kills the tweens whose target or id is <paramref name="targetOrId"/>, completing them first
    /// when asked; returns how many. Tweens inside sequences are reached through their sequence.
    /// </summary>
    public static int Kill(object targetOrId, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(targetOrId);
        return EngineHost.Current?.Tweens.Kill(targetOrId, complete, true) ?? 0;
    }

    /// <summary>Kills every tween, completing them first when asked; returns how many.</summary>
    public static int KillAll(bool complete = false) => EngineHost.Current?.Tweens.Kill(null, complete, false) ?? 0;

    /// <summary>Whether a live tween has this target or id (and, if asked, is also playing).</summary>
    public static bool IsTweening(object targetOrId, bool alsoCheckIfIsPlaying = false)
    {
        ArgumentNullException.ThrowIfNull(targetOrId);
        return EngineHost.Current?.Tweens.IsTweening(targetOrId, alsoCheckIfIsPlaying) ?? false;
    }

    /// <summary>Seeds the random directions of shakes made from now on, so that runs repeat.</summary>
    public static void SetRandomSeed(int seed) => Manager.Random = new Random(seed);
}
