namespace Mellowpop.Engine.UI;

/// <summary>Sizes a layout group reads from a child: minimum, preferred and flexible (share of spare room); negative means unset.</summary>
public interface ILayoutElement
{
    float minWidth { get; }
    float preferredWidth { get; }
    float flexibleWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }
    /// <summary>Among the elements on one object, the highest priority that sets a value wins.</summary>
    int layoutPriority { get; }
}
