using System.Numerics;
using Mellowpop.Content;
using Mellowpop.Content.City;
using Mellowpop.Engine;
using Mellowpop.Engine.UI;

namespace Mellowpop.Map;

/// <summary>
/// Adds the placement grid, its caster, the placement controller and the context menu to the
/// city, and connects the root's map hooks to them.
/// </summary>
public static class CityPlacement
{
    public static CityGrid Build(CityScene.Parts city)
    {
        var caster = city.camera.sceneObject.AddComponent<GridCaster>();
        caster.casterCamera = city.camera;
        caster.mask = 1 << CityLayers.MapSurface;

        // A root of its own: the city's scale must not reach the buildings spawned under it.
        var obj = new SceneObject("CityGrid");
        obj.SetActive(false);
        var grid = obj.AddComponent<CityGrid>();
        grid.grid = city.grid;
        grid.caster = caster;
        grid.targetCubes = city.targetCubes;
        grid.buildingScale = CityPlan.CellSize;
        var controller = obj.AddComponent<MapObjectController>();
        controller.cityGrid = grid;
        controller.buildingMask = 1 << CityLayers.Building;
        controller.ignoredLayer = 1 << LayerMask.NameToLayer(MapObjectController.IgnoreRaycastLayer);
        controller.grid_overlay = city.gridOverlay;
        controller.citymap = city.city;
        obj.SetActive(true);
        return grid;
    }

    /// <summary>The context menu goes over the screens; the hooks look the objects up when called.</summary>
    public static void Wire(App app, MainScene.Parts parts)
    {
        BuildMenu(parts.screens);
        app.hooks.populateMap = () => Find<CityGrid>()?.PopulateMap();
        app.hooks.updateCity = () => Find<CityGrid>()?.UpdateCityMap();
        app.hooks.clearMapSelection = () => Find<MapObjectController>()?.ClearSelection();
    }

    static T? Find<T>() where T : class => EngineObject.FindObjectOfType<T>();

    static BuildingContextMenu BuildMenu(RectTransform parent)
    {
        var rt = Ui.Rect("BuildingContextMenu", parent, Vector2.Zero, Vector2.Zero, new Vector2(420, 140));
        var menu = rt.sceneObject.AddComponent<BuildingContextMenu>();
        menu.place_btn = MenuButton("place_btn", rt, -140, Palette.Blue, "OK");
        menu.rotate_btn = MenuButton("rotate_btn", rt, 0, Palette.Sun, "90°");
        menu.remove_btn = MenuButton("remove_btn", rt, 140, Palette.Red, "X");
        // The remove button's first child is the lock icon.
        var lockIcon = Ui.Rect("Lock", menu.remove_btn.transform, new Vector2(1, 1), new Vector2(-14, -14), new Vector2(48, 48));
        lockIcon.SetAsFirstSibling();
        Ui.Panel(lockIcon, Palette.Ink, 24);
        // A padlock: the shackle over the body.
        Ui.Panel(Ui.Rect("Shackle", lockIcon, Ui.Center, new Vector2(0, 7), new Vector2(20, 20)), Palette.Paper, 10);
        Ui.Panel(Ui.Rect("Hole", lockIcon, Ui.Center, new Vector2(0, 7), new Vector2(10, 12)), Palette.Ink, 5);
        Ui.Panel(Ui.Rect("Body", lockIcon, Ui.Center, new Vector2(0, -6), new Vector2(28, 20)), Palette.Paper, 4);
        lockIcon.sceneObject.SetActive(false);
        menu.HideInstant();
        return menu;
    }

    static Button MenuButton(string name, RectTransform parent, float x, Color color, string mark)
    {
        var button = Ui.Button(name, parent, Ui.Center, new Vector2(x, 0), new Vector2(116, 116), color, 58);
        Ui.Label("Mark", button.transform, Ui.Center, Vector2.Zero, new Vector2(116, 116), mark, 60, Palette.Paper, bold: true);
        return button;
    }
}
