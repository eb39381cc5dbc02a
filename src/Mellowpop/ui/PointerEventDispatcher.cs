/*
 * Forwards each toolkit callback first to a C# event, which may have no subscribers, and then to
 * the matching editor-bound list, handing both the same event data object. Enter and exit are
 * published as over and out. Movement takes another path: Update polls the mouse, compares it with
 * the stored position and raises a move event that carries no data, so subscribers read position
 * for the new place.
 */
using Mellowpop.Engine.UI;
using System.Numerics;
using Mellowpop.Engine;

namespace Quorvel;

/// <summary>
/// Turns the UI toolkit's pointer callbacks for its element, and pointer movement, into events.
/// Code subscribers always hear an event before the editor-bound lists.
/// </summary>
public class PointerEventDispatcher : Component, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerEnterHandler, IPointerExitHandler
{
    public event Action<PointerEventData>? ON_POINTER_CLICK;
    public PointerEvent onPointerClick = new();
    public event Action<PointerEventData>? ON_POINTER_DOWN;
    public PointerEvent onPointerDown = new();
    public event Action<PointerEventData>? ON_POINTER_UP;
    public PointerEvent onPointerUp = new();
    public event Action<PointerEventData>? ON_POINTER_OVER;
    public PointerEvent onPointerOver = new();
    public event Action<PointerEventData>? ON_POINTER_OUT;
    public PointerEvent onPointerOut = new();
    public event Action? ON_POINTER_MOVE;
    public CallbackList onPointerMove = new();
    public Vector3 position;

    public void OnPointerClick(PointerEventData eventData)
    {
        ON_POINTER_CLICK?.Invoke(eventData);
        onPointerClick.Invoke(eventData);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        ON_POINTER_DOWN?.Invoke(eventData);
        onPointerDown.Invoke(eventData);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        ON_POINTER_UP?.Invoke(eventData);
        onPointerUp.Invoke(eventData);
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        ON_POINTER_OVER?.Invoke(eventData);
        onPointerOver.Invoke(eventData);
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        ON_POINTER_OUT?.Invoke(eventData);
        onPointerOut.Invoke(eventData);
    }

    protected override void Update()
    {
        var p = Input.mousePosition;
        var now = new Vector3(p.X, p.Y, 0);
        // Exact comparison, so a mouse at rest raises nothing; as position starts at (0, 0, 0), a
        // first reading of (5, 7) counts as a move.
        if (now == position) return;
        // Stored before the calls so that subscribers already see the new value.
        position = now;
        ON_POINTER_MOVE?.Invoke();
        onPointerMove.Invoke();
    }
}
