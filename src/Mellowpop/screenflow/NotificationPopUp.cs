using Mellowpop.Engine.UI;
using Mellowpop.Engine;

namespace Mellowpop.ScreenFlow;

/// <summary>
/// The configurable notification: award notifications, the block notice and the AR hints. What
/// closing does follows its flags; everything happens through its buttons.
/// </summary>
public class NotificationPopUp : BasePopUp
{
    public const string ArHint = "UPERI KAMERU U ODŠTAMPANU MAPU";

    /// <summary>The application's side of the follow-ups; set by the application root at start-up.</summary>
    public static INotificationActions? actions { get; set; }

    public Button? close_btn;
    public Button? startCamera_btn;
    public bool redirect;
    public bool isAr;
    public bool isWarrning;
    public bool playHalf;
    public bool playFull;

    protected override void Start()
    {
        close_btn?.onClick.AddListener(OnCloseButton);
        startCamera_btn?.onClick.AddListener(OnCameraButton);
    }

    public override void OnShow()
    {
        base.OnShow();
        if (playHalf) actions?.PlayHalfMapSound();
        if (playFull) actions?.PlayFullMapSound();
    }

    public void OnCloseButton()
    {
        var a = actions;
        if (redirect && a != null)
        {
            if (playHalf)
            {
                if (a.CheckFullCityFill()) a.fullCityNotification?.Show(null);
                a.StoreInt("halfMap", 1);
                OpenClaimForm(a.awardClaim50Url, a.loginToken);
            }
            else if (playFull)
            {
                if (a.CheckHalfCityFill()) a.halfCityNotification?.Show(null);
                a.StoreInt("completeMap", 1);
                OpenClaimForm(a.awardClaim100Url, a.loginToken);
            }
        }
        if (isAr) StartCameraHint(a);
        if (isWarrning) a?.arTutNotification?.Show(null);
        Hide();
    }

    /// <summary>The claim form's address with the login token, or null unless it is an http or https address.</summary>
    public static string? ClaimAddress(string? formUrl, string? token)
    {
        if (!Uri.TryCreate(formUrl, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return null;
        return formUrl + "?token=" + Uri.EscapeDataString(token ?? "");
    }

    static void OpenClaimForm(string? formUrl, string? token)
    {
        var address = ClaimAddress(formUrl, token);
        if (address == null) Log.Error("Not opening the claim form address " + formUrl);
        else Application.OpenURL(address);
    }

    public void OnCameraButton()
    {
        StartCameraHint(actions);
        Hide();
    }

    static void StartCameraHint(INotificationActions? a)
    {
        if (a == null) return;
        a.MapCameraActivation(true, false);
        a.SetCameraControl(false);
        a.ShowRedRibbonMessage(ArHint);
    }
}
