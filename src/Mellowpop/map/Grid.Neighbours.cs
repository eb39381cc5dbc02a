using System.Numerics;
using Mellowpop.Engine;

namespace Mellowpop.Map;

public sealed partial class Grid
{
    /// <summary>The 3 x 3 x 3 block around the node, the node itself included, inside the grid.</summary>
    public List<Node> GetNeighbourNodes3D(Node node)
    {
        var list = new List<Node>(27);
        for (int dx = -1; dx <= 1; dx++)
            for (int dy = -1; dy <= 1; dy++)
                for (int dz = -1; dz <= 1; dz++)
                    Add(list, node.nodePosition + new Vector3(dx, dy, dz));
        return list;
    }

    /// <summary>An odd square of cells centred on the node in its layer, (2·(x/2)+1) by (2·(z/2)+1).</summary>
    public List<Node> GetNeighbourNodes3D(Node node, Vector3 tileSize)
    {
        int hx = (int)MathF.Abs(tileSize.X) / 2, hz = (int)MathF.Abs(tileSize.Z) / 2;
        var list = new List<Node>((2 * hx + 1) * (2 * hz + 1));
        for (int dx = -hx; dx <= hx; dx++)
            for (int dz = -hz; dz <= hz; dz++)
                Add(list, node.nodePosition + new Vector3(dx, 0, dz));
        return list;
    }

    /// <summary>The cells a footprint covers with the node as its anchor, unturned.</summary>
    public List<Node> GetNeighbourNodes3D(Node node, FootprintShape shape)
    {
        Log.Debug(shape.columns.ToString());
        Log.Debug(shape.rows.ToString());
        return Footprint(node, shape, shape.columns, shape.rows, transposed: false);
    }

    /// <summary>
    /// The cells a footprint covers with extents (|direction.x|, |direction.z|); the shape is read
    /// turned a quarter when direction.x is not its column count.
    /// </summary>
    public List<Node> GetNeighbourNodes3D(Node node, FootprintShape shape, Vector3 direction)
    {
        int a = (int)MathF.Abs(direction.X), b = (int)MathF.Abs(direction.Z);
        return Footprint(node, shape, a, b, transposed: direction.X != shape.columns);
    }

    List<Node> Footprint(Node node, FootprintShape shape, int a, int b, bool transposed)
    {
        var list = new List<Node>(a * b);
        int hx = a / 2, hz = b / 2;
        int ex = a % 2 == 0 ? 1 : 0;
        for (int i = -hx; i <= hx - ex; i++)
            for (int k = 0; k < b; k++)
            {
                bool set = transposed ? shape[k, i + hx] : shape[i + hx, k];
                if (set) Add(list, node.nodePosition + new Vector3(i, 0, k - hz));
            }
        return list;
    }

    void Add(List<Node> list, Vector3 c)
    {
        if (c.X < 0 || c.X >= gridSizeX || c.Y < 0 || c.Y >= gridSizeY || c.Z < 0 || c.Z >= gridSizeZ) return;
        list.Add(grid[(int)c.X, (int)c.Y, (int)c.Z]);
    }

    /// <summary>Distance in whole cells by <see cref="distanceCalculation"/>.</summary>
    public float GetNodeDistance3D(Node firstNode, Node secondNode)
    {
        float dx = MathF.Abs(MathF.Truncate(firstNode.nodePosition.X - secondNode.nodePosition.X));
        float dy = MathF.Abs(MathF.Truncate(firstNode.nodePosition.Y - secondNode.nodePosition.Y));
        float dz = MathF.Abs(MathF.Truncate(firstNode.nodePosition.Z - secondNode.nodePosition.Z));
        return distanceCalculation switch
        {
            EDistanceCalculation.Manhattan => dx + dy + dz,
            EDistanceCalculation.Diagonal => dx + dy + dz - MathF.Min(dx, MathF.Min(dy, dz)),
            EDistanceCalculation.Euclidean => MathF.Sqrt(dx * dx + dy * dy + dz * dz),
            _ => 0,
        };
    }

    /// <summary>How far <paramref name="current"/> strays from the line from start to end.</summary>
    public int CalculateCrossWeight(Node current, Node start, Node end)
    {
        var cross = Vector3.Cross(current.nodePosition - end.nodePosition, start.nodePosition - end.nodePosition);
        return Math.Abs((int)cross.Length());
    }
}
