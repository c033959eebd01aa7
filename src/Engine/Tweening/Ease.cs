/*
 * Turns elapsed time into progress for Tween.EasedAt and DOVirtual.EasedValue. Evaluate normalises
 * the time, settles both ends itself, and then picks a formula for the range strictly between
 * them. The in-out eases join a half-size in curve to a half-size out curve at t = 0.5. Results
 * may leave the 0 to 1 range in between, which is why values are interpolated unclamped.
 */
namespace Gumbop.Engine;

/// <summary>
/// Unset comes first and so is the default value. EasedAt replaces it with DOTween.defaultEaseType,
/// while Evaluate called directly treats it as OutQuad.
/// </summary>
public enum Ease
{
    Unset, Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InElastic, OutElastic, InOutElastic,
    InBack, OutBack, InOutBack,
    InBounce, OutBounce, InOutBounce,
    Flash, InFlash, OutFlash, InOutFlash,
}

/// <summary>
/// Yoyo plays loops with an odd index backwards. Incremental adds the loop index to the progress,
/// so loop 2 runs from 2 to 3 times the distance.
/// </summary>
public enum LoopType { Restart, Yoyo, Incremental }

/// <summary>The easing functions: each maps elapsed time in [0, duration] to progress (0 at start, 1 at the end).</summary>
public static class EaseFunctions
{
    private const float PiOver2 = MathF.PI / 2f;
    private const float TwoPi = MathF.PI * 2f;

