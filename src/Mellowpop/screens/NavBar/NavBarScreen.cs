using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using Mellowpop.ScreenFlow;
using Mellowpop.Server;
using Quorvel;

namespace Mellowpop.Screens;

/// <summary>
/// The screen over every section: the top and bottom strips with the five section buttons, back
/// and settings, the option panel with the personal QR code and the user code, and the loading
/// overlay. The only place that changes the app's section.
/// </summary>
public partial class NavBarScreen : ScreenBase
{
    public RectTransform? top_menu, top_shadow;
    public RectTransform? bottom_menu, bottom_shadow;
    public Button? game_button, redeem_button, exchange_button, grad_button, gallery_button;
    public Button? back_button, settings_button;
    /// <summary>The section buttons that can be highlighted, in the order of the two sprite arrays.</summary>
    public RectTransform[] navButtons = [];
    public Sprite?[] navSpritesOn = [], navSpritesOff = [];
    public RectTransform? previous;
    public TweenComponent? optionScreen;
    public TweenComponent? loadingScreen;
    public InputField? userCode;
    public RawImage? qr_image;
    public Color defaultColor = Color.white;
    public bool isTopMenuVisible = true, isBottomMenuVisible = true;

    static App app => App.core;

    protected override void Start()
    {
        defaultColor = LabelOf(game_button?.rectTransform)?.color ?? defaultColor;
        grad_button?.onClick.AddListener(OnCityButton);
        redeem_button?.onClick.AddListener(OnRedeemButton);
        exchange_button?.onClick.AddListener(OnExchangeButton);
        gallery_button?.onClick.AddListener(OnGalleryButton);
        game_button?.onClick.AddListener(OnGameButton);
        back_button?.onClick.AddListener(OnBackButton);
        settings_button?.onClick.AddListener(OnSettingsButton);
        userCode?.onSubmit.AddListener(OnUserCodeSubmit);
        optionScreen?.HideInstant();
        loadingScreen?.ShowInstant();
        EventDispatcher.AddEventListener<AppStateEvent, App>(AppStateEvent.ON_STATE_CHANGE, AppStateEventHandler);
    }

    protected override void OnDestroy()
    {
        EventDispatcher.RemoveEventListener<AppStateEvent>(AppStateEvent.ON_STATE_CHANGE, AppStateEventHandler);
        base.OnDestroy();
    }

    public override void OnShow()
    {
        base.OnShow();
        optionScreen?.HideInstant();
        app.hooks.setMapCameraControl?.Invoke(true);
    }

    /// <summary>Back to the home section; in the mini-game only the event goes out (the game asks first).</summary>
    public void Back()
    {
        EventDispatcher.DispatchEvent<NavBarEvent, NavBarScreen>(new NavBarEvent(this));
        if (app.screenStates == EScreenStates.MINIGAME) return;
        if (previous != null) SelectMenuObject(previous);
        app.inventoryScreen?.Hide();
        app.selectionScreen?.Hide();
        HideOptionScreen();
        app.ribbon?.HideInstant();
        TriggerTransition("ToHome");
        app.screenStates = EScreenStates.HOME;
        ShowBottomMenu(true, null);
        ShowTopMenu(true, null);
    }

    public virtual void ToHome() => TriggerTransition("ToHome");

    /// <summary>After a redemption: the gallery with its button highlighted.</summary>
    public void ToSelection()
    {
        // The new buildings are collected ones: the strip must list those, whichever tab was last.
        app.eGalleryType = EGalleryType.AWARDED;
        app.UpdateInventoryList();
        app.screenStates = EScreenStates.GALLERY;
        Highlight(gallery_button);
        TriggerTransition("ToGallery");
    }

    public virtual void ResetBar()
    {
        ToHome();
        HideOptionScreen();
        loadingScreen?.ShowInstant();
    }

    public void ShowLoadingScreen(Action? callback) => loadingScreen?.Show(callback);

    public virtual void HideLoadingScreen(Action? callback) => loadingScreen?.Hide(callback);

    public void ReturnToSelf() => Transition(sceneObject);

    public bool isOptionScreenShown => optionScreen != null && optionScreen.isShown;

    void HideOptionScreen()
    {
        if (optionScreen != null && optionScreen.isShown) optionScreen.Hide();
    }

    void AppStateEventHandler(AppStateEvent e)
    {
        bool was = e.PrevState == EScreenStates.MINIGAME, now = e.CurrentState == EScreenStates.MINIGAME;
        if (was && !now)
        {
            ShowBottomMenu(true, null);
            ShowTopMenu(true, null);
        }
        else if (!was && now)
        {
            HideBottomMenu(true, null);
            HideTopMenu(true, null);
        }
    }
}
