using Mellowpop.Engine;
using Mellowpop.ScreenFlow;

namespace Mellowpop;

/// <summary>
/// The application's side of the notifications' follow-ups. The map-fill checks and the award
/// notifications are null or false until the map fill is wired; the AR hints are complete.
/// </summary>
public sealed partial class App : INotificationActions
{
    public BasePopUp? halfCityNotification, fullCityNotification;

    bool INotificationActions.CheckHalfCityFill() => false;
    bool INotificationActions.CheckFullCityFill() => false;
    BasePopUp? INotificationActions.halfCityNotification => halfCityNotification;
    BasePopUp? INotificationActions.fullCityNotification => fullCityNotification;
    BasePopUp? INotificationActions.arTutNotification => arTutNotification;
    string? INotificationActions.awardClaim50Url => awardClaim50Url;
    string? INotificationActions.awardClaim100Url => awardClaim100Url;
    string? INotificationActions.loginToken => ddp.Token;

    void INotificationActions.SetCameraControl(bool enabled)
    {
        if (model3dCameraControll != null) model3dCameraControll.isEnabled = enabled;
    }

    void INotificationActions.ShowRedRibbonMessage(string message) => ShowMessage(message, false, Screens.Ribbon.ETarget.MID);

    void INotificationActions.PlayHalfMapSound() { }
    void INotificationActions.PlayFullMapSound() { }
    void INotificationActions.StoreInt(string key, int value) => PlayerPrefs.SetInt(key, value);
}
