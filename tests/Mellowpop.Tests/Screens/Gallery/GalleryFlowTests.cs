/*
 * Plays the city and gallery tabs through scripted pointer input in the main scene: pick an item,
 * turn its preview, drag it onto the map, confirm it, and check what was stored. Open comes first
 * in each test, because it fills the city, controller and camera fields that FreeSpot and the
 * later checks read. FreeSpot finds a screen point where a drop will land on a known open cell,
 * and DragHandleTo carries the building there. Engine time moves only when the host steps, so each
 * click is followed by a wait long enough for the pop-ups to change over.
 */
using System.Numerics;
using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using Mellowpop.Map;
using Mellowpop.Screens;
using Mellowpop.Server;
using Mellowpop.Tests.Screens.Nav;
using Mellowpop.Tests.Server.Support;

namespace Mellowpop.Tests.Screens.Gallery;

/// <summary>
/// The city and gallery tabs in the logged-in main scene: the wallet, the turned preview, and the
/// building dragged from the pop-up's handle onto the map and stored on the real server.
/// </summary>
public sealed class GalleryFlowTests : MainSceneFixture
{
    /// <summary>
    /// The bench is a free building, listed under the city tab; the house is a collected one,
    /// listed under the gallery tab with a single copy.
    /// </summary>
    const string Bench = "i95WQsMoi7D93EN2H", House = "4fuB6sJxuvJ2jrZJj";

    InventoryPopUp wallet => app.inventoryScreen!;
    SelectionPopUp selection => (SelectionPopUp)app.selectionScreen!;
    CityGrid city = null!;
    MapObjectController controller = null!;
    Camera camera = null!;

    /// <summary>
    /// Finds the item by its scene object's name and throws unless exactly one matches. Hidden
    /// items are found too, so finding one does not prove that it is on show.
    /// </summary>
    InventoryItem Item(string id) => wallet.inventoryItems.Single(i => i.sceneObject.name == "item:" + id);
    /// <summary>
    /// The client's own copy of the user data, read afresh at each use so that a wait can poll it.
    /// </summary>
    UsedBuilding[] Stored => app.GetUserData()!.usedBuildings;
    /// <summary>
    /// Wraps the angle into 0 up to 360, so a right quarter turn given as -90 reads as 270. An
    /// angle a hair below zero reads as nearly 360, so compare against values away from zero.
    /// </summary>
    static float Yaw(Quaternion q) => ((MathUtil.ToEuler(q).Y % 360) + 360) % 360;

    void Open(Button tab, string key)
    {
        city = EngineObject.FindObjectOfType<CityGrid>()!;
        controller = EngineObject.FindObjectOfType<MapObjectController>()!;
        camera = city.caster!.casterCamera!;
        PlayerPrefs.SetInt(key, 1);
        Click(tab);
        host.StepSeconds(1);
    }

    /// <summary>A screen point over open ground with room around it, not under any UI.</summary>
    Vector2 FreeSpot()
    {
        var grid = city.grid!;
        foreach (var node in grid.grid)
        {
            if (node == null || !node.walkable) continue;
            var s = camera.WorldToScreenPoint(node.worldPosition);
            // A depth of zero or less is behind the camera. The margins keep the drop off the
            // screen's edges: on a screen 540 wide, x passes only from 120 to 420.
            if (s.Z <= 0 || s.X < 120 || s.X > input.screenWidth - 120 || s.Y < 300 || s.Y > input.screenHeight - 300) continue;
            // The cells around must be open as well, or a building that covers more than one cell
            // could not be put down here.
            if (!grid.GetNeighbourNodes3D(node, new Vector3(3)).All(n => n.walkable)) continue;
            var p = new Vector2(s.X, s.Y);
            // Casts back from the screen point to make sure it leads to this same cell. Where
            // something stands in front, the ray ends on another cell and the building would land
            // there instead.
            if (!Physics.Raycast(camera.ScreenPointToRay(p), out var hit, GridCaster.MaxDistance, city.caster!.mask)
                || grid.GetGridWorldPosition(hit.point).worldPosition != node.worldPosition) continue;
            // The UI check goes by the current pointer, so the pointer has to be moved there and a
            // frame run before asking. It stays there until the drag moves it back to the handle.
            input.MoveTo(p.X, p.Y);
            host.Step();
            if (!controller.IsPointerOverUIObject()) return p;
        }
        // Failing here keeps a badly placed camera from looking like a drop that went wrong.
        throw new InvalidOperationException("no free spot on screen");
    }

