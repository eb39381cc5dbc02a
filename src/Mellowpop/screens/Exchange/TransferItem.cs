using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using Mellowpop.Server;

namespace Mellowpop.Screens;

/// <summary>One building of a trade on the exchange screen: its icon and how many; hidden at 0.</summary>
public sealed class TransferItem : Component
{
    public Image? iconImage;
    public Text? count;
    public BuildingType? buildingData;
    public int tempCount;

    public string buildingId => buildingData?.id ?? "";

    public void Setup(BuildingType type)
    {
        buildingData = type;
        if (iconImage != null) iconImage.sprite = type.icon;
        SetCount(tempCount);
    }

    public void SetCount(int n)
    {
        tempCount = Math.Max(0, n);
        if (count != null) count.text = "×" + tempCount;
        // A row's icon may have arrived after the row was made (icons are captured late).
        if (iconImage != null && buildingData?.icon != null) iconImage.sprite = buildingData.icon;
        sceneObject.SetActive(tempCount > 0);
    }
}
