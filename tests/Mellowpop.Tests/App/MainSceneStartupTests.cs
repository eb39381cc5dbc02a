/*
 * Loads the real main scene against a temporary server and watches its startup screens. The launch
 * options are attached before the scene is loaded, so the app in it starts with the server's
 * address. The loading screen must last until the login, the no-connection pop-up must follow the
 * reachability provider, and the wait screen must answer to show and hide.
 */
using Mellowpop.TestSupport;
using Mellowpop.Content;
using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using Mellowpop.Screens;
using Mellowpop.Tests.Server.Support;

namespace Mellowpop.Tests.App;

/// <summary>The application root as the running app has it: inside the main scene, wired to its displays.</summary>
public sealed class MainSceneStartupTests : EngineWithServerTest
{
    [Fact]
    public async Task The_loading_screen_goes_after_the_login_and_the_no_connection_pop_up_follows_the_network()
    {
        await using var server = await TempCampaignServer.StartAsync();
        var reachable = true;
        // The lambda reads the local variable on each call, so changing reachable later in the
        // test acts as the network going away or coming back.
        Application.ReachabilityProvider = () => reachable ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        AppStartup.AttachToMainScene(new LaunchOptions { Server = new Uri(server.WebSocketUrl) });
        Scenes.RegisterAll();
        SceneManager.LoadScene(MainScene.BuildIndex);
        // App.core and the startup screens are read only after this frame, once the scene has been
        // loaded.
        host.Step();

        var app = Mellowpop.App.core;
        var startup = StartupScreens.instance!;
        Assert.False(app.workOffline);
        Assert.Equal(server.WebSocketUrl, app.connectionUrl);
        Assert.True(startup.isLoadingShown);
        Assert.Empty(app.MissingReferences());
        Assert.Same(startup.loadingOverlay, app.navBar!.loadingScreen);
        await StepUntil(() => app.firstInit, "the login");
        // Screens are hidden or shown over some time, so each check follows a stretch of stepped
        // seconds instead of a single frame.
        host.StepSeconds(2);
        Assert.False(startup.isLoadingShown);
        Assert.NotNull(SceneManager.GetSceneByBuildIndex(Scenes.AdditiveIndex));

        var popUp = startup.noConnectionScreen!.GetComponent<CanvasGroup>()!;
        Assert.Equal(0f, popUp.alpha);
        reachable = false;
        host.StepSeconds(1);
        Assert.Equal(1f, popUp.alpha);
        reachable = true;
        host.StepSeconds(1);
        Assert.Equal(0f, popUp.alpha);

        app.ShowWaitScreen(0f);
        host.StepSeconds(1);
        var wait = startup.waitScreen!.GetComponent<CanvasGroup>()!;
        Assert.Equal(1f, wait.alpha);
        app.HideWaitScreen();
        host.StepSeconds(1);
        Assert.Equal(0f, wait.alpha);
        Assert.DoesNotContain(errors, e => e.Contains("Exception"));
    }
}
