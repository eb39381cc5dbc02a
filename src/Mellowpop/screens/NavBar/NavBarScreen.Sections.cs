/*
 * Carries out the presses on the navigation bar. A section button goes through Press, which shows
 * the tutorial chapter on first use and otherwise runs the section's work. That work compares
 * app.screenStates with its own state: a match means the section is already open and leads to
 * Back, anything else raises the transition and stores the new state. Highlight toggles, so its
 * place before Back matters. Settings and the user code have their own handlers and skip the
 * tutorial step.
 */
using Mellowpop.Engine;
using Mellowpop.Server;

namespace Mellowpop.Screens;

public partial class NavBarScreen
{
    /// <summary>
    /// City and Gallery share the "ToGallery" transition and one piece of work; they differ in
    /// state, button and list, FREE for City and AWARDED for Gallery.
    /// </summary>
    public void OnCityButton() => Press(NavSection.City, CityOrGallery(NavSection.City, grad_button, EGalleryType.FREE));
    public void OnGalleryButton() => Press(NavSection.Gallery, CityOrGallery(NavSection.Gallery, gallery_button, EGalleryType.AWARDED));
    public void OnRedeemButton() => Press(NavSection.Redeem, EnterRedeem);
    public void OnExchangeButton() => Press(NavSection.Exchange, EnterExchange);
    public void OnGameButton() => Press(NavSection.MiniGame, EnterMiniGame);

    public void OnBackButton()
    {
        app.hooks.clearMapSelection?.Invoke();
        CloseSheets();
        app.hooks.mapCameraActivation?.Invoke(true);
        Back();
    }

    // The share sheet belongs to the section that opened it, and a gift's notice has been seen once
    // another section is chosen: neither may stay over the next one (nor come up with a raised layer).
    static void CloseSheets()
    {
        if (app.sharePanel is { isShown: true } share) share.Hide();
        if (app.giftPopUp is { isShown: true } gift) gift.Hide();
    }

    /// <summary>The first press of a section opens its tutorial chapter and remembers it; later presses do the work.</summary>
    void Press(NavSection section, Action work)
    {
        app.hooks.clearMapSelection?.Invoke();
        CloseSheets();
        // Only the key's presence counts, not its value, so deleting it brings the chapter back on
        // the next press.
        if (PlayerPrefs.HasKey(section.key))
        {
            work();
            return;
        }
        var tutorial = app.newTutorialScreen;
        if (tutorial == null) Log.Error("Nav bar: no section tutorial to show for " + section.key);
        else
        {
            tutorial.Show(null);
            tutorial.Setup(section.chapter);
        }
        // Stored even when the tutorial is missing, so the second press does the section's work
        // instead of logging the error again.
        PlayerPrefs.SetInt(section.key, 1);
    }

    /// <summary>
    /// Builds the work without running it; Press decides whether it is called. The state is
    /// therefore read at the press, not when the action is made.
    /// </summary>
    Action CityOrGallery(NavSection section, Engine.UI.Button? button, EGalleryType galleryType) => () =>
    {
        app.ribbon?.HideInstant();
        HideOptionScreen();
        if (app.screenStates == section.state)
        {
            // If this button is highlighted, the call clears it and sets previous to null, so Back
            // has nothing left to toggle. If it is not, the call highlights it and Back clears it
            // again. Both ways end with no highlight.
            Highlight(button);
            FreezeMap();
            Back();
            return;
        }
        app.eGalleryType = galleryType;
        app.UpdateInventoryList();
        // From SELECTION the inventory strip replaces the selection screen in place, with no
        // transition and no highlight.
        if (app.screenStates == EScreenStates.SELECTION)
        {
            app.inventoryScreen?.Show(null);
            app.selectionScreen?.Hide();
        }
        else
        {
            Highlight(button);
            if (app.screenStates == EScreenStates.TRANSFER) app.selectionScreen?.Hide();
            TriggerTransition(section.transition);
        }
        // Stored last, because the checks above need the state that is being left.
        app.screenStates = section.state;
    };

    void EnterRedeem()
    {
        app.inventoryScreen?.PopupHide(null);
        // Comes before the state check so that a second press on Redeem toggles its highlight off
        // before Back runs.
        Highlight(redeem_button);
        HideOptionScreen();
        if (app.screenStates == EScreenStates.REDEEM)
        {
            Back();
            return;
        }
        app.ribbon?.HideInstant();
        TriggerTransition(NavSection.Redeem.transition);
        FreezeMap();
        app.screenStates = EScreenStates.REDEEM;
    }

    void EnterExchange()
    {
        Highlight(exchange_button);
        HideOptionScreen();
        if (app.screenStates == EScreenStates.TRANSFER)
        {
            Back();
            return;
        }
        app.eGalleryType = EGalleryType.AWARDED;
        app.ribbon?.HideInstant();
        TriggerTransition(NavSection.Exchange.transition);
        FreezeMap();
        app.screenStates = EScreenStates.TRANSFER;
    }

    void EnterMiniGame()
    {
        app.inventoryScreen?.PopupHide(null);
        Highlight(game_button);
        if (app.screenStates == EScreenStates.MINIGAME)
        {
            // In this state Back only sends its event and returns, so the state stays MINIGAME
            // here.
            Back();
            return;
        }
        HideOptionScreen();
        app.ribbon?.HideInstant();
        TriggerTransition(NavSection.MiniGame.transition);
        app.hooks.mapCameraActivation?.Invoke(false);
        app.screenStates = EScreenStates.MINIGAME;
    }

    public void OnSettingsButton()
    {
        app.hooks.clearMapSelection?.Invoke();
        if (isOptionScreenShown)
        {
            optionScreen!.Hide();
            app.hooks.mapCameraActivation?.Invoke(true);
        }
        else
        {
            optionScreen?.Show();
            // The fallback code is generated on first need and kept in fallbackQr, so opening the
            // panel again doesn't build another texture.
            if (qr_image != null) qr_image.texture = app.qrTexture ?? (fallbackQr ??= app.qrGenerator.GenerateQRTexture("test", 256, 256));
            // Passing the highlighted button to SelectMenuObject clears it, since the app goes to
            // HOME and no section is selected there.
            if (previous != null) SelectMenuObject(previous);
            app.inventoryScreen?.Hide();
            app.selectionScreen?.Hide();
            app.ribbon?.HideInstant();
            FreezeMap();
            TriggerTransition("ToHome");
            app.screenStates = EScreenStates.HOME;
        }
        ShowUserCode(app.username);
    }

    Engine.Texture2D? fallbackQr;

    /// <summary>Fills the user code field, masked again until the user asks to see it.</summary>
    void ShowUserCode(string name)
    {
        if (userCode == null) return;
        // Filling the field from code must not look like the user's own input, hence the call that
        // raises no change event.
        userCode.SetTextWithoutNotify(name);
        userCode.GetComponent<UserCodeField>()?.SetRevealed(false);
    }

    /// <summary>A different user code logs in as that user; the same one does nothing.</summary>
    public void OnUserCodeSubmit(string text)
    {
        app.hooks.clearMapSelection?.Invoke();
        if (text == app.username) return;
        PlayerPrefs.SetString(StorageKeys.username, text);
        Log.Debug("Nav bar: switching user to " + App.NamePrefix(text));
        app.ResetApp();
    }

    // The map stands still behind a section: the mapping part turns this into its screenshot.
    static void FreezeMap() => app.hooks.mapCameraActivation?.Invoke(false);
}
