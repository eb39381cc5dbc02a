/*
 * Checks the placement grid from generation to storage: cell counts, obstacle tests, mapping of
 * world positions to cells, neighbour and footprint lookups, distances, partial refreshes, and
 * saving and loading. MakeGrid configures a Grid and steps one frame, which generates it, so
 * obstacles created earlier are seen at once and later ones need GenerateGrid or
 * UpdateAroundObject. Loading takes two steps: LoadForAndroid hands over the text in a callback
 * after some frames, and ApplyGridText then replaces the cells or leaves them alone. Each test has
 * its own temporary folder, with a data path and a shipped path inside it.
 */
using System.Numerics;
using Mellowpop.Engine;
using Mellowpop.Map;
using Mellowpop.Tests.Core;

namespace Mellowpop.Tests.Map;

public sealed class GridTests : EngineTest
{
    const int ObstacleLayer = 8;
    readonly string folder = Directory.CreateTempSubdirectory("grid-").FullName;

    /// <summary>
    /// The path is set before a grid exists, so saving and loading stay inside this test's folder.
    /// </summary>
    public GridTests() => Application.persistentDataPath = Path.Combine(folder, "data");

    public override void Dispose()
    {
        // The engine is shut down before the folder that its data path points into is deleted.
        base.Dispose();
        Directory.Delete(folder, true);
    }

    Grid MakeGrid(Vector3? scale = null, Vector3? cell = null)
    {
        // The fields must be set before the step, because the first frame generates the cells from
        // them. Without arguments the result is 10 x 1 x 10 unit cells.
        var grid = new SceneObject("Grid").AddComponent<Grid>();
        grid.gridScale = scale ?? new Vector3(10, 1, 10);
        grid.nodeSize = cell ?? Vector3.One;
        grid.obstacleLayer = 1 << ObstacleLayer;
        grid.shippedDataFolder = Path.Combine(folder, "shipped");
        host.Step();
        return grid;
    }

    // The grid box spans -5..5; cell (x, z) of a 10 x 1 x 10 grid has its centre at (x - 4.5, 0, z - 4.5).
    static SceneObject Obstacle(int x, int z, int layer = ObstacleLayer)
    {
        var o = new SceneObject($"obstacle {x},{z}") { layer = layer };
        o.transform.position = new Vector3(x - 4.5f, 0, z - 4.5f);
        o.AddComponent<BoxCollider>().size = new Vector3(0.5f, 1, 0.5f);
        return o;
    }

    static Vector3 Cell(Node n) => n.nodePosition;

    /// <summary>
    /// Turns cells into (x, z) index pairs in a set, for tests where the order of the result does
    /// not matter.
    /// </summary>
    static HashSet<(int, int)> Cells(IEnumerable<Node> nodes) => nodes.Select(n => ((int)n.nodePosition.X, (int)n.nodePosition.Z)).ToHashSet();

    [Theory]
    [InlineData(10f, 1f, 10f, 1f, 10, 1, 10)]
    [InlineData(10f, 0.4f, 10f, 1f, 10, 1, 10)]   // a count of 0 is raised to 1
    [InlineData(5f, 1f, 7f, 2f, 2, 1, 4)]         // 2.5 and 3.5 round to even
    [InlineData(0.2f, 1f, 3f, 1f, 1, 1, 3)]
    public void Cell_counts_are_the_box_over_the_cell_size_rounded_to_even_and_at_least_one(float sx, float sy, float sz, float cell, int nx, int ny, int nz)
    {
        var grid = MakeGrid(new Vector3(sx, sy, sz), new Vector3(cell, 1, cell));
        Assert.Equal((nx, ny, nz), (grid.gridSizeX, grid.gridSizeY, grid.gridSizeZ));
        Assert.Equal(new[] { nx, ny, nz }, new[] { grid.grid.GetLength(0), grid.grid.GetLength(1), grid.grid.GetLength(2) });
    }

