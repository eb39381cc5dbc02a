/*
 * Supplies what layout groups share: registration with UIRuntime while enabled, gathering the
 * children, and writing a child's anchors, size and position on one axis. ApplyLayout collects the
 * children and then calls PlaceChildren, where a subclass decides the sizes and positions and
 * hands them to SetChildAlongAxis. Axis 0 is horizontal and axis 1 vertical throughout.
 */
using System.Numerics;

namespace Mellowpop.Engine.UI;

/// <summary>Base of components that place their active children (those not ignoring layout).</summary>
public abstract class LayoutGroup : Component, ILayoutElement, IUILayoutController
{
    RectOffset paddingField = new();
    TextAnchor alignField = TextAnchor.UpperLeft;
    /// <summary>
    /// Scratch list refilled by CollectChildren, so its contents hold only until the next
    /// collection. Reading a size may refill it too, so do not read this group's sizes while
    /// looping over it.
    /// </summary>
    protected readonly List<RectTransform> rectChildren = new();

    public RectOffset padding { get => paddingField; set { paddingField = value ?? new RectOffset(); UIRuntime.MarkLayout(); } }
    public TextAnchor childAlignment { get => alignField; set { alignField = value; UIRuntime.MarkLayout(); } }

    Component IUILayoutController.owner => this;
    int IUILayoutController.layoutOrder => 1;

    public abstract float minWidth { get; }
    public abstract float preferredWidth { get; }
    public abstract float flexibleWidth { get; }
    public abstract float minHeight { get; }
    public abstract float preferredHeight { get; }
    public abstract float flexibleHeight { get; }
    public int layoutPriority => 0;

    protected override void OnEnable() => UIRuntime.AddLayout(this);
    protected override void OnDisable() => UIRuntime.RemoveLayout(this);

    /// <summary>Forces layout now (it also runs on its own whenever rectangles change).</summary>
    public void SetLayoutDirty() => UIRuntime.MarkLayout();

    void IUILayoutController.ApplyLayout()
    {
        // InnerSize uses the rectangle without a null check, so this test has to come before
        // placing.
        if (rectTransform == null) return;
        CollectChildren();
        PlaceChildren();
    }

    protected abstract void PlaceChildren();

    protected void CollectChildren()
    {
        rectChildren.Clear();
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            if (t.GetChild(i) is not RectTransform c || !c.sceneObject.activeSelf) continue;
            if (LayoutUtility.IgnoresLayout(c.sceneObject)) continue;
            rectChildren.Add(c);
        }
    }

    /// <summary>Places a child on one axis at <paramref name="pos"/> from the top (y) or left (x) edge, optionally sizing it.</summary>
    protected void SetChildAlongAxis(RectTransform child, int axis, float pos, float? size)
    {
        var aMin = child.anchorMin;
        var aMax = child.anchorMax;
        // Both anchors go to the left edge, or to the top edge for the vertical axis. With the
        // anchors together, sizeDelta is the size itself and the position is measured from that
        // edge.
        if (axis == 0) { aMin.X = 0; aMax.X = 0; }
        else { aMin.Y = 1; aMax.Y = 1; }
        // Values are written only if they differ, here and below, so a pass that moves nothing
        // leaves the child untouched.
        if (child.anchorMin != aMin) child.anchorMin = aMin;
        if (child.anchorMax != aMax) child.anchorMax = aMax;

        var sd = child.sizeDelta;
        if (size is float s)
        {
            if (axis == 0) sd.X = s; else sd.Y = s;
            if (child.sizeDelta != sd) child.sizeDelta = sd;
        }
        // Read after the size is written, since the position depends on the final size; with no
        // size given it is the child's present one.
        float actual = axis == 0 ? child.sizeDelta.X : child.sizeDelta.Y;
        var ap = child.anchoredPosition;
        // anchoredPosition places the pivot, not the edge. At pos 10, a width of 100 with pivot
        // 0.5 gives X = 60; a height of 40 with pivot 0.5 gives Y = -30, negative because Y runs
        // upwards from the top anchor.
        if (axis == 0) ap.X = pos + actual * child.pivot.X;
        else ap.Y = -pos - actual * (1 - child.pivot.Y);
        if (child.anchoredPosition != ap) child.anchoredPosition = ap;
    }

    protected static float Size(RectTransform rt, int axis) => axis == 0 ? rt.rect.width : rt.rect.height;

    protected static float AlignFraction(TextAnchor a, int axis) => axis == 0 ? a.Horizontal() : a.Vertical();

    /// <summary>
    /// Not limited at zero: padding larger than the rectangle gives a negative result, which
    /// callers must cope with.
    /// </summary>
    protected float InnerSize(int axis)
    {
        var r = rectTransform!.rect;
        return axis == 0 ? r.width - paddingField.horizontal : r.height - paddingField.vertical;
    }

    protected float PaddingStart(int axis) => axis == 0 ? paddingField.left : paddingField.top;
    protected float PaddingTotal(int axis) => axis == 0 ? paddingField.horizontal : paddingField.vertical;

    private protected static Vector2 Axis(int axis, float along, float across) => axis == 0 ? new(along, across) : new(across, along);
}
