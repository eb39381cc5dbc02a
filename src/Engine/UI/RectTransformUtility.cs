using System.Numerics;

namespace Mellowpop.Engine.UI;

/// <summary>Conversions between screen pixels (origin bottom-left) and UI rectangles of overlay canvases.</summary>
public static class RectTransformUtility
{
    /// <summary>The screen point in the rectangle's local space (pivot-relative); false if the rectangle is degenerate.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint)
    {
        var w = rect.localToWorldMatrix;
        var m = new Matrix3x2(w.M11, w.M12, w.M21, w.M22, w.M41, w.M42);
        if (!Matrix3x2.Invert(m, out var inv)) { localPoint = default; return false; }
        localPoint = Vector2.Transform(screenPoint, inv);
        return true;
    }

    /// <summary>The screen point in world space (for overlay canvases world space is screen pixels).</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector3 worldPoint)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, out var local)) { worldPoint = default; return false; }
        worldPoint = rect.TransformPoint(new Vector3(local, 0));
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, out var p) && rect.rect.Contains(p);

    public static Vector2 WorldToScreenPoint(Vector3 worldPoint) => new(worldPoint.X, worldPoint.Y);
}