    [Fact]
    public void Generation_blocks_the_cells_under_obstacles_on_the_obstacle_layers_only()
    {
        Obstacle(2, 3);
        Obstacle(9, 9);
        Obstacle(5, 5, layer: 0);
        var grid = MakeGrid();
        // Two of the 100 cells are blocked; the obstacle on layer 0 is outside the mask and leaves
        // cell (5, 5) walkable.
        Assert.Equal(98, grid.initialWakableCount);
        Assert.Equal(98f, grid.GetWalkableNodeCount());
        Assert.False(grid.grid[2, 0, 3].walkable);
        Assert.False(grid.grid[2, 0, 3].previousState);
        Assert.True(grid.grid[5, 0, 5].walkable);
        Assert.Equal(new Vector3(-2.5f, 0, -1.5f), grid.grid[2, 0, 3].worldPosition);
        Assert.Equal(new Vector3(2, 0, 3), grid.grid[2, 0, 3].nodePosition);

        int loaded = 0;
        grid.onGridLoaded = () => loaded++;
        Obstacle(0, 0);
        // With false the grid is rebuilt and the callback runs, but no file is written. The third
        // obstacle lowers the current count to 97, while initialWakableCount keeps the 98 of the
        // first generation.
        grid.GenerateGrid(false);
        Assert.Equal(1, loaded);
        Assert.Equal(97, grid.GetWalkableTileCount());
        Assert.Equal(98, grid.initialWakableCount);
        Assert.False(File.Exists(Path.Combine(Application.persistentDataPath, Grid.FileName)));
    }

    [Theory]
    [InlineData(0f, 0f, 4, 4)]          // the box maps onto 0..9, so the centre is 4.5, which rounds to even
    [InlineData(-4.6f, 4.6f, 0, 9)]
    [InlineData(-1000f, 1000f, 0, 9)]
    [InlineData(1000f, -1000f, 9, 0)]
    [InlineData(2.3f, -1.2f, 7, 3)]
    public void A_world_position_maps_to_a_cell_and_outside_the_box_to_the_nearest_border_cell(float x, float z, int cx, int cz)
    {
        var grid = MakeGrid();
        // The height of 50 has no influence on this one-layer grid. For x = 2.3 the index is (2.3
        // + 5) / 10 x 9 = 6.57, rounded to 7; z = -1.2 gives 3.42, rounded to 3.
        var node = grid.GetGridWorldPosition(new Vector3(x, 50, z));
        Assert.Equal(new Vector3(cx, 0, cz), Cell(node));
    }

    /// <summary>
    /// A corner keeps 2 x 2 cells of the block, an edge 2 x 3 and an inner cell the full 3 x 3.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 4)]
    [InlineData(9, 9, 4)]
    [InlineData(0, 5, 6)]
    [InlineData(5, 5, 9)]
    public void The_block_around_a_cell_includes_the_cell_and_stops_at_the_border(int x, int z, int count)
    {
        var grid = MakeGrid();
        var around = grid.GetNeighbourNodes3D(grid.grid[x, 0, z]);
        Assert.Equal(count, around.Count);
        Assert.Contains(grid.grid[x, 0, z], around);
        Assert.All(around, n => Assert.True(Math.Abs(n.nodePosition.X - x) <= 1 && Math.Abs(n.nodePosition.Z - z) <= 1));
    }

    [Theory]
    [InlineData(5, 5, 10f, 10f, 100)]   // 0..10 on both axes, clipped to 0..9
    [InlineData(5, 5, 4f, 3f, 15)]      // odd whatever the size: 5 x 3
    [InlineData(5, 5, -3f, 0f, 3)]      // sizes count by their magnitude
    [InlineData(0, 0, 4f, 4f, 9)]
    public void The_square_chunk_is_odd_in_both_directions_and_clipped_at_the_border(int x, int z, float sx, float sz, int count)
    {
        var grid = MakeGrid();
        // The reach to either side is half the size with the fraction dropped, so 4 gives 2 + 1 +
        // 2 = 5 cells and 3 gives 1 + 1 + 1 = 3. A size of 0 still keeps the cell's own row.
        var chunk = grid.GetNeighbourNodes3D(grid.grid[x, 0, z], new Vector3(sx, 1, sz));
        Assert.Equal(count, chunk.Count);
        Assert.All(chunk, n => Assert.Equal(0, n.nodePosition.Y));
    }

