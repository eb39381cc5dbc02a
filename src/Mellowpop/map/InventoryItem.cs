using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using Mellowpop.Server;

namespace Mellowpop.Map;

public enum EItemType { INVENTORY = 0, SELECTION = 1 }

/// <summary>
/// One entry of a wallet strip: a building's icon and the copies it holds. A tap hands the item to
/// <see cref="onSelected"/>, which answers whether a copy moved.
/// </summary>
public sealed class InventoryItem : Component, IPointerEnterHandler, IPointerExitHandler
{
    public Button? selection;
    public BuildingType? buildingData;
    public Text? count;
    public Image? iconImage;
    public Color activeColor = Color.white;
    public Color inactiveColor = new(0.55f, 0.58f, 0.68f, 0.45f);
    public EItemType itemType;
    public int tempCount;
    public event Action<InventoryItem, Action<bool>?>? onSelected;
    /// <summary>The pointer came over the item (true) or left it (false): the desktop's name label.</summary>
    public Action<InventoryItem, bool>? onHover;
    /// <summary>The badge behind the count; it goes with the count text.</summary>
    public SceneObject? countBadge;

    bool free => buildingData?.free == true;

    protected override void Start()
    {
        selection ??= GetComponent<Button>();
        selection?.onClick.AddListener(Tap);
    }

    /// <summary>The item as the pointer's tap (or Enter) leaves it.</summary>
    public void Tap()
    {
        if (tempCount <= 0 && !free) return;
        var handlers = onSelected;
        handlers?.Invoke(this, Done);
    }

    void Done(bool moved)
    {
        if (!moved) return;
        // A free building is never used up in the wallet, but a chosen copy of one can be given back.
        if (!free || itemType == EItemType.SELECTION) tempCount--;
        if (itemType == EItemType.SELECTION && tempCount <= 0) sceneObject.SetActive(false);
        else if (itemType == EItemType.INVENTORY && tempCount <= 0 && !free) Tint(inactiveColor);
        SetText();
    }

    public void Setup(BuildingType data)
    {
        buildingData = data;
        if (itemType == EItemType.INVENTORY) tempCount = data.count;
        else SetActive(tempCount != 0);
        Tint(tempCount != 0 || data.free ? activeColor : inactiveColor);
        if (iconImage != null) iconImage.sprite = data.icon;
        SetText();
        ShowCount(!data.free);
    }

    /// <summary>The stored type again: the tint by the copies alone, the icon from the catalogue.</summary>
    public void Setup()
    {
        var data = buildingData;
        if (data == null) return;
        if (itemType == EItemType.INVENTORY) tempCount = data.count;
        else SetActive(tempCount != 0);
        Tint(tempCount != 0 ? activeColor : inactiveColor);
        var types = App.core.buildingObjData.buildingTypes;
        if (data.index >= 0 && data.index < types.Length && iconImage != null) iconImage.sprite = types[data.index].icon;
        if (count != null) count.text = data.free ? "" : Number(tempCount);
    }

    public void IncrementCount()
    {
        tempCount++;
        SetText();
        Log.Debug("Increment " + buildingData?.id);
        if (tempCount <= 0) return;
        if (itemType == EItemType.SELECTION)
        {
            if (!sceneObject.activeSelf) SetActive(true);
            if (tempCount == 1) transform.SetAsLastSibling();
        }
        else Tint(activeColor);
    }

    void SetActive(bool on)
    {
        if (sceneObject.activeSelf != on) sceneObject.SetActive(on);
    }

    void Tint(Color c)
    {
        if (iconImage != null && iconImage.color != c) iconImage.color = c;
    }

    void SetText()
    {
        if (count == null) return;
        var text = Number(tempCount);
        if (count.text != text) count.text = text;
    }

    void ShowCount(bool shown)
    {
        if (count != null && count.sceneObject.activeSelf != shown) count.sceneObject.SetActive(shown);
        if (countBadge != null && countBadge.activeSelf != shown) countBadge.SetActive(shown);
    }

    // Counts stay small; the cached texts keep a refresh free of garbage.
    static readonly string[] numbers = Enumerable.Range(0, 100).Select(i => i.ToString()).ToArray();
    static string Number(int n) => n >= 0 && n < numbers.Length ? numbers[n] : n.ToString();

    public void OnPointerEnter(PointerEventData eventData) => onHover?.Invoke(this, true);
    public void OnPointerExit(PointerEventData eventData) => onHover?.Invoke(this, false);
}
