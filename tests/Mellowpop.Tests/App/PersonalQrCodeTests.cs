/*
 * Logs the app in against a temporary campaign server and decodes the resulting texture back to
 * text, so the content is checked rather than exact pixels; the empty user name is covered without
 * starting the app.
 */
using Mellowpop.TestSupport;
using Mellowpop.Screens;
using Mellowpop.Tests.Server.Support;

namespace Mellowpop.Tests.App;

public sealed class PersonalQrCodeTests : AppTest
{
    [Fact]
    public async Task Every_login_makes_a_fresh_256_pixel_code_of_the_user_name()
    {
        await using var server = await TempCampaignServer.StartAsync();
        StartApp(server.WebSocketUrl);
        Assert.NotNull(app.qrGenerator);
        // Still null before login, so the texture found afterwards must come from the login.
        Assert.Null(app.qrTexture);
        await LoggedIn();

        var first = app.qrTexture;
        Assert.NotNull(first);
        Assert.Equal((256, 256), (first.width, first.height));
        Assert.Equal(app.username, QRGenerator.ReadQR(first.GetPixels32(), 256, 256));

        app.ResetApp();
        await LoggedIn(2);

        // A different object shows that the second login replaced the texture instead of keeping
        // it.
        Assert.NotSame(first, app.qrTexture);
        Assert.Equal(app.username, QRGenerator.ReadQR(app.qrTexture!.GetPixels32(), 256, 256));
    }

    [Fact]
    public void Without_a_user_name_the_code_is_that_of_test()
    {
        var texture = new QRGenerator().GenerateQRTexture(Mellowpop.App.PersonalCodeText(""), 256, 256);

        Assert.Equal("test", QRGenerator.ReadQR(texture.GetPixels32(), 256, 256));
    }
}
