using System.Numerics;

namespace Mellowpop.Map;

/// <summary>One cell of the navigation grid; public fields in the order of the grid file.</summary>
[Serializable]
public sealed class Node
{
    public bool walkable;
    /// <summary>The walkability the node was created with; never changed afterwards.</summary>
    public bool previousState;
    public Vector3 worldPosition;
    /// <summary>Whole grid coordinates stored as floats; truncated back to indices.</summary>
    public Vector3 nodePosition;
    public float gCost, hCost;
    public Node? parentNode;

    public Node() { }

    public Node(bool isWalkable, Vector3 position, Vector3 nodeLocation)
    {
        walkable = previousState = isWalkable;
        worldPosition = position;
        nodePosition = nodeLocation;
    }

    public float fCost => gCost + hCost;
}

public enum EDistanceCalculation { Manhattan = 0, Diagonal = 1, Euclidean = 2 }

/// <summary>The root object of the grid file: every node, x outermost, z innermost.</summary>
[Serializable]
public sealed class SerializableGrid
{
    public Node[] grid = [];
}
