using Mellowpop.Map;

namespace Mellowpop.Screens;

/// <summary>The wallet pop-up while the exchange section is shown: several copies are chosen, and its accept goes on as <c>send_btn</c>.</summary>
public sealed partial class TransferScreen
{
    static InventoryPopUp? inventory => App.core.inventoryScreen;

    void SetInventoryMode(bool multi)
    {
        if (inventory is not { } pop) return;
        pop.inventoryMode = multi ? EInventoryMode.MULTI : EInventoryMode.SINGLE;
        if (multi) pop.onSelectionAccept = TakeSelection;
        else if (pop.onSelectionAccept == TakeSelection) pop.onSelectionAccept = null;
    }

    void ShowInventory()
    {
        if (inventory == null) Mellowpop.Engine.Log.Error("Exchange: no inventory pop-up");
        inventory?.Show();
    }

    void HideInventory() => inventory?.Hide();

    void CopyInventorySelection() => inventory?.SetSelection();
}
