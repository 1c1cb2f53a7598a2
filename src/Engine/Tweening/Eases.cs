/*
 * Turns linear progress into eased progress by pure arithmetic, with no state kept between calls.
 * Evaluate settles both ends first, then picks a formula by ease. Several ease-out curves are the
 * ease-in turned about the centre, 1 - f(1 - t), and the ease-in-out ones, sine aside, join two
 * halves at t = 0.5, so a change to a shared helper reshapes more than one curve.
 */
namespace Engine.Tweening;

/// <summary>The easing curves behind <see cref="Ease"/>.</summary>
public static class Eases
{
    private const float BackOvershoot = 1.70158f;
    /// <summary>
    /// The larger factor makes up for halving the curve in InOutBack: its dip stays about 0.1 below
    /// 0, as in InBack.
    /// </summary>
    private const float BackOvershootInOut = BackOvershoot * 1.525f;
    private const float ElasticPeriod = 2f * MathF.PI / 3f;
    private const float ElasticPeriodInOut = 2f * MathF.PI / 4.5f;

    /// <summary>
    /// Maps progress <paramref name="t"/> (clamped to 0..1) through a curve. Every curve gives exactly
    /// 0 at 0 and 1 at 1; back and elastic curves leave 0..1 in between.
    /// </summary>
    public static float Evaluate(Ease ease, float t)
    {
        // Exact endpoints matter: a finished tween must land on its end value, not a rounding of it.
        if (!(t > 0f)) return 0f;
        // NaN has already returned 0 through the negated test above, so the formulas see only
        // values strictly between 0 and 1. InExpo alone would give 2^-10, about 0.001, at 0.
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI * 0.5f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI * 0.5f);
            case Ease.InOutSine: return 0.5f * (1f - MathF.Cos(MathF.PI * t));
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - Pow(1f - t, 2);
            // The halves must agree at 0.5: t = 0.25 gives 0.125, t = 0.75 gives 0.875, and both
            // formulas reach 0.5 in the middle.
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 0.5f * Pow(2f - 2f * t, 2);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - Pow(1f - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - 0.5f * Pow(2f - 2f * t, 3);
            case Ease.InQuart: return Pow(t, 4);
            case Ease.OutQuart: return 1f - Pow(1f - t, 4);
            case Ease.InOutQuart: return t < 0.5f ? 8f * Pow(t, 4) : 1f - 0.5f * Pow(2f - 2f * t, 4);
            case Ease.InExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f
                    ? 0.5f * MathF.Pow(2f, 20f * t - 10f)
                    : 1f - 0.5f * MathF.Pow(2f, 10f - 20f * t);
            case Ease.InBack: return InBack(t);
            case Ease.OutBack: return 1f - InBack(1f - t);
            case Ease.InOutBack:
            {
                const float k = BackOvershootInOut;
                if (t < 0.5f)
                {
                    float u = 2f * t;
                    return 0.5f * u * u * ((k + 1f) * u - k);
                }
                // Runs from -1 to 0 over the second half; at -1 the bracket gives 0.5 * (-1 + 2) =
                // 0.5, where the first half ends.
                float v = 2f * t - 2f;
                return 0.5f * (v * v * ((k + 1f) * v + k) + 2f);
            }
            case Ease.InElastic: return InElastic(t);
            case Ease.OutElastic: return 1f - InElastic(1f - t);
            case Ease.InOutElastic:
            {
                // The 11.125 shift puts the sine at -1 when t = 0.5, so both branches give 0.5
                // there and the curve does not jump.
                float s = MathF.Sin((20f * t - 11.125f) * ElasticPeriodInOut);
                return t < 0.5f
                    ? -0.5f * MathF.Pow(2f, 20f * t - 10f) * s
                    : 0.5f * MathF.Pow(2f, 10f - 20f * t) * s + 1f;
            }
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce:
                return t < 0.5f
                    ? 0.5f * (1f - OutBounce(1f - 2f * t))
                    : 0.5f * (1f + OutBounce(2f * t - 1f));
            default: throw new ArgumentOutOfRangeException(nameof(ease), ease, "Unknown ease.");
        }
    }

    /// <summary>
    /// Expects n of 1 or more; a smaller n returns x unchanged.
    /// </summary>
    private static float Pow(float x, int n)
    {
        float r = x;
        for (int i = 1; i < n; i++) r *= x;
        return r;
    }

    /// <summary>
    /// Negative until t passes about 0.63, lowest near t = 0.42 at about -0.1.
    /// </summary>
    private static float InBack(float t) => t * t * ((BackOvershoot + 1f) * t - BackOvershoot);

    private static float InElastic(float t) =>
        -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((10f * t - 10.75f) * ElasticPeriod);

    private static float OutBounce(float t)
    {
        // Four parabolic arcs of shrinking height, each touching 1.
        const float k = 7.5625f;
        // k is w squared, so the first arc reaches exactly 1 at t = 1 / w. Each later arc is
        // shifted to its own centre and raised to its low point: t = 0.5 becomes about -0.045 and
        // gives 0.0156 + 0.75 = 0.7656.
        const float w = 2.75f;
        if (t < 1f / w) return k * t * t;
        if (t < 2f / w)
        {
            t -= 1.5f / w;
            return k * t * t + 0.75f;
        }
        if (t < 2.5f / w)
        {
            t -= 2.25f / w;
            return k * t * t + 0.9375f;
        }
        t -= 2.625f / w;
        return k * t * t + 0.984375f;
    }
}
