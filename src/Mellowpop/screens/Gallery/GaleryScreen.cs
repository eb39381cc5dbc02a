using Mellowpop.Map;
using Mellowpop.ScreenFlow;
using Mellowpop.Server;

namespace Mellowpop.Screens;

/// <summary>
/// The user's buildings over the live map, for the city tab (the free ones) and the gallery tab
/// (the collected ones): the wallet strip, and for a picked building its turning preview.
/// </summary>
public sealed class GaleryScreen : ScreenBase
{
    public override void OnShow()
    {
        base.OnShow();
        var app = App.live;
        if (app == null) return;
        app.MapCameraActivation(true, false);
        app.hooks.setMapCameraControl?.Invoke(true);
        var inventory = app.inventoryScreen;
        if (inventory == null) return;
        inventory.inventoryMode = EInventoryMode.SINGLE;
        inventory.Show(null);
        inventory.onSingleSelected -= OnSingleSelected;
        inventory.onSingleSelected += OnSingleSelected;
    }

    public void OnSingleSelected(BuildingType item)
    {
        var app = App.core;
        app.inventoryScreen?.Hide();
        app.selectionScreen?.Show(null);
    }

    public override void OnHide()
    {
        base.OnHide();
        var app = App.live;
        if (app == null) return;
        if (app.inventoryScreen != null) app.inventoryScreen.onSingleSelected -= OnSingleSelected;
        app.selectionScreen?.Hide();
    }
}
