using Mellowpop.Engine;

namespace Mellowpop.Content.City;

/// <summary>The physics layers of the city map and their names.</summary>
public static class CityLayers
{
    /// <summary>Placed buildings; the navigation grid tests it.</summary>
    public const int Building = 8;
    /// <summary>Fixed scenery: roads, water, the park, squares, trees, lamps and the town's own buildings.</summary>
    public const int Obstacle = 9;
    /// <summary>The ground the pointer ray lands on while a building is dragged.</summary>
    public const int MapSurface = 10;

    public static int ObstacleMask => (1 << Building) | (1 << Obstacle);

    public static void Name()
    {
        LayerMask.SetLayerName(Building, "Building");
        LayerMask.SetLayerName(Obstacle, "Obstacle");
        LayerMask.SetLayerName(MapSurface, "MapSurface");
    }
}
