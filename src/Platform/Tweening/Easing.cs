/*
 * Computes eased progress from a curve choice and a linear progress t, without keeping any state,
 * so calls don't affect one another. Evaluate settles the ends and NaN first, then hands the open
 * range between 0 and 1 to Evaluate01, which picks the formula. The bounce family shares
 * OutBounce, and the whole-number powers go through Pow.
 */
namespace Tidewharf.Platform.Tweening;

/// <summary>
/// Closed forms of the standard easing curves: each maps t in [0, 1] to eased progress, 0 at t = 0 and 1 at t = 1
/// (back and elastic overshoot in between). t outside [0, 1] is clamped; NaN reads as 0.
/// </summary>
public static class Easing
{
    /// <summary>Overshoot of the back curves: how far (as a factor) they pull back before moving on.</summary>
    public const float DefaultOvershoot = 1.70158f;

    private const float HalfPi = MathF.PI / 2f;

    public static float Evaluate(Ease ease, float t, float overshoot = DefaultOvershoot)
    {
        // The negated test also catches NaN, since comparisons with NaN are false; t < 0f would
        // let it through.
        if (!(t > 0f)) return 0f;
        // An exact 1 matters for curves whose formula only comes near it: OutExpo at t = 1 would
        // give 1 - 2^-10, about 0.999.
        if (t >= 1f) return 1f;
        return Evaluate01(ease, t, overshoot);
    }

    /// <summary>
    /// Expects t strictly between 0 and 1. Only the back curves read s; an Ease value without a
    /// case falls to the default and is linear.
    /// </summary>
    private static float Evaluate01(Ease ease, float t, float s)
    {
        switch (ease)
        {
            case Ease.Unset:
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return (1f - MathF.Cos(MathF.PI * t)) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            // The first half is the In curve at double speed and half height, (2t)² / 2 = 2t²; the
            // second mirrors it. Both give 0.5 at t = 0.5, so there is no jump. The higher powers
            // work alike.
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - Pow(2f - 2f * t, 2) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - Pow(1f - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - Pow(2f - 2f * t, 3) / 2f;
            case Ease.InQuart: return Pow(t, 4);
            case Ease.OutQuart: return 1f - Pow(1f - t, 4);
            case Ease.InOutQuart: return t < 0.5f ? 8f * Pow(t, 4) : 1f - Pow(2f - 2f * t, 4) / 2f;
            case Ease.InQuint: return Pow(t, 5);
            case Ease.OutQuint: return 1f - Pow(1f - t, 5);
            case Ease.InOutQuint: return t < 0.5f ? 16f * Pow(t, 5) : 1f - Pow(2f - 2f * t, 5) / 2f;
            case Ease.InExpo: return t == 0f ? 0f : MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                if (t == 0f) return 0f;
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, 10f - 20f * t)) / 2f;
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1f - (t - 1f) * (t - 1f));
            case Ease.InOutCirc:
                // The split also keeps both square roots real: 2t stays below 1 in the first
                // branch, and 2 - 2t is at most 1 in the second.
                return t < 0.5f
                    ? (1f - MathF.Sqrt(1f - 4f * t * t)) / 2f
                    : (MathF.Sqrt(1f - Pow(2f - 2f * t, 2)) + 1f) / 2f;
            // The subtracted square term outweighs the cube early on, so the result goes negative:
            // about -0.088 at t = 0.5 with the default overshoot.
            case Ease.InBack: return (s + 1f) * t * t * t - s * t * t;
            case Ease.OutBack:
            {
                var u = t - 1f;
                return 1f + (s + 1f) * u * u * u + s * u * u;
            }
            case Ease.InOutBack:
            {
                var s2 = s * 1.525f;
                return t < 0.5f
                    ? 4f * t * t * ((s2 + 1f) * 2f * t - s2) / 2f
                    : (Pow(2f * t - 2f, 2) * ((s2 + 1f) * (2f * t - 2f) + s2) + 2f) / 2f;
            }
            case Ease.InElastic:
                if (t == 0f) return 0f;
                return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((10f * t - 10.75f) * (2f * MathF.PI / 3f));
            case Ease.OutElastic:
                return MathF.Pow(2f, -10f * t) * MathF.Sin((10f * t - 0.75f) * (2f * MathF.PI / 3f)) + 1f;
            case Ease.InOutElastic:
            {
                if (t == 0f) return 0f;
                var c = 2f * MathF.PI / 4.5f;
                // At t = 0.5 the sine's angle is -1.125 · c = -π/2, so both branches give 0.5 and
                // the halves join.
                return t < 0.5f
                    ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * c)) / 2f
                    : MathF.Pow(2f, 10f - 20f * t) * MathF.Sin((20f * t - 11.125f) * c) / 2f + 1f;
            }
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            default: return t;
        }
    }

    private static float OutBounce(float t)
    {
        // n equals d², so the first arc reaches exactly 1 at t = 1/d; changing one constant alone
        // would break the joins between arcs.
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d)
        {
            // Centres t on this arc's lowest point. At its edges t is ±0.5/d, giving 0.25 + 0.75 =
            // 1; the later arcs meet 1 the same way.
            t -= 1.5f / d;
            return n * t * t + 0.75f;
        }
        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return n * t * t + 0.9375f;
        }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    /// <summary>
    /// Needs n of at least 1, because r starts as x: n = 3 multiplies twice, while n = 0 would
    /// return x.
    /// </summary>
    private static float Pow(float x, int n)
    {
        var r = x;
        for (var i = 1; i < n; i++) r *= x;
        return r;
    }
}
