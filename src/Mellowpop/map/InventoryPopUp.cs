/*
 * Keeps two strips of items over the building catalogue, one with the copies owned and one with
 * the copies chosen, and moves copies between them on taps. Build creates both once, on Start or
 * on the first opening, whichever comes first; each opening then refills counts and names through
 * UpdateInventoryData. A tap travels from InventoryItem.Tap to OnInventorySelected, which raises
 * the count in the other strip and answers through the callback whether the tapped item may lower
 * its own. The result leaves through app.singleSelection in SINGLE mode, or as a list in
 * app.currentSelection once OnAccept or SetSelection collects it.
 */
using Core.Audio;
using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using Mellowpop.ScreenFlow;
using Mellowpop.Server;

namespace Mellowpop.Map;

public enum EInventoryMode { SINGLE = 0, MULTI = 1 }

/// <summary>
/// The wallet: a strip with every building type and its copies. In <see cref="EInventoryMode.SINGLE"/>
/// a tap picks the current building; in <see cref="EInventoryMode.MULTI"/> taps move copies into the
/// strip of chosen buildings and back.
/// </summary>
public sealed partial class InventoryPopUp : BasePopUp
{
    public Button? close_btn, select_btn;
    public ScrollRect? inventoryScroll, selectionScroll;
    public Template? inventoryItemTemplate, selectionItemTemplate;
    /// <summary>
    /// Filled in the order of buildingData, as selectionItems is, so one position means the same
    /// type in both; UpdateInventoryData relies on that pairing.
    /// </summary>
    public List<InventoryItem> inventoryItems = new();
    public List<InventoryItem> selectionItems = new();
    public TweenComponent? topScrollTween;
    public List<BuildingType> buildingData = new();
    public EInventoryMode inventoryMode;
    /// <summary>
    /// Counts chosen copies, not types: two of one building and one of another make 3. When a
    /// returned copy brings it to zero, the chosen strip hides.
    /// </summary>
    public int selectionCount;
    public event Action<BuildingType>? onSingleSelected;
    public Action? onSelectionAccept;
    /// <summary>The strip's heading, by the gallery type it lists.</summary>
    public Text? title;
    public string freeTitle = "", awardedTitle = "";

    App app => App.core;
    bool built;

    protected override void Start()
    {
        base.Start();
        Build();
    }

    /// <summary>The strips, once; afterwards only counts, tints and visibility change.</summary>
    public void Build()
    {
        if (built) return;
        built = true;
        if (selectionScroll != null) topScrollTween ??= selectionScroll.GetComponent<TweenComponent>();
        RefreshTypes();
        foreach (var type in buildingData)
        {
            var item = Create(inventoryItemTemplate, inventoryScroll, type, EItemType.INVENTORY);
            if (item != null) inventoryItems.Add(item);
        }
        foreach (var type in buildingData)
        {
            var item = Create(selectionItemTemplate, selectionScroll, type, EItemType.SELECTION);
            if (item == null) continue;
            // With a count of zero Setup deactivates the item, so the chosen strip starts empty;
            // IncrementCount brings an item back with its first copy.
            item.tempCount = 0;
            item.Setup(type);
            selectionItems.Add(item);
        }
        foreach (var item in inventoryItems) item.onSelected += OnInventorySelected;
        foreach (var item in selectionItems) item.onSelected += OnInventorySelected;
        select_btn?.onClick.AddListener(OnAccept);
        close_btn?.onClick.AddListener(Hide);
        topScrollTween?.HideInstant();
        WireKeys();
    }

    InventoryItem? Create(Template? template, ScrollRect? strip, BuildingType type, EItemType kind)
    {
        var parent = strip?.content;
        if (template == null || parent == null) return null;
        var obj = Instantiate(template, parent, false);
        obj.name = (kind == EItemType.INVENTORY ? "item:" : "chosen:") + type.id;
        var item = obj.GetComponent<InventoryItem>();
        if (item == null)
        {
            Log.Error($"{template.name} has no inventory item");
            Destroy(obj);
            return null;
        }
        // The kind has to be set before Setup, which takes the count from the catalogue for
        // INVENTORY but keeps the item's own count for SELECTION.
        item.itemType = kind;
        item.Setup(type);
        return item;
    }

    void RefreshTypes()
    {
        buildingData.Clear();
        foreach (var t in app.buildingObjData.buildingTypes)
            if (t != null) buildingData.Add(t);
    }

    public override void Show(string? msg = null)
    {
        base.Show(msg);
        OnShown();
    }

    public override void ShowCall(string? msg, Action? onCloseAction)
    {
        base.ShowCall(msg, onCloseAction);
        OnShown();
    }

    void OnShown()
    {
        // Show can come before Start, and the steps below need the strips to exist; a repeated
        // Build returns at once.
        Build();
        selectionCount = 0;
        topScrollTween?.HideInstant();
        UpdateInventoryData();
        app.hooks.setMapCameraControl?.Invoke(false);
        AudioPlayer.core.PlaySound(app.audioCollection?.lowerMenu_sfx);
    }

    public override void Hide()
    {
        base.Hide();
        ShowName(null, false);
    }

