using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using Quorvel;

namespace Mellowpop.Screens;

public partial class NavBarScreen
{
    // Escape that ended editing in a field this frame must not also go back.
    bool fieldFocusedLastFrame;

    static readonly KeyCode[] SectionKeys = [KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4, KeyCode.Alpha5];

    protected override void Update()
    {
        KeepStripsPlaced();
        bool typing = InputField.AnyFocused || fieldFocusedLastFrame;
        fieldFocusedLastFrame = InputField.AnyFocused;
        if (typing) return;
        if (Input.GetKeyDown(KeyCode.Escape)) CloseTopMost();
        // In the mini-game the strips are hidden: only its own key (back, which asks first) counts.
        for (int i = 0; i < SectionKeys.Length; i++)
            if (Input.GetKeyDown(SectionKeys[i]) && (i == 4 || app.screenStates != EScreenStates.MINIGAME)) PressSection(i);
        if (app.developerKeys && Input.GetKeyDown(KeyCode.Space)) app.selectionScreen?.Show(null);
    }

    /// <summary>Section i in the order 1 city, 2 new code, 3 exchange, 4 gallery, 5 mini-game.</summary>
    public void PressSection(int i)
    {
        switch (i)
        {
            case 0: OnCityButton(); break;
            case 1: OnRedeemButton(); break;
            case 2: OnExchangeButton(); break;
            case 3: OnGalleryButton(); break;
            case 4: OnGameButton(); break;
        }
    }

    /// <summary>Escape: the top-most dialogue or pop-up closes as its close button would; with none open, back.</summary>
    public void CloseTopMost()
    {
        var dialogues = DialogueManager.instance;
        ScreenFlow.BasePopUp? top = null;
        foreach (var popUp in ClosablePopUps())
            if (popUp is { isShown: true } && (top == null || popUp.shownOrder > top.shownOrder)) top = popUp;
        // The dialogues are drawn over the pop-ups, unless one was raised above them (the share panel over the game's summary).
        if (dialogues != null && dialogues.Count > 0 && (dialogues.KeepOnTop || top == null))
        {
            dialogues.Close();
            return;
        }
        if (top != null)
        {
            top.CloseByUser();
            return;
        }
        if (isOptionScreenShown)
        {
            OnSettingsButton();
            return;
        }
        if (app.hooks.closeSectionPanel?.Invoke() == true) return;
        OnBackButton();
    }

    // The one shown last is on top; the first-run tutorial closes through its current step.
    static IEnumerable<ScreenFlow.BasePopUp?> ClosablePopUps()
    {
        if (app.tutorialPopUp is { isShown: true } chain) yield return chain.currentPopup is { isShown: true } step ? step : chain;
        yield return app.newTutorialScreen;
        yield return app.sharePanel;
        yield return app.giftPopUp;
        yield return app.selectionScreen;
        yield return app.inventoryScreen;
    }
}
