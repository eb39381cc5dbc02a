/*
 * Press, drag and release events drive one `dragging` flag: a press sets it, and drags and
 * releases without it are ignored.
 */
using System.Numerics;
using Mellowpop.Engine;
using Mellowpop.Engine.UI;

namespace Mellowpop.Map;

/// <summary>A handle that follows the pointer from the press to the release, then springs back to its rest place.</summary>
public sealed class DragDetector : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public Vector2 startAnchoredPosition;
    public bool dragging;
    public Vector2 lastMousePosition;
    public Action? onDragStart, onDrag, onDragEnd;

    /// <summary>
    /// Read once, so moving the handle's rest place later has no effect on where a release returns
    /// it.
    /// </summary>
    protected override void Start() => startAnchoredPosition = rectTransform!.anchoredPosition;

    public void OnPointerDown(PointerEventData eventData)
    {
        dragging = true;
        lastMousePosition = eventData.position;
        onDragStart?.Invoke();
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!dragging) return;
        lastMousePosition = eventData.position;
        // `localPosition` is measured in the parent's space, hence the conversion; if it fails the
        // handle stays put, yet `onDrag` still fires.
        if (rectTransform!.parent is RectTransform parent
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, eventData.position, out var local))
            rectTransform.localPosition = new Vector3(local, rectTransform.localPosition.Z);
        onDrag?.Invoke();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!dragging) return;
        // Runs before the reset, so listeners still see `dragging` true and the handle where it
        // was dropped.
        onDragEnd?.Invoke();
        dragging = false;
        rectTransform!.anchoredPosition = startAnchoredPosition;
    }
}
