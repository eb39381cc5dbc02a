/*
 * Runs the tutorials inside the full main scene, logged in to a temporary campaign server, to
 * check what the isolated tests cannot: that a first login opens the chain and that its gifts
 * match the stored server reply. Each test starts a server, calls LoadMainScene, steps the host
 * until the login is done and then lets the opening animations run. Key and Click feed the
 * scripted input, and nothing in the scene moves on unless the host is stepped.
 */
using Mellowpop.TestSupport;
using Mellowpop.Content;
using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using Mellowpop.Screens;
using Mellowpop.Server;
using Mellowpop.Tests.Server.Support;

namespace Mellowpop.Tests.Screens.Tutorial;

/// <summary>The tutorials as the running app has them: in the main scene, after a real first login.</summary>
public sealed class TutorialInMainSceneTests : EngineWithServerTest
{
    readonly ScriptedInput input = new();

    [Fact]
    public async Task The_first_login_opens_the_first_run_tutorial_and_its_gift_step_shows_the_buildings_the_server_gave()
    {
        await using var server = await TempCampaignServer.StartAsync();
        LoadMainScene(server);

        var app = Mellowpop.App.core;
        var tutorial = app.tutorialPopUp;
        Assert.NotNull(tutorial);
        Assert.NotNull(app.newTutorialScreen);
        await StepUntil(() => app.firstInit, "the login");
        // The login only triggers the tutorial; the welcome step needs this time to open and reach
        // full alpha.
        host.StepSeconds(2.5f);

        var welcome = tutorial.tutorialSteps[0];
        Assert.Same(welcome, tutorial.currentPopup);
        Assert.Equal(1f, welcome.GetComponent<CanvasGroup>()!.alpha);
        Click(welcome.next_btn!);
        host.StepSeconds(1.5f);

        var gift = tutorial.tutorialSteps[1];
        Assert.Same(gift, tutorial.currentPopup);
        Assert.Equal(0f, welcome.GetComponent<CanvasGroup>()!.alpha);
        // The expected gifts come from the reply the login stored, so the test does not fix which
        // buildings the server picks.
        var buildings = JsonRecord.FromJson<CreatedUser>(PlayerPrefs.GetString(StorageKeys.initLoad)).buildings;
        Assert.NotEmpty(buildings);
        for (int i = 0; i < gift.newImageIcons.Length; i++)
        {
            var slot = gift.newImageIcons[i];
            // Building numbers start at 1 and catalogue entries at 0. Slots beyond the end of the
            // list must stay empty.
            if (i < buildings.Length) Assert.Same(app.buildingObjData.buildingTypes[buildings[i] - 1].icon, slot.itemIcon!.sprite);
            else Assert.False(slot.isFilled);
        }
        Assert.DoesNotContain(errors, e => e.Contains("Exception") || e.Contains("tutorial"));
    }

    [Fact]
    public async Task Escape_closes_the_tutorial_shown_last_and_moves_the_first_run_chain_on_as_its_button_does()
    {
        await using var server = await TempCampaignServer.StartAsync();
        LoadMainScene(server);
        var app = Mellowpop.App.core;
        var chain = app.tutorialPopUp!;
        await StepUntil(() => app.firstInit, "the login");
        host.StepSeconds(2.5f);
        Assert.Same(chain.tutorialSteps[0], chain.currentPopup);

        // A section key's first press opens its chapter over the first-run chain.
        Key(KeyCode.Alpha1);
        host.StepSeconds(1f);
        Assert.True(app.newTutorialScreen!.isShown);

        // The first Escape takes only the chapter on top; the chain's step beneath stays open for
        // the second.
        Key(KeyCode.Escape);
        host.StepSeconds(1f);
        Assert.False(app.newTutorialScreen.isShown);
        Assert.Same(chain.tutorialSteps[0], chain.currentPopup);
        Assert.True(chain.tutorialSteps[0].isShown);

        Key(KeyCode.Escape);
        host.StepSeconds(1.5f);
        Assert.False(chain.tutorialSteps[0].isShown);
        Assert.Same(chain.tutorialSteps[1], chain.currentPopup);
        // Neither the section key nor the two Escapes may have moved the app off its home screen.
        Assert.Equal(EScreenStates.HOME, app.screenStates);
    }

    // The main scene as the running app builds it, logging in to the server.
    void LoadMainScene(TempCampaignServer server)
    {
        // Input, server address and scene list are all in place before LoadScene, because the
        // scene starts the app and its login. The step then lets the loaded scene run its first
        // frame.
        Input.source = input;
        AppStartup.AttachToMainScene(new LaunchOptions { Server = new Uri(server.WebSocketUrl) });
        Scenes.RegisterAll();
        SceneManager.LoadScene(MainScene.BuildIndex);
        host.Step();
    }

    /// <summary>
    /// Down and up get a step each, so the app sees the key held for one frame.
    /// </summary>
    void Key(KeyCode key)
    {
        input.KeyDown(key);
        host.Step();
        input.KeyUp(key);
        host.Step();
    }

    void Click(Component target)
    {
        var c = target.rectTransform!.GetWorldCorners();
        input.MoveTo((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
        // The pointer rests on the target for a step before the press.
        host.Step();
        input.Press();
        host.Step();
        input.Release();
        host.Step();
    }
}
