/*
 * Turns linear progress into eased progress by arithmetic alone, keeping no state between calls.
 * The short overload fills in default shape values; the full one clamps the progress, then picks a
 * formula by ease. Elastic and bounce curves go to helpers that rely on that clamp, and their
 * in-out forms join two half-size copies at 0.5. Back and Elastic results can leave 0..1 on the
 * way, so a caller must cope with values outside that range.
 */
namespace Engine.Tweening;

/// <summary>Maps a linear progress 0..1 to an eased progress (0 at the start, 1 at the end).</summary>
public static class EaseFunctions
{
    /// <summary>
    /// With this value InBack dips to about -0.1, near t = 0.42, before rising to 1.
    /// </summary>
    public const float DefaultOvershoot = 1.70158f;

    private const float HalfPi = MathF.PI * 0.5f;
    private const float TwoPi = MathF.PI * 2f;

    /// <summary>
    /// The elastic eases receive the same 1.70158 as their amplitude, and the period 0 selects
    /// their built-in one.
    /// </summary>
    public static float Evaluate(Ease ease, float t) => Evaluate(ease, t, DefaultOvershoot, 0f);

    /// <param name="t">progress, clamped to 0..1</param>
    /// <param name="overshootOrAmplitude">the overshoot of the Back eases, the amplitude of the Elastic ones</param>
    /// <param name="period">the period of the Elastic eases as a fraction of the duration; 0 picks the usual one</param>
    public static float Evaluate(Ease ease, float t, float overshootOrAmplitude, float period)
    {
        if (!(t > 0f)) t = 0f; // NaN lands here too
        else if (t > 1f) t = 1f;
        // Only the Back and Elastic cases read this.
        float s = overshootOrAmplitude;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return -t * (t - 2f);
            // The in-out polynomials double t, use the in curve below 1, and shift t for the
            // mirrored out curve: 0.75 becomes 1.5, then 0.5, and yields 0.875.
            case Ease.InOutQuad:
                t *= 2f;
                if (t < 1f) return 0.5f * t * t;
                t -= 1f;
                return -0.5f * (t * (t - 2f) - 1f);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: t -= 1f; return t * t * t + 1f;
            case Ease.InOutCubic:
                t *= 2f;
                if (t < 1f) return 0.5f * t * t * t;
                t -= 2f;
                return 0.5f * (t * t * t + 2f);
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: t -= 1f; return -(t * t * t * t - 1f);
            case Ease.InOutQuart:
                t *= 2f;
                if (t < 1f) return 0.5f * t * t * t * t;
                t -= 2f;
                return -0.5f * (t * t * t * t - 2f);
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: t -= 1f; return t * t * t * t * t + 1f;
            case Ease.InOutQuint:
                t *= 2f;
                if (t < 1f) return 0.5f * t * t * t * t * t;
                t -= 2f;
                return 0.5f * (t * t * t * t * t + 2f);
            // The power alone would give 2^-10, about 0.001, at t = 0, so the exact start needs
            // its own test; OutExpo has the same gap at t = 1.
            case Ease.InExpo: return t == 0f ? 0f : MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo: return t == 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                if (t == 0f) return 0f;
                if (t == 1f) return 1f;
                t *= 2f;
                if (t < 1f) return 0.5f * MathF.Pow(2f, 10f * (t - 1f));
                return 0.5f * (2f - MathF.Pow(2f, -10f * (t - 1f)));
            // The clamp keeps t * t at most 1, so the root never sees a negative number.
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: t -= 1f; return MathF.Sqrt(1f - t * t);
            case Ease.InOutCirc:
                t *= 2f;
                if (t < 1f) return -0.5f * (MathF.Sqrt(1f - t * t) - 1f);
                t -= 2f;
                return 0.5f * (MathF.Sqrt(1f - t * t) + 1f);
            case Ease.InElastic: return InElastic(t, s, period == 0f ? 0.3f : period);
            case Ease.OutElastic: return OutElastic(t, s, period == 0f ? 0.3f : period);
            case Ease.InOutElastic:
            {
                // The period counts in each half's own 0..1 time, so 0.45 spans 0.225 of the whole
                // tween.
                float p = period == 0f ? 0.45f : period;
                // each half is the in or out curve squeezed into half the time
                return t < 0.5f ? 0.5f * InElastic(t * 2f, s, p) : 0.5f * OutElastic(t * 2f - 1f, s, p) + 0.5f;
            }
            case Ease.InBack: return t * t * ((s + 1f) * t - s);
            case Ease.OutBack: t -= 1f; return t * t * ((s + 1f) * t + s) + 1f;
            case Ease.InOutBack:
                // Each half is drawn at half height, so the overshoot grows to about 2.595 by
                // default to keep the dip near 0.1.
                s *= 1.525f;
                t *= 2f;
                if (t < 1f) return 0.5f * (t * t * ((s + 1f) * t - s));
                t -= 2f;
                return 0.5f * (t * t * ((s + 1f) * t + s) + 2f);
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce:
                return t < 0.5f ? (1f - OutBounce(1f - t * 2f)) * 0.5f : OutBounce(t * 2f - 1f) * 0.5f + 0.5f;
            // A value outside the enum plays as linear.
            default: return t;
        }
    }

    // The elastic phase shift: with an amplitude of at least 1 the curve still passes 0 and 1 at the ends;
    // smaller amplitudes are raised to 1, as a weaker spring could not reach the end value.
    private static float ElasticShift(ref float amplitude, float period)
    {
        // The raised amplitude goes back through the ref, because the caller's formula must use
        // the same one as the shift.
        if (amplitude < 1f)
        {
            amplitude = 1f;
            return period / 4f;
        }
        // Chosen so that amplitude times the sine of the shift's phase is 1, which makes
        // OutElastic begin at 1 - 1 = 0.
        return period / TwoPi * MathF.Asin(1f / amplitude);
    }

    private static float InElastic(float t, float a, float p)
    {
        // The decaying power never reaches zero, so the ends are returned exactly.
        if (t == 0f) return 0f;
        if (t == 1f) return 1f;
        float s = ElasticShift(ref a, p);
        t -= 1f;
        return -(a * MathF.Pow(2f, 10f * t) * MathF.Sin((t - s) * TwoPi / p));
    }

    private static float OutElastic(float t, float a, float p)
    {
        if (t == 0f) return 0f;
        if (t == 1f) return 1f;
        float s = ElasticShift(ref a, p);
        return a * MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * TwoPi / p) + 1f;
    }

    private static float OutBounce(float t)
    {
        // This is 2.75 squared, so the first parabola reaches 1 at t = 1 / 2.75. The later arcs
        // bottom out at 0.75, 0.9375 and 0.984375 and meet at 1; t = 0.5 falls in the second and
        // gives 0.765625.
        const float k = 7.5625f;
        if (t < 1f / 2.75f) return k * t * t;
        if (t < 2f / 2.75f) { t -= 1.5f / 2.75f; return k * t * t + 0.75f; }
        if (t < 2.5f / 2.75f) { t -= 2.25f / 2.75f; return k * t * t + 0.9375f; }
        t -= 2.625f / 2.75f;
        return k * t * t + 0.984375f;
    }
}
