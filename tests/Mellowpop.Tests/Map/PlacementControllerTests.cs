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
        menu = EngineObject.FindObjectOfType<BuildingContextMenu>(true)!;
        camera = city.caster!.casterCamera!;
        app.developerKeys = true;
    }

    BuildingType FreeType => Array.Find(app.buildingObjData.buildingTypes, t => t is { free: true, model: not null })!;

    UsedBuilding[] Stored => app.GetUserData()!.usedBuildings;

    /// <summary>A screen point over a cell whose whole footprint for <paramref name="type"/> is free, away from the screen's edges.</summary>
    Vector2 FreeSpot(BuildingType type, Vector2? awayFrom = null)
    {
        var proto = type.model!.GetComponent<BuildingComponent>()!;
        var grid = city.grid!;
        foreach (var node in grid.grid)
        {
            if (node == null || !node.walkable) continue;
            var s = camera.WorldToScreenPoint(node.worldPosition);
            if (s.Z <= 0 || s.X < 120 || s.X > input.screenWidth - 120 || s.Y < 300 || s.Y > input.screenHeight - 300) continue;
            var p = new Vector2(s.X, s.Y);
            if (awayFrom is { } a && Vector2.Distance(a, p) < 150) continue;
            // Room for a quarter turn too.
            var box = new Vector3(Math.Max(proto.direction.X, proto.direction.Z) + 2);
            if (!grid.GetNeighbourNodes3D(node, box).All(n => n.walkable) || !LandsOnMap(p, node.worldPosition)) continue;
            input.MoveTo(p.X, p.Y);
            host.Step();
            if (!controller.IsPointerOverUIObject() && !UiOver(OnScreen(node.worldPosition))) return p;
        }
        throw new InvalidOperationException("no free spot on screen");
    }

    /// <summary>The pointer ray at this point reaches the map surface over the cell (nothing stands in front).</summary>
    bool LandsOnMap(Vector2 p, Vector3 cell)
    {
        if (!Physics.Raycast(camera.ScreenPointToRay(p), out var hit, GridCaster.MaxDistance, city.caster!.mask)) return false;
        return city.grid!.GetGridWorldPosition(hit.point).worldPosition == cell;
    }

    bool UiOver(Vector2 p)
    {
        input.MoveTo(p.X, p.Y);
        host.Step();
        return controller.IsPointerOverUIObject();
    }

    Vector2 OnScreen(Vector3 world)
    {
        var s = camera.WorldToScreenPoint(world + new Vector3(0, 0.3f, 0));
        return new Vector2(s.X, s.Y);
    }

    BuildingComponent SpawnAt(Vector2 at)
    {
        input.MoveTo(at.X, at.Y);
        host.Step();
        Key(KeyCode.B);
        host.Step();
        Assert.Equal(EControllerState.SELECT, controller.eControllerState);
        return city.selectedObject!;
    }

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
        Assert.Equal(type, app.singleSelection);
        Assert.True(menu.place_btn!.sceneObject.activeSelf);

        await PlaceSelected(1);
        var stored = Stored[0];
        Assert.Equal(type.id, stored._id);
        Assert.Equal(building.transform.position, stored.position);
        Assert.Equal(building.transform.rotation, stored.rotation);
        Assert.True(building.placed);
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
        host.StepSeconds(0.7f);
        Assert.Equal(EControllerState.MOVE, controller.eControllerState);
        Assert.Same(building, city.selectedObject);
        var to = FreeSpot(type, awayFrom: on);
        input.MoveTo(to.X, to.Y);
        host.Step();
        input.Release();
        host.Step();
        Assert.Equal(EControllerState.SELECT, controller.eControllerState);
        var moved = building.transform.position;
        Assert.NotEqual(stored.position, moved);
        // The menu comes back over the building on the next frame.
        host.Step();
        Assert.True(menu.place_btn!.sceneObject.activeSelf);

        Click(menu.place_btn!);
        await StepUntil(() => Stored.Length == 1 && Stored[0].position == moved && city.selectedObject == null, "the move stored");
        host.StepSeconds(1);

        input.MoveTo(OnScreen(moved).X, OnScreen(moved).Y);
        host.Step();
        input.Press();
        host.StepSeconds(0.7f);
        input.Release();
        host.Step();
        host.Step();
        Assert.Same(building, city.selectedObject);
        Click(menu.remove_btn!);
        await StepUntil(() => Stored.Length == 0 && building.IsDestroyed, "the removal stored");
        Assert.Empty(city.spawnedComponents);
        Assert.Null(city.selectedObject);
    }
}
