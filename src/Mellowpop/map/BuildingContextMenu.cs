using System.Numerics;
using Mellowpop.Engine;
using Mellowpop.Engine.UI;

namespace Mellowpop.Map;

/// <summary>The three buttons that follow a selected building on screen: place, rotate, remove (with its lock icon).</summary>
public sealed class BuildingContextMenu : Component
{
    public Button? place_btn, rotate_btn, remove_btn;
    bool hidden = true;
    /// <summary>Screen pixels the menu sits above the building's foot, so it does not cover it.</summary>
    public float lift = 110;

    public bool isHidden => hidden;

    public void Show()
    {
        hidden = false;
        Set(place_btn, true);
        Set(rotate_btn, true);
        Set(remove_btn, true);
    }

    public void Show(bool placeable, bool locked)
    {
        hidden = false;
        Set(place_btn, placeable);
        Set(rotate_btn, true);
        if (remove_btn != null)
        {
            if (remove_btn.transform.childCount > 0) remove_btn.transform.GetChild(0).sceneObject.SetActive(locked);
            remove_btn.interactable = !locked;
        }
        Set(remove_btn, true);
    }

    public void Hide() => HideInstant();

    public void HideInstant()
    {
        hidden = true;
        Set(place_btn, false);
        Set(rotate_btn, false);
        Set(remove_btn, false);
    }

    static void Set(Button? button, bool shown)
    {
        if (button != null) button.sceneObject.SetActive(shown);
    }

    public void DisplayMenu(Vector3 target) => RepositionMenu(target);

    /// <summary>Half the menu's extent in canvas units: how far its centre stays from the screen's edges.</summary>
    public Vector2 edgeMargin = new(210, 70);
    /// <summary>The bottom and top menu strips' heights in canvas units, which the menu stays clear of.</summary>
    public Vector2 stripInsets = new(150, 110);

    static float ClampInto(float v, float min, float max) => min > max ? (min + max) / 2 : Math.Clamp(v, min, max);

    /// <summary>Puts the menu over a world point, as the main camera sees it.</summary>
    public void RepositionMenu(Vector3 targetWorldPosition)
    {
        var camera = Camera.main;
        var rt = rectTransform;
        if (camera == null || rt == null) return;
        var screen = camera.WorldToScreenPoint(targetWorldPosition);
        if (screen.Z < 0) return;
        float scale = rt.lossyScale.Y > 0 ? rt.lossyScale.Y : 1;
        // A building at the edge of the view keeps its whole menu on screen.
        float halfWidth = edgeMargin.X * scale, halfHeight = edgeMargin.Y * scale;
        float x = ClampInto(screen.X, halfWidth, Input.screenWidth - halfWidth);
        float y = ClampInto(screen.Y + lift * scale, halfHeight + stripInsets.X * scale, Input.screenHeight - halfHeight - stripInsets.Y * scale);
        rt.position = new Vector3(x, y, 0);
    }
}
