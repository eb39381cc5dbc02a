/*
 * Runs the real intro and main scene on the manual clock and checks the displays that cover
 * start-up: loading overlay, wait pop-up and no-connection pop-up. The constructor hooks into
 * MainScene and starts the scenes; each test then calls RunIntro to reach the loaded main scene
 * and works on the StartupScreens it returns. Visibility is read from each display's CanvasGroup
 * after enough time for its fade.
 */
using Mellowpop.Content;
using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using Mellowpop.ScreenFlow;
using Mellowpop.Screens;

namespace Mellowpop.Tests.Screenflow;

/// <summary>The real scenes on the headless host: intro, main scene and its start-up displays.</summary>
public sealed class StartupScenesTests : FlowFixture
{
    Action<MainScene.Parts>? extension;

    public StartupScenesTests()
    {
        // Standing in for the application root keeps the stand-in start-up out of the way.
        extension = _ => { };
        MainScene.Extending += extension;
        Scenes.Start();
    }

    public override void Dispose()
    {
        // Needs the same delegate that was added, which is why it is kept in a field; the event is
        // static and would otherwise hold on to it after the test.
        MainScene.Extending -= extension;
        base.Dispose();
    }

    StartupScreens RunIntro()
    {
        var loader = EngineObject.FindObjectOfType<AsynSceneLoader>()!;
        var bar = loader.loading_bar!;
        // The main scene must not exist yet after 2.9 s. The loop below then gives it up to 60
        // frames and requires that the bar never moves backwards.
        Seconds(2.9f);
        Assert.Null(SceneManager.GetSceneByBuildIndex(MainScene.BuildIndex));
        Assert.Equal("intro", loader.animation_player!.currentClip ?? "intro");
        float lastFill = 0;
        for (int i = 0; i < 60 && SceneManager.GetSceneByBuildIndex(MainScene.BuildIndex) == null; i++)
        {
            Frames(1);
            Assert.True(bar.fillAmount >= lastFill);
            lastFill = bar.fillAmount;
        }
        Assert.True(lastFill > 0);
        // The intro scene is still to be unloaded once the main scene exists, so a few more frames
        // pass before that is checked.
        Frames(3);
        Assert.True(loader.sceneLoaded);
        Assert.Null(SceneManager.GetSceneByBuildIndex(IntroScene.BuildIndex));
        return StartupScreens.instance!;
    }

    [Fact]
    public void TheIntroLoadsTheMainSceneAndItsLoadingOverlayStaysUntilTheLoginHasFinished()
    {
        var startup = RunIntro();
        Frames(2);
        Assert.True(startup.isLoadingShown);
        Assert.False(startup.loadingScreenText!.sceneObject.activeSelf);
        Assert.Same(startup.homeScreen, startup.screenManager!.currentScreen);
        // Time alone must not remove the overlay; only a successful login does.
        Seconds(5f);
        Assert.True(startup.isLoadingShown);

        // A failed login brings up the text and keeps the overlay, and BeginLogin then resets text
        // and bar for another try.
        startup.OnLoginFinished(false);
        Assert.True(startup.loadingScreenText.sceneObject.activeSelf);
        Assert.True(startup.isLoadingShown);

        startup.BeginLogin();
        Assert.False(startup.loadingScreenText.sceneObject.activeSelf);
        Assert.Equal(0, startup.loadingBar!.fillAmount);
        startup.OnLoginFinished(true);
        Assert.Equal(1, startup.loadingBar.fillAmount);
        Assert.False(startup.isLoadingShown);
        // isLoadingShown drops at once, but the overlay needs time to fade out.
        Seconds(1f);
        var group = startup.loadingOverlay!.sceneObject.GetComponent<CanvasGroup>()!;
        Assert.Equal(0, group.alpha, 0.001f);
        Assert.False(group.blocksRaycasts);
    }

    [Fact]
    public void TheWaitPopUpShowsOnlyWhenTheWaitOutlastsItsDelay()
    {
        var startup = RunIntro();
        var wait = startup.waitScreen!.sceneObject.GetComponent<CanvasGroup>()!;
        startup.ShowWaitScreen(0.8f);
        Seconds(0.5f);
        // Hidden 0.5 s into a 0.8 s delay, so the pop-up must never appear, even after the delay
        // would have ended.
        startup.HideWaitScreen();
        Seconds(1f);
        Assert.Equal(0, wait.alpha, 0.001f);
        Assert.False(wait.blocksRaycasts);

        startup.ShowWaitScreen(0.8f);
        startup.ShowWaitScreen(0.3f);
        Seconds(1f);
        Assert.Equal(1, wait.alpha, 0.001f);
        Assert.True(wait.blocksRaycasts);
        // One hide is enough after two shows, so the calls do not add up.
        startup.HideWaitScreen();
        Seconds(0.5f);
        Assert.Equal(0, wait.alpha, 0.001f);
    }

    [Fact]
    public void TheNoConnectionPopUpFollowsTheConnectionState()
    {
        var startup = RunIntro();
        var group = startup.noConnectionScreen!.sceneObject.GetComponent<CanvasGroup>()!;
        startup.SetConnected(false);
        Seconds(0.5f);
        Assert.Equal(1, group.alpha, 0.001f);
        startup.SetConnected(true);
        Seconds(0.5f);
        Assert.Equal(0, group.alpha, 0.001f);
        Assert.False(group.blocksRaycasts);
    }
}