    /// <summary>
    /// The fourth argument depends on the ease: overshoot for Back, amplitude for Elastic, number
    /// of swings for Flash. Period matters to Elastic and Flash only.
    /// </summary>
    public static float Evaluate(Ease ease, float time, float duration, float overshootOrAmplitude = 1.70158f, float period = 0f)
    {
        // Avoids dividing by zero; a tween without length is at its end.
        if (duration <= 0f) return 1f;
        float t = time / duration;
        // Pins the ends exactly, since some formulas miss them: InExpo would give about 0.001 at t
        // = 0.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * PiOver2);
            case Ease.OutSine: return MathF.Sin(t * PiOver2);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case Ease.InQuad: return t * t;
            case Ease.Unset:
            case Ease.OutQuad: return -t * (t - 2f);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : -1f + (4f - 2f * t) * t;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = t - 1f; return u * u * u + 1f; }
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : (t - 1f) * (2f * t - 2f) * (2f * t - 2f) + 1f;
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: { float u = t - 1f; return 1f - u * u * u * u; }
            case Ease.InOutQuart: { if (t < 0.5f) return 8f * t * t * t * t; float u = t - 1f; return 1f - 8f * u * u * u * u; }
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: { float u = t - 1f; return 1f + u * u * u * u * u; }
            case Ease.InOutQuint: { if (t < 0.5f) return 16f * t * t * t * t * t; float u = t - 1f; return 1f + 16f * u * u * u * u * u; }
            case Ease.InExpo: return MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo: return t < 0.5f ? 0.5f * MathF.Pow(2f, 20f * t - 10f) : 1f - 0.5f * MathF.Pow(2f, -20f * t + 10f);
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: { float u = t - 1f; return MathF.Sqrt(1f - u * u); }
            case Ease.InOutCirc:
                return t < 0.5f ? 0.5f * (1f - MathF.Sqrt(1f - 4f * t * t)) : 0.5f * (MathF.Sqrt(1f - (2f * t - 2f) * (2f * t - 2f)) + 1f);
            case Ease.InElastic: return ElasticIn(t, overshootOrAmplitude, period);
            case Ease.OutElastic: return ElasticOut(t, overshootOrAmplitude, period);
            case Ease.InOutElastic:
                return t < 0.5f ? 0.5f * ElasticIn(2f * t, overshootOrAmplitude, period) : 0.5f + 0.5f * ElasticOut(2f * t - 1f, overshootOrAmplitude, period);
            // Negative until t passes overshoot / (overshoot + 1), about 0.63 for the default,
            // which makes the value pull back first.
            case Ease.InBack: return t * t * ((overshootOrAmplitude + 1f) * t - overshootOrAmplitude);
            case Ease.OutBack: { float u = t - 1f; return u * u * ((overshootOrAmplitude + 1f) * u + overshootOrAmplitude) + 1f; }
            case Ease.InOutBack:
            {
                float s = overshootOrAmplitude * 1.525f;
                float u = t * 2f;
                if (u < 1f) return 0.5f * (u * u * ((s + 1f) * u - s));
                u -= 2f;
                return 0.5f * (u * u * ((s + 1f) * u + s) + 2f);
            }
            // The out curve mirrored in both time and value.
            case Ease.InBounce: return 1f - BounceOut(1f - t);
            case Ease.OutBounce: return BounceOut(t);
            // At t = 0.25 the first half uses BounceOut(0.5) = 0.765625 and returns 0.5 *
            // 0.234375, about 0.117.
            case Ease.InOutBounce: return t < 0.5f ? 0.5f * (1f - BounceOut(1f - 2f * t)) : 0.5f * BounceOut(2f * t - 1f) + 0.5f;
            case Ease.Flash: case Ease.InFlash: case Ease.OutFlash: case Ease.InOutFlash:
                return Flash(ease, t, overshootOrAmplitude, period);
            default: return t;
        }
    }

    private static float ElasticIn(float t, float amplitude, float period)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        // Period is a fraction of the whole duration, and 0 selects 0.3.
        float p = period == 0f ? 0.3f : period;
        // An amplitude below 1 would make Asin(1 / a) undefined and the result NaN.
        float a = amplitude < 1f ? 1f : amplitude;
        // Phase shift that makes the sine term equal 1 / a at t = 1, so the curve arrives at
        // exactly 1.
        float s = p / TwoPi * MathF.Asin(1f / a);
        float u = t - 1f;
        return -(a * MathF.Pow(2f, 10f * u) * MathF.Sin((u - s) * TwoPi / p));
    }

    private static float ElasticOut(float t, float amplitude, float period)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        float p = period == 0f ? 0.3f : period;
        float a = amplitude < 1f ? 1f : amplitude;
        // Here the same shift makes the sine -1 / a at t = 0, so the curve leaves from 0.
        float s = p / TwoPi * MathF.Asin(1f / a);
        return a * MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * TwoPi / p) + 1f;
    }

    /// <summary>
    /// Four parabolas of equal steepness that meet at 1. The later three dip to 0.75, 0.9375 and
    /// 0.984375, so the rebounds get smaller.
    /// </summary>
    private static float BounceOut(float t)
    {
        if (t < 1f / 2.75f) return 7.5625f * t * t;
        if (t < 2f / 2.75f) { t -= 1.5f / 2.75f; return 7.5625f * t * t + 0.75f; }
        if (t < 2.5f / 2.75f) { t -= 2.25f / 2.75f; return 7.5625f * t * t + 0.9375f; }
        t -= 2.625f / 2.75f;
        return 7.5625f * t * t + 0.984375f;
    }

    // Flashes: "overshoot" is the number of flashes; the value swings between start and end.
    private static float Flash(Ease ease, float t, float flashes, float period)
    {
        // A fractional count rounds up, so the default 1.70158 gives two steps.
        int steps = Math.Max(1, (int)MathF.Ceiling(flashes));
        float stepDur = 1f / steps;
        // The cap keeps rounding near t = 1 from yielding a step past the last.
        int step = Math.Min(steps - 1, (int)(t / stepDur));
        float local = (t - step * stepDur) / stepDur;
        // Even steps rise and odd ones fall: with four flashes at t = 0.3, step 1 is 0.2 through
        // and v is 0.8.
        bool up = step % 2 == 0;
        float v = up ? local : 1f - local;
        if (ease == Ease.InFlash) v *= v;
        else if (ease == Ease.OutFlash) v = 1f - (1f - v) * (1f - v);
        else if (ease == Ease.InOutFlash) v = v < 0.5f ? 2f * v * v : 1f - 2f * (1f - v) * (1f - v);
        float decay = period == 0f ? 1f : MathF.Pow(1f - t, MathF.Abs(period));
        // Fading applies to even counts, whose last step falls to 0 anyway. An odd count ends by
        // rising to 1, which the decay would pull down.
        return steps % 2 == 0 ? v * decay : v;
    }
}
