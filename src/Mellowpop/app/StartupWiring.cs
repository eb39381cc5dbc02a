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
        hooks.hideNavBarLoadingScreen = () => startup.OnLoginFinished(true);
        hooks.showWaitScreen = () => startup.waitScreen?.Show(null);
        hooks.hideWaitScreen = () =>
        {
            // Hidden after every change of the user's document: only a shown pop-up is closed.
            if (startup.waitScreen != null && startup.waitScreen.sceneObject.activeSelf) startup.waitScreen.Hide();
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