    /// <summary>Every item again from the catalogue; the chosen strip is emptied.</summary>
    public void UpdateInventoryData()
    {
        if (!built) return;
        RefreshTypes();
        bool free = app.eGalleryType == EGalleryType.FREE;
        if (title != null) title.text = free ? freeTitle : awardedTitle;
        for (int i = 0; i < buildingData.Count; i++)
        {
            var type = buildingData[i];
            // Build runs once, so a catalogue that has grown since can hold more types than there
            // are items; the bounds checks skip the surplus.
            if (i < inventoryItems.Count)
            {
                var item = inventoryItems[i];
                Rename(item, "item:", type.id);
                item.itemType = EItemType.INVENTORY;
                item.Setup(type);
                // The FREE gallery lists the free types, any other the rest. Hidden items keep
                // their place in the list, so the pairing by position holds.
                bool shown = type.free == free;
                if (item.sceneObject.activeSelf != shown) item.sceneObject.SetActive(shown);
            }
            if (i < selectionItems.Count)
            {
                var chosen = selectionItems[i];
                Rename(chosen, "chosen:", type.id);
                chosen.itemType = EItemType.SELECTION;
                chosen.tempCount = 0;
                chosen.Setup(type);
            }
        }
        KeepFocusVisible();
    }

    // Scripts find items by building id; the server's catalogue may give an entry another one.
    static void Rename(InventoryItem item, string prefix, string id)
    {
        var name = item.sceneObject.name;
        // Comparing length and ending avoids building a new string when the name already fits:
        // "item:" with the id "tower" needs 10 characters ending in "tower".
        if (name.Length != prefix.Length + id.Length || !name.EndsWith(id, StringComparison.Ordinal)) item.sceneObject.name = prefix + id;
    }

    /// <summary>A copy of each chosen building, in strip order, counting the copies picked.</summary>
    public List<BuildingType> GetSelection()
    {
        var list = new List<BuildingType>();
        Collect(list);
        return list;
    }

    public void SetSelection()
    {
        if (app.currentSelection == null)
        {
            app.currentSelection = new List<BuildingType>();
            return;
        }
        if (!selectionItems.Exists(i => i.tempCount > 0)) return;
        app.currentSelection.Clear();
        Collect(app.currentSelection);
    }

    void Collect(List<BuildingType> into)
    {
        // Strip order: an item's first copy moves it to the end of the strip.
        var content = selectionScroll?.content;
        var items = content == null ? selectionItems : OrderInStrip(content);
        foreach (var item in items)
        {
            if (item.tempCount <= 0 || item.buildingData is not { } t) continue;
            // A new object leaves the catalogue entry's count alone. Here count is the number
            // picked, and free is false so that an item set up from the copy shows that number.
            into.Add(new BuildingType { id = t.id, icon = t.icon, model = t.model, index = t.index, count = item.tempCount, transform = t.transform, free = false });
        }
    }

    List<InventoryItem> OrderInStrip(Transform content)
    {
        // Walks the children and not selectionItems, whose order is fixed by Build. Picking B, A
        // and B again gives B with 2, then A with 1.
        var ordered = new List<InventoryItem>(selectionItems.Count);
        for (int i = 0; i < content.childCount; i++)
            if (content.GetChild(i).sceneObject.GetComponent<InventoryItem>() is { } item && selectionItems.Contains(item)) ordered.Add(item);
        return ordered;
    }

    void OnInventorySelected(InventoryItem data, Action<bool>? callback)
    {
        bool result = false;
        if (data.itemType == EItemType.SELECTION)
        {
            selectionCount--;
            if (selectionCount == 0) topScrollTween?.Hide();
            FindById(inventoryItems, data.buildingData)?.IncrementCount();
            result = true;
        }
        else if (inventoryMode == EInventoryMode.SINGLE)
        {
            // SINGLE leaves without answering the callback, so the tapped item keeps its count.
            if (data.buildingData is not { } type) return;
            app.singleSelection = type;
            onSingleSelected?.Invoke(type);
            AudioPlayer.core.PlaySound(app.audioCollection?.selection_sfx);
            return;
        }
        else
        {
            topScrollTween?.Show();
            // In AR one chosen copy is the limit: with selectionCount at 1 the tap is refused,
            // result stays false and the item keeps its count. Otherwise a non-free item with 3
            // copies drops to 2 while its counterpart in the chosen strip rises from 0 to 1.
            if (selectionCount != 1 || app.appState != EAppState.AR)
            {
                selectionCount++;
                FindById(selectionItems, data.buildingData)?.IncrementCount();
                result = true;
            }
            else Log.Debug("Stop");
        }
        callback?.Invoke(result);
        AudioPlayer.core.PlaySound(app.audioCollection?.selection_sfx);
    }

    static InventoryItem? FindById(List<InventoryItem> items, BuildingType? type)
    {
        var id = type?.id;
        foreach (var item in items)
            if (string.Equals(item.buildingData?.id, id, StringComparison.Ordinal)) return item;
        return null;
    }

    void OnAccept()
    {
        app.currentSelection = GetSelection();
        switch (app.appState)
        {
            case EAppState.AR:
            case EAppState.REDEEM:
                app.selectionScreen?.Show(null);
                Hide();
                break;
            // Here the pop-up stays open unless the listener closes it. States other than these
            // three only store the list.
            case EAppState.EXCHANGE:
                onSelectionAccept?.Invoke();
                break;
        }
    }
}
