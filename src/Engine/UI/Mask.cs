namespace Mellowpop.Engine.UI;

/// <summary>
/// Clips the children to this object's rectangle (its screen-aligned bounds; a scissor on the
/// desktop) and keeps hits outside it from reaching them. The object's own graphic is drawn unless
/// <see cref="showMaskGraphic"/> is off.
/// </summary>
public sealed class Mask : Component
{
    bool show = true;

    public bool showMaskGraphic { get => show; set { if (show == value) return; show = value; UIRuntime.MarkStructure(); } }

    protected override void OnEnable() => UIRuntime.MarkStructure();
    protected override void OnDisable() => UIRuntime.MarkStructure();
}

/// <summary>Clips the children to this object's rectangle without needing a graphic (scroll views).</summary>
public sealed class RectMask2D : Component
{
    protected override void OnEnable() => UIRuntime.MarkStructure();
    protected override void OnDisable() => UIRuntime.MarkStructure();
}
