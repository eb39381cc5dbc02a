namespace Mellowpop.Engine.UI;

/// <summary>Where text (or layout children) sit in their rectangle.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum FontStyle { Normal, Bold }

/// <summary>Wrap: break lines at the rectangle's width. Overflow: one line per paragraph.</summary>
public enum HorizontalWrapMode { Wrap, Overflow }

/// <summary>Truncate: drop lines below the rectangle (the first line always shows). Overflow: draw them all.</summary>
public enum VerticalWrapMode { Truncate, Overflow }

internal static class TextAnchorExt
{
    /// <summary>0 left, 0.5 centre, 1 right.</summary>
    internal static float Horizontal(this TextAnchor a) => (int)a % 3 * 0.5f;
    /// <summary>0 top, 0.5 middle, 1 bottom.</summary>
    internal static float Vertical(this TextAnchor a) => (int)a / 3 * 0.5f;
}
