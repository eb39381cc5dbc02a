using System.Numerics;

namespace Mellowpop.Engine.UI;

/// <summary>A UI element under a screen point.</summary>
public struct RaycastResult
{
    public SceneObject? sceneObject;
    public Graphic? graphic;
    /// <summary>Order of the hit among all hits, 0 for the top-most.</summary>
    public int index;
    /// <summary>Draw position of the graphic (higher is drawn later, on top).</summary>
    public int depth;
    public int sortingOrder;
    /// <summary>Screen pixels, origin bottom-left.</summary>
    public Vector2 screenPosition;
    public Vector3 worldPosition;

    public readonly bool isValid => sceneObject is not null && !sceneObject.IsDestroyed;

    public void Clear() => this = default;

    public override readonly string ToString() => isValid ? $"{sceneObject!.name} @ {screenPosition}" : "(none)";
}
