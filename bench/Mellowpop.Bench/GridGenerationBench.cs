using System.Numerics;
using BenchmarkDotNet.Attributes;
using Mellowpop.Engine;
using Mellowpop.Map;

namespace Mellowpop.Bench;

/// <summary>
/// A full generation of a 100 x 1 x 100 grid over 300 box obstacles: the grid's own generation
/// (sphere overlaps through the broad phase, rebuilt each time) beside the same loop testing every
/// collider per cell.
/// </summary>
[MemoryDiagnoser]
public class GridGenerationBench
{
    const int ObstacleLayer = 8;
    EngineHost host = null!;
    Grid grid = null!;
    Transform nudged = null!;

    [GlobalSetup]
    public void Setup()
    {
        Quiet.FreshEngine();
        host = new EngineHost(new HeadlessBackend());
        var rng = new Random(7);
        for (int i = 0; i < 300; i++)
        {
            var o = new SceneObject("obstacle" + i) { layer = ObstacleLayer };
            o.transform.position = new Vector3(rng.NextSingle() * 100 - 50, 0, rng.NextSingle() * 100 - 50);
            o.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rng.NextSingle() * MathF.Tau);
            o.AddComponent<BoxCollider>().size = new Vector3(1 + rng.NextSingle() * 3, 2, 1 + rng.NextSingle() * 3);
            nudged = o.transform;
        }
        // The ground is a collider too, on a layer the grid does not test.
        new SceneObject("ground").AddComponent<BoxCollider>().size = new Vector3(100, 0.1f, 100);
        grid = new SceneObject("Grid").AddComponent<Grid>();
        grid.gridScale = new Vector3(100, 1, 100);
        grid.nodeSize = Vector3.One;
        grid.obstacleLayer = 1 << ObstacleLayer;
        host.StepFrames(2);
        if (grid.GetWalkableTileCount() != NaiveWalkable()) throw new InvalidOperationException("The broad phase and the full scan disagree.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        EngineLoop.ResetAll();
    }

    [Benchmark(Baseline = true, Description = "Full scan: every collider tested per cell")]
    public int Naive() => NaiveWalkable();

    [Benchmark(Description = "Grid.GenerateGrid through the broad phase (rebuilt)")]
    public int BroadPhase()
    {
        // A moved collider makes the broad phase rebuild, so its cost is counted.
        nudged.position += new Vector3(0.001f, 0, 0);
        nudged.position -= new Vector3(0.001f, 0, 0);
        grid.GenerateGrid(false);
        return grid.gridSizeX;
    }

    int NaiveWalkable()
    {
        int nx = grid.gridSizeX = 100, ny = grid.gridSizeY = 1, nz = grid.gridSizeZ = 100;
        var cells = new Node[nx, ny, nz];
        var origin = grid.transform.position - grid.gridScale / 2;
        var half = grid.nodeSize / 2;
        float r = 0.4f * grid.nodeSize.X;
        int free = 0;
        for (int x = 0; x < nx; x++)
            for (int y = 0; y < ny; y++)
                for (int z = 0; z < nz; z++)
                {
                    var centre = origin + grid.nodeSize * new Vector3(x, y, z) + half;
                    bool walkable = !Physics.CheckSphereEach(centre, r, grid.obstacleLayer);
                    cells[x, y, z] = new Node(walkable, centre, new Vector3(x, y, z));
                    if (walkable) free++;
                }
        return free;
    }
}
