using System.Numerics;

namespace Mellowpop.Engine.UI;

/// <summary>
/// Turns the mouse (the touch on the desktop) into UI events: each frame, after input is polled, it
/// finds the top-most graphic under the pointer that takes hits and delivers enter/exit, press,
/// release, click, drag (past <see cref="pixelDragThreshold"/>) and scroll to the nearest handler up
/// the hierarchy. It also keeps the selected object (the focused input field) and sends it the
/// per-frame update. The first enabled event system is the current one.
/// </summary>
public sealed class EventSystem : Component
{
    static readonly List<EventSystem> systems = new();

    SceneObject? selected;
    bool selecting;
    readonly PointerEventData pointer;
    readonly BaseEventData baseData;
    bool hasPosition;

    public EventSystem()
    {
        pointer = new PointerEventData(this);
        baseData = new BaseEventData(this);
    }

    /// <summary>The event system that processes input, or null.</summary>
    public static EventSystem? current
    {
        get => systems.Count > 0 ? systems[0] : null;
        set
        {
            if (value == null) return;
            systems.Remove(value);
            systems.Insert(0, value);
        }
    }

    /// <summary>Pixels the pointer must move while pressed before a drag starts (and the click is off).</summary>
    public int pixelDragThreshold { get; set; } = 10;

    /// <summary>Seconds between presses that count as one multi-click.</summary>
    public float multiClickTime { get; set; } = 0.3f;

    public SceneObject? currentSelectedGameObject => selected is { IsDestroyed: false } ? selected : null;
    public bool alreadySelecting => selecting;

    /// <summary>The pointer data of the mouse (left button), as of this frame.</summary>
    public PointerEventData pointerEventData => pointer;

    /// <summary>True when the pointer is over a UI graphic that takes hits.</summary>
    public bool IsPointerOverGameObject() => pointer.pointerEnter is { IsDestroyed: false };
    public bool IsPointerOverGameObject(int pointerId) => IsPointerOverGameObject();

    protected override void OnEnable()
    {
        UIRuntime.EnsureHooks();
        if (!systems.Contains(this)) systems.Add(this);
    }

    protected override void OnDisable()
    {
        systems.Remove(this);
        ClearPointer();
    }

    /// <summary>Selects an object (null for none), sending deselect to the old one and select to the new.</summary>
    public void SetSelectedGameObject(SceneObject? obj, BaseEventData? eventData = null)
    {
        if (selecting)
        {
            Log.Error($"Selecting {obj?.name ?? "nothing"} while already selecting.");
            return;
        }
        var data = eventData ?? baseData;
        if (obj is { IsDestroyed: true }) obj = null;
        if (ReferenceEquals(obj, currentSelectedGameObject)) return;
        selecting = true;
        try
        {
            var old = currentSelectedGameObject;
            selected = obj;
            ExecuteEvents.Execute(old, data, ExecuteEvents.deselectHandler);
            ExecuteEvents.Execute(obj, data, ExecuteEvents.selectHandler);
        }
        finally { selecting = false; }
    }

