namespace Mellowpop.Engine;

/// <summary>Points in the frame where engine subsystems hook in.</summary>
public enum LoopPhase
{
    /// <summary>After the backend polled devices, before any callbacks.</summary>
    Input,
    /// <summary>After per-frame callbacks, before after-frame callbacks.</summary>
    Tweens,
    /// <summary>After the after-frame callbacks: contacts and overlaps.</summary>
    Physics,
    /// <summary>After destruction, while the backend draws.</summary>
    Draw,
}
