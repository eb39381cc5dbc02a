/*
 * Gives the UI tests their scene and the helpers that act as the user. The constructor installs
 * the scripted input, builds the canvas and event system, and steps the host once so that they are
 * ready before a test adds boxes. Pointer and keyboard helpers change the input and then step the
 * host, because the engine sees input only during a step. Hit asks the event system directly and
 * takes no step, so a test has to step first after changing the scene.
 */
using System.Numerics;
using Mellowpop.Engine.UI;
using Mellowpop.TestSupport;

namespace Mellowpop.Engine.Tests.UI;

/// <summary>
/// A headless engine with a scripted pointer, a 540 × 960 screen, one canvas at one unit per pixel
/// and an event system. Boxes are placed by their bottom-left corner in screen pixels.
/// </summary>
public abstract class UIFixture : HeadlessEngineFixture
{
    protected readonly ScriptedInput input = new();
    protected readonly Canvas canvas;
    protected readonly EventSystem eventSystem;

    protected UIFixture()
    {
        Input.source = input;
        var root = new SceneObject("Canvas", rect: true);
        canvas = root.AddComponent<Canvas>();
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ConstantPixelSize;
        eventSystem = new SceneObject("EventSystem").AddComponent<EventSystem>();
        host.Step();
    }

    protected RectTransform canvasRect => canvas.rectTransform!;

    /// <summary>A rectangle whose bottom-left sits at (x, y) of its parent's bottom-left.</summary>
    protected static RectTransform Box(string name, Transform parent, float x, float y, float w, float h)
    {
        var rt = (RectTransform)new SceneObject(name, rect: true, parent: parent).transform;
        // With anchors and pivot at the parent's and the box's bottom-left, sizeDelta is the plain
        // size and anchoredPosition the plain offset.
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        rt.sizeDelta = new Vector2(w, h);
        rt.anchoredPosition = new Vector2(x, y);
        return rt;
    }

    protected RectTransform Box(string name, float x, float y, float w, float h) => Box(name, canvasRect, x, y, w, h);

    protected static T With<T>(RectTransform rt) where T : Component, new() => rt.sceneObject.AddComponent<T>();

    protected Image ImageBox(string name, float x, float y, float w, float h, Transform? parent = null) =>
        With<Image>(Box(name, parent ?? canvasRect, x, y, w, h));

    protected void MoveTo(float x, float y) { input.MoveTo(x, y); host.Step(); }
    protected void Press() { input.Press(); host.Step(); }
    protected void Release() { input.Release(); host.Step(); }

    /// <summary>
    /// Press and release fall in separate steps, so that both are seen.
    /// </summary>
    protected void Click(float x, float y)
    {
        MoveTo(x, y);
        Press();
        Release();
    }

    /// <summary>Presses at the start, moves in steps to the end, releases.</summary>
    protected void DragPath(Vector2 from, Vector2 to, int steps = 5)
    {
        MoveTo(from.X, from.Y);
        Press();
        // Starts at 1 because the pointer is already at the start. A move takes one step of the
        // host, so fewer steps make a faster drag. From 50 to 250 in 5 steps, it visits 90, 130,
        // 170, 210 and 250.
        for (int i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            MoveTo(p.X, p.Y);
        }
        Release();
    }

    protected void KeyTap(KeyCode key, params KeyCode[] held)
    {
        // Held keys go down before the main key and come up after it, so they count as held for
        // the whole tap.
        foreach (var h in held) input.KeyDown(h);
        input.KeyDown(key);
        host.Step();
        input.KeyUp(key);
        foreach (var h in held) input.KeyUp(h);
        host.Step();
    }

    protected void Type(string text) { input.Type(text); host.Step(); }

    protected SceneObject? Hit(float x, float y)
    {
        var data = new PointerEventData(eventSystem) { position = new Vector2(x, y) };
        var results = new List<RaycastResult>();
        eventSystem.RaycastAll(data, results);
        // Takes the first result as the object hit, or null when the point is over nothing.
        return results.Count > 0 ? results[0].sceneObject : null;
    }
}

/// <summary>Records the pointer events an object receives, as "name:Event".</summary>
public sealed class EventRecorder : Component,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public List<string> log = new();
    public PointerEventData? last;

    /// <summary>
    /// The object's name goes in front so that entries of several recorders can be told apart; last
    /// keeps only the newest event.
    /// </summary>
    void Add(string e, PointerEventData d) { log.Add(sceneObject.name + ":" + e); last = d; }
    public void OnPointerEnter(PointerEventData d) => Add("Enter", d);
    public void OnPointerExit(PointerEventData d) => Add("Exit", d);
    public void OnPointerDown(PointerEventData d) => Add("Down", d);
    public void OnPointerUp(PointerEventData d) => Add("Up", d);
    public void OnPointerClick(PointerEventData d) => Add("Click", d);
    public void OnBeginDrag(PointerEventData d) => Add("BeginDrag", d);
    public void OnDrag(PointerEventData d) => Add("Drag", d);
    public void OnEndDrag(PointerEventData d) => Add("EndDrag", d);
    public void OnScroll(PointerEventData d) => Add("Scroll", d);
}
