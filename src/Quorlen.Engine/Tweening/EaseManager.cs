/*
 * Turns a tween's elapsed fraction into the fraction of its change to apply, keeping no state, so
 * times can be evaluated in any order. The short Evaluate asks for default parameters by passing
 * NaN and 0 to the full one. That one clamps the time, computes the simple curves inline and hands
 * the back, elastic, bounce and flash families to private helpers, which rely on the clamp. Back
 * and elastic results can leave 0..1 between the ends, so a caller that needs a bounded value must
 * clamp it, as Sequence does.
 */
namespace Quorlen.Engine.Tweening;

/// <summary>
/// The easing curves of <see cref="Ease"/> (Robert Penner's equations, plus flashes), each mapping
/// a time fraction 0..1 to a progress fraction that starts at 0 and ends at 1.
/// </summary>
public static class EaseManager
{
    /// <summary>Overshoot of the back eases when none is given.</summary>
    public const float DefaultOvershoot = 1.70158f;

    private const float HalfPi = MathF.PI / 2f;
    private const float TwoPi = MathF.PI * 2f;
    private const int DefaultFlashes = 2;

    /// <summary>Progress at time fraction <paramref name="t"/> with the curve's default parameters.</summary>
    public static float Evaluate(Ease ease, float t) => Evaluate(ease, t, float.NaN, 0f);

    /// <summary>
    /// Progress at time fraction <paramref name="t"/> (clamped to 0..1).
    /// <paramref name="overshootOrAmplitude"/> is the overshoot of the back eases (default 1.70158),
    /// the amplitude of the elastic eases (default 1) or the number of flashes (default 2); NaN picks
    /// the default. <paramref name="period"/> is the period of the elastic eases; 0 or less picks
    /// 0.3 (0.45 for <see cref="Ease.InOutElastic"/>). Unknown eases are linear.
    /// </summary>
    public static float Evaluate(Ease ease, float t, float overshootOrAmplitude, float period)
    {
        // The square roots and the exact tests for 0 and 1 further down depend on this clamp. NaN
        // fails both comparisons and passes through unchanged.
        t = t < 0f ? 0f : t > 1f ? 1f : t;
        float u;
        switch (ease)
        {
            case Ease.InSine:
                return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine:
                return MathF.Sin(t * HalfPi);
            case Ease.InOutSine:
                return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return -t * (t - 2f);
            case Ease.InOutQuad:
                if (t < 0.5f)
                {
                    return 2f * t * t;
                }
                // Here u runs from 0 to 1 over the second half: t = 0.75 gives u = 0.5 and a
                // result of 0.875. Both halves give 0.5 at the middle.
                u = (2f * t) - 1f;
                return -0.5f * ((u * (u - 2f)) - 1f);
            case Ease.InCubic:
                return t * t * t;
            case Ease.OutCubic:
                u = t - 1f;
                return (u * u * u) + 1f;
            case Ease.InOutCubic:
                if (t < 0.5f)
                {
                    return 4f * t * t * t;
                }
                // Here u runs from -1 to 0, unlike in InOutQuad, so the power term fades out
                // towards the end: t = 0.75 gives u = -0.5 and 0.9375.
                u = (2f * t) - 2f;
                return 0.5f * ((u * u * u) + 2f);
            case Ease.InQuart:
                return t * t * t * t;
            case Ease.OutQuart:
                u = t - 1f;
                return 1f - (u * u * u * u);
            case Ease.InOutQuart:
                if (t < 0.5f)
                {
                    return 8f * t * t * t * t;
                }
                u = (2f * t) - 2f;
                return -0.5f * ((u * u * u * u) - 2f);
            case Ease.InQuint:
                return t * t * t * t * t;
            case Ease.OutQuint:
                u = t - 1f;
                return (u * u * u * u * u) + 1f;
            case Ease.InOutQuint:
                if (t < 0.5f)
                {
                    return 16f * t * t * t * t * t;
                }
                u = (2f * t) - 2f;
                return 0.5f * ((u * u * u * u * u) + 2f);
            case Ease.InExpo:
                // The power is still about 0.001 at t = 0, so the start is pinned to exactly 0;
                // OutExpo pins its end for the same reason.
                return t == 0f ? 0f : MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo:
                return t == 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                if (t == 0f || t == 1f)
                {
                    return t;
                }
                return t < 0.5f
                    ? 0.5f * MathF.Pow(2f, (20f * t) - 10f)
                    : 0.5f * (2f - MathF.Pow(2f, (-20f * t) + 10f));
            case Ease.InCirc:
                return 1f - MathF.Sqrt(1f - (t * t));
            case Ease.OutCirc:
                u = t - 1f;
                return MathF.Sqrt(1f - (u * u));
            case Ease.InOutCirc:
                if (t < 0.5f)
                {
                    return 0.5f * (1f - MathF.Sqrt(1f - (4f * t * t)));
                }
                u = (2f * t) - 2f;
                return 0.5f * (MathF.Sqrt(1f - (u * u)) + 1f);
            case Ease.InElastic:
            case Ease.OutElastic:
            case Ease.InOutElastic:
                return Elastic(ease, t, overshootOrAmplitude, period);
            case Ease.InBack:
            case Ease.OutBack:
            case Ease.InOutBack:
                return Back(ease, t, float.IsNaN(overshootOrAmplitude) ? DefaultOvershoot : overshootOrAmplitude);
            case Ease.InBounce:
                return 1f - OutBounce(1f - t);
            case Ease.OutBounce:
                return OutBounce(t);
            case Ease.InOutBounce:
                // Each half runs a whole bounce at double speed and half height, the first one
                // mirrored: t = 0.25 gives 0.5 * (1 - OutBounce(0.5)), about 0.117.
                return t < 0.5f ? 0.5f * (1f - OutBounce(1f - (2f * t))) : (0.5f * OutBounce((2f * t) - 1f)) + 0.5f;
            case Ease.Flash:
            case Ease.InFlash:
            case Ease.OutFlash:
            case Ease.InOutFlash:
                return Flash(ease, t, overshootOrAmplitude);
            default:
                return t;
        }
    }

