namespace Mellowpop.ScreenFlow;

/// <summary>The screen graph a design tool edits; kept with the manager, not read at run time.</summary>
[Serializable]
public class ScreenFlowData
{
    public List<ConnectionData> connections = new();
    public List<NodeData> nodes = new();
}