    /// <summary>
    /// With all cells filled, a lookup result depends on the extents and the border alone, not on
    /// gaps in the shape.
    /// </summary>
    static FootprintShape FullShape(int columns, int rows)
    {
        var s = new FootprintShape(columns, rows);
        for (int c = 0; c < columns; c++)
            for (int r = 0; r < rows; r++) s[c, r] = true;
        return s;
    }

    [Fact]
    public void A_three_by_two_footprint_covers_three_by_two_cells_or_two_by_three_turned()
    {
        var grid = MakeGrid();
        var anchor = grid.grid[5, 0, 5];
        var shape = FullShape(3, 2);
        // An odd extent is centred on the anchor (3 covers 4..6), while an even one takes its
        // extra cell on the low side (2 covers 4..5). The extents in the last argument decide
        // whether the shape is read turned.
        Assert.Equal(new HashSet<(int, int)> { (4, 4), (5, 4), (6, 4), (4, 5), (5, 5), (6, 5) }, Cells(grid.GetNeighbourNodes3D(anchor, shape, new Vector3(3, 1, 2))));
        Assert.Equal(new HashSet<(int, int)> { (4, 4), (5, 4), (4, 5), (5, 5), (4, 6), (5, 6) }, Cells(grid.GetNeighbourNodes3D(anchor, shape, new Vector3(2, 1, 3))));
        // Loop order: x outermost.
        Assert.Equal(new[] { (4, 4), (4, 5), (5, 4), (5, 5), (6, 4), (6, 5) }, grid.GetNeighbourNodes3D(anchor, shape, new Vector3(3, 1, 2)).Select(n => ((int)n.nodePosition.X, (int)n.nodePosition.Z)));
    }

    [Fact]
    public void A_turned_footprint_reads_column_k_row_i_of_the_shape()
    {
        var grid = MakeGrid();
        var anchor = grid.grid[5, 0, 5];
        // Two filled cells at opposite corners reveal which index is read. Turned, cell (5, 6)
        // lies i = 1 along x and k = 2 along z from the low corner, so it reads shape[2, 1].
        var shape = new FootprintShape(3, 2) { [0, 0] = true, [2, 1] = true };
        Assert.Equal(new HashSet<(int, int)> { (4, 4), (6, 5) }, Cells(grid.GetNeighbourNodes3D(anchor, shape, new Vector3(3, 1, 2))));
        Assert.Equal(new HashSet<(int, int)> { (4, 4), (5, 6) }, Cells(grid.GetNeighbourNodes3D(anchor, shape, new Vector3(2, 1, 3))));
        // The shape overload never turns, and logs the columns and then the rows.
        logLines.Clear();
        Assert.Equal(new HashSet<(int, int)> { (4, 4), (6, 5) }, Cells(grid.GetNeighbourNodes3D(anchor, shape)));
        Assert.Equal(new[] { "3", "2" }, logLines);
    }

    [Theory]
    [InlineData(0, 0, 2)]     // x -1..1, z -1..0 → x 0..1, z 0
    [InlineData(9, 9, 4)]     // x 8..10, z 8..9 → x 8..9
    [InlineData(9, 0, 2)]
    [InlineData(5, 0, 3)]
    public void A_footprint_past_the_border_keeps_only_the_cells_inside(int x, int z, int count)
    {
        var grid = MakeGrid();
        var cells = grid.GetNeighbourNodes3D(grid.grid[x, 0, z], FullShape(3, 2), new Vector3(3, 1, 2));
        Assert.Equal(count, cells.Count);
        Assert.All(cells, n => Assert.NotNull(n));
    }

    [Fact]
    public void A_zero_extent_covers_nothing()
    {
        var grid = MakeGrid();
        Assert.Empty(grid.GetNeighbourNodes3D(grid.grid[5, 0, 5], FullShape(3, 2), new Vector3(0, 1, 2)));
    }

