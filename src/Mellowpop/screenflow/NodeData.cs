/*
 * Holds a node's rectangle, screen, transitions and connection points. The constructor with
 * arguments creates the In point with the node's own id, while outPoints starts empty and is
 * searched by name.
 */
using System.Numerics;
using Mellowpop.Engine;

namespace Mellowpop.ScreenFlow;

/// <summary>A screen node of the design-time screen graph; the app never reads it while running.</summary>
[Serializable]
public class NodeData
{
    public Rect rect;
    public string? title;
    public bool isDragged;
    public bool isSelected;
    public int id;
    public ConnectionPointData? inPoint;
    public List<ConnectionPointData> outPoints = new();
    public ScreenBase? screen;
    public Action<NodeData>? OnRemoveNode;
    public IScreenTransition? inTransition;
    public IScreenTransition? outTransition;

    public NodeData() { }

    public NodeData(Vector2 position, float width, float height, int nodeId)
    {
        rect = new Rect(position.X, position.Y, width, height);
        id = nodeId;
        inPoint = new ConnectionPointData(ConnectionPointType.In, nodeId, null);
    }

    /// <summary>
    /// Compares names exactly, including case; the first of duplicates wins, null means no match,
    /// and inPoint is not searched.
    /// </summary>
    public ConnectionPointData? ReturnConnectionPointByName(string name)
    {
        foreach (var p in outPoints)
            if (p.pointName == name) return p;
        return null;
    }
}
