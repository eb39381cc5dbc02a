/*
 * Places a 2 x 3 building on a small grid and checks which cells its footprint takes, which
 * markers appear, where the building snaps and when it may be placed. Obstacles are set up first,
 * Ready then runs the frame that generates the grid and selects the building, and HitAt reports a
 * pointer hit to CityGrid without a raycast. CityGrid keeps the last node and the covered cells
 * between calls, so IsOccupied, RotateObject and PlaceBuilding work from the latest hit.
 * IsOccupied returns true when the footprint is free.
 */
using System.Numerics;
using Mellowpop.Engine;
using Mellowpop.Map;
using Mellowpop.Tests.Core;

namespace Mellowpop.Tests.Map;

/// <summary>The footprint under the pointer, its markers, snapping and rotation on a 10 x 1 x 10 grid of unit cells.</summary>
public sealed class CityGridTests : EngineTest
{
    const int ObstacleLayer = 8;
    readonly string folder = Directory.CreateTempSubdirectory("citygrid-").FullName;
    readonly Grid grid;
    readonly CityGrid city;
    readonly BuildingComponent building;

    public CityGridTests()
    {
        Application.persistentDataPath = Path.Combine(folder, "data");
        grid = new SceneObject("Grid").AddComponent<Grid>();
        grid.obstacleLayer = 1 << ObstacleLayer;
        grid.shippedDataFolder = Path.Combine(folder, "shipped");
        city = new SceneObject("CityGrid").AddComponent<CityGrid>();
        city.grid = grid;
        city.targetCubes = Enumerable.Range(0, 10)
            .Select(i => Primitives.Create(PrimitiveType.Cube, new Material(), "marker:" + i).transform).ToArray();
        // The markers start hidden, so any active one in a test was switched on by CityGrid.
        foreach (var c in city.targetCubes) c.sceneObject.SetActive(false);
        building = new SceneObject("Building").AddComponent<BuildingComponent>();
        building.shape = FootprintShape.Parse(2, 3, ["##", "##", "##"]);
        // The extents have to agree with the shape's 2 columns and 3 rows for the footprint to lie
        // unturned.
        building.direction = new Vector3(2, 1, 3);
    }

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(folder, true);
    }

    // Cell (x, z) has its centre at (x - 4.5, 0, z - 4.5).
    static Vector3 Cell(int x, int z) => new(x - 4.5f, 0, z - 4.5f);

    static void Obstacle(int x, int z)
    {
        var o = new SceneObject($"obstacle {x},{z}") { layer = ObstacleLayer };
        o.transform.position = Cell(x, z);
        // The half-unit box sits inside its cell with a margin, so it blocks that cell and does
        // not touch the neighbours.
        o.AddComponent<BoxCollider>().size = new Vector3(0.5f, 1, 0.5f);
    }

    void Ready()
    {
        // Obstacles must exist before this frame, since it is the one that tests the cells for
        // them.
        host.Step();
        city.selectedObject = building;
    }

    void HitAt(int x, int z) => city.OnPointHit(new RaycastHit { point = Cell(x, z) });

    [Fact]
    public void A_footprint_of_six_cells_with_two_blocked_shows_two_of_ten_markers_at_the_blocked_cells()
    {
        // The 2 x 3 footprint anchored at (5, 5) covers x 4..5, z 4..6.
        Obstacle(4, 4);
        Obstacle(5, 6);
        Ready();
        HitAt(5, 5);

        Assert.Equal(6, city.neighbours!.Count);
        var shown = city.targetCubes.Where(c => c.sceneObject.activeSelf).ToList();
        Assert.Equal(2, shown.Count);
        // The order of the markers is not part of the rule, so both lists are sorted by x; the two
        // cells differ in x, which makes the order definite.
        Assert.Equal(new[] { Cell(4, 4), Cell(5, 6) }.OrderBy(p => p.X), shown.Select(c => c.position).OrderBy(p => p.X));
        Assert.All(shown, c => Assert.Equal(grid.obstacle, c.GetComponentInChildren<Renderer>()!.material.GetColor("_Color")));
        Assert.False(city.IsOccupied());
        // A refused placement still hides the markers.
        Assert.False(city.PlaceBuilding());
        Assert.DoesNotContain(city.targetCubes, c => c.sceneObject.activeSelf);
    }

    [Fact]
    public void The_building_snaps_to_the_ground_at_the_centre_of_its_footprint_and_a_quarter_turn_swaps_it()
    {
        Ready();
        building.transform.position = new Vector3(0, 3, 0);
        HitAt(5, 5);
        // The cells' centres run from -0.5 to 0.5 in x and from -0.5 to 1.5 in z, so their middle
        // is (0, 0.5). The height of 3 is dropped to the ground.
        Assert.Equal(new Vector3(0, 0, 0.5f), building.transform.position);

        city.RotateObject(90);
        Assert.Equal(new Vector3(3, 1, 2), building.direction);
        // Now 3 along x (4..6) and 2 along z (4..5).
        Assert.Equal(new Vector3(0.5f, 0, 0), building.transform.position);
        Assert.Equal(90, MathUtil.ToEuler(building.transform.rotation).Y, 2);
    }

    [Fact]
    public void Free_is_false_before_any_footprint_and_true_once_a_free_footprint_was_placed()
    {
        Ready();
        Assert.False(city.IsOccupied());
        HitAt(2, 2);
        Assert.True(city.IsOccupied());
        Assert.True(city.PlaceBuilding());
        // Placing empties the list but does not make it null. An empty area counts as free, which
        // is why the next check is still true, whereas the null list before the first hit gave
        // false.
        Assert.Empty(city.neighbours!);
        Assert.True(city.IsOccupied());
    }

    [Fact]
    public void Rotating_into_another_building_marks_the_new_cells_at_once()
    {
        // Free as 2 x 3 at (5, 5); turned, the footprint reaches x 6.
        Obstacle(6, 4);
        Ready();
        HitAt(5, 5);
        Assert.True(city.IsOccupied());
        // No second hit is sent: the turn itself recomputes the cells from the last node, now x
        // 4..6 and z 4..5, which takes in the obstacle at (6, 4).
        city.RotateObject(90);
        Assert.False(city.IsOccupied());
        Assert.Single(city.targetCubes, c => c.sceneObject.activeSelf);
    }

    [Fact]
    public void Hits_with_nothing_selected_move_nothing()
    {
        // Steps the host directly instead of calling Ready, which would select the building.
        host.Step();
        HitAt(5, 5);
        Assert.Null(city.lastNode);
        Assert.Null(city.neighbours);
    }

    public static TheoryData<bool[]?, bool> Areas => new()
    {
        { null, false },
        { [], true },
        { [true, true], true },
        { [true, false, true], false },
    };

    /// <summary>
    /// Null means no footprint has been worked out and is not free; an empty list has no blocked
    /// cell and is free.
    /// </summary>
    [Theory]
    [MemberData(nameof(Areas))]
    public void An_area_is_free_when_none_of_its_cells_is_blocked(bool[]? walkable, bool free)
    {
        var nodes = walkable?.Select(w => new Node(w, Vector3.Zero, Vector3.Zero)).ToList();
        Assert.Equal(free, CityGrid.CheckArea(nodes));
    }
}
