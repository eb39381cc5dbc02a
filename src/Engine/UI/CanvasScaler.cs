using System.Numerics;

namespace Mellowpop.Engine.UI;

/// <summary>
/// Sets its canvas's scale factor from the screen size: a constant factor, or the factor that maps
/// a reference resolution onto the screen, matching width, height or a blend of both.
/// </summary>
public sealed class CanvasScaler : Component
{
    public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }
    public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

    Vector2 referenceResolutionField = new(1080, 1920);

    public ScaleMode uiScaleMode { get; set; } = ScaleMode.ScaleWithScreenSize;
    public ScreenMatchMode screenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 matches the width, 1 the height; values between blend logarithmically.</summary>
    public float matchWidthOrHeight { get; set; }

    /// <summary>The factor used in <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor { get; set; } = 1f;

    /// <summary>The screen size the layout is designed for, in UI units.</summary>
    public Vector2 referenceResolution
    {
        get => referenceResolutionField;
        set
        {
            if (!(value.X > 0) || !(value.Y > 0) || !float.IsFinite(value.X) || !float.IsFinite(value.Y))
                throw new ArgumentOutOfRangeException(nameof(referenceResolution), $"The reference resolution must be positive, not {value}.");
            referenceResolutionField = value;
        }
    }

    public float ComputeScaleFactor(int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0) return 1f;
        if (uiScaleMode == ScaleMode.ConstantPixelSize) return scaleFactor > 0 ? scaleFactor : 1f;
        float sw = screenWidth / referenceResolutionField.X, sh = screenHeight / referenceResolutionField.Y;
        return screenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(sw, sh),
            ScreenMatchMode.Shrink => MathF.Max(sw, sh),
            _ => MathF.Pow(2f, MathUtil.Lerp(MathF.Log2(sw), MathF.Log2(sh), MathUtil.Clamp01(matchWidthOrHeight))),
        };
    }
}
