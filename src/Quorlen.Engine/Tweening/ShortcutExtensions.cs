namespace Quorlen.Engine.Tweening;

/// <summary>
/// Tweens of a transform (targeted at it) and <c>DOKill</c> for any target. Positions, scales and
/// shakes animate the values they name: DOMove the world position, DOLocalMove, DOScale, the
/// punches and the shakes the local ones. Other kits add their shortcuts the same way, on
/// <see cref="DOTween.To(DOGetter{float}, DOSetter{float}, float, float)"/> with <c>SetTarget</c>
/// (see <see cref="DOTween"/>).
/// </summary>
public static class ShortcutExtensions
{
    public static Tweener DOMove(this Transform target, Vector3 endValue, float duration, bool snapping = false) =>
        Move(target, () => target.position, v => target.position = v, endValue, duration, snapping);

    public static Tweener DOMoveX(this Transform target, float endValue, float duration, bool snapping = false) =>
        Axis(target, () => target.position, v => target.position = v, 0, endValue, duration, snapping);

    public static Tweener DOMoveY(this Transform target, float endValue, float duration, bool snapping = false) =>
        Axis(target, () => target.position, v => target.position = v, 1, endValue, duration, snapping);

    public static Tweener DOMoveZ(this Transform target, float endValue, float duration, bool snapping = false) =>
        Axis(target, () => target.position, v => target.position = v, 2, endValue, duration, snapping);

    public static Tweener DOLocalMove(this Transform target, Vector3 endValue, float duration, bool snapping = false) =>
        Move(target, () => target.localPosition, v => target.localPosition = v, endValue, duration, snapping);

    public static Tweener DOLocalMoveX(this Transform target, float endValue, float duration, bool snapping = false) =>
        Axis(target, () => target.localPosition, v => target.localPosition = v, 0, endValue, duration, snapping);

    public static Tweener DOLocalMoveY(this Transform target, float endValue, float duration, bool snapping = false) =>
        Axis(target, () => target.localPosition, v => target.localPosition = v, 1, endValue, duration, snapping);

    public static Tweener DOLocalMoveZ(this Transform target, float endValue, float duration, bool snapping = false) =>
        Axis(target, () => target.localPosition, v => target.localPosition = v, 2, endValue, duration, snapping);

    public static Tweener DOScale(this Transform target, Vector3 endValue, float duration) =>
        Move(target, () => target.localScale, v => target.localScale = v, endValue, duration, false);

    /// <summary>Scales all three axes to the same value.</summary>
    public static Tweener DOScale(this Transform target, float endValue, float duration) =>
        target.DOScale(new Vector3(endValue, endValue, endValue), duration);

    public static Tweener DOScaleX(this Transform target, float endValue, float duration) =>
        Axis(target, () => target.localScale, v => target.localScale = v, 0, endValue, duration, false);

    public static Tweener DOScaleY(this Transform target, float endValue, float duration) =>
        Axis(target, () => target.localScale, v => target.localScale = v, 1, endValue, duration, false);

    public static Tweener DOScaleZ(this Transform target, float endValue, float duration) =>
        Axis(target, () => target.localScale, v => target.localScale = v, 2, endValue, duration, false);

    /// <summary>Rotates to world Euler angles in degrees.</summary>
    public static Tweener DORotate(this Transform target, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast)
    {
        ArgumentNullException.ThrowIfNull(target);
        return DOTween.ToEuler(() => target.eulerAngles, v => target.eulerAngles = v, endValue, duration, mode).SetTarget(target);
    }

    /// <summary>Rotates to local Euler angles in degrees.</summary>
    public static Tweener DOLocalRotate(this Transform target, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast)
    {
        ArgumentNullException.ThrowIfNull(target);
        return DOTween.ToEuler(() => target.localEulerAngles, v => target.localEulerAngles = v, endValue, duration, mode).SetTarget(target);
    }

    /// <summary>Rotates the shortest way to a world rotation.</summary>
    public static Tweener DORotateQuaternion(this Transform target, Quaternion endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return DOTween.ToQuaternion(() => target.rotation, q => target.rotation = q, endValue, duration).SetTarget(target);
    }

    /// <summary>Rotates the shortest way to a local rotation.</summary>
    public static Tweener DOLocalRotateQuaternion(this Transform target, Quaternion endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return DOTween.ToQuaternion(() => target.localRotation, q => target.localRotation = q, endValue, duration).SetTarget(target);
    }

