// Easing: the progress curves behind Ease, and the punch oscillation.
//
// Notes:
//   Progress t runs 0..1; anything outside is clamped first, so ends are exact.
//   The punch curve is a row of sine humps, one forward and one backward per vibration, whose height
//   falls in even steps from vibration to vibration: the first forward hump reaches the full punch, each
//   backward hump is its forward hump scaled by the elasticity, and the curve is exactly 0 at both ends.
namespace Ragbounce.Engine;

/// <summary>Evaluates <see cref="Ease"/> curves and the punch oscillation.</summary>
public static class Easing
{
    const float BackPull = 1.70158f;
    const float BackPullInOut = BackPull * 1.525f;
    const float ElasticPeriod = 2f * MathF.PI / 3f;
    const float ElasticPeriodInOut = 2f * MathF.PI / 4.5f;

    /// <summary>
    /// The eased progress for a linear progress t: exactly 0 at or below 0 (NaN too) and exactly 1 at or
    /// above 1; in between, Back and Elastic leave 0..1. An ease not in the list reads as linear. Pure,
    /// allocation-free, any thread.
    /// </summary>
    public static float Evaluate(Ease ease, float t)
    {
        if (!(t > 0f)) return 0f; // also catches NaN
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - Square(2f - 2f * t) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - Cube(1f - t);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - Cube(2f - 2f * t) / 2f;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return (1f - MathF.Cos(MathF.PI * t)) / 2f;
            case Ease.InBack: return (BackPull + 1f) * t * t * t - BackPull * t * t;
            case Ease.OutBack:
            {
                float u = t - 1f;
                return 1f + (BackPull + 1f) * u * u * u + BackPull * u * u;
            }
            case Ease.InOutBack:
            {
                float u = 2f * t;
                if (t < 0.5f) return u * u * ((BackPullInOut + 1f) * u - BackPullInOut) / 2f;
                u -= 2f;
                return (u * u * ((BackPullInOut + 1f) * u + BackPullInOut) + 2f) / 2f;
            }
            case Ease.InElastic: return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((10f * t - 10.75f) * ElasticPeriod);
            case Ease.OutElastic: return MathF.Pow(2f, -10f * t) * MathF.Sin((10f * t - 0.75f) * ElasticPeriod) + 1f;
            case Ease.InOutElastic:
            {
                float s = MathF.Sin((20f * t - 11.125f) * ElasticPeriodInOut);
                return t < 0.5f ? -MathF.Pow(2f, 20f * t - 10f) * s / 2f : MathF.Pow(2f, -20f * t + 10f) * s / 2f + 1f;
            }
            case Ease.InBounce: return 1f - Bounce(1f - t);
            case Ease.OutBounce: return Bounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - Bounce(1f - 2f * t)) / 2f : (1f + Bounce(2f * t - 1f)) / 2f;
            default: return t;
        }
    }

    /// <summary>
    /// The punch's offset factor at progress t: 1 is the full punch, negative values swing backwards;
    /// exactly 0 at and outside both ends. <paramref name="vibrato"/> forward-and-back swings (at least 1),
    /// each lower than the last; <paramref name="elasticity"/> (clamped to 0..1) scales the backward swings.
    /// Pure, allocation-free, any thread.
    /// </summary>
    public static float Punch(float t, int vibrato, float elasticity)
    {
        if (!(t > 0f) || t >= 1f) return 0f;
        int humps = 2 * Math.Max(1, vibrato);
        float x = t * humps;
        int k = Math.Min((int)x, humps - 1);
        float height = 1f - (float)(k >> 1) / (humps >> 1);
        float hump = MathF.Sin((x - k) * MathF.PI);
        return (k & 1) == 0 ? height * hump : -height * Math.Clamp(elasticity, 0f, 1f) * hump;
    }

    static float Square(float x) => x * x;

    static float Cube(float x) => x * x * x;

    // A ball dropped at t = 0 landing on 1 at t = 1/2.75 and bouncing three times, lower each time.
    static float Bounce(float t)
    {
        const float k = 7.5625f, d = 2.75f;
        if (t < 1f / d) return k * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return k * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return k * t * t + 0.9375f; }
        t -= 2.625f / d;
        return k * t * t + 0.984375f;
    }
}
