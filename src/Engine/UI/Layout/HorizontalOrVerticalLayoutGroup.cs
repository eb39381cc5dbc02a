/*
 * Measures and places a row or column of children. The size properties go through Total, which
 * gathers the children itself, while PlaceChildren relies on the list that ApplyLayout in the base
 * class has just filled. Both read each child through ChildSizes, so measuring and placing use the
 * same minimum, preferred and flexible figures. Along the main axis the children share one length
 * and are laid end to end; across it each child is sized and aligned alone. The sealed subclasses
 * only choose the main axis.
 */
namespace Mellowpop.Engine.UI;

/// <summary>
/// Places children in a row (horizontal) or column (vertical) with spacing and padding. With
/// control of child size it sizes them from their layout sizes (spare room going to flexible ones,
/// or to all with force expand); without, children keep their size and force expand spreads them.
/// Leftover room is distributed by the child alignment.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    float spacingField;
    bool controlW, controlH, expandW = true, expandH = true, reverse;

    public float spacing { get => spacingField; set => Set(ref spacingField, value); }
    public bool childControlWidth { get => controlW; set => Set(ref controlW, value); }
    public bool childControlHeight { get => controlH; set => Set(ref controlH, value); }
    public bool childForceExpandWidth { get => expandW; set => Set(ref expandW, value); }
    public bool childForceExpandHeight { get => expandH; set => Set(ref expandH, value); }
    public bool reverseArrangement { get => reverse; set => Set(ref reverse, value); }

    /// <summary>0 for a row, 1 for a column.</summary>
    protected abstract int mainAxis { get; }

    /// <summary>
    /// Assigning an equal value returns early, so code that sets the same spacing or flag
    /// repeatedly does not ask for a new layout.
    /// </summary>
    static void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        UIRuntime.MarkLayout();
    }

    bool Controls(int axis) => axis == 0 ? controlW : controlH;
    bool Expands(int axis) => axis == 0 ? expandW : expandH;

    void ChildSizes(RectTransform c, int axis, out float min, out float pref, out float flex)
    {
        if (Controls(axis))
        {
            min = LayoutUtility.GetMinSize(c, axis);
            // Raising preferred to at least the minimum keeps the interpolation in PlaceAlong from
            // running backwards.
            pref = MathF.Max(min, LayoutUtility.GetPreferredSize(c, axis));
            flex = LayoutUtility.GetFlexibleSize(c, axis);
        }
        else
        {
            min = pref = Size(c, axis);
            flex = 0;
        }
        // Force expand gives a child with no flexible size a share of 1 but leaves a larger share
        // alone: 0 becomes 1, 3 stays 3. Without control of the size, only the child's slot grows,
        // not the child.
        if (Expands(axis)) flex = MathF.Max(flex, 1);
    }

    float Total(int axis, int kind)
    {
        // Collected fresh so that sizes read outside a layout pass are current.
        CollectChildren();
        bool along = axis == mainAxis;
        float sum = 0;
        for (int i = 0; i < rectChildren.Count; i++)
        {
            ChildSizes(rectChildren[i], axis, out var min, out var pref, out var flex);
            float v = kind switch { 0 => min, 1 => pref, _ => flex };
            // Along the main axis sizes add up; across it the largest child decides.
            sum = along ? sum + v : MathF.Max(sum, v);
        }
        // Flexible size is a weight and not a length, so spacing and padding do not belong in it.
        if (kind == 2) return sum;
        if (along && rectChildren.Count > 1) sum += spacingField * (rectChildren.Count - 1);
        return sum + PaddingTotal(axis);
    }

    public override float minWidth => Total(0, 0);
    public override float preferredWidth => Total(0, 1);
    public override float flexibleWidth => Total(0, 2);
    public override float minHeight => Total(1, 0);
    public override float preferredHeight => Total(1, 1);
    public override float flexibleHeight => Total(1, 2);

    protected override void PlaceChildren()
    {
        PlaceAlong(mainAxis);
        PlaceAcross(1 - mainAxis);
    }

    void PlaceAlong(int axis)
    {
        int n = rectChildren.Count;
        if (n == 0) return;
        float inner = InnerSize(axis);
        float sumMin = 0, sumPref = 0, sumFlex = 0;
        for (int i = 0; i < n; i++)
        {
            ChildSizes(rectChildren[i], axis, out var min, out var pref, out var flex);
            sumMin += min; sumPref += pref; sumFlex += flex;
        }
        float gaps = spacingField * (n - 1);
        float room = inner - gaps;
        // Below the preferred total children shrink towards their minimum; above it the spare room goes to flexible ones.
        float t = sumPref > sumMin ? Math.Clamp((room - sumMin) / (sumPref - sumMin), 0, 1) : 1;
        float spare = MathF.Max(0, room - sumPref);
        float used = 0;
        Span<float> slots = n <= 64 ? stackalloc float[n] : new float[n];
        for (int i = 0; i < n; i++)
        {
            ChildSizes(rectChildren[i], axis, out var min, out var pref, out var flex);
            // Spare 90 shared between flexible sizes 1 and 2 adds 30 and 60. Spare is zero unless
            // the room exceeds the preferred total, so shrinking and growing do not mix.
            float slot = MathUtil.Lerp(min, pref, t) + (sumFlex > 0 ? spare * flex / sumFlex : 0);
            slots[i] = slot;
            used += slot;
        }
        // Flexible children use up the spare room, so they start at the padding. Otherwise the
        // leftover is shifted by the alignment; when the slots overflow, it counts as zero and the
        // excess runs past the far end.
        float pos = PaddingStart(axis) + (sumFlex > 0 ? 0 : MathF.Max(0, room - used) * AlignFraction(childAlignment, axis));
        for (int k = 0; k < n; k++)
        {
            // Only the visiting order is reversed; slots stay indexed by child, so each child
            // keeps its own size.
            int i = reverse ? n - 1 - k : k;
            var c = rectChildren[i];
            float slot = slots[i];
            if (Controls(axis)) SetChildAlongAxis(c, axis, pos, slot);
            else
            {
                float own = Size(c, axis);
                // A child whose size is not controlled is aligned inside its slot, and null leaves
                // its size unchanged.
                SetChildAlongAxis(c, axis, pos + (slot - own) * AlignFraction(childAlignment, axis), null);
            }
            pos += slot + spacingField;
        }
    }

    void PlaceAcross(int axis)
    {
        float inner = InnerSize(axis);
        for (int i = 0; i < rectChildren.Count; i++)
        {
            var c = rectChildren[i];
            ChildSizes(c, axis, out var min, out var pref, out var flex);
            // With inner 100, minimum 20 and preferred 60, a child gets 60, or 100 if it is
            // flexible. The minimum holds in both cases, even if the child then exceeds the inner
            // size.
            float size = Controls(axis)
                ? (flex > 0 ? MathF.Max(min, inner) : Math.Clamp(inner, min, MathF.Max(min, pref)))
                : Size(c, axis);
            float offset = PaddingStart(axis) + (inner - size) * AlignFraction(childAlignment, axis);
            SetChildAlongAxis(c, axis, offset, Controls(axis) ? size : null);
        }
    }
}

/// <summary>Places children left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int mainAxis => 0;
}

/// <summary>Places children top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int mainAxis => 1;
}
