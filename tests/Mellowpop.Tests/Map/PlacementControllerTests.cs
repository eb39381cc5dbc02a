/*
 * Plays through the life of a building on the city grid by pointer and keys: spawn, place, pick
 * up, move, turn, remove, and loss of the server. Find must run first, because the fields are null
 * until then; Placed does so itself, while other tests call it directly. FreeSpot chooses a screen
 * point, SpawnAt creates a selected building there, and PlaceSelected stores it and waits for the
 * server's record. PressOn starts a press that the test must go on holding or release. Results are
 * read from the scene and from Stored, the user's list as the server last sent it.
 */
using System.Numerics;
using Mellowpop.Engine;
using Mellowpop.Map;
using Mellowpop.Engine.UI;
using Mellowpop.Server;
using Mellowpop.Tests.Screens.Nav;

namespace Mellowpop.Tests.Map;

/// <summary>Placing, picking up, turning and removing buildings in the logged-in main scene, stored on the real server.</summary>
public sealed class PlacementControllerTests : MainSceneFixture
{
    CityGrid city = null!;
    MapObjectController controller = null!;
    BuildingContextMenu menu = null!;
    Camera camera = null!;

    void Find()
    {
        city = EngineObject.FindObjectOfType<CityGrid>()!;
        controller = EngineObject.FindObjectOfType<MapObjectController>()!;
        // The argument true includes inactive objects, as the menu may be hidden when it is looked
        // up.
        menu = EngineObject.FindObjectOfType<BuildingContextMenu>(true)!;
        camera = city.caster!.casterCamera!;
        // SpawnAt depends on the B key, which is pressed with developer keys turned on.
        app.developerKeys = true;
    }

    /// <summary>
    /// The first free building that has a model. The model is required because FreeSpot reads the
    /// footprint from its BuildingComponent.
    /// </summary>
    BuildingType FreeType => Array.Find(app.buildingObjData.buildingTypes, t => t is { free: true, model: not null })!;

    /// <summary>
    /// Read anew on each use, so the waiting conditions see the list change; an array kept in a
    /// variable would stay as it was.
    /// </summary>
    UsedBuilding[] Stored => app.GetUserData()!.usedBuildings;

    /// <summary>A screen point over a cell whose whole footprint for <paramref name="type"/> is free, away from the screen's edges.</summary>
    Vector2 FreeSpot(BuildingType type, Vector2? awayFrom = null)
    {
        // Taken from the model, so the size is known before anything is spawned.
        var proto = type.model!.GetComponent<BuildingComponent>()!;
        var grid = city.grid!;
        foreach (var node in grid.grid)
        {
            if (node == null || !node.walkable) continue;
            var s = camera.WorldToScreenPoint(node.worldPosition);
            // A Z of 0 or less lies behind the camera, where X and Y mean nothing. The margins
            // keep the point 120 from the sides and 300 from the top and bottom.
            if (s.Z <= 0 || s.X < 120 || s.X > input.screenWidth - 120 || s.Y < 300 || s.Y > input.screenHeight - 300) continue;
            var p = new Vector2(s.X, s.Y);
            // Without this distance a move could end on the building's own cell or overlap the one
            // already there.
            if (awayFrom is { } a && Vector2.Distance(a, p) < 150) continue;
            // Room for a quarter turn too.
            var box = new Vector3(Math.Max(proto.direction.X, proto.direction.Z) + 2);
            if (!grid.GetNeighbourNodes3D(node, box).All(n => n.walkable) || !LandsOnMap(p, node.worldPosition)) continue;
            // The UI test works on the current pointer position, so the pointer is moved and a
            // frame run before asking. UiOver then moves it again, so callers must go to the
            // returned point themselves.
            input.MoveTo(p.X, p.Y);
            host.Step();
            if (!controller.IsPointerOverUIObject() && !UiOver(OnScreen(node.worldPosition))) return p;
        }
        // Failing here names the real cause, where a bad point would only show up later as a spawn
        // or a click that did nothing.
        throw new InvalidOperationException("no free spot on screen");
    }

    /// <summary>The pointer ray at this point reaches the map surface over the cell (nothing stands in front).</summary>
    bool LandsOnMap(Vector2 p, Vector3 cell)
    {
        // No hit within the caster's distance and layers counts as not landing on the map.
        if (!Physics.Raycast(camera.ScreenPointToRay(p), out var hit, GridCaster.MaxDistance, city.caster!.mask)) return false;
        // The hit point is snapped to its cell, so exact equality works: both positions come from
        // the grid's nodes.
        return city.grid!.GetGridWorldPosition(hit.point).worldPosition == cell;
    }

