namespace Mellowpop.Engine;

/// <summary>What a tween drives.</summary>
public enum TweenKind
{
    Move,
    MoveLocal,
    MoveAnchored,
    /// <summary>One world axis (x, y or z) of the position.</summary>
    MoveAxis,
    /// <summary>One local axis of the position.</summary>
    MoveLocalAxis,
    Scale,
    RotateZ,
    Fade,
    ValueFloat,
    ValueVector2,
    ValueVector3,
    ValueVector4,
    ValueColor,
    DelayedCall,
}
