/*
 * Holds the built town against the plan data it is made from: the navigation grid, the surface the
 * pointer hits, and the markers and printed map. The constructor builds the town anew for each
 * test and steps the engine two frames, so the tests look at a scene that has already run.
 * Occupied works out the covered cells on its own, from the plan and the catalogue's shapes, and
 * the grid test compares each cell with that result.
 */
using Mellowpop.Content.City;
using Mellowpop.Engine;
using Mellowpop.Tests.Core;

namespace Mellowpop.Tests.Content;

/// <summary>The town as the navigation grid sees it: scenery blocks its cells, open lots stay free.</summary>
public sealed class CitySceneTests : EngineTest
{
    readonly CityScene.Parts city;

    public CitySceneTests()
    {
        city = CityScene.Build();
        host.StepFrames(2);
    }

    // Every cell the plan fills with scenery, with what fills it.
    static Dictionary<(int, int), string> Occupied()
    {
        var catalogue = Mellowpop.Content.Buildings.CatalogueFile.Load(Mellowpop.Content.Buildings.CatalogueFile.DefaultPath);
        var taken = new Dictionary<(int, int), string>();
        // Claims w columns from c0 and d rows from r0, checking each cell as it goes, so Occupied
        // fails by itself on a bad plan. From (4, 5) with w = 2 and d = 3 it takes columns 4 to 5
        // and rows 5 to 7.
        void Take(string what, int c0, int r0, int w, int d)
        {
            for (int c = c0; c < c0 + w; c++)
                for (int r = r0; r < r0 + d; r++)
                {
                    // TryAdd keeps the first owner when a cell is already taken, which lets the
                    // message name both objects.
                    Assert.True(taken.TryAdd((c, r), what), $"{what} overlaps {(taken.TryGetValue((c, r), out var o) ? o : "")} at {c},{r}");
                    Assert.InRange(c, 0, CityPlan.Size - 1);
                    Assert.InRange(r, 0, CityPlan.Size - 1);
                    Assert.True(CityPlan.CellAt(c, r) is not (CityCell.Water or CityCell.Road or CityCell.Bridge), $"{what} stands on the {CityPlan.CellAt(c, r)} at {c},{r}");
                }
        }
        foreach (var (c, r) in CityPlan.Trees) Take("tree", c, r, 1, 1);
        foreach (var (c, r) in CityPlan.Lamps) Take("lamp", c, r, 1, 1);
        foreach (var (c, r) in CityPlan.Fountains) Take("fountain", c, r, 3, 3);
        foreach (var l in CityPlan.Landmarks.Concat(CityPlan.Props))
        {
            // Single throws when no entry, or more than one, has this name, so names used in the
            // plan must be unique in the catalogue.
            var shape = catalogue.Single(e => e.name == l.name).shape;
            // An odd number of quarter turns swaps the sides: a shape of 3 columns and 2 rows
            // covers 2 by 3 cells. Comparing with 0 rather than 1 also keeps negative odd turns
            // right, since -1 % 2 is -1 in C#.
            bool quarter = l.turns % 2 != 0;
            Take(l.name, l.c, l.r, quarter ? shape.rows : shape.columns, quarter ? shape.columns : shape.rows);
        }
        return taken;
    }

    [Fact]
    public void Scenery_lies_on_the_land_without_overlapping_and_blocks_exactly_its_cells()
    {
        var taken = Occupied();
        var grid = city.grid;
        Assert.Equal((CityPlan.Size, 1, CityPlan.Size), (grid.gridSizeX, grid.gridSizeY, grid.gridSizeZ));
        int free = 0;
        for (int c = 0; c < CityPlan.Size; c++)
            for (int r = 0; r < CityPlan.Size; r++)
            {
                bool open = CityPlan.CellAt(c, r) == CityCell.Lot && !taken.ContainsKey((c, r));
                // Compared both ways: a walkable cell under scenery fails just as a blocked empty
                // lot does.
                Assert.True(open == grid.grid[c, 0, r].walkable, $"cell {c},{r} ({CityPlan.CellAt(c, r)}, {taken.GetValueOrDefault((c, r), "nothing")}) should be {(open ? "free" : "blocked")}");
                if (open) free++;
            }
        // The grid's own starting count has to agree with the cells counted here one by one.
        Assert.Equal(free, grid.initialWakableCount);
        // Most of the town is left for the user's buildings.
        Assert.True(free > CityPlan.Size * CityPlan.Size / 2, $"only {free} open cells");
    }

    [Fact]
    public void The_cell_under_a_scenery_object_is_its_own_and_the_pointer_lands_on_the_map_surface()
    {
        var tower = SceneObjectByName("block:3");
        Assert.False(city.grid.GetGridWorldPosition(tower.transform.position).walkable);
        var ray = new Ray(city.camera.transform.position, city.camera.transform.forward);
        // The mask has a single bit set, so objects on other layers standing in front of the
        // ground cannot take the hit.
        Assert.True(Physics.Raycast(ray, out var hit, 5000, 1 << CityLayers.MapSurface));
        Assert.Equal(0, hit.point.Y, 2);
    }

    [Fact]
    public void Markers_overlay_and_printed_map_start_hidden()
    {
        // A lower limit, not an exact number, so more markers may be added without touching this
        // test.
        Assert.True(city.targetCubes.Length >= 16);
        Assert.All(city.targetCubes, t => Assert.False(t.sceneObject.activeSelf));
        Assert.False(city.gridOverlay.activeSelf);
        Assert.Equal("grid_overlay", city.gridOverlay.name);
        Assert.Equal(PrintedMapData.Groups.Length, city.printedMap.transform.childCount);
        var map = city.printedMap.GetComponent<Mellowpop.Map.MapComponent>()!;
        // Compares lists of lists, so the order of the groups and of the slots inside each group
        // matters as well as the types.
        Assert.Equal(PrintedMapData.Groups.Select(g => g.slots.Select(s => s.indexType)), map.mapData.Select(g => g.buildingList.Select(s => s!.buildingPosition.indexType)));
        Assert.Equal(PrintedMapData.Groups.Sum(g => g.slots.Length), city.printedMap.GetComponentsInChildren<Transform>(true).Count(t => t.sceneObject.name.StartsWith("slot:")));
        // Slots stand for open lots, where the user can put the building that fits.
        foreach (var s in PrintedMapData.Groups.SelectMany(g => g.slots))
            Assert.True(city.grid.grid[s.c, 0, s.r].walkable, $"slot {s.placementName} at {s.c},{s.r} is not on an open lot");
    }

    /// <summary>
    /// Walks down from each root object, inactive children included. With a repeated name the first
    /// one found is returned; with an unknown name First throws.
    /// </summary>
    static SceneObject SceneObjectByName(string name) =>
        SceneManager.GetActiveScene().GetRootGameObjects().SelectMany(o => o.GetComponentsInChildren<Transform>(true)).First(t => t.sceneObject.name == name).sceneObject;
}