    /// <summary>
    /// Has a side effect: the pointer stays at the tested point and one frame passes.
    /// </summary>
    bool UiOver(Vector2 p)
    {
        input.MoveTo(p.X, p.Y);
        host.Step();
        return controller.IsPointerOverUIObject();
    }

    Vector2 OnScreen(Vector3 world)
    {
        // Aims 0.3 above the base of the object. FreeSpot has tested this same raised point for
        // UI, so a later press there is not caught by a button.
        var s = camera.WorldToScreenPoint(world + new Vector3(0, 0.3f, 0));
        return new Vector2(s.X, s.Y);
    }

    BuildingComponent SpawnAt(Vector2 at)
    {
        input.MoveTo(at.X, at.Y);
        host.Step();
        // The building appears under the pointer, so the pointer must have settled for a frame
        // before the key.
        Key(KeyCode.B);
        host.Step();
        Assert.Equal(EControllerState.SELECT, controller.eControllerState);
        return city.selectedObject!;
    }

    /// <summary>
    /// The count is the total expected after this placement, not the number added. An equal count
    /// alone is not enough: the selection must be cleared as well before the next step.
    /// </summary>
    async Task PlaceSelected(int expectedCount)
    {
        Assert.False(menu.isHidden);
        Click(menu.place_btn!);
        await StepUntil(() => Stored.Length == expectedCount && city.selectedObject == null, "the placement stored");
        // The wait screen fades out.
        host.StepSeconds(1);
    }

    [Fact]
    public async Task A_spawned_building_is_placed_and_stored_then_picked_up_by_a_long_press_moved_and_removed()
    {
        Find();
        var type = FreeType;
        var building = SpawnAt(FreeSpot(type));
        // The B key has spawned the very type whose footprint FreeSpot made room for.
        Assert.Equal(type, app.singleSelection);
        Assert.True(menu.place_btn!.sceneObject.activeSelf);

        await PlaceSelected(1);
        var stored = Stored[0];
        Assert.Equal(type.id, stored._id);
        Assert.Equal(building.transform.position, stored.position);
        Assert.Equal(building.transform.rotation, stored.rotation);
        Assert.True(building.placed);
        // The index is the building's place in the stored list, and the object's name carries it.
        Assert.Equal(0, building.index);
        Assert.Equal("building:0", building.sceneObject.name);
        Assert.Same(building, Assert.Single(city.spawnedComponents));
        Assert.Equal(LayerMask.NameToLayer("Building"), building.sceneObject.layer);
        Assert.True(menu.isHidden);

        // A long press picks it up again; a drag moves it.
        var on = OnScreen(building.transform.position);
        input.MoveTo(on.X, on.Y);
        host.Step();
        input.Press();
        // Held for 0.7 s, past the 0.6 s a long press needs.
        host.StepSeconds(0.7f);
        Assert.Equal(EControllerState.MOVE, controller.eControllerState);
        Assert.Same(building, city.selectedObject);
        // The button is still down while FreeSpot searches, so the building may be dragged about
        // meanwhile; the move below sets its final place.
        var to = FreeSpot(type, awayFrom: on);
        input.MoveTo(to.X, to.Y);
        host.Step();
        // Releasing ends the drag but stores nothing: the controller goes from MOVE to SELECT and
        // waits for the menu.
        input.Release();
        host.Step();
        Assert.Equal(EControllerState.SELECT, controller.eControllerState);
        var moved = building.transform.position;
        Assert.NotEqual(stored.position, moved);
        // The menu comes back over the building on the next frame.
        host.Step();
        Assert.True(menu.place_btn!.sceneObject.activeSelf);

        Click(menu.place_btn!);
        // The list has one entry before and after a move, so the position has to be compared to
        // know that the new record has arrived.
        await StepUntil(() => Stored.Length == 1 && Stored[0].position == moved && city.selectedObject == null, "the move stored");
        host.StepSeconds(1);

        input.MoveTo(OnScreen(moved).X, OnScreen(moved).Y);
        host.Step();
        input.Press();
        host.StepSeconds(0.7f);
        // Released without moving, which leaves the building selected in place; the second frame
        // below brings the menu back.
        input.Release();
        host.Step();
        host.Step();
        Assert.Same(building, city.selectedObject);
        Click(menu.remove_btn!);
        // The record and the scene object go separately, so both are awaited.
        await StepUntil(() => Stored.Length == 0 && building.IsDestroyed, "the removal stored");
        Assert.Empty(city.spawnedComponents);
        Assert.Null(city.selectedObject);
    }

    /// <summary>
    /// Runs Find itself and expects an empty stored list, since it waits for exactly one entry.
    /// </summary>
    async Task<BuildingComponent> Placed()
    {
        Find();
        var building = SpawnAt(FreeSpot(FreeType));
        await PlaceSelected(1);
        return building;
    }

