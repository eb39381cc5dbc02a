using System.Numerics;
using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using Mellowpop.Server;

namespace Mellowpop.Map;

/// <summary>The desktop's additions: the building's name over the strip on hover, and the arrow keys and Enter.</summary>
public sealed partial class InventoryPopUp
{
    /// <summary>The tag over the strip that shows the name of the building under the pointer or the keys.</summary>
    public RectTransform? nameTag;
    public Text? nameLabel;
    /// <summary>The ring around the item the keys are on; shown once a key is used.</summary>
    public RectTransform? focusFrame;
    /// <summary>Decides whether the keys reach the strip (nothing over it, no text field typing); by default only shown counts.</summary>
    public Func<bool>? hasFocus;

    int focusIndex = -1;

    void WireKeys()
    {
        foreach (var item in inventoryItems) item.onHover = ShowName;
        foreach (var item in selectionItems) item.onHover = ShowName;
        focusFrame?.sceneObject.SetActive(false);
    }

    public string NameOf(BuildingType? type)
    {
        var names = app.buildingObjData.names;
        return type != null && type.index >= 0 && type.index < names.Length ? names[type.index] : "";
    }

    void ShowName(InventoryItem? item, bool shown)
    {
        if (nameTag == null) return;
        if (!shown || item?.buildingData == null || !isShown)
        {
            if (nameTag.sceneObject.activeSelf) nameTag.sceneObject.SetActive(false);
            return;
        }
        var name = NameOf(item.buildingData);
        if (name.Length == 0) return;
        if (nameLabel != null) nameLabel.text = name.ToUpperInvariant();
        // Over the item, within the pop-up.
        var parent = (RectTransform)nameTag.parent!;
        var c = item.rectTransform!.GetWorldCorners();
        var top = new Vector3((c[1].X + c[2].X) / 2, c[1].Y, 0);
        var local = Vector3.Transform(top, parent.worldToLocalMatrix);
        float half = parent.rect.width / 2 - nameTag.rect.width / 2 - 10;
        nameTag.localPosition = new Vector3(Math.Clamp(local.X, -half, half), local.Y + nameTag.rect.height / 2 + 6, 0);
        nameTag.sceneObject.SetActive(true);
        nameTag.SetAsLastSibling();
    }

    protected override void Update()
    {
        if (!isShown || !(hasFocus?.Invoke() ?? !InputField.AnyFocused)) return;
        int step = Input.GetKeyDown(KeyCode.RightArrow) ? 1 : Input.GetKeyDown(KeyCode.LeftArrow) ? -1 : 0;
        if (step != 0) MoveFocus(step);
        else if (focusIndex >= 0 && (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)))
        {
            var item = Focused();
            if (item != null) item.Tap();
        }
    }

    InventoryItem? Focused()
    {
        var shown = ShownItems();
        return focusIndex >= 0 && focusIndex < shown.Count ? shown[focusIndex] : null;
    }

    readonly List<InventoryItem> shownItems = new();

    /// <summary>The items of the inventory strip the gallery type lists, in strip order.</summary>
    List<InventoryItem> ShownItems()
    {
        shownItems.Clear();
        foreach (var item in inventoryItems)
            if (item.sceneObject.activeSelf) shownItems.Add(item);
        return shownItems;
    }

    void MoveFocus(int step)
    {
        var shown = ShownItems();
        if (shown.Count == 0) return;
        focusIndex = focusIndex < 0 ? (step > 0 ? 0 : shown.Count - 1) : Math.Clamp(focusIndex + step, 0, shown.Count - 1);
        var item = shown[focusIndex];
        ScrollTo(item);
        if (focusFrame != null)
        {
            focusFrame.SetParent(item.transform, false);
            focusFrame.SetAsFirstSibling();
            focusFrame.sceneObject.SetActive(true);
        }
        ShowName(item, true);
    }

    void KeepFocusVisible()
    {
        if (focusIndex < 0) return;
        var shown = ShownItems();
        if (focusIndex >= shown.Count)
        {
            focusIndex = -1;
            focusFrame?.sceneObject.SetActive(false);
        }
    }

    /// <summary>Moves the strip just enough that the item is inside its view.</summary>
    void ScrollTo(InventoryItem item)
    {
        var strip = inventoryScroll;
        var content = strip?.content;
        var view = strip?.viewport ?? strip?.rectTransform;
        if (content == null || view == null) return;
        strip!.StopMovement();
        var c = item.rectTransform!.GetWorldCorners();
        var m = view.worldToLocalMatrix;
        float left = Vector3.Transform(c[0], m).X, right = Vector3.Transform(c[2], m).X;
        var r = view.rect;
        const float margin = 24;
        float shift = left < r.xMin + margin ? r.xMin + margin - left : right > r.xMax - margin ? r.xMax - margin - right : 0;
        if (shift != 0) content.anchoredPosition += new Vector2(shift, 0);
    }
}