    /// <summary>Presses the drag handle, drags to <paramref name="to"/> in small moves, and lets go.</summary>
    void DragHandleTo(Vector2 to)
    {
        var c = selection.dragDetector!.rectTransform!.GetWorldCorners();
        // Corners 0 and 2 are opposite each other, so their average is the centre of the handle.
        var from = new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
        input.MoveTo(from.X, from.Y);
        host.Step();
        input.Press();
        host.Step();
        // Ten even moves with a frame each: from x = 100 to x = 300 the pointer visits 120, 140
        // and so on. The last step has i / 10f equal to 1, so the release happens exactly on the
        // target.
        for (int i = 1; i <= 10; i++)
        {
            var p = Vector2.Lerp(from, to, i / 10f);
            input.MoveTo(p.X, p.Y);
            host.Step();
        }
        input.Release();
        host.Step();
    }

    [Fact]
    public async Task The_city_tab_lists_the_free_buildings_and_one_goes_turned_from_the_preview_onto_the_map()
    {
        Open(bar.grad_button!, StorageKeys.Grad);
        Assert.Equal("GaleryScreen", CurrentScreen);
        Assert.True(wallet.isShown);
        Assert.Equal(EInventoryMode.SINGLE, wallet.inventoryMode);
        // The wallet holds items for both kinds of building and hides those of the other tab, so
        // the check covers the hidden ones too.
        Assert.All(wallet.inventoryItems, i => Assert.Equal(i.buildingData!.free, i.sceneObject.activeSelf));
        var previewCamera = selection.mor!.recordCamera!;
        Assert.False(previewCamera.enabled);

        Click(Item(Bench));
        host.StepSeconds(0.6f);
        Assert.True(selection.isShown);
        Assert.False(wallet.isShown);
        Assert.Equal(EScreenStates.SELECTION, app.screenStates);
        Assert.Equal("KLUPA", selection.title!.text);
        Assert.Equal(selection.gradiliste_tut, selection.tutorial_text!.text);
        var bench = app.buildingObjData.buildingTypes.Single(t => t.id == Bench);
        // The type's index is also its place in the list of models, so the two orders have to
        // agree.
        Assert.Same(selection.building3dModels[bench.index], selection.currentObject);
        Assert.Single(selection.building3dModels, m => m.activeSelf);
        Assert.True(previewCamera.enabled);
        // The preview stage is its own: the map camera does not draw it.
        Assert.Equal(0, camera.cullingMask & (1 << selection.currentObject!.layer));

        Click(selection.rotLeft_btn!);
        // The first turn must finish before the next press, since a press during a turn does not
        // add another quarter. With the wait the preview goes 0, 90, 180.
        host.StepSeconds(0.6f);
        Click(selection.rotLeft_btn!);
        host.StepSeconds(0.6f);
        Assert.Equal(180, Yaw(selection.currentObject.transform.rotation), 1);
        Assert.Equal(180, Yaw(selection.spawnRot), 1);

        DragHandleTo(FreeSpot());
        // Kept in a local because the city lets go of its selected object once the placement is
        // stored, and the position is still needed at the end.
        var spawned = city.selectedObject;
        Assert.NotNull(spawned);
        Assert.Equal(EControllerState.SELECT, controller.eControllerState);
        Assert.Equal(180, Yaw(spawned.transform.rotation), 1);
        // The turn is handed over to the spawned building and cleared at once, so it cannot carry
        // over to the next pick.
        Assert.Equal(Quaternion.Identity, selection.spawnRot);
        host.StepSeconds(0.6f);
        Assert.False(selection.isShown);
        Assert.False(previewCamera.enabled);
        // The handle is back in its place for the next time.
        Assert.Equal(selection.dragDetector!.startAnchoredPosition, selection.dragDetector.rectTransform!.anchoredPosition);

        var menu = controller.contextMenu!;
        Assert.False(menu.isHidden);
        Click(menu.place_btn!);
        // The answer comes from a real server, so this waits on the condition and not on a fixed
        // time. Both halves matter: the building is in the user data and the map has let go of it.
        await StepUntil(() => Stored.Length == 1 && city.selectedObject == null, "the placement stored");
        // A second login as the same user reads the building from the server, independent of the
        // client's copy.
        using var peer = await PeerClient.LoginAsync(server.WebSocketUrl, app.username);
        var stored = Assert.Single(peer.Me.usedBuildings);
        Assert.Equal(Bench, stored._id);
        Assert.Equal(180, Yaw(stored.rotation), 1);
        Assert.Equal(spawned.transform.position, stored.position);
    }

