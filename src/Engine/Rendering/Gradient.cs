/*
 * Evaluates a colour ramp whose colour and alpha keys are independent lists, so their counts and
 * times may differ. Every assignment passes through Sorted, and the blend loops rely on that
 * ascending order. Evaluate clamps the time, blends each list by itself and joins the results.
 */
namespace Mellowpop.Engine;

public struct GradientColorKey
{
    public Color color;
    /// <summary>0..1 along the gradient.</summary>
    public float time;
    public GradientColorKey(Color color, float time) { this.color = color; this.time = time; }
}

public struct GradientAlphaKey
{
    public float alpha;
    public float time;
    public GradientAlphaKey(float alpha, float time) { this.alpha = alpha; this.time = time; }
}

/// <summary>
/// Colour along 0..1 from colour keys and alpha keys, blended linearly between keys. Without keys
/// the gradient is opaque white. The key arrays are copies: change them with <see cref="SetKeys"/>.
/// </summary>
public sealed class Gradient
{
    GradientColorKey[] colorKeysField = { new(Color.white, 0), new(Color.white, 1) };
    GradientAlphaKey[] alphaKeysField = { new(1, 0), new(1, 1) };

    public GradientColorKey[] colorKeys { get => (GradientColorKey[])colorKeysField.Clone(); set => colorKeysField = Sorted(value); }
    public GradientAlphaKey[] alphaKeys { get => (GradientAlphaKey[])alphaKeysField.Clone(); set => alphaKeysField = Sorted(value); }

    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        colorKeysField = Sorted(colorKeys);
        alphaKeysField = Sorted(alphaKeys);
    }

    public Color Evaluate(float time)
    {
        // NaN is caught first because Math.Clamp would pass it through and no key comparison would
        // then match.
        float t = float.IsNaN(time) ? 0 : Math.Clamp(time, 0f, 1f);
        var c = colorKeysField.Length == 0 ? Color.white : Blend(colorKeysField, t);
        // Alpha comes from the alpha keys alone; the alpha inside a colour key is overwritten.
        c.a = alphaKeysField.Length == 0 ? 1f : BlendAlpha(alphaKeysField, t);
        return c;
    }

    static Color Blend(GradientColorKey[] k, float t)
    {
        if (t <= k[0].time) return k[0].color;
        // The first key at or after t closes the segment: with keys at 0.2 and 0.6, t = 0.3 gives
        // 0.1 / 0.4 = 0.25. Two keys at 0.5 make a hard step, where t = 0.5 still yields the
        // earlier one and anything above starts from the later.
        for (int i = 1; i < k.Length; i++)
            if (t <= k[i].time)
            {
                float span = k[i].time - k[i - 1].time;
                return Color.Lerp(k[i - 1].color, k[i].color, span <= 0 ? 1 : (t - k[i - 1].time) / span);
            }
        return k[^1].color;
    }

    static float BlendAlpha(GradientAlphaKey[] k, float t)
    {
        if (t <= k[0].time) return k[0].alpha;
        for (int i = 1; i < k.Length; i++)
            if (t <= k[i].time)
            {
                float span = k[i].time - k[i - 1].time;
                float f = span <= 0 ? 1 : (t - k[i - 1].time) / span;
                return k[i - 1].alpha + (k[i].alpha - k[i - 1].alpha) * f;
            }
        return k[^1].alpha;
    }

    /// <summary>
    /// OrderBy is stable, so keys with equal times keep the caller's order, which decides the sides
    /// of a hard step.
    /// </summary>
    static GradientColorKey[] Sorted(GradientColorKey[]? keys) =>
        keys == null ? Array.Empty<GradientColorKey>() : keys.OrderBy(k => k.time).ToArray();

    static GradientAlphaKey[] Sorted(GradientAlphaKey[]? keys) =>
        keys == null ? Array.Empty<GradientAlphaKey>() : keys.OrderBy(k => k.time).ToArray();
}
