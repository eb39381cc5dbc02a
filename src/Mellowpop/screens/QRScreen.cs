using Mellowpop.Engine.UI;
using Mellowpop.ScreenFlow;

namespace Mellowpop.Screens;

/// <summary>Shows the personal QR code, the one other users scan to send this user buildings.</summary>
public sealed class QRScreen : ScreenBase
{
    public RawImage? qr_image;

    public override void OnShow()
    {
        base.OnShow();
        var app = App.core;
        if (qr_image != null) qr_image.texture = app.qrTexture ?? app.qrGenerator.GenerateQRTexture(App.PersonalCodeText(app.username), 256, 256);
    }
}
