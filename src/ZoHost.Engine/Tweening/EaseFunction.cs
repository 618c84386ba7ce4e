/*
 * Turns elapsed time into an eased fraction through closed-form curves, holding no state, so a
 * result depends on the arguments alone. Evaluate normalises time to t in 0..1 and picks the
 * formula; the elastic cases go on to Elastic and the bounce cases to OutBounce. In-out curves
 * split at t = 0.5, where both halves give 0.5, so a changed half must still meet the other there.
 */
namespace ZoHost.Engine;

/// <summary>
/// Evaluates an ease: the eased fraction (0 at the start, 1 at the end; back and elastic
/// eases overshoot) for <paramref name="time"/> of <paramref name="duration"/> seconds.
/// <c>overshootOrAmplitude</c> is the back eases' overshoot and the elastic eases' amplitude;
/// <c>period</c> is the elastic period (0: 0.3 of the duration, 0.45 for in-out).
/// </summary>
public static class EaseFunction
{
    private const float HalfPi = MathF.PI / 2;
    private const float TwoPi = MathF.PI * 2;

    public static float Evaluate(Ease ease, float time, float duration, float overshootOrAmplitude, float period)
    {
        // Must stay ahead of the divisions by duration, here and in Elastic: 0 / 0 would give NaN.
        // A tween without length counts as finished.
        if (duration <= 0) return 1;
        float t = Math.Clamp(time / duration, 0f, 1f);
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1 - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1);
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return -t * (t - 2);
            // Both halves meet at t = 0.5: 2 × 0.25 = 0.5, and -0.5 + 2 - 1 = 0.5.
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : -2 * t * t + 4 * t - 1;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = t - 1; return u * u * u + 1; }
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 + 4 * (t - 1) * (t - 1) * (t - 1);
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: { float u = t - 1; return 1 - u * u * u * u; }
            case Ease.InOutQuart: { if (t < 0.5f) return 8 * t * t * t * t; float u = t - 1; return 1 - 8 * u * u * u * u; }
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: { float u = t - 1; return u * u * u * u * u + 1; }
            case Ease.InOutQuint: { if (t < 0.5f) return 16 * t * t * t * t * t; float u = t - 1; return 1 + 16 * u * u * u * u * u; }
            // The power alone gives 2^-10, about 0.001, at t = 0, so the start is returned
            // exactly; OutExpo needs the same at its end.
            case Ease.InExpo: return t == 0 ? 0 : MathF.Pow(2, 10 * (t - 1));
            case Ease.OutExpo: return t == 1 ? 1 : 1 - MathF.Pow(2, -10 * t);
            case Ease.InOutExpo:
                if (t == 0 || t == 1) return t;
                return t < 0.5f ? 0.5f * MathF.Pow(2, 20 * t - 10) : 1 - 0.5f * MathF.Pow(2, -20 * t + 10);
            case Ease.InCirc: return 1 - MathF.Sqrt(1 - t * t);
            case Ease.OutCirc: { float u = t - 1; return MathF.Sqrt(1 - u * u); }
            case Ease.InOutCirc:
                return t < 0.5f ? 0.5f * (1 - MathF.Sqrt(1 - 4 * t * t)) : 0.5f * (MathF.Sqrt(1 - (2 * t - 2) * (2 * t - 2)) + 1);
            // Negative until t = s / (s + 1) for an overshoot s, which is the pull backwards; an
            // overshoot of 0 leaves plain t³.
            case Ease.InBack: return t * t * ((overshootOrAmplitude + 1) * t - overshootOrAmplitude);
            case Ease.OutBack: { float u = t - 1; return u * u * ((overshootOrAmplitude + 1) * u + overshootOrAmplitude) + 1; }
            case Ease.InOutBack:
            {
                float s = overshootOrAmplitude * 1.525f;
                float u = t * 2;
                if (u < 1) return 0.5f * (u * u * ((s + 1) * u - s));
                // Shifts the second half from 1..2 to -1..0, so it starts at 0.5 and ends at 1.
                u -= 2;
                return 0.5f * (u * u * ((s + 1) * u + s) + 2);
            }
            case Ease.InElastic: return Elastic(t, duration, overshootOrAmplitude, period, 0.3f, inward: true);
            case Ease.OutElastic: return Elastic(t, duration, overshootOrAmplitude, period, 0.3f, inward: false);
            case Ease.InOutElastic:
                return t < 0.5f
                    ? 0.5f * Elastic(t * 2, duration, overshootOrAmplitude, period, 0.45f, inward: true)
                    : 0.5f + 0.5f * Elastic(t * 2 - 1, duration, overshootOrAmplitude, period, 0.45f, inward: false);
            // The inward bounce is OutBounce run backwards and flipped.
            case Ease.InBounce: return 1 - OutBounce(1 - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? 0.5f * (1 - OutBounce(1 - 2 * t)) : 0.5f * OutBounce(2 * t - 1) + 0.5f;
            default: return -t * (t - 2); // Unset and Custom are resolved by the tween; fall back to the default ease
        }
    }

    // The elastic eases: a sine wave of the given period (a fraction of the duration) under an
    // exponential envelope. An amplitude below 1 is raised to 1 so the curve still ends at 1.
    private static float Elastic(float t, float duration, float amplitude, float period, float defaultPeriod, bool inward)
    {
        // The envelope is still 2^-10 at its faint end, so both ends are returned exactly.
        if (t == 0 || t == 1) return t;
        // The period comes in seconds: 0.6 over a duration of 2 gives p = 0.3.
        float p = period > 0 ? period / duration : defaultPeriod;
        float a = amplitude;
        float s;
        if (a < 1) { a = 1; s = p / 4; }
        else s = p / TwoPi * MathF.Asin(1 / a);
        if (inward)
        {
            float u = t - 1;
            return -(a * MathF.Pow(2, 10 * u) * MathF.Sin((u - s) * TwoPi / p));
        }
        return a * MathF.Pow(2, -10 * t) * MathF.Sin((t - s) * TwoPi / p) + 1;
    }

    private static float OutBounce(float t)
    {
        // n is d², so the first parabola reaches 1 at t = 1 / d. The later arcs are centred on the
        // subtracted offset and touch 1 at both edges, as in 0.25 + 0.75, so offsets, limits and
        // added heights must change together.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1 / d) return n * t * t;
        if (t < 2 / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
