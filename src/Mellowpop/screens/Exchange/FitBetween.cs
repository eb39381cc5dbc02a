using System.Numerics;
using Mellowpop.Engine;

namespace Mellowpop.Screens;

/// <summary>
/// Keeps a centre-anchored panel in the room its parent leaves between two bands (the bars, the
/// wallet), centred there and scaled down when the window is too short for it, as a landscape
/// desktop window is.
/// </summary>
public sealed class FitBetween : Component
{
    /// <summary>Units kept free at the parent's top and bottom.</summary>
    public float top, bottom;
    /// <summary>A larger top band kept free too when the panel still fits unshrunk under it (room for a message there).</summary>
    public float clearTop;
    Vector2 fitted = new(-1, -1);

    protected override void LateUpdate()
    {
        if (transform.parent is not RectTransform parent || rectTransform is not { } rt) return;
        var key = new Vector2(parent.rect.height, rt.rect.height);
        if (key == fitted) return;
        fitted = key;
        float top = this.top;
        if (clearTop > top && key.X - clearTop - bottom >= key.Y) top = clearTop;
        float room = key.X - top - bottom;
        float scale = key.Y > 0 && room > 0 ? Math.Min(1f, room / key.Y) : 1f;
        rt.localScale = new Vector3(scale, scale, 1);
        rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, (bottom - top) / 2);
    }
}