    [Fact]
    public async Task The_gallery_tab_lists_the_collected_buildings_and_the_count_follows_a_placement()
    {
        Open(bar.gallery_button!, StorageKeys.Galerija);
        Assert.Equal("GaleryScreen", CurrentScreen);
        Assert.All(wallet.inventoryItems, i => Assert.Equal(!i.buildingData!.free, i.sceneObject.activeSelf));
        Assert.Equal("1", Item(House).count!.text);

        Click(Item(House));
        host.StepSeconds(0.6f);
        Assert.Equal(selection.gallery_tut, selection.tutorial_text!.text);

        // Back to the strip by the pop-up's own close button, then the same pick again.
        Click(selection.close_btn!);
        host.StepSeconds(0.6f);
        Assert.True(wallet.isShown);
        Assert.False(selection.isShown);
        Click(Item(House));
        host.StepSeconds(0.6f);

        DragHandleTo(FreeSpot());
        host.StepSeconds(0.6f);
        Click(controller.contextMenu!.place_btn!);
        // The count of the building type drops from 1 to 0 along with the stored placement; the
        // reopened gallery is checked against it below.
        await StepUntil(() => Stored.Length == 1 && app.buildingObjData.buildingTypes.Single(t => t.id == House).count == 0, "the copy used");
        host.StepSeconds(1.5f);

        Open(bar.gallery_button!, StorageKeys.Galerija);
        Assert.Equal("0", Item(House).count!.text);
        Assert.Equal(Item(House).inactiveColor, Item(House).iconImage!.color);
        // A used-up building stays in the list, but clicking it must not open the pop-up. The wait
        // is as long as the earlier opening took, so the check cannot pass merely by being early.
        Click(Item(House));
        host.StepSeconds(0.6f);
        Assert.False(selection.isShown);
    }

    [Fact]
    public void A_quarter_turned_preview_spawns_the_building_with_its_footprint_turned_too()
    {
        Open(bar.grad_button!, StorageKeys.Grad);
        Click(Item(Bench));
        host.StepSeconds(0.6f);
        // The right arrow key turns as the right button does.
        Key(KeyCode.RightArrow);
        host.StepSeconds(0.6f);
        // A right turn goes from 0 to -90, which Yaw gives as 270.
        Assert.Equal(270, Yaw(selection.spawnRot), 1);
        DragHandleTo(FreeSpot());
        var spawned = city.selectedObject!;
        Assert.Equal(270, Yaw(spawned.transform.rotation), 1);
        // The bench is two cells by one: turned, it covers two cells along the other axis.
        Assert.Equal(new Vector3(1, 1, 2), spawned.direction);
        Assert.Equal(2, city.neighbours!.Count);
        // Two cells sharing one X must lie one behind the other along Z, which is the turned
        // footprint.
        Assert.Single(city.neighbours.Select(n => n.worldPosition.X).Distinct());
    }

    [Fact]
    public void After_a_redemption_the_gallery_lists_the_collected_buildings_whichever_tab_was_last()
    {
        Open(bar.grad_button!, StorageKeys.Grad);
        // Starts from the free list, so the check after ToSelection shows that the type was really
        // switched and not just left over.
        Assert.Equal(EGalleryType.FREE, app.eGalleryType);
        bar.ToSelection();
        host.StepSeconds(1);
        Assert.Equal("GaleryScreen", CurrentScreen);
        Assert.Equal(EScreenStates.GALLERY, app.screenStates);
        Assert.All(wallet.inventoryItems, i => Assert.Equal(!i.buildingData!.free, i.sceneObject.activeSelf));
        Assert.Equal("TVOJE ZGRADE", wallet.title!.text);
    }

    [Fact]
    public void A_building_without_a_model_puts_nothing_on_the_map_and_the_preview_stays()
    {
        Open(bar.grad_button!, StorageKeys.Grad);
        Click(Item(Bench));
        host.StepSeconds(0.6f);
        var bench = app.singleSelection!;
        // The index is still the bench's, so the preview has its model, while the id matches no
        // building that could be spawned. Only the drop can fail.
        app.singleSelection = new BuildingType { id = "broken", index = bench.index, free = true };
        DragHandleTo(FreeSpot());
        host.StepSeconds(0.6f);
        Assert.Null(city.selectedObject);
        Assert.Equal(EControllerState.NONE, controller.eControllerState);
        Assert.True(selection.isShown);
        Assert.Contains(errors, e => e.Contains("no building to put on the map for broken"));
    }
}
