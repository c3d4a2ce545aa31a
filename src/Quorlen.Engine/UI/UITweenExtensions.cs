/*
 * Builds tweens from a getter, a setter and an end value, so every step is written through the
 * component's own property. Each method rejects a null target, sets the tween's target to the
 * component and returns the tween for further chaining. Where snapping is offered, it rounds only
 * the value being written, not the tween's own progress.
 */
using Quorlen.Engine.Tweening;

namespace Quorlen.Engine.UI;

/// <summary>Tweens of interface components, each targeted at its component so <c>DOKill</c> finds it.</summary>
public static class UITweenExtensions
{
    public static Tweener DOFade(this Graphic target, float endValue, float duration)
    {
        // Checked here because the lambdas only capture the target; a null would otherwise surface
        // when one of them first runs.
        ArgumentNullException.ThrowIfNull(target);
        return DOTween.ToAlpha(() => target.color, c => target.color = c, endValue, duration).SetTarget(target);
    }

    public static Tweener DOColor(this Graphic target, Color endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return DOTween.To(() => target.color, c => target.color = c, endValue, duration).SetTarget(target);
    }

    /// <summary>
    /// Acts on everything below the group, since the drawing walk multiplies group alphas down the
    /// hierarchy, whereas the Graphic overload changes one graphic's colour.
    /// </summary>
    public static Tweener DOFade(this CanvasGroup target, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return DOTween.To(() => target.alpha, a => target.alpha = a, endValue, duration).SetTarget(target);
    }

    public static Tweener DOFillAmount(this Image target, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        // The end is clamped so that the whole duration is used: a linear run from 0 to 1.5 over 3
        // seconds would look full after 2.
        return DOTween.To(() => target.fillAmount, f => target.fillAmount = f, Mathf.Clamp01(endValue), duration).SetTarget(target);
    }

    public static Tweener DOValue(this Slider target, float endValue, float duration, bool snapping = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        // Snapping applies to the last step too, so an end value of 7.4 leaves the slider at 7.
        return DOTween.To(() => target.value, v => target.value = snapping ? MathF.Round(v) : v, endValue, duration).SetTarget(target);
    }

    public static Tweener DOAnchorPos(this RectTransform target, Vector2 endValue, float duration, bool snapping = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return DOTween.To(() => target.anchoredPosition, v => target.anchoredPosition = snapping ? Round(v) : v, endValue, duration).SetTarget(target);
    }

    public static Tweener DOAnchorPosX(this RectTransform target, float endValue, float duration, bool snapping = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        // The current y is read at each write, so a tween or code moving y at the same time is not
        // overwritten with an old value.
        return DOTween.To(() => target.anchoredPosition.x, x => target.anchoredPosition = new Vector2(snapping ? MathF.Round(x) : x, target.anchoredPosition.y), endValue, duration).SetTarget(target);
    }

    public static Tweener DOAnchorPosY(this RectTransform target, float endValue, float duration, bool snapping = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        // Mirrors DOAnchorPosX: x is read afresh at each write, so both can run together on one
        // target.
        return DOTween.To(() => target.anchoredPosition.y, y => target.anchoredPosition = new Vector2(target.anchoredPosition.x, snapping ? MathF.Round(y) : y), endValue, duration).SetTarget(target);
    }

    public static Tweener DOSizeDelta(this RectTransform target, Vector2 endValue, float duration, bool snapping = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return DOTween.To(() => target.sizeDelta, v => target.sizeDelta = snapping ? Round(v) : v, endValue, duration).SetTarget(target);
    }

    /// <summary>
    /// MathF.Round takes halves to the even neighbour: (2.5, 3.5) becomes (2, 4).
    /// </summary>
    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.x), MathF.Round(v.y));
}