    /// <summary>Every hit under the pointer's position, top-most first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        results.Clear();
        UIRuntime.EnsureUpdated();
        var list = UIRuntime.drawList;
        int below = int.MaxValue;
        while (true)
        {
            int i = list.Raycast(eventData.position, below);
            if (i < 0) break;
            results.Add(MakeResult(i, eventData.position, results.Count));
            below = i;
        }
    }

    static RaycastResult MakeResult(int index, Vector2 position, int order)
    {
        ref var it = ref UIRuntime.drawList[index];
        return new RaycastResult
        {
            sceneObject = it.graphic.sceneObject,
            graphic = it.graphic,
            index = order,
            depth = index,
            sortingOrder = it.sortingOrder,
            screenPosition = position,
            worldPosition = new Vector3(position, 0),
        };
    }

    /// <summary>One frame of pointer and selection processing (the input phase calls it).</summary>
    internal void Process()
    {
        if (!isActiveAndEnabled) return;
        if (currentSelectedGameObject != null)
        {
            baseData.Reset();
            ExecuteEvents.Execute(currentSelectedGameObject, baseData, ExecuteEvents.updateSelectedHandler);
        }
        ProcessPointer();
    }

    void ProcessPointer()
    {
        var pos = Input.mousePosition;
        pointer.Reset();
        pointer.delta = hasPosition ? pos - pointer.position : Vector2.Zero;
        pointer.position = pos;
        hasPosition = true;
        pointer.scrollDelta = Input.mouseScrollDelta;
        pointer.button = PointerEventData.InputButton.Left;

        int hit = CachedRaycast(pos);
        pointer.pointerCurrentRaycast = hit >= 0 ? MakeResult(hit, pos, 0) : default;
        var over = hit >= 0 ? UIRuntime.drawList[hit].graphic.sceneObject : null;

        SetHover(over);
        if (Input.GetMouseButtonDown(0)) Press(over);
        if (Input.GetMouseButtonUp(0)) Release(over);
        Drag();
        if (pointer.IsScrolling())
        {
            var handler = ExecuteEvents.GetEventHandler<IScrollHandler>(over);
            ExecuteEvents.ExecuteHierarchy(handler, pointer, ExecuteEvents.scrollHandler);
        }
    }

    Vector2 lastRayPos = new(float.NaN);
    int lastRayBuild = -1, lastRayGroups = -1, lastRayTargets = -1, lastRayHit = -1;

    // The pointer and the UI both still: the same hit as last frame.
    int CachedRaycast(Vector2 pos)
    {
        if (pos == lastRayPos && lastRayBuild == UIRuntime.rebuildCount && lastRayGroups == CanvasGroup.version && lastRayTargets == Graphic.raycastVersion)
            return lastRayHit;
        lastRayPos = pos;
        lastRayBuild = UIRuntime.rebuildCount;
        lastRayGroups = CanvasGroup.version;
        lastRayTargets = Graphic.raycastVersion;
        return lastRayHit = UIRuntime.drawList.Raycast(pos);
    }

    void Press(SceneObject? over)
    {
        var p = pointer;
        p.eligibleForClick = true;
        p.delta = Vector2.Zero;
        p.dragging = false;
        p.useDragThreshold = true;
        p.pressPosition = p.position;
        p.pointerPressRaycast = p.pointerCurrentRaycast;

        // Pressing anything that does not take selection clears the selection (unfocuses a field).
        var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
        if (!ReferenceEquals(selectHandler, currentSelectedGameObject)) SetSelectedGameObject(null, p);

        var newPressed = ExecuteEvents.ExecuteHierarchy(over, p, ExecuteEvents.pointerDownHandler)
                         ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        float now = Time.unscaledTime;
        if (newPressed != null && ReferenceEquals(newPressed, p.lastPress) && now - p.clickTime < multiClickTime) p.clickCount++;
        else p.clickCount = 1;
        p.clickTime = now;
        p.pointerPress = newPressed;
        p.rawPointerPress = over;
        p.lastPress = newPressed;

        p.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (p.pointerDrag != null) ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.initializePotentialDrag);
    }

    void Release(SceneObject? over)
    {
        var p = pointer;
        ExecuteEvents.Execute(p.pointerPress, p, ExecuteEvents.pointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (p.pointerPress != null && ReferenceEquals(p.pointerPress, clickHandler) && p.eligibleForClick)
            ExecuteEvents.Execute(p.pointerPress, p, ExecuteEvents.pointerClickHandler);
        else if (p.pointerDrag != null && p.dragging)
            ExecuteEvents.ExecuteHierarchy(over, p, ExecuteEvents.dropHandler);

        p.eligibleForClick = false;
        p.pointerPress = null;
        p.rawPointerPress = null;
        if (p.pointerDrag != null && p.dragging) ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.endDragHandler);
        p.dragging = false;
        p.pointerDrag = null;
    }

    void Drag()
    {
        var p = pointer;
        if (p.pointerDrag == null || !Input.GetMouseButton(0) || !p.IsPointerMoving()) return;
        if (p.pointerDrag.IsDestroyed) { p.pointerDrag = null; return; }
        if (!p.dragging)
        {
            float t = pixelDragThreshold;
            if (p.useDragThreshold && (p.pressPosition - p.position).LengthSquared() < t * t) return;
            ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.beginDragHandler);
            p.dragging = true;
        }
        // A drag takes the gesture from a press handler that is not the drag handler: no click.
        if (p.pointerPress != null && !ReferenceEquals(p.pointerPress, p.pointerDrag))
        {
            ExecuteEvents.Execute(p.pointerPress, p, ExecuteEvents.pointerUpHandler);
            p.eligibleForClick = false;
            p.pointerPress = null;
            p.rawPointerPress = null;
        }
        ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.dragHandler);
    }

    /// <summary>
    /// Sends exit to the hovered objects that are not the new target or above it (deepest first),
    /// then enter to the target and its ancestors that were not hovered yet (deepest first).
    /// </summary>
    void SetHover(SceneObject? target)
    {
        var p = pointer;
        if (target is { IsDestroyed: true }) target = null;
        if (ReferenceEquals(p.pointerEnter, target)) return;
        var hovered = p.hovered;
        for (int i = 0; i < hovered.Count; i++)
        {
            var h = hovered[i];
            if (!h.IsDestroyed && IsSelfOrAncestor(h, target)) continue;
            hovered.RemoveAt(i--);
            ExecuteEvents.Execute(h, p, ExecuteEvents.pointerExitHandler);
        }
        p.pointerEnter = target;
        int insertAt = 0;
        for (var t = target?.transform; t != null; t = t.parent)
        {
            var o = t.sceneObject;
            if (hovered.Contains(o)) continue;
            hovered.Insert(insertAt++, o);
            ExecuteEvents.Execute(o, p, ExecuteEvents.pointerEnterHandler);
        }
    }

    static bool IsSelfOrAncestor(SceneObject candidate, SceneObject? of)
    {
        for (var t = of?.transform; t != null; t = t.parent)
            if (ReferenceEquals(t.sceneObject, candidate)) return true;
        return false;
    }

    void ClearPointer()
    {
        var p = pointer;
        if (p.pointerDrag != null && p.dragging) ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.endDragHandler);
        p.pointerPress = p.rawPointerPress = p.pointerDrag = p.pointerEnter = null;
        p.dragging = p.eligibleForClick = false;
        p.hovered.Clear();
        hasPosition = false;
    }

    internal static void ResetAll() => systems.Clear();
}

/// <summary>The mouse and keyboard input module of an event system; the event system does the work, this marks the object as an input source.</summary>
public sealed class StandaloneInputModule : Component
{
}
