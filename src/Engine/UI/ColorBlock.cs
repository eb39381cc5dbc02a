/*
 * Holds a selectable's state tints as a plain mutable value, so an edit to a copy leaves the
 * source unchanged until the copy is assigned back.
 */
namespace Mellowpop.Engine.UI;

/// <summary>The tints of a selectable's target graphic per state, and how fast they change.</summary>
public struct ColorBlock : IEquatable<ColorBlock>
{
    public Color normalColor, highlightedColor, pressedColor, selectedColor, disabledColor;
    public float colorMultiplier, fadeDuration;

    /// <summary>
    /// Built anew on each read; a zero-initialised block differs, having multiplier 0 and fade 0.
    /// </summary>
    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f),
        pressedColor = new Color(0.784f, 0.784f, 0.784f),
        selectedColor = new Color(0.96f, 0.96f, 0.96f),
        disabledColor = new Color(0.784f, 0.784f, 0.784f, 0.5f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };

    /// <summary>
    /// The two floats compare exactly, so a NaN in either makes a block unequal even to itself.
    /// </summary>
    public readonly bool Equals(ColorBlock o) =>
        normalColor == o.normalColor && highlightedColor == o.highlightedColor && pressedColor == o.pressedColor &&
        selectedColor == o.selectedColor && disabledColor == o.disabledColor && colorMultiplier == o.colorMultiplier && fadeDuration == o.fadeDuration;

    public override readonly bool Equals(object? obj) => obj is ColorBlock c && Equals(c);
    /// <summary>
    /// Leaves out selectedColor and colorMultiplier: equal blocks still hash alike, and blocks
    /// differing only there collide until Equals separates them.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(normalColor, highlightedColor, pressedColor, disabledColor, fadeDuration);
}
