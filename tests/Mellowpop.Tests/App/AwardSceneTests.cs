/*
 * Loads the real main scene against a temporary campaign server and checks the displays that
 * depend on how much of the map is filled. AttachToMainScene and RegisterAll must run before the
 * scene loads, because the root and its wiring come into being with it. The test then waits for
 * the login, reads the ring and inspects the three notifications.
 */
using Mellowpop.TestSupport;
using Mellowpop.Content;
using Mellowpop.Engine;
using Mellowpop.ScreenFlow;
using Mellowpop.Tests.Server.Support;

namespace Mellowpop.Tests.App;

/// <summary>The map-fill displays as the main scene wires them to the root.</summary>
public sealed class AwardSceneTests : EngineWithServerTest
{
    [Fact]
    public async Task The_home_ring_shows_the_fill_after_login_and_the_award_notifications_carry_their_flags()
    {
        await using var server = await TempCampaignServer.StartAsync();
        AppStartup.AttachToMainScene(new LaunchOptions { Server = new Uri(server.WebSocketUrl) });
        Scenes.RegisterAll();
        SceneManager.LoadScene(MainScene.BuildIndex);
        host.Step();
        var app = Mellowpop.App.core;
        Assert.NotNull(app.percentageImage);
        // A marker the app would not write itself, so "0%" below proves that the text was
        // refreshed after the login.
        app.percentageText!.text = "?";

        await StepUntil(() => app.firstInit, "the login");
        host.StepSeconds(1);
        Assert.Equal("0%", app.percentageText.text);
        Assert.Equal(0f, app.percentageImage!.fillAmount);
        Assert.Same(NotificationPopUp.actions!.halfCityNotification, app.halfCityNotification);

        var half = Assert.IsType<NotificationPopUp>(app.halfCityNotification);
        var full = Assert.IsType<NotificationPopUp>(app.fullCityNotification);
        var block = Assert.IsType<NotificationPopUp>(app.blockNotification);
        Assert.Equal((true, true, false), (half.redirect, half.playHalf, half.playFull));
        Assert.Equal((true, false, true), (full.redirect, full.playHalf, full.playFull));
        Assert.Equal((false, false, false), (block.redirect, block.playHalf, block.playFull));
        Assert.False(half.isShown);

        // Goes through the hook, as the root does, to show that the hook is wired to this very
        // pop-up. The one-second steps give it time to open and close.
        app.hooks.showBlockNotification!();
        host.StepSeconds(1);
        Assert.True(block.isShown);
        block.OnCloseButton();
        host.StepSeconds(1);
        Assert.False(block.isShown);
        Assert.DoesNotContain(errors, e => e.Contains("Exception") || e.Contains("AwardScene"));
    }
}
