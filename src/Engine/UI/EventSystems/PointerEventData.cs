using System.Numerics;

namespace Mellowpop.Engine.UI;

/// <summary>State of the pointer for the event being delivered (positions in screen pixels, y up).</summary>
public class PointerEventData : BaseEventData
{
    public enum InputButton { Left = 0, Right = 1, Middle = 2 }

    public PointerEventData(EventSystem? eventSystem) : base(eventSystem) { }

    public int pointerId { get; set; } = -1;
    public Vector2 position { get; set; }
    /// <summary>Movement since the last frame.</summary>
    public Vector2 delta { get; set; }
    public Vector2 pressPosition { get; set; }
    /// <summary>Wheel movement this frame (y positive away from the user).</summary>
    public Vector2 scrollDelta { get; set; }
    public InputButton button { get; set; }

    /// <summary>The object the pointer is over (the hit itself, not its handler).</summary>
    public SceneObject? pointerEnter { get; set; }
    /// <summary>The object that took the press (its press or click handler).</summary>
    public SceneObject? pointerPress { get; set; }
    /// <summary>The object hit when the press happened, handler or not.</summary>
    public SceneObject? rawPointerPress { get; set; }
    public SceneObject? lastPress { get; set; }
    public SceneObject? pointerDrag { get; set; }
    public RaycastResult pointerCurrentRaycast { get; set; }
    public RaycastResult pointerPressRaycast { get; set; }
    /// <summary>Objects that received an enter and no exit yet.</summary>
    public List<SceneObject> hovered { get; } = new();

    public bool eligibleForClick { get; set; }
    public int clickCount { get; set; }
    public float clickTime { get; set; }
    public bool useDragThreshold { get; set; } = true;
    public bool dragging { get; set; }

    public bool IsPointerMoving() => delta.LengthSquared() > 0f;
    public bool IsScrolling() => scrollDelta.LengthSquared() > 0f;

    public override string ToString() =>
        $"pos {position} delta {delta} press {pointerPress?.name ?? "-"} enter {pointerEnter?.name ?? "-"} drag {pointerDrag?.name ?? "-"} dragging {dragging}";
}
