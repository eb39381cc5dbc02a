using System.Runtime.CompilerServices;

namespace Mellowpop.Engine;

/// <summary>Drops rendering state when the engine is reset.</summary>
internal static class RenderingModule
{
    // Runs when the engine assembly loads, so that resets reach rendering without the loop knowing it.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Init() => EngineLoop.Resetting += Reset;

    static void Reset()
    {
        Camera.ResetAll();
        Renderer.ResetAll();
        Light.ResetAll();
        Outline.ResetAll();
        RenderSettings.Reset();
        RenderTexture.active = null;
    }
}