    [Theory]
    [InlineData(EDistanceCalculation.Manhattan, 6f)]
    [InlineData(EDistanceCalculation.Diagonal, 5f)]
    [InlineData(EDistanceCalculation.Euclidean, 3.7416575f)]
    [InlineData((EDistanceCalculation)7, 0f)]
    public void Distances_count_whole_cells_by_the_chosen_metric(EDistanceCalculation metric, float expected)
    {
        // Three layers are needed so that the cells can also differ by 1 in height; the
        // differences are 3, 1 and 2.
        var grid = MakeGrid(new Vector3(10, 3, 10));
        grid.distanceCalculation = metric;
        Assert.Equal(expected, grid.GetNodeDistance3D(grid.grid[0, 0, 0], grid.grid[3, 1, 2]), 5);
        // Swapping the ends must not change the distance. A metric value outside the enum gives 0
        // and does not throw.
        Assert.Equal(expected, grid.GetNodeDistance3D(grid.grid[3, 1, 2], grid.grid[0, 0, 0]), 5);
    }

    [Fact]
    public void The_cross_weight_is_zero_on_the_line_and_grows_off_it()
    {
        var grid = MakeGrid();
        var (start, end) = (grid.grid[0, 0, 0], grid.grid[4, 0, 0]);
        Assert.Equal(0, grid.CalculateCrossWeight(grid.grid[2, 0, 0], start, end));
        // The weight is the size of the cross product of the line and the cell's offset: the line
        // is 4 long and the cell lies 3 off it, so 4 x 3 = 12.
        Assert.Equal(12, grid.CalculateCrossWeight(grid.grid[2, 0, 3], start, end));
    }

    [Fact]
    public void A_chunk_refresh_retests_the_cells_around_a_position_and_no_others()
    {
        var grid = MakeGrid();
        Obstacle(5, 5);
        Obstacle(0, 0);
        var blocked = Obstacle(4, 5);
        // This generation records the obstacles at (5, 5), (0, 0) and (4, 5). The changes after it
        // stay unnoticed until a cell is tested again.
        grid.GenerateGrid(false);
        blocked.SetActive(false);
        Obstacle(6, 6);
        Obstacle(9, 9).SetActive(true);
        grid.UpdateAroundObject(new Vector3(0.5f, 0, 0.5f), new Vector3(2, 1, 2));   // cell 5,5: 4..6 by 4..6
        Assert.False(grid.grid[5, 0, 5].walkable);
        Assert.True(grid.grid[4, 0, 5].walkable);
        // The refresh updates walkable but leaves previousState as the last generation set it.
        Assert.False(grid.grid[4, 0, 5].previousState);
        Assert.False(grid.grid[6, 0, 6].walkable);
        Assert.True(grid.grid[9, 0, 9].walkable);   // outside the chunk
        // This cell is outside the chunk too and keeps its blocked state from the generation.
        Assert.False(grid.grid[0, 0, 0].walkable);
    }

    void Wait(ref bool done)
    {
        // The flag is passed by reference because the load callback sets it during some later
        // frame. The frame limit turns a read that never ends into a failed test instead of a
        // hang.
        for (int i = 0; i < 1_000_000 && !done; i++) host.Step();
        Assert.True(done, "the file read never finished");
    }

    string Load(Grid grid)
    {
        string? text = null;
        bool done = false;
        // The callback can run after this call returns, so the text is picked up only once Wait
        // has seen the flag.
        grid.LoadForAndroid(t => { text = t; done = true; });
        Wait(ref done);
        return text!;
    }

