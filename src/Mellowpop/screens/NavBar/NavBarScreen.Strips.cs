/*
 * Moves the top and bottom strips between their resting places and places outside the bar's area.
 * The Show and Hide methods flip the visibility flag and pass the target height to Slide, which
 * tweens or jumps there. KeepStripsPlaced, run from Update, uses the same formulas when the height
 * changes, so a formula changed in one place must change in the other.
 */
using System.Numerics;
using Mellowpop.Engine;

namespace Mellowpop.Screens;

public partial class NavBarScreen
{
    public const float StripSlideSeconds = 0.3f;

    float height => rectTransform?.rect.height ?? 0;
    /// <summary>
    /// Starts at -1, which no accepted height equals, so the first positive height places the
    /// strips.
    /// </summary>
    float placedHeight = -1;

    /// <summary>Puts the strips at their resting places when the bar's height changes (start, a resized window).</summary>
    void KeepStripsPlaced()
    {
        float h = height;
        if (h == placedHeight || h <= 0) return;
        placedHeight = h;
        // With a height of 1000 the top strip rests at 450 when visible; hidden, it sits at 500
        // plus its own height. The bottom strip mirrors this at -450 and -500 minus its height.
        if (top_menu != null && !Tween.IsTweening(top_menu.sceneObject))
            Place(top_menu, isTopMenuVisible ? h * 0.5f - 50 : h * 0.5f + top_menu.sizeDelta.Y);
        if (bottom_menu != null && !Tween.IsTweening(bottom_menu.sceneObject))
            Place(bottom_menu, isBottomMenuVisible ? -h * 0.5f + 50 : -h * 0.5f - bottom_menu.sizeDelta.Y);
    }

    static void Place(RectTransform strip, float y)
    {
        var p = strip.localPosition;
        strip.localPosition = new Vector3(p.X, y, p.Z);
    }

    public void ShowTopMenu(bool animate, Action? callback)
    {
        // A strip already marked visible returns here without invoking the callback; the other
        // three methods have the same guard.
        if (isTopMenuVisible || top_menu == null) return;
        isTopMenuVisible = true;
        Slide(top_menu, top_shadow, height * 0.5f - 50, true, animate, callback);
    }

    public void HideTopMenu(bool animate, Action? callback)
    {
        if (!isTopMenuVisible || top_menu == null) return;
        isTopMenuVisible = false;
        Slide(top_menu, top_shadow, height * 0.5f + top_menu.sizeDelta.Y, false, animate, callback);
    }

    public void ShowBottomMenu(bool animate, Action? callback)
    {
        if (isBottomMenuVisible || bottom_menu == null) return;
        isBottomMenuVisible = true;
        Slide(bottom_menu, bottom_shadow, -height * 0.5f + 50, true, animate, callback);
    }

    public void HideBottomMenu(bool animate, Action? callback)
    {
        if (!isBottomMenuVisible || bottom_menu == null) return;
        isBottomMenuVisible = false;
        Slide(bottom_menu, bottom_shadow, -height * 0.5f - bottom_menu.sizeDelta.Y, false, animate, callback);
    }

    static void Slide(RectTransform strip, RectTransform? shadow, float y, bool show, bool animate, Action? callback)
    {
        shadow?.sceneObject.SetActive(show);
        // Ends a slide still under way, so that a quick hide after a show doesn't leave two tweens
        // pulling the strip to different heights.
        Tween.Cancel(strip.sceneObject);
        if (animate)
        {
            Tween.MoveLocalY(strip.sceneObject, y, StripSlideSeconds).SetEase(Ease.InOutCubic).SetOnComplete(callback);
            return;
        }
        Place(strip, y);
        // Without animation the callback runs before Slide returns; with it, when the tween
        // completes.
        callback?.Invoke();
    }
}
