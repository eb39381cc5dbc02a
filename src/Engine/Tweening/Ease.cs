namespace Mellowpop.Engine;

/// <summary>Easing curves that map linear progress 0..1 to an applied factor.</summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    OutBack,
    OutBounce,
    OutElastic,
    /// <summary>Swings toward the end value and back, dying out; ends where it began.</summary>
    Shake,
}
