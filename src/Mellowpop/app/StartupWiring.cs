using Mellowpop.Screens;

namespace Mellowpop;

/// <summary>Connects the application root's hooks to the main scene's start-up displays and shared pop-ups.</summary>
public static class StartupWiring
{
    public static void Wire(App app, StartupScreens startup)
    {
        var hooks = app.hooks;
        hooks.setLoadingBar = startup.SetLoadingProgress;
        hooks.showLoadingScreenText = shown =>
        {
            if (startup.loadingScreenText != null) startup.loadingScreenText.sceneObject.SetActive(shown);
        };
        hooks.setLoadingFailureReason = startup.SetLoadingFailureReason;
        // The wait pop-up is hidden after every change of the user's document: only when it was shown.
        var waitShown = false;
        hooks.showWaitScreen = () =>
        {
            waitShown = true;
            startup.waitScreen?.Show(null);
        };
        hooks.hideWaitScreen = () =>
        {
            if (!waitShown) return;
            waitShown = false;
            startup.waitScreen?.Hide();
        };
        // The connection state is set every frame; the pop-up hears only the changes.
        bool? shown = null;
        hooks.showNoConnectionScreen = () =>
        {
            if (shown == true) return;
            shown = true;
            startup.SetConnected(false);
        };
        hooks.hideNoConnectionScreen = () =>
        {
            if (shown == false) return;
            shown = false;
            startup.SetConnected(true);
        };
    }
}
