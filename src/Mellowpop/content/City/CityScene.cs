using System.Numerics;
using Mellowpop.Content.Buildings;
using Mellowpop.Engine;
using Mellowpop.Map;

namespace Mellowpop.Content.City;

/// <summary>
/// The 3D town under the home screen: the ground, the fixed scenery, the navigation grid over it,
/// the blocked-cell markers, the grid overlay, the context menu's anchor, the printed-map groups
/// and the map camera rig.
/// </summary>
public static class CityScene
{
    public const int MarkerCount = 24;

    /// <summary>What the placement and camera code will wire to.</summary>
    public sealed record Parts(SceneObject city, Grid grid, Camera camera, Transform[] targetCubes, SceneObject gridOverlay, SceneObject contextMenuHolder, SceneObject printedMap);

    public static Parts Build(IReadOnlyList<CatalogueEntry>? catalogue = null)
    {
        CityLayers.Name();
        RenderSettings.skyTopColor = Color.FromHex("#6FA8DC");
        RenderSettings.skyHorizonColor = Color.FromHex("#F3E6D3");
        var camera = CityCameraRig.Build();
        WorldLook.Apply();

        var material = new Material { name = "City" };
        var city = new SceneObject("citymap");
        city.transform.localScale = new Vector3(CityPlan.CellSize);
        CityGround.Build(city.transform, material);
        CityScenery.Build(city.transform, material, catalogue ?? LoadCatalogue());

        var grid = new SceneObject("Grid").AddComponent<Grid>();
        // Cells are centred half a cell above the ground, inside the obstacles' boxes.
        grid.transform.position = new Vector3(0, CityPlan.CellSize / 2, 0);
        grid.nodeSize = new Vector3(CityPlan.CellSize);
        grid.gridScale = new Vector3(CityPlan.Size * CityPlan.CellSize, CityPlan.CellSize, CityPlan.Size * CityPlan.CellSize);
        grid.obstacleLayer = CityLayers.ObstacleMask;

        var cubes = Markers(grid);
        var overlay = CityOverlay.Build(city.transform);
        var holder = new SceneObject("contextMenuHolder");
        var printed = PrintedMap.Build(city.transform);
        return new Parts(city, grid, camera, cubes, overlay, holder, printed);
    }

    static IReadOnlyList<CatalogueEntry> LoadCatalogue()
    {
        try { return CatalogueFile.Load(CatalogueFile.DefaultPath); }
        catch (CatalogueException e)
        {
            Log.Error(e.Message);
            return [];
        }
    }

    /// <summary>The fixed set of cubes that mark blocked cells under a moved building; off until needed.</summary>
    static Transform[] Markers(Grid grid)
    {
        var parent = new SceneObject("targetCubes");
        var cubes = new Transform[MarkerCount];
        for (int i = 0; i < cubes.Length; i++)
        {
            var m = new Material(Shader.Unlit) { name = "Marker", color = grid.obstacle, renderQueue = Material.TransparentQueue };
            var cube = Primitives.Create(PrimitiveType.Cube, m, "targetCube:" + i, parent.transform);
            cube.transform.localScale = grid.nodeSize;
            cube.SetActive(false);
            cubes[i] = cube.transform;
        }
        return cubes;
    }
}
