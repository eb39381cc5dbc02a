/*
 * Registers with UIRuntime while enabled; each ApplyLayout call asks LayoutUtility for the minimum
 * or preferred size of its own rectangle and writes it back, axis by axis.
 */
namespace Mellowpop.Engine.UI;

/// <summary>Sizes its own rectangle to its layout size (a scroll view's content following its layout group).</summary>
public sealed class ContentSizeFitter : Component, IUILayoutController
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    FitMode h, v;

    public FitMode horizontalFit { get => h; set { h = value; UIRuntime.MarkLayout(); } }
    public FitMode verticalFit { get => v; set { v = value; UIRuntime.MarkLayout(); } }

    Component IUILayoutController.owner => this;
    int IUILayoutController.layoutOrder => 0;

    protected override void OnEnable() => UIRuntime.AddLayout(this);
    protected override void OnDisable() => UIRuntime.RemoveLayout(this);

    void IUILayoutController.ApplyLayout()
    {
        var rt = rectTransform;
        if (rt == null) return;
        // Width comes first, so a height that depends on the width is measured with the new width
        // in place.
        Fit(rt, 0, h);
        Fit(rt, 1, v);
    }

    static void Fit(RectTransform rt, int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        float current = axis == 0 ? rt.rect.width : rt.rect.height;
        // Writes only a changed size, so a rectangle that already fits is left alone.
        if (current != size) rt.SetSizeWithCurrentAnchors(axis, size);
    }
}
