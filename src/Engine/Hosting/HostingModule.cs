using System.Runtime.CompilerServices;

namespace Mellowpop.Engine;

/// <summary>Drops host-facing state (clipboard, desktop events) when the engine is reset.</summary>
internal static class HostingModule
{
#pragma warning disable CA2255 // runs when the engine assembly loads
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Init() => EngineLoop.Resetting += () =>
    {
        if (EngineHost.Current?.Backend is not RaylibBackend) Clipboard.Reset();
        DesktopEvents.Reset();
    };
}
