/*
 * Answers what size an object asks for by scanning the active layout elements among its
 * components. The public getters choose an axis and a kind of size, and Read settles which element
 * decides. IgnoresLayout is the separate test by which a group leaves a child out altogether.
 */
namespace Mellowpop.Engine.UI;

/// <summary>Reads the layout sizes of an object from its layout elements (texts, images, groups, overrides).</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => Read(rect, 0, 0);
    public static float GetMinHeight(RectTransform rect) => Read(rect, 1, 0);
    /// <summary>
    /// The minimum and the preferred size may come from different elements, so the larger is taken:
    /// a minimum of 80 from one and a preferred 50 from another give 80.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) => MathF.Max(Read(rect, 0, 0), Read(rect, 0, 1));
    public static float GetPreferredHeight(RectTransform rect) => MathF.Max(Read(rect, 1, 0), Read(rect, 1, 1));
    public static float GetFlexibleWidth(RectTransform rect) => Read(rect, 0, 2);
    public static float GetFlexibleHeight(RectTransform rect) => Read(rect, 1, 2);

    /// <summary>True when a layout element on the object asks to be left out of layout groups.</summary>
    public static bool IgnoresLayout(SceneObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutElement { ignoreLayout: true } le && le.isActiveAndEnabled) return true;
        return false;
    }

    // kind: 0 min, 1 preferred, 2 flexible. Highest priority with a set value wins; ties take the largest.
    static float Read(RectTransform rect, int axis, int kind)
    {
        // Stays 0 if no element sets the value, so callers do not receive a negative size.
        float best = 0;
        int bestPriority = int.MinValue;
        var comps = rect.sceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || !comps[i].isActiveAndEnabled) continue;
            // An element that opts out of layout does not contribute its sizes either.
            if (e is LayoutElement { ignoreLayout: true }) continue;
            float v = (axis, kind) switch
            {
                (0, 0) => e.minWidth,
                (0, 1) => e.preferredWidth,
                (0, _) => e.flexibleWidth,
                (_, 0) => e.minHeight,
                (_, 1) => e.preferredHeight,
                _ => e.flexibleHeight,
            };
            // Unset values are dropped before priorities are compared, so a high-priority element
            // that leaves one size open does not hide a lower one that sets it.
            if (v < 0 || float.IsNaN(v)) continue;
            int p = e.layoutPriority;
            // Priority 1 with 40 beats priority 0 with 90, while 30 and 50 at equal priority give
            // 50. The order of the components does not matter.
            if (p > bestPriority) { bestPriority = p; best = v; }
            else if (p == bestPriority && v > best) best = v;
        }
        return best;
    }
}