    /// <summary>
    /// Leaves the button down. The caller decides how long it is held and whether it is released.
    /// </summary>
    void PressOn(BuildingComponent building)
    {
        var on = OnScreen(building.transform.position);
        input.MoveTo(on.X, on.Y);
        host.Step();
        input.Press();
        host.Step();
    }

    /// <summary>
    /// The rows lie on both sides of the two limits: 0.7 s and 0.5 s around 0.6 s, and 0.01 and
    /// 0.004 of the screen height around 0.005.
    /// </summary>
    [Theory]
    [InlineData(0.7f, 0f, true)]
    [InlineData(0.5f, 0f, false)]
    [InlineData(0.7f, 0.01f, false)]
    [InlineData(0.7f, 0.004f, true)]
    public async Task A_long_press_opens_the_menu_only_after_0_6_s_within_half_a_percent_of_the_screen_height(float held, float moved, bool opens)
    {
        var building = await Placed();
        PressOn(building);
        host.StepSeconds(0.3f);
        // The pointer moves 0.3 s into the press, before the time limit, so the distance is judged
        // while the press is still being timed.
        input.MoveTo(input.mousePosition.X + moved * input.screenHeight, input.mousePosition.Y);
        host.StepSeconds(held - 0.3f);
        Assert.Equal(opens ? EControllerState.MOVE : EControllerState.NONE, controller.eControllerState);
        Assert.Equal(opens ? building : null, city.selectedObject);
        if (opens) return;
        // A press that wandered off does not start again while it is held; a short one ends with the release.
        if (moved == 0) input.Release();
        // A further second, longer than the limit, would open the menu if the timer were still
        // running or started afresh.
        host.StepSeconds(1);
        Assert.Null(city.selectedObject);
    }

    [Fact]
    public void Turning_into_a_blocked_cell_hides_the_place_button_at_once()
    {
        Find();
        var building = SpawnAt(FreeSpot(FreeType));
        // Shape and direction are set together to describe one cell along X and three along Z,
        // whatever the spawned type looked like.
        building.shape = FootprintShape.Parse(1, 3, ["#", "#", "#"]);
        building.direction = new Vector3(1, 1, 3);
        var anchor = city.lastNode!;
        var wall = new SceneObject("wall") { layer = LayerMask.NameToLayer("Building") };
        // The wall stands one cell further along X, outside the present footprint but inside the
        // turned one. Its collider is half a cell wide, so it blocks that cell alone.
        wall.transform.position = anchor.worldPosition + new Vector3(city.grid!.nodeSize.X, 0, 0);
        wall.AddComponent<BoxCollider>().size = city.grid.nodeSize * 0.5f;
        // The grid keeps its own record of blocked cells, so it must be refreshed after the wall
        // is added; the check that follows then uses the new shape.
        city.grid.UpdateAroundObject(anchor.worldPosition, new Vector3(5, 1, 5));
        city.CheckNeighboursAndHighlight(anchor);
        menu.HideInstant();
        host.Step();
        Assert.True(menu.place_btn!.sceneObject.activeSelf);

        // A turn swaps X and Z, from (1, 1, 3) to (3, 1, 1), and the footprint now reaches the
        // wall. The rotate button must stay, or the player could not turn back.
        Key(KeyCode.R);
        Assert.Equal(new Vector3(3, 1, 1), building.direction);
        Assert.False(menu.place_btn.sceneObject.activeSelf);
        Assert.True(menu.rotate_btn!.sceneObject.activeSelf);
    }

    [Fact]
    public void Removing_a_building_never_stored_drops_it_and_reopens_the_selection()
    {
        Find();
        var building = SpawnAt(FreeSpot(FreeType));
        // One frame is enough here: with no stored record there is no answer to wait for.
        Click(menu.remove_btn!);
        host.Step();
        Assert.True(building.IsDestroyed);
        Assert.Null(city.selectedObject);
        Assert.Equal(EControllerState.NONE, controller.eControllerState);
        Assert.Empty(Stored);
        Assert.Empty(city.spawnedComponents);
    }

    [Fact]
    public async Task Losing_the_server_while_moving_puts_a_stored_building_back_and_drops_a_new_one()
    {
        var stored = await Placed();
        var home = stored.transform.position;
        PressOn(stored);
        host.StepSeconds(0.7f);
        var to = FreeSpot(FreeType, awayFrom: OnScreen(home));
        input.MoveTo(to.X, to.Y);
        host.Step();
        Assert.NotEqual(home, stored.transform.position);
        // The move is finished on screen but was never confirmed, so the server's record still
        // holds the old position.
        input.Release();
        host.Step();

        await server.StopAsync();
        await StepUntil(() => city.selectedObject == null, "the selection cleared");
        // A stored building has a place to return to, so it goes back there with its layer
        // restored and is not destroyed.
        Assert.Equal(home, stored.transform.position);
        Assert.Equal(LayerMask.NameToLayer("Building"), stored.sceneObject.layer);
        Assert.Equal(EControllerState.NONE, controller.eControllerState);
        Assert.True(menu.isHidden);
    }

