using System.Numerics;

namespace Mellowpop.Engine.UI;

/// <summary>
/// A screen-space overlay: the root of a UI tree, drawn over the 3D scene. Canvases draw in order
/// of <see cref="sortingOrder"/> (then the order they were enabled); inside a canvas the hierarchy
/// order is the draw order. Its rectangle covers the screen in UI units (pixels divided by the
/// scale factor), so that world positions of UI elements are screen pixels (origin bottom-left).
/// A canvas inside another canvas draws as part of the outer one.
/// </summary>
public sealed class Canvas : Component
{
    int sortingOrderField;
    float scaleFactorField = 1f;
    internal int enableSeq;

    /// <summary>Higher draws later (on top) and is hit first.</summary>
    public int sortingOrder
    {
        get => sortingOrderField;
        set { if (sortingOrderField == value) return; sortingOrderField = value; UIRuntime.MarkStructure(); }
    }

    /// <summary>Screen pixels per UI unit; set by a <see cref="CanvasScaler"/> when there is one.</summary>
    public float scaleFactor
    {
        get => scaleFactorField;
        set => scaleFactorField = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(scaleFactor), "The scale factor must be positive.");
    }

    public bool isRootCanvas => FindParentCanvas() == null;

    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            for (var p = c.FindParentCanvas(); p != null; p = p.FindParentCanvas()) c = p;
            return c;
        }
    }

    /// <summary>The screen area the canvas covers, in pixels.</summary>
    public Rect pixelRect => new(0, 0, Input.screenWidth, Input.screenHeight);

    /// <summary>Brings layout and the cached geometry of every canvas up to date now.</summary>
    public static void ForceUpdateCanvases() => UIRuntime.EnsureUpdated();

    internal Canvas? FindParentCanvas()
    {
        for (var t = transform.parent; t != null; t = t.parent)
        {
            var c = t.sceneObject.GetComponent<Canvas>();
            if (c != null && c.isActiveAndEnabled) return c;
        }
        return null;
    }

    protected override void OnEnable()
    {
        if (rectTransform == null)
        {
            Log.Error($"Canvas on {sceneObject.name} needs a rect object; it is not drawn.");
            return;
        }
        UIRuntime.AddCanvas(this);
        if (isRootCanvas) FitToScreen(Input.screenWidth, Input.screenHeight);
    }

    protected override void OnDisable() => UIRuntime.RemoveCanvas(this);

    /// <summary>Sizes and places the canvas rectangle for the screen (root canvases only).</summary>
    internal void FitToScreen(int width, int height)
    {
        var rt = rectTransform;
        if (rt == null || width <= 0 || height <= 0) return;
        var scaler = GetComponent<CanvasScaler>();
        if (scaler != null && scaler.isActiveAndEnabled) scaleFactorField = scaler.ComputeScaleFactor(width, height);
        float s = scaleFactorField;

        var half = new Vector2(0.5f);
        if (rt.anchorMin != half) rt.anchorMin = half;
        if (rt.anchorMax != half) rt.anchorMax = half;
        if (rt.pivot != half) rt.pivot = half;
        var size = new Vector2(width / s, height / s);
        if (rt.sizeDelta != size) rt.sizeDelta = size;

        var parentScale = rt.parent?.lossyScale ?? Vector3.One;
        var scale = new Vector3(s / NonZero(parentScale.X), s / NonZero(parentScale.Y), 1f / NonZero(parentScale.Z));
        if (rt.localScale != scale) rt.localScale = scale;
        if (rt.localRotation != Quaternion.Identity && rt.parent == null) rt.localRotation = Quaternion.Identity;

        var center = new Vector3(width / 2f, height / 2f, 0);
        if (rt.parent == null)
        {
            var ap = new Vector2(center.X, center.Y);
            if (rt.anchoredPosition != ap || rt.localPosition.Z != 0) rt.anchoredPosition3D = center;
        }
        else if (Vector3.DistanceSquared(rt.position, center) > 1e-6f) rt.position = center;
    }

    static float NonZero(float v) => MathF.Abs(v) < 1e-12f ? 1f : v;
}
