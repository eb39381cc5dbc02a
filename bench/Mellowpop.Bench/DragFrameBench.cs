/*
 * Builds a scene with a camera, a ground, a grid, 200 placed buildings and one selected building,
 * then times frames in which the pointer moves. Each host step runs Dragger.Update, which calls
 * CityGrid.TraceGrid, and the benchmark reads the resulting neighbours. Setup checks that this
 * chain works before anything is timed. The scripted input is installed as the engine's global
 * source, so Setup resets the engine first and Cleanup resets it again.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Mellowpop.Engine;
using Mellowpop.Map;

namespace Mellowpop.Bench;

/// <summary>
/// One headless frame while a building is dragged over a 100 x 1 x 100 grid with 200 buildings
/// placed: the pointer moves, the ray lands on the map, the footprint and markers follow.
/// </summary>
[MemoryDiagnoser]
public class DragFrameBench
{
    /// <summary>
    /// Layers are bit positions in the masks: 1 &lt;&lt; 8 is 256 for obstacles and 1 &lt;&lt; 10
    /// is 1024 for the pointer's surface. Keeping them apart leaves buildings out of the caster's
    /// mask and the ground out of the obstacle mask.
    /// </summary>
    const int BuildingLayer = 8, SurfaceLayer = 10;
    EngineHost host = null!;
    readonly ScriptedInput input = new();
    CityGrid city = null!;
    int frame;

    sealed class Dragger : Component
    {
        public CityGrid? city;
        protected override void Update() => city!.TraceGrid();
    }

    [GlobalSetup]
    public void Setup()
    {
        Quiet.FreshEngine();
        host = new EngineHost(new HeadlessBackend());
        Input.source = input;
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.transform.position = new Vector3(0, 80, -60);
        camera.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 50 * MathUtil.Deg2Rad);
        var ground = new SceneObject("ground") { layer = SurfaceLayer };
        ground.AddComponent<BoxCollider>().size = new Vector3(100, 0.1f, 100);

        var grid = new SceneObject("Grid").AddComponent<Grid>();
        grid.gridScale = new Vector3(100, 1, 100);
        grid.obstacleLayer = 1 << BuildingLayer;
        var caster = camera.sceneObject.AddComponent<GridCaster>();
        caster.casterCamera = camera;
        caster.mask = 1 << SurfaceLayer;
        var obj = new SceneObject("CityGrid");
        // The object stays inactive until grid, caster and markers are set, so CityGrid is
        // activated with its references in place.
        obj.SetActive(false);
        city = obj.AddComponent<CityGrid>();
        city.grid = grid;
        city.caster = caster;
        city.targetCubes = Enumerable.Range(0, 24).Select(i =>
        {
            var c = Primitives.Create(PrimitiveType.Cube, new Material(), "marker" + i);
            c.SetActive(false);
            return c.transform;
        }).ToArray();
        obj.SetActive(true);

        // The fixed seed gives the same layout in each run. Centres lie between -47.5 and 47.5, so
        // the 2-wide boxes stay inside the 100-wide ground.
        var rng = new Random(3);
        for (int i = 0; i < 200; i++)
        {
            var b = new SceneObject("building:" + i) { layer = BuildingLayer };
            b.transform.position = new Vector3(rng.Next(-48, 48) + 0.5f, 0.5f, rng.Next(-48, 48) + 0.5f);
            b.AddComponent<BoxCollider>().size = new Vector3(2, 1, 2);
            var comp = b.AddComponent<BuildingComponent>();
            comp.placed = true;
            comp.index = i;
            city.AddBuilding(comp);
        }
        var moved = new SceneObject("moved").AddComponent<BuildingComponent>();
        // A full 3 x 3 footprint covers nine cells, the count that the check at the end of Setup
        // expects.
        moved.shape = FootprintShape.Parse(3, 3, ["###", "###", "###"]);
        moved.direction = new Vector3(3, 1, 3);
        city.selectedObject = moved;
        new SceneObject("Dragger").AddComponent<Dragger>().city = city;
        input.Press();
        host.StepFrames(3);
        if (city.neighbours is not { Count: 9 }) throw new InvalidOperationException("The drag does not reach the grid.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        EngineLoop.ResetAll();
    }

    [Benchmark(Description = "Headless frame while dragging, 200 buildings placed")]
    public int Frame()
    {
        frame++;
        // X sweeps 150 to 389 and Y 300 to 659. The two cycles, 240 and 360 steps long, meet again
        // after 720 frames.
        input.MoveTo(150 + frame % 240, 300 + frame % 360);
        host.Step();
        return city.neighbours!.Count;
    }
}