    [Fact]
    public async Task Losing_the_server_while_a_new_building_is_moved_drops_it()
    {
        Find();
        var fresh = SpawnAt(FreeSpot(FreeType));
        await server.StopAsync();
        // Never stored, so it has no earlier place to return to and is destroyed.
        await StepUntil(() => fresh.IsDestroyed, "the new building dropped");
        Assert.Null(city.selectedObject);
        Assert.Empty(city.spawnedComponents);
    }

    [Fact]
    public async Task The_map_is_built_once_from_the_stored_list_and_follows_its_changes()
    {
        var building = await Placed();
        Assert.Single(city.spawnedComponents);
        // After a login the stored list is spawned; a second call adds nothing.
        city.PopulateMap();
        Assert.Single(city.spawnedComponents);

        // Another window of the same user moves it: the map follows the server's record.
        var target = building.transform.position + new Vector3(city.grid!.nodeSize.X, 0, 0);
        var done = false;
        // The test calls the server method directly, past the controller and the menu, so the map
        // can learn of the change only from the updated record.
        ConnectionManager.core.CallMethod<bool>("updatedPlacedBuilding", null, _ => done = true,
            0, FreeType.id, target, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        await StepUntil(() => done && building.transform.position == target, "the pose followed");
        // Half a turn may read as 180 or -180 degrees, so the absolute value is compared, to one
        // decimal.
        Assert.Equal(180, MathF.Abs(MathUtil.ToEuler(building.transform.rotation).Y), 1);
    }

    [Fact]
    public async Task After_a_removal_the_next_refresh_renumbers_the_buildings_behind_it()
    {
        var first = await Placed();
        var second = SpawnAt(FreeSpot(FreeType, awayFrom: OnScreen(first.transform.position)));
        await PlaceSelected(2);
        Assert.Equal(1, second.index);

        PressOn(first);
        host.StepSeconds(0.7f);
        input.Release();
        host.Step();
        host.Step();
        Assert.Same(first, city.selectedObject);
        Click(menu.remove_btn!);
        await StepUntil(() => Stored.Length == 1, "the removal");
        Assert.True(first.IsDestroyed);
        // The index changes with a later refresh, not with the removal itself, so it has its own
        // wait: the second building goes from 1 to 0.
        await StepUntil(() => second.index == 0, "the renumbering");
        Assert.Equal("building:0", second.sceneObject.name);
        Assert.Same(second, Assert.Single(city.spawnedComponents));
    }

    [Fact]
    public async Task A_record_of_an_unknown_building_spawns_nothing_and_changes_nothing()
    {
        var building = await Placed();
        var unknown = new UsedBuilding { _id = "no-such-building", position = new Vector3(3, 0, 3) };
        Assert.Null(city.PlaceBuilding(unknown, 1));
        var before = building.transform.position;
        // Index 5 and a different position are passed on purpose; the building must keep its
        // position and its index 0.
        city.UpdateBuilding(unknown, 5, building);
        Assert.Equal(before, building.transform.position);
        Assert.Equal(0, building.index);
    }

    /// <summary>
    /// The points lie beyond the left, right and top sides and close to the bottom one, so the menu
    /// has to be pushed back in each direction.
    /// </summary>
    [Theory]
    [InlineData(-400, -400)]
    [InlineData(2000, 480)]
    [InlineData(270, 3000)]
    [InlineData(270, 20)]
    public void The_menu_of_a_building_at_the_edge_of_the_view_stays_whole_on_screen(float x, float y)
    {
        Find();
        menu.Show();
        // Taking the depth of the city's centre turns the screen point into a world point that
        // projects back to the same x and y.
        var depth = camera.WorldToScreenPoint(city.transform.position).Z;
        menu.RepositionMenu(camera.ScreenToWorldPoint(new Vector3(x, y, depth)));
        host.Step();
        foreach (var button in new[] { menu.place_btn!, menu.rotate_btn!, menu.remove_btn! })
        {
            // Corners 0 and 2 are opposite, so having both on screen means the whole button is.
            var c = button.rectTransform!.GetWorldCorners();
            Assert.InRange(c[0].X, 0, input.screenWidth);
            Assert.InRange(c[2].X, 0, input.screenWidth);
            Assert.InRange(c[0].Y, 0, input.screenHeight);
            Assert.InRange(c[2].Y, 0, input.screenHeight);
        }
    }
}
