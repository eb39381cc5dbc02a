using Mellowpop.Engine;

namespace Mellowpop.ScreenFlow;

/// <summary>An in or out point of a node in the design-time screen graph.</summary>
[Serializable]
public class ConnectionPointData
{
    public Rect rect;
    public ConnectionPointType type;
    public int parentNodeId;
    public string? pointName;

    public ConnectionPointData() { }

    public ConnectionPointData(ConnectionPointType type, int nodeId, string? nodeName)
    {
        rect = new Rect(0, 0, 10, 20);
        this.type = type;
        parentNodeId = nodeId;
        pointName = nodeName;
    }
}
