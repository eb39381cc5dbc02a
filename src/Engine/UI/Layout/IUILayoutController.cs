namespace Mellowpop.Engine.UI;

/// <summary>A component that places rectangles (layout groups, fitters); run parents first.</summary>
internal interface IUILayoutController
{
    Component owner { get; }
    /// <summary>Order among controllers on one object: fitters 0, groups 1.</summary>
    int layoutOrder { get; }
    void ApplyLayout();
}
