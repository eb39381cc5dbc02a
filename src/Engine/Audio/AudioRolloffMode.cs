namespace Mellowpop.Engine;

/// <summary>How a positioned sound fades with distance between its minimum and maximum distance.</summary>
public enum AudioRolloffMode
{
    /// <summary>Gain = minDistance / distance (real-world falloff), held beyond maxDistance.</summary>
    Logarithmic,
    /// <summary>Full at minDistance, silent at maxDistance.</summary>
    Linear,
    /// <summary>Treated as logarithmic.</summary>
    Custom,
}