    /// <summary>
    /// Punches the local scale towards scale + <paramref name="punch"/> and lets it swing back to
    /// rest: <paramref name="vibrato"/> swings per second, <paramref name="elasticity"/> (0..1) how
    /// far each swings past the rest value.
    /// </summary>
    public static Tweener DOPunchScale(this Transform target, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        ArgumentNullException.ThrowIfNull(target);
        return DOTween.Punch(() => target.localScale, v => target.localScale = v, punch, duration, vibrato, elasticity).SetTarget(target);
    }

    /// <summary>Punches the local position; see <see cref="DOPunchScale"/>.</summary>
    public static Tweener DOPunchPosition(this Transform target, Vector3 punch, float duration, int vibrato = 10,
        float elasticity = 1f, bool snapping = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return DOTween.Punch(() => target.localPosition, Setter(v => target.localPosition = v, snapping), punch, duration, vibrato, elasticity)
            .SetTarget(target);
    }

    /// <summary>Shakes the local scale by up to <paramref name="strength"/> on every axis; see the Vector3 form.</summary>
    public static Tweener DOShakeScale(this Transform target, float duration, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        target.DOShakeScale(duration, new Vector3(strength, strength, strength), vibrato, randomness, fadeOut);

    /// <summary>
    /// Shakes the local scale and returns it to its value at the start: <paramref name="vibrato"/>
    /// shakes per second, each turning about half a circle from the last, give or take
    /// <paramref name="randomness"/> degrees (0..180); with <paramref name="fadeOut"/> they die down
    /// towards the end. Directions come from the source <see cref="DOTween.SetRandomSeed"/> seeds.
    /// </summary>
    public static Tweener DOShakeScale(this Transform target, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true)
    {
        ArgumentNullException.ThrowIfNull(target);
        return DOTween.Shake(() => target.localScale, v => target.localScale = v, duration, strength, vibrato, randomness, fadeOut)
            .SetTarget(target);
    }

    /// <summary>Shakes the local position by up to <paramref name="strength"/> in x and y (z stays); see <see cref="DOShakeScale(Transform, float, Vector3, int, float, bool)"/>.</summary>
    public static Tweener DOShakePosition(this Transform target, float duration, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        target.DOShakePosition(duration, new Vector3(strength, strength, 0f), vibrato, randomness, snapping, fadeOut);

    /// <summary>Shakes the local position by up to <paramref name="strength"/> per axis; snapping rounds to whole units.</summary>
    public static Tweener DOShakePosition(this Transform target, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true)
    {
        ArgumentNullException.ThrowIfNull(target);
        return DOTween.Shake(() => target.localPosition, Setter(v => target.localPosition = v, snapping), duration, strength,
            vibrato, randomness, fadeOut).SetTarget(target);
    }

    /// <summary>
    /// Kills the tweens whose target is <paramref name="target"/> (completing them first when
    /// asked); returns how many. A sequence is found by its own target only.
    /// </summary>
    public static int DOKill(this object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return EngineHost.Current?.Tweens.Kill(target, complete, false) ?? 0;
    }

    private static Tweener Move(Transform target, DOGetter<Vector3> getter, DOSetter<Vector3> setter, Vector3 endValue,
        float duration, bool snapping)
    {
        ArgumentNullException.ThrowIfNull(target);
        return DOTween.To(getter, Setter(setter, snapping), endValue, duration).SetTarget(target);
    }

    // One axis moves; the others keep what they are at each step.
    private static Tweener Axis(Transform target, DOGetter<Vector3> getter, DOSetter<Vector3> setter, int axis, float endValue,
        float duration, bool snapping)
    {
        ArgumentNullException.ThrowIfNull(target);
        return DOTween.To(() => getter()[axis], x =>
        {
            Vector3 v = getter();
            v[axis] = snapping ? MathF.Round(x) : x;
            setter(v);
        }, endValue, duration).SetTarget(target);
    }

    private static DOSetter<Vector3> Setter(DOSetter<Vector3> setter, bool snapping) =>
        snapping ? v => setter(new Vector3(MathF.Round(v.x), MathF.Round(v.y), MathF.Round(v.z))) : setter;
}
