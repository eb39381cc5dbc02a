using Mellowpop.Engine;

namespace Mellowpop;

/// <summary>
/// The desktop stand-in for the social network's SDK, used only to report app activations: it has
/// no network side and writes each report to the log.
/// </summary>
public static class SocialSdk
{
    static SocialSdk() => EngineLoop.Resetting += () => { IsInitialized = false; Activations = 0; };

    public static bool IsInitialized { get; private set; }

    /// <summary>Activations reported in this run.</summary>
    public static int Activations { get; private set; }

    public static void Init(Action? onInitComplete)
    {
        IsInitialized = true;
        Log.Debug("Social SDK initialized");
        onInitComplete?.Invoke();
    }

    public static void ActivateApp()
    {
        if (!IsInitialized) return;
        Activations++;
        Log.Debug("Social SDK: app activation reported");
    }
}
