namespace Mellowpop.Screens;

/// <summary>The tutorials' switch of the 3D map: a still behind them while open, the live map once closed.</summary>
static class TutorialMap
{
    public static void Freeze() => App.core.hooks.mapCameraActivation?.Invoke(false);

    public static void Release() => App.core.hooks.mapCameraActivation?.Invoke(true);
}
