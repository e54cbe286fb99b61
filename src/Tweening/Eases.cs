/*
 * Turns progress through a tween loop into eased progress by arithmetic alone, with nothing kept
 * between calls. Evaluate first fills in a missing overshoot, then settles inputs at or beyond
 * either end, and only then picks a formula. ElasticShape and OutBounce supply the curves of the
 * elastic and bounce families, and Sq and Cube the powers. The in-out eases join two halves that
 * meet at 0.5 when t is 0.5. Back and elastic results can leave 0..1, so callers must not count on
 * a bounded value.
 */
namespace Tweening;

/// <summary>The ease formulas: the eased fraction of a loop for an elapsed fraction 0..1.</summary>
public static class Eases
{
    /// <summary>Overshoot of the back eases when a tween sets none.</summary>
    public const float DefaultOvershoot = 1.70158f;

    /// <summary>
    /// The eased value of <paramref name="t"/> (0..1). <paramref name="overshoot"/> is the back
    /// overshoot or the elastic amplitude (NaN picks 1.70158 and 1); <paramref name="period"/> the
    /// elastic period (0 picks 0.3, or 0.45 for in-out). Unset, Custom and unknown values ease linearly.
    /// </summary>
    public static float Evaluate(Ease ease, float t, float overshoot = float.NaN, float period = 0f)
    {
        // The range test relies on the elastic eases having neighbouring values in Ease. It must
        // come before the switch, as a NaN would spread through the back and elastic formulas.
        if (float.IsNaN(overshoot)) overshoot = ease >= Ease.InElastic && ease <= Ease.InOutElastic ? 1f : DefaultOvershoot;
        // The ends are returned exactly because some formulas miss them: InExpo at 0 would give
        // 2^-10, about 0.001. The linear family hands back t itself, even outside 0..1.
        if (t <= 0f) return ease is Ease.Linear or Ease.Unset or Ease.Custom ? t : 0f;
        if (t >= 1f) return ease is Ease.Linear or Ease.Unset or Ease.Custom ? t : 1f;
        switch (ease)
        {
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            // The second half mirrors the first: t = 0.25 gives 0.125 and t = 0.75 gives 1 - 0.5 *
            // 0.5 / 2 = 0.875.
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - Sq(-2f * t + 2f) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - Cube(1f - t);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - Cube(-2f * t + 2f) / 2f;
            case Ease.InQuart: return Sq(t * t);
            case Ease.OutQuart: return 1f - Sq(Sq(1f - t));
            case Ease.InOutQuart: return t < 0.5f ? 8f * Sq(t * t) : 1f - Sq(Sq(-2f * t + 2f)) / 2f;
            case Ease.InQuint: return Sq(t * t) * t;
            case Ease.OutQuint: return 1f - Sq(Sq(1f - t)) * (1f - t);
            case Ease.InOutQuint: return t < 0.5f ? 16f * Sq(t * t) * t : 1f - Sq(Sq(-2f * t + 2f)) * (-2f * t + 2f) / 2f;
            case Ease.InExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1f - Sq(t - 1f));
            case Ease.InOutCirc:
                return t < 0.5f ? (1f - MathF.Sqrt(1f - Sq(2f * t))) / 2f : (MathF.Sqrt(1f - Sq(-2f * t + 2f)) + 1f) / 2f;
            // Negative until t passes overshoot / (overshoot + 1), about 0.63 for the default; t =
            // 0.5 gives about -0.088.
            case Ease.InBack: return (overshoot + 1f) * t * t * t - overshoot * t * t;
            case Ease.OutBack:
            {
                float u = t - 1f;
                return 1f + (overshoot + 1f) * u * u * u + overshoot * u * u;
            }
            case Ease.InOutBack:
            {
                float s = overshoot * 1.525f;
                return t < 0.5f
                    ? Sq(2f * t) * ((s + 1f) * 2f * t - s) / 2f
                    : (Sq(2f * t - 2f) * ((s + 1f) * (2f * t - 2f) + s) + 2f) / 2f;
            }
            case Ease.InElastic:
            {
                (float a, float p, float s) = ElasticShape(overshoot, period > 0 ? period : 0.3f);
                // Here u runs from -1 to 0, so the swing grows from 2^-10 to full size, and the
                // phase s brings the result to 1 at the end.
                float u = t - 1f;
                return -(a * MathF.Pow(2f, 10f * u) * MathF.Sin((u - s) * 2f * MathF.PI / p));
            }
            case Ease.OutElastic:
            {
                (float a, float p, float s) = ElasticShape(overshoot, period > 0 ? period : 0.3f);
                return a * MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * 2f * MathF.PI / p) + 1f;
            }
            case Ease.InOutElastic:
            {
                (float a, float p, float s) = ElasticShape(overshoot, period > 0 ? period : 0.45f);
                // The sign of u picks the half: the swing grows up to the middle and dies away
                // after it.
                float u = 2f * t - 1f;
                float wave = a * MathF.Sin((u - s) * 2f * MathF.PI / p);
                return u < 0f ? -0.5f * MathF.Pow(2f, 10f * u) * wave : 0.5f * MathF.Pow(2f, -10f * u) * wave + 1f;
            }
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            default: return t;
        }
    }

    // An amplitude below 1 cannot reach the end value, so it is raised to 1 and the phase set to a
    // quarter period; otherwise the phase is chosen so the wave starts at zero.
    static (float Amplitude, float Period, float Phase) ElasticShape(float amplitude, float period)
    {
        // Asin(1 / amplitude) would be NaN here. At amplitude 1 both branches agree on period / 4;
        // amplitude 2 with period 0.3 gives a phase of 0.025.
        if (amplitude < 1f) return (1f, period, period / 4f);
        return (amplitude, period, period / (2f * MathF.PI) * MathF.Asin(1f / amplitude));
    }

    static float OutBounce(float t)
    {
        // Four parabolas, each shifted to its own low point. Since n = d * d, neighbours meet at
        // exactly 1: at t = 1 / d the first gives 1 and the second 0.25 + 0.75.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    static float Sq(float x) => x * x;

    static float Cube(float x) => x * x * x;
}
