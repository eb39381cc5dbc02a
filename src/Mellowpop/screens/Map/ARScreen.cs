/*
 * Switches the city view between the 3D map and the camera picture held over the printed map. The
 * button handlers deal with the camera feed first, then set uiMode, which recolours the two
 * buttons but moves no camera, and end with a ribbon message. A camera that won't start leaves the
 * mode as it was, while one that fails later goes through LeaveAr back to MAP3D. HomeScreen calls
 * OnShow and OnHide, so a showing starts on the map and a hiding takes the camera feed away.
 */
using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using Mellowpop.ScreenFlow;

namespace Mellowpop.Screens;

/// <summary>The map/AR toggle over the city: the current mode's button in blue, the other one dimmed.</summary>
public class ARScreen : ScreenBase
{
    public const string ArHint = "USMERI KAMERU U ODŠTAMPANU MAPU";
    public const string MapHint = "POMERAJ MAPU PRSTOM";
    public const string NoCamera = "KAMERA NIJE PRONAĐENA";
    public const float HintSeconds = 3f;

    public Button? ar_button, view3d_button;
    public Color inactiveColor = Color.FromHex("#9AA7B8");
    public EUIMode currentUIMode = EUIMode.MAP3D;
    /// <summary>
    /// Keeps a repeated Start from adding the click handlers again, which would run each press
    /// twice.
    /// </summary>
    bool wired;

    /// <summary>
    /// Setting it dims both buttons before colouring the chosen one, so the two can't both look
    /// active. With no live App a fixed blue is used.
    /// </summary>
    public EUIMode uiMode
    {
        get => currentUIMode;
        set
        {
            currentUIMode = value;
            Tint(ar_button, inactiveColor);
            Tint(view3d_button, inactiveColor);
            Tint(value == EUIMode.MAP3D ? view3d_button : ar_button, App.live?.color_blue ?? Color.FromHex("#1F6FE0"));
        }
    }

    protected override void Start()
    {
        uiMode = EUIMode.MAP3D;
        if (wired) return;
        wired = true;
        ar_button?.onClick.AddListener(OnArButton);
        view3d_button?.onClick.AddListener(OnMapButton);
    }

    public void OnArButton()
    {
        var app = App.core;
        // Without a camera there is nothing to look at the printed map through; the map stays.
        if (!CameraDevices.available)
        {
            Ribbon(app, NoCamera, app.color_red);
            return;
        }
        if (app.arCameraFeed is { } feed)
        {
            // Set before Show, so a failure during the start already finds its handler. The
            // argument it receives is ignored in favour of the fixed message.
            feed.failed = _ => LeaveAr(NoCamera);
            if (!feed.Show())
            {
                Ribbon(app, NoCamera, app.color_red);
                return;
            }
        }
        uiMode = EUIMode.AR;
        app.arWarrningTutNotification?.Show(null);
        Ribbon(app, ArHint, app.color_red);
    }

    public void OnMapButton()
    {
        var app = App.core;
        app.arCameraFeed?.Hide();
        uiMode = EUIMode.MAP3D;
        app.MapCameraActivation(true, false);
        if (app.model3dCameraControll != null) app.model3dCameraControll.isEnabled = true;
        Ribbon(app, MapHint, app.color_blue);
    }

    // The camera went away while showing: back to the map, saying why.
    void LeaveAr(string message)
    {
        var app = App.core;
        uiMode = EUIMode.MAP3D;
        app.arWarrningTutNotification?.HideInstant();
        app.arTutNotification?.HideInstant();
        if (app.model3dCameraControll != null) app.model3dCameraControll.isEnabled = true;
        Ribbon(app, message, app.color_red);
    }

    public override void OnShow()
    {
        Visible(true);
        if (App.live?.model3dCameraControll is { } control) control.isEnabled = true;
        uiMode = EUIMode.MAP3D;
    }

    public override void OnHide()
    {
        Visible(false);
        App.live?.arCameraFeed?.Hide();
        App.live?.arTutNotification?.HideInstant();
    }

    // Shown with the home screen, which lets taps through to the map; the toggle takes its own.
    void Visible(bool shown)
    {
        if (canvasGroup == null) return;
        canvasGroup.alpha = shown ? 1 : 0;
        // Alpha only makes the toggle invisible; these flags go with it so that a hidden toggle
        // doesn't take taps.
        canvasGroup.blocksRaycasts = shown;
        canvasGroup.interactable = shown;
    }

    static void Ribbon(App app, string message, Color color)
    {
        // Without a ribbon the message still reaches the log.
        if (app.ribbon == null) Log.Error("ARScreen: no ribbon for the message " + message);
        else app.ribbon.ShowBottomNotification(message, color, Screens.Ribbon.ETarget.MID, HintSeconds);
    }

    /// <summary>The button's image and its label take the colour.</summary>
    static void Tint(Button? button, Color color)
    {
        if (button == null) return;
        if (button.targetGraphic != null) button.targetGraphic.color = color;
        var label = button.sceneObject.GetComponentsInChildren<Text>(true);
        foreach (var t in label) t.color = color;
    }
}
