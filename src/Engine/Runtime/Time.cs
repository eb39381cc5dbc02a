namespace Mellowpop.Engine;

/// <summary>The engine clock, advanced once per frame by the frame loop.</summary>
public static class Time
{
    /// <summary>Scaled seconds since start.</summary>
    public static float time { get; internal set; }
    /// <summary>Scaled seconds of the last frame.</summary>
    public static float deltaTime { get; internal set; }
    public static float unscaledTime { get; internal set; }
    public static float unscaledDeltaTime { get; internal set; }
    /// <summary>Real seconds since the engine started.</summary>
    public static float realtimeSinceStartup { get; internal set; }
    public static int frameCount { get; internal set; }
    public static float timeScale { get; set; } = 1f;

    internal static void Reset()
    {
        time = deltaTime = unscaledTime = unscaledDeltaTime = realtimeSinceStartup = 0;
        frameCount = 0;
        timeScale = 1f;
    }

    internal static void Advance(float unscaledStep, float realNow)
    {
        if (unscaledStep < 0 || float.IsNaN(unscaledStep)) unscaledStep = 0;
        unscaledDeltaTime = unscaledStep;
        unscaledTime += unscaledStep;
        deltaTime = unscaledStep * timeScale;
        time += deltaTime;
        realtimeSinceStartup = realNow;
        frameCount++;
    }
}
