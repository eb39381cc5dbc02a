/*
 * Joins two connection points by reference; the parameterless constructor leaves both null, so
 * readers must allow for missing ends.
 */
namespace Mellowpop.ScreenFlow;

/// <summary>An edge of the design-time screen graph.</summary>
[Serializable]
public class ConnectionData
{
    public ConnectionPointData? inPoint;
    public ConnectionPointData? outPoint;

    public ConnectionData() { }

    public ConnectionData(ConnectionPointData inPoint, ConnectionPointData outPoint)
    {
        this.inPoint = inPoint;
        this.outPoint = outPoint;
    }
}
