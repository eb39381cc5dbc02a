/*
 * Holds size overrides that LayoutUtility reads when a layout group measures the object. Changing
 * a value, or enabling or disabling the component, marks the layout for another run, because a
 * disabled element is skipped when sizes are read.
 */
namespace Mellowpop.Engine.UI;

/// <summary>Overrides the sizes a layout group sees for this object, or takes it out of layout.</summary>
public sealed class LayoutElement : Component, ILayoutElement
{
    /// <summary>
    /// Negative means unset: LayoutUtility passes over it and takes the value from another element,
    /// whereas 0 counts as a real override.
    /// </summary>
    float minW = -1, minH = -1, prefW = -1, prefH = -1, flexW = -1, flexH = -1;
    bool ignore;
    /// <summary>
    /// One above the fixed priority 0 of layout groups, so an override beats a group on the same
    /// object.
    /// </summary>
    int priority = 1;

    public bool ignoreLayout { get => ignore; set => Set(ref ignore, value); }
    public float minWidth { get => minW; set => Set(ref minW, value); }
    public float minHeight { get => minH; set => Set(ref minH, value); }
    public float preferredWidth { get => prefW; set => Set(ref prefW, value); }
    public float preferredHeight { get => prefH; set => Set(ref prefH, value); }
    public float flexibleWidth { get => flexW; set => Set(ref flexW, value); }
    public float flexibleHeight { get => flexH; set => Set(ref flexH, value); }
    public int layoutPriority { get => priority; set => Set(ref priority, value); }

    static void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        UIRuntime.MarkLayout();
    }

    protected override void OnEnable() => UIRuntime.MarkLayout();
    protected override void OnDisable() => UIRuntime.MarkLayout();
}