    [Fact]
    public void A_saved_grid_is_written_pretty_in_member_order_and_loads_back_into_place()
    {
        Obstacle(2, 3);
        var grid = MakeGrid();
        grid.GenerateGrid(true);
        var path = Path.Combine(Application.persistentDataPath, Grid.FileName);
        var text = File.ReadAllText(path);
        Assert.Contains("\n", text);
        // Compares the first positions of the member names in the text, which must already be in
        // ascending order.
        var order = new[] { "\"walkable\"", "\"previousState\"", "\"worldPosition\"", "\"nodePosition\"", "\"gCost\"", "\"hCost\"", "\"parentNode\"" }.Select(k => text.IndexOf(k)).ToArray();
        Assert.Equal(order.OrderBy(i => i), order);
        Assert.Equal(100, JsonRecord.FromJson<SerializableGrid>(text).grid.Length);

        int loaded = 0;
        grid.onGridLoaded = () => loaded++;
        var before = grid.grid;
        // Altering the cell in memory after the save shows that loading takes its state from the
        // file: it comes back blocked, in a new array, and 99 of 100 cells are walkable.
        grid.grid[2, 0, 3].walkable = true;
        grid.ApplyGridText(Load(grid));
        Assert.Equal(1, loaded);
        Assert.NotSame(before, grid.grid);
        Assert.False(grid.grid[2, 0, 3].walkable);
        Assert.Equal(new Vector3(1, 0, 2), grid.grid[1, 0, 2].nodePosition);
        Assert.Equal(99, grid.GetWalkableTileCount());
    }

    [Fact]
    public void Loading_reads_the_shipped_copy_when_the_data_folder_has_none()
    {
        var grid = MakeGrid(new Vector3(2, 1, 2));
        Directory.CreateDirectory(grid.shippedDataFolder);
        // The file describes one cell of the four in this 2 x 1 x 2 grid. The walkable count has
        // to pass over the empty positions, and the one stored cell is blocked, so it is 0.
        File.WriteAllText(Path.Combine(grid.shippedDataFolder, Grid.FileName), "{\"grid\":[{\"walkable\":false,\"nodePosition\":{\"x\":1,\"y\":0,\"z\":1}}]}");
        grid.ApplyGridText(Load(grid));
        Assert.False(grid.grid[1, 0, 1].walkable);
        Assert.Null(grid.grid[0, 0, 0]);   // positions absent from the file stay empty
        Assert.Equal(0, grid.GetWalkableTileCount());
    }

    [Fact]
    public void Loading_with_neither_file_leaves_the_generated_grid_and_calls_nothing()
    {
        var grid = MakeGrid();
        var before = grid.grid;
        bool loaded = false;
        grid.onGridLoaded = () => loaded = true;
        var text = Load(grid);
        // An absent file arrives as an empty string, not null, and applying it changes nothing and
        // does not run the callback.
        Assert.Equal("", text);
        grid.ApplyGridText(text);
        Assert.Same(before, grid.grid);
        Assert.False(loaded);
    }

    /// <summary>
    /// The first four texts fail on syntax or structure. The others parse but name a position
    /// outside the 10 x 1 x 10 grid: x 10 is one past the last index, z is negative, 1e30 is far
    /// beyond an int, and y 1 needs a second layer.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"grid\": 5}")]
    [InlineData("{\"grid\": [null]}")]
    [InlineData("{\"grid\": [{\"walkable\": true, \"nodePosition\": {\"x\": 10, \"y\": 0, \"z\": 0}}]}")]
    [InlineData("{\"grid\": [{\"walkable\": true, \"nodePosition\": {\"x\": 0, \"y\": 0, \"z\": -3}}]}")]
    [InlineData("{\"grid\": [{\"walkable\": true, \"nodePosition\": {\"x\": 1e30, \"y\": 0, \"z\": 0}}]}")]
    [InlineData("{\"grid\": [{\"walkable\": true, \"nodePosition\": {\"x\": 0, \"y\": 1, \"z\": 0}}]}")]
    public void A_grid_file_that_does_not_parse_or_does_not_fit_is_ignored_with_a_log_line(string text)
    {
        var grid = MakeGrid();
        var before = grid.grid;
        bool loaded = false;
        grid.onGridLoaded = () => loaded = true;
        Directory.CreateDirectory(Application.persistentDataPath);
        // Written after MakeGrid, so the generated grid is already in place and can be compared by
        // reference afterwards.
        File.WriteAllText(Path.Combine(Application.persistentDataPath, Grid.FileName), text);
        grid.ApplyGridText(Load(grid));
        Assert.Same(before, grid.grid);
        Assert.False(loaded);
        Assert.Contains(errors, e => e.StartsWith("Grid file ignored"));
    }
}
