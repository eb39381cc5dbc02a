using System.Numerics;
using Core.Patterns.Singletons;
using Mellowpop.Engine;

namespace Mellowpop.Map;

/// <summary>
/// The lattice of cells over the city: which cells are free and which are blocked by a collider
/// on the obstacle layers, the cell under a world position, and footprint queries.
/// </summary>
public sealed partial class Grid : Singleton<Grid>
{
    public Vector3 nodeSize = Vector3.One;
    /// <summary>World size of the box, centred on this object.</summary>
    public Vector3 gridScale = new(10, 1, 10);
    public LayerMask obstacleLayer;
    public EDistanceCalculation distanceCalculation = EDistanceCalculation.Diagonal;
    public Color walkable = new(0.3f, 0.9f, 0.4f, 0.5f);
    /// <summary>Also the colour of the blocked-cell markers while a building is moved.</summary>
    public Color obstacle = new(0.95f, 0.25f, 0.2f, 0.6f);
    public Color pathColor = new(0.2f, 0.4f, 1f);
    public bool bDrawGrid, bDisplayPath, bShowPassedNodes;

    public Node[,,] grid = new Node[0, 0, 0];
    public int gridSizeX, gridSizeY, gridSizeZ;
    public List<Node> path = new();
    public List<Node>? processedNodes;
    public Action? onGridLoaded;
    public int initialWakableCount;

    protected override void Start()
    {
        GenerateGrid(false);
        initialWakableCount = GetWalkableTileCount();
        Log.Debug($"Grid: {initialWakableCount} free cells");
    }

    float ProbeRadius => 0.4f * nodeSize.X;

    bool Blocked(Vector3 centre) => Physics.CheckSphere(centre, ProbeRadius, obstacleLayer);

    static int CellCount(float scale, float size)
    {
        int n = (int)MathF.Round(scale / size, MidpointRounding.ToEven);
        return n <= 0 ? 1 : n;
    }

    public void GenerateGrid(bool serialize)
    {
        gridSizeX = CellCount(gridScale.X, nodeSize.X);
        gridSizeY = CellCount(gridScale.Y, nodeSize.Y);
        gridSizeZ = CellCount(gridScale.Z, nodeSize.Z);
        grid = new Node[gridSizeX, gridSizeY, gridSizeZ];
        var origin = transform.position - gridScale / 2;
        var half = nodeSize / 2;
        for (int x = 0; x < gridSizeX; x++)
            for (int y = 0; y < gridSizeY; y++)
                for (int z = 0; z < gridSizeZ; z++)
                {
                    var centre = origin + nodeSize * new Vector3(x, y, z) + half;
                    grid[x, y, z] = new Node(!Blocked(centre), centre, new Vector3(x, y, z));
                }
        if (serialize) SerializeGridData(this);
        onGridLoaded?.Invoke();
    }

    public int GetWalkableTileCount()
    {
        int n = 0;
        foreach (var node in grid)
            if (node != null && node.walkable) n++;
        return n;
    }

    public float GetWalkableNodeCount() => GetWalkableTileCount();

    /// <summary>The cell under a world position; positions outside the box give the nearest border cell.</summary>
    public Node GetGridWorldPosition(Vector3 position)
    {
        var relative = position - transform.position;
        return grid[Index(relative.X, gridScale.X, gridSizeX), Index(relative.Y, gridScale.Y, gridSizeY), Index(relative.Z, gridScale.Z, gridSizeZ)];
    }

    static int Index(float relative, float scale, int size)
    {
        float p = Math.Clamp((relative + scale / 2) / scale, 0f, 1f);
        if (float.IsNaN(p)) p = 0;
        return (int)MathF.Round(p * (size - 1), MidpointRounding.ToEven);
    }

    public void UpdateAroundObject(Vector3 position, Vector3 size) => RefreshGridChunk(GetGridWorldPosition(position), size);

    /// <summary>Re-tests the square of cells around <paramref name="node"/> in its layer.</summary>
    public void RefreshGridChunk(Node node, Vector3 chunkSize)
    {
        foreach (var n in GetNeighbourNodes3D(node, chunkSize))
            // A grid loaded from a file may lack cells.
            if (n != null) n.walkable = !Blocked(n.worldPosition);
    }
}
