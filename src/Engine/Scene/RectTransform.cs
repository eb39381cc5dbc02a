using System.Numerics;

namespace Mellowpop.Engine;

/// <summary>
/// A UI rectangle placed by anchors in its parent rectangle. The anchored position is the truth;
/// the local position follows it, and setting the position (as tweens do) updates it back.
/// </summary>
public sealed class RectTransform : Transform
{
    Vector2 anchorMinField = new(0.5f), anchorMaxField = new(0.5f), pivotField = new(0.5f);
    Vector2 anchoredField, sizeDeltaField = new(100, 100);
    bool applying;

    /// <summary>Raised when this rectangle's size or placement changed (layout, graphics, hit tests).</summary>
    public event Action<RectTransform>? RectChanged;

    /// <summary>Counts every change of any rectangle's placement, size, rotation, scale, parent or order;
    /// the UI rebuilds its cached geometry when it moves.</summary>
    internal static int changeCount;

    protected override void OnTransformChanged() => changeCount++;

    public Vector2 anchorMin { get => anchorMinField; set { anchorMinField = value; Relayout(); } }
    public Vector2 anchorMax { get => anchorMaxField; set { anchorMaxField = value; Relayout(); } }
    public Vector2 pivot { get => pivotField; set { pivotField = value; Relayout(); } }
    public Vector2 anchoredPosition { get => anchoredField; set { anchoredField = value; Relayout(); } }
    public Vector2 sizeDelta { get => sizeDeltaField; set { sizeDeltaField = value; Relayout(); } }

    public Vector3 anchoredPosition3D
    {
        get => new(anchoredField, localPosition.Z);
        set { anchoredField = new Vector2(value.X, value.Y); SetLocalPositionRaw(new Vector3(localPosition.X, localPosition.Y, value.Z)); Relayout(); }
    }

    /// <summary>Stretches to fill the parent with the given insets (0 = fill exactly).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMinField = Vector2.Zero;
        anchorMaxField = Vector2.One;
        sizeDeltaField = new Vector2(-(left + right), -(bottom + top));
        anchoredField = new Vector2(left, bottom) - pivotField * new Vector2(left + right, bottom + top);
        Relayout();
    }

    /// <summary>The parent's rectangle in its local space; a root's parent is an empty point.</summary>
    Rect ParentRect => (parent as RectTransform)?.rect ?? default;

    /// <summary>This rectangle in local space, relative to the pivot.</summary>
    public Rect rect
    {
        get
        {
            var p = ParentRect;
            var size = (anchorMaxField - anchorMinField) * p.size + sizeDeltaField;
            return new Rect(-pivotField.X * size.X, -pivotField.Y * size.Y, size.X, size.Y);
        }
    }

    Vector2 AnchorReference()
    {
        var p = ParentRect;
        var aMin = p.min + anchorMinField * p.size;
        var aMax = p.min + anchorMaxField * p.size;
        return Vector2.Lerp(aMin, aMax, pivotField);
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var p = ParentRect.size;
        var s = sizeDeltaField;
        if (axis == 0) s.X = size - (anchorMaxField.X - anchorMinField.X) * p.X;
        else s.Y = size - (anchorMaxField.Y - anchorMinField.Y) * p.Y;
        sizeDelta = s;
    }

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Needs room for four corners.", nameof(corners));
        var r = rect;
        var m = localToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
    }

    public Vector3[] GetWorldCorners()
    {
        var c = new Vector3[4];
        GetWorldCorners(c);
        return c;
    }

    internal override void LocalPositionAssigned()
    {
        if (applying) return;
        var lp = localPosition;
        anchoredField = new Vector2(lp.X, lp.Y) - AnchorReference();
        try { RectChanged?.Invoke(this); }
        catch (Exception e) { Log.Exception(e, "RectChanged"); }
    }

    protected override void OnParentChanged() => Relayout();

    /// <summary>Places this rectangle from its anchors and re-places the rectangles below it.</summary>
    internal void Relayout()
    {
        var r = AnchorReference() + anchoredField;
        applying = true;
        try { SetLocalPositionRaw(new Vector3(r.X, r.Y, localPosition.Z)); }
        finally { applying = false; }
        try { RectChanged?.Invoke(this); }
        catch (Exception e) { Log.Exception(e, "RectChanged"); }
        for (int i = 0; i < childCount; i++)
            if (GetChild(i) is RectTransform child) child.Relayout();
    }
}
