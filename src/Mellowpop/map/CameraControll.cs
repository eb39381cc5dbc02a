using System.Numerics;
using Mellowpop.Engine;
using Mellowpop.Engine.UI;

namespace Mellowpop.Map;

/// <summary>
/// Touch control of the orthographic map camera: one finger pans (the map point first touched
/// stays under the finger, with a glide after release), two fingers pinch the orthographic size
/// between <see cref="MinSize"/> and <see cref="MaxSize"/>. The world origin is kept inside the pan
/// bounds, which widen as the camera zooms in.
/// </summary>
public class CameraControll : Component
{
    public const float MinSize = 40f, MaxSize = 100f;
    /// <summary>The size at which the pan bounds are exactly <see cref="minPos"/>…<see cref="maxPos"/>.</summary>
    public const float BoundsSize = 50f;
    public const float InertiaDamping = 1.2f;
    public const float InertiaStop = 0.1f;
    /// <summary>Finger distance under which a pinch has no start to measure from yet (the Ctrl-drag pinch begins with both fingers on one spot).</summary>
    const float MinPinchSpan = 1f;

    public Camera? mainCamera;
    public Transform? cameraTransform;
    public Vector3 minPos, maxPos;
    public bool isCameraActive = true;
    public Vector2 lastPosition, lastPositionRecorded;
    public Vector3 lastCameraPosition, realLastPosition, inertiaSpeed;
    public bool didTouch, inertia, zooming;
    public float lastZoom;
    public float lastOrtho = BoundsSize;
    /// <summary>The held pointer went down on a UI element: it never pans, even once it leaves the element.</summary>
    bool pressedOnUi;

    public bool isEnabled
    {
        get => isCameraActive;
        set
        {
            isCameraActive = value;
            if (!value) return;
            lastPosition = Input.mousePosition;
            inertia = false;
            didTouch = false;
        }
    }

    protected override void LateUpdate()
    {
        if (!isCameraActive || mainCamera == null || cameraTransform == null) return;
        bool overUi = EventSystem.current?.IsPointerOverGameObject() == true;
        if (Input.GetMouseButtonDown(0)) pressedOnUi = overUi;
        else if (!Input.GetMouseButton(0)) pressedOnUi = false;
        if (overUi || pressedOnUi) return;

        if (Input.touchCount >= 2) Pinch(Input.GetTouch(0).position, Input.GetTouch(1));
        else if (Input.GetMouseButtonDown(0))
        {
            lastPosition = Input.mousePosition;
            lastCameraPosition = cameraTransform.position;
            // A tap released without a drag frame must not glide by the last drag's step.
            realLastPosition = cameraTransform.position;
            didTouch = true;
        }
        else if (!Input.GetMouseButton(0) || zooming) Glide();
        else Drag(Input.mousePosition);
    }

    void Pinch(Vector2 first, Touch second)
    {
        float distance = Vector2.Distance(first, second.position);
        if (second.phase == TouchPhase.Began || lastZoom < MinPinchSpan)
        {
            lastZoom = distance;
            lastOrtho = mainCamera!.orthographicSize;
            zooming = true;
            didTouch = false;
            return;
        }
        float size = Math.Clamp(lastOrtho * lastZoom / MathF.Max(distance, MinPinchSpan), MinSize, MaxSize);
        mainCamera!.orthographicSize = size;
        KeepInBounds(BoundsSize - size);
    }

    void Glide()
    {
        lastPosition = lastPositionRecorded;
        if (didTouch)
        {
            inertiaSpeed = cameraTransform!.position - realLastPosition;
            inertia = true;
            didTouch = false;
        }
        else if (!inertia)
        {
            zooming = false;
            return;
        }
        cameraTransform!.position += inertiaSpeed;
        KeepInBounds(BoundsSize - mainCamera!.orthographicSize);
        inertiaSpeed /= InertiaDamping;
        if (inertiaSpeed.Length() < InertiaStop) inertia = false;
        zooming = false;
    }

    void Drag(Vector2 pointer)
    {
        if (!didTouch)
        {
            lastPosition = pointer;
            lastCameraPosition = cameraTransform!.position;
            didTouch = true;
        }
        realLastPosition = cameraTransform!.position;
        var w1 = mainCamera!.ScreenToWorldPoint(new Vector3(lastPosition, 0));
        var w2 = mainCamera.ScreenToWorldPoint(new Vector3(pointer, 0));
        cameraTransform.position = lastCameraPosition - (w2 - w1);
        KeepInBounds(BoundsSize - mainCamera.orthographicSize);
        lastPositionRecorded = pointer;
    }

    /// <summary>Moves the camera along its own right and up axes until the world origin, seen from it, lies within the bounds widened by <paramref name="widen"/>.</summary>
    public void KeepInBounds(float widen)
    {
        var t = cameraTransform!;
        var p = t.InverseTransformPoint(Vector3.Zero);
        float x = Limit(p.X, minPos.X - widen, maxPos.X + widen);
        float y = Limit(p.Y, minPos.Y - widen, maxPos.Y + widen);
        if (x == p.X && y == p.Y) return;
        t.position += t.right * (p.X - x) + t.up * (p.Y - y);
    }

    // Zoomed far out the narrowed bounds of a small map can cross; the origin then sits in their middle.
    static float Limit(float v, float lo, float hi) => lo > hi ? (lo + hi) / 2 : Math.Clamp(v, lo, hi);
}
