/*
 * Exercises the option panel that the settings button opens in the main scene, including a real
 * login as a second user through the test server. QR textures are decoded back to text, so the
 * checks compare what a scanner would read and not pixels. The user code field serves both as a
 * display of the current code and as the way to switch user.
 */
using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using Mellowpop.Screens;
using Mellowpop.Server;
using Mellowpop.Tests.Server.Support;

namespace Mellowpop.Tests.Screens.Nav;

/// <summary>The settings button's option panel: the personal QR code and the user code, which switches user.</summary>
public sealed class OptionPanelTests : MainSceneFixture
{
    /// <summary>
    /// A texture that cannot be decoded yields a readable marker in place of null, so a failed
    /// comparison says what happened.
    /// </summary>
    static string Read(Texture2D t) => QRGenerator.ReadQR(t.GetPixels32(), t.width, t.height) ?? "(nothing)";

    [Fact]
    public void Settings_shows_the_personal_code_with_the_user_code_masked_until_asked()
    {
        // The gallery is opened first so that the later checks prove something: settings must
        // return the app to HOME and clear the section highlight.
        PlayerPrefs.SetInt(StorageKeys.Galerija, 1);
        Click(bar.gallery_button!);
        host.StepSeconds(1);
        Click(bar.settings_button!);
        host.StepSeconds(1);

        Assert.True(bar.isOptionScreenShown);
        Assert.Equal(EScreenStates.HOME, app.screenStates);
        Assert.Null(bar.previous);
        var qr = (Texture2D)bar.qr_image!.texture!;
        Assert.Same(app.qrTexture, qr);
        Assert.Equal(app.username, Read(qr));
        Assert.Equal(app.username, bar.userCode!.text);
        Assert.Equal(InputField.ContentType.Password, bar.userCode.contentType);
        Assert.DoesNotContain(Lines(), l => l.Contains(app.username));

        Click(bar.userCode.GetComponent<UserCodeField>()!.toggle!);
        Assert.Equal(InputField.ContentType.Standard, bar.userCode.contentType);

        Click(bar.settings_button!);
        host.StepSeconds(1);
        Assert.False(bar.isOptionScreenShown);
    }

    [Fact]
    public void Without_a_personal_code_the_panel_shows_the_code_of_test()
    {
        // With no personal texture the panel falls back to a code holding the word test.
        app.qrTexture = null;
        Click(bar.settings_button!);
        Assert.Equal("test", Read((Texture2D)bar.qr_image!.texture!));
    }

    [Fact]
    public async Task Submitting_another_user_code_logs_in_as_that_user_and_the_same_code_does_nothing()
    {
        using var other = await PeerClient.NewUserAsync(server.WebSocketUrl);
        var me = app.username;
        Click(bar.settings_button!);
        host.StepSeconds(1);

        // Enter on the unchanged code must keep both the user and the open panel.
        Click(bar.userCode!);
        Key(KeyCode.Return);
        host.StepSeconds(1);
        Assert.Equal(me, app.username);
        Assert.True(bar.isOptionScreenShown);

        Click(bar.userCode);
        // The field already holds the current user's code, so it is emptied to let the typed id
        // stand alone.
        bar.userCode.text = "";
        input.Type(other.userId);
        host.Step();
        Key(KeyCode.Return);
        // The name, the login and the loading screen are awaited together, since a changed name
        // alone would not show that the login has finished.
        await StepUntil(() => app.username == other.userId && app.ddp.IsLoggedIn && !bar.loadingScreen!.isShown, "the login as the other user");
        Assert.Equal(other.userId, PlayerPrefs.GetString(StorageKeys.username));
        Assert.False(bar.isOptionScreenShown);
        Assert.Equal(other.userId, Read(app.qrTexture!));
        Assert.DoesNotContain(Lines(), l => l.Contains(other.userId) || l.Contains(me));
    }

    [Fact]
    public void Escape_closes_the_option_panel_as_the_settings_button_does()
    {
        Click(bar.settings_button!);
        host.StepSeconds(1);
        Key(KeyCode.Escape);
        host.StepSeconds(1);
        Assert.False(bar.isOptionScreenShown);
        Assert.Equal(EScreenStates.HOME, app.screenStates);
    }
}
