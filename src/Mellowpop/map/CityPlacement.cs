using Mellowpop.Content.City;
using Mellowpop.Engine;

namespace Mellowpop.Map;

/// <summary>Adds the placement grid and its caster to the city, and connects the root's map hooks to them.</summary>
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
        obj.SetActive(true);
        return grid;
    }

    /// <summary>The hooks look the grid up when called, so the city may be built before or after the root.</summary>
    public static void Wire(App app)
    {
        app.hooks.populateMap = () => Find()?.PopulateMap();
        app.hooks.updateCity = () => Find()?.UpdateCityMap();
    }

    static CityGrid? Find() => EngineObject.FindObjectOfType<CityGrid>();
}
