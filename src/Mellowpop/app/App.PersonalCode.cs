using Mellowpop.Engine;

namespace Mellowpop;

public sealed partial class App
{
    /// <summary>The text of the personal QR code: the user name, or "test" while there is none.</summary>
    public static string PersonalCodeText(string username) => string.IsNullOrEmpty(username) ? "test" : username;

    /// <summary>Renews <see cref="qrTexture"/>; a name no QR code can hold keeps the previous one.</summary>
    void MakePersonalQrCode()
    {
        try
        {
            qrTexture = qrGenerator.GenerateQRTexture(PersonalCodeText(username), 256, 256);
        }
        catch (ArgumentException e)
        {
            // The message names the length only: the user name is a login credential.
            Log.Error("QR: " + e.Message);
        }
    }
}
