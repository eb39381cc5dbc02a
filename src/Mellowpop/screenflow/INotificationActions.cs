namespace Mellowpop.ScreenFlow;

/// <summary>
/// What a <see cref="NotificationPopUp"/> needs from the application around it when it closes:
/// the map-fill checks, the award notifications and addresses, the login token, the map camera,
/// the ribbon, sounds and local storage. The application root supplies it.
/// </summary>
public interface INotificationActions
{
    bool CheckHalfCityFill();
    bool CheckFullCityFill();
    BasePopUp? halfCityNotification { get; }
    BasePopUp? fullCityNotification { get; }
    BasePopUp? arTutNotification { get; }
    string? awardClaim50Url { get; }
    string? awardClaim100Url { get; }
    /// <summary>The DDP client's current login token.</summary>
    string? loginToken { get; }
    void MapCameraActivation(bool active, bool displayScreenShot);
    /// <summary>Switches the map's touch camera control on or off.</summary>
    void SetCameraControl(bool enabled);
    /// <summary>A ribbon message in the app's red at the middle place for 3 seconds.</summary>
    void ShowRedRibbonMessage(string message);
    void PlayHalfMapSound();
    void PlayFullMapSound();
    /// <summary>Stores the integer under a local storage key.</summary>
    void StoreInt(string key, int value);
}