    private static float Back(Ease ease, float t, float s)
    {
        float u;
        switch (ease)
        {
            case Ease.InBack:
                // Negative while t is below s / (s + 1), about 0.63 for the default overshoot;
                // this is the pull backwards before the move.
                return t * t * (((s + 1f) * t) - s);
            case Ease.OutBack:
                u = t - 1f;
                return (u * u * (((s + 1f) * u) + s)) + 1f;
            default:
                // Each half is scaled by 0.5, which would also halve the overshoot. The larger s
                // makes up for it, keeping the dip near 0.1 for the default, as in InBack.
                s *= 1.525f;
                if (t < 0.5f)
                {
                    u = 2f * t;
                    return 0.5f * (u * u * (((s + 1f) * u) - s));
                }
                u = (2f * t) - 2f;
                return 0.5f * ((u * u * (((s + 1f) * u) + s)) + 2f);
        }
    }

    private static float Elastic(Ease ease, float t, float amplitude, float period)
    {
        // The curve only approaches its ends, so they are pinned as in the original equations.
        if (t == 0f || t == 1f)
        {
            return t;
        }
        float p = period > 0f ? period : ease == Ease.InOutElastic ? 0.45f : 0.3f;
        float a = float.IsNaN(amplitude) ? 1f : amplitude;
        float s;
        // Asin(1 / a) has no value for an amplitude below 1, so it is raised to 1, where the shift
        // is a quarter period.
        if (a < 1f)
        {
            a = 1f;
            s = p / 4f;
        }
        else
        {
            // This shift makes the sine equal -1 / a where the decay factor is 1, so the curve
            // meets its end exactly whatever the amplitude.
            s = p / TwoPi * MathF.Asin(1f / a);
        }
        float u;
        switch (ease)
        {
            case Ease.InElastic:
                u = t - 1f;
                return -(a * MathF.Pow(2f, 10f * u) * MathF.Sin((u - s) * TwoPi / p));
            case Ease.OutElastic:
                return (a * MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * TwoPi / p)) + 1f;
            default:
                // Now u runs from -1 to 1, and both branches give 0.5 at u = 0, so the swing grows
                // up to the middle and dies away after it.
                u = (2f * t) - 1f;
                return u < 0f
                    ? -0.5f * a * MathF.Pow(2f, 10f * u) * MathF.Sin((u - s) * TwoPi / p)
                    : (0.5f * a * MathF.Pow(2f, -10f * u) * MathF.Sin((u - s) * TwoPi / p)) + 1f;
        }
    }

    private static float OutBounce(float t)
    {
        // This is 2.75 squared, so the first arc reaches 1 at t = 1 / 2.75. Each later arc is the
        // same parabola centred on its own low point, and its added constant brings it back to 1
        // at both edges: 0.25 + 0.75 for the second.
        const float k = 7.5625f;
        if (t < 1f / 2.75f)
        {
            return k * t * t;
        }
        if (t < 2f / 2.75f)
        {
            t -= 1.5f / 2.75f;
            return (k * t * t) + 0.75f;
        }
        if (t < 2.5f / 2.75f)
        {
            t -= 2.25f / 2.75f;
            return (k * t * t) + 0.9375f;
        }
        t -= 2.625f / 2.75f;
        return (k * t * t) + 0.984375f;
    }

    // A wave between 0 and 1 that reaches 1 "flashes" times and ends there; the In/Out/InOut
    // variants let the blinking grow, fade or swell and fade around the steady progress t.
    private static float Flash(Ease ease, float t, float flashes)
    {
        // Rounds to a whole count of at least 1, since a fractional count would not end on a peak.
        // Halves round to even, so 2.5 gives 2.
        int n = float.IsNaN(flashes) ? DefaultFlashes : Math.Max(1, (int)MathF.Round(flashes));
        // The odd multiple of pi puts a peak at t = 1: two flashes peak at 1/3 and 1, with a
        // return to 0 at 2/3.
        float wave = 0.5f * (1f - MathF.Cos(MathF.PI * ((2 * n) - 1) * t));
        // InFlash swings between 0 and t, OutFlash between t and 1, and InOutFlash strays from t
        // most near the middle, where the sine weight is largest.
        return ease switch
        {
            Ease.InFlash => wave * t,
            Ease.OutFlash => 1f - ((1f - wave) * (1f - t)),
            Ease.InOutFlash => t + ((wave - t) * MathF.Sin(MathF.PI * t)),
            _ => wave,
        };
    }
}
