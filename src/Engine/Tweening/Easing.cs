/*
 * Turns linear progress into an eased factor, with no state. Evaluate settles both ends before its
 * switch, so the curves start and finish on exact values whatever their rounding. In between,
 * OutBack and OutElastic pass 1 and Shake also goes below 0, so callers must accept factors
 * outside 0..1.
 */
namespace Mellowpop.Engine;

/// <summary>The easing functions behind <see cref="Ease"/>. Input is clamped to 0..1.</summary>
public static class Easing
{
    const float BackC1 = 1.70158f;
    const float BackC3 = BackC1 + 1f;
    const float ElasticC4 = 2f * MathF.PI / 3f;
    /// <summary>Half-swings of the shake curve over its length.</summary>
    const float ShakeHalfSwings = 8f;

    public static float Evaluate(Ease ease, float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return ease == Ease.Shake ? 0f : 1f;
        switch (ease)
        {
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            // The second half mirrors the first: 0.25 gives 0.125 and 0.75 gives 0.875.
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - Pow2(-2f * t + 2f) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - Pow3(1f - t);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - Pow3(-2f * t + 2f) / 2f;
            case Ease.OutBack: return 1f + BackC3 * Pow3(t - 1f) + BackC1 * Pow2(t - 1f);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.OutElastic: return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * ElasticC4) + 1f;
            case Ease.Shake: return MathF.Sin(t * MathF.PI * ShakeHalfSwings) * (1f - t);
            default: return t;
        }
    }

    static float Pow2(float x) => x * x;
    static float Pow3(float x) => x * x * x;

    /// <summary>
    /// Four parabolas of the same steepness, each shifting t to its own lowest point. The first
    /// reaches 1 at t = 1 / 2.75, and the next dips to 0.75 at t = 1.5 / 2.75.
    /// </summary>
    static float OutBounce(float t)
    {
        const float n1 = 7.5625f, d1 = 2.75f;
        if (t < 1f / d1) return n1 * t * t;
        if (t < 2f / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }
}
