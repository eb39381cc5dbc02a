/*
 * Resizes its own rectangle to a fixed ratio each time the layout runs. Two modes derive one side
 * from the other, and two size the rectangle from the parent through FitParent. Its layout order
 * of 0 comes before that of groups, so a group on the same object places children in the corrected
 * rectangle.
 */
using System.Numerics;

namespace Mellowpop.Engine.UI;

/// <summary>Keeps its rectangle at an aspect ratio (width / height), driven by its width, its height or the parent.</summary>
public sealed class AspectRatioFitter : Component, IUILayoutController
{
    public enum AspectMode { None, WidthControlsHeight, HeightControlsWidth, FitInParent, EnvelopeParent }

    AspectMode mode;
    float ratio = 1f;

    public AspectMode aspectMode { get => mode; set { mode = value; UIRuntime.MarkLayout(); } }

    public float aspectRatio
    {
        get => ratio;
        // The ratio is used as a divisor, so NaN, infinity, zero and negative values become 0.001.
        set { ratio = float.IsFinite(value) && value > 0.001f ? value : 0.001f; UIRuntime.MarkLayout(); }
    }

    Component IUILayoutController.owner => this;
    int IUILayoutController.layoutOrder => 0;

    protected override void OnEnable() => UIRuntime.AddLayout(this);
    protected override void OnDisable() => UIRuntime.RemoveLayout(this);

    void IUILayoutController.ApplyLayout()
    {
        var rt = rectTransform;
        if (rt == null) return;
        var r = rt.rect;
        switch (mode)
        {
            case AspectMode.WidthControlsHeight:
                if (r.height != r.width / ratio) rt.SetSizeWithCurrentAnchors(1, r.width / ratio);
                break;
            case AspectMode.HeightControlsWidth:
                if (r.width != r.height * ratio) rt.SetSizeWithCurrentAnchors(0, r.height * ratio);
                break;
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
                FitParent(rt, mode == AspectMode.EnvelopeParent);
                break;
        }
    }

    void FitParent(RectTransform rt, bool envelope)
    {
        if (rt.parent is not RectTransform parent) return;
        var p = parent.rect.size;
        if (p.X <= 0 || p.Y <= 0) return;
        // Starts from the parent's full width and switches to its full height if that suits the
        // mode better. For a 200 by 100 parent and ratio 1 the first try is 200 by 200: fitting
        // changes it to 100 by 100, enveloping keeps it.
        var size = new Vector2(p.X, p.X / ratio);
        bool tooTall = size.Y > p.Y;
        if (envelope ? size.Y < p.Y : tooTall) size = new Vector2(p.Y * ratio, p.Y);
        if (rt.anchorMin != Vector2.Zero) rt.anchorMin = Vector2.Zero;
        if (rt.anchorMax != Vector2.One) rt.anchorMax = Vector2.One;
        if (rt.anchoredPosition != Vector2.Zero) rt.anchoredPosition = Vector2.Zero;
        // With anchors stretched over the parent, sizeDelta is the difference from the parent's
        // size, so 100 by 100 in a 200 by 100 parent is stored as (-100, 0).
        var sd = size - p;
        if (rt.sizeDelta != sd) rt.sizeDelta = sd;
    }
}
