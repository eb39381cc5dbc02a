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
        for (int i = 0; i < SectionKeys.Length; i++)
            if (Input.GetKeyDown(SectionKeys[i])) PressSection(i);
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
        if (dialogues != null && dialogues.Count > 0)
        {
            dialogues.Close();
            return;
        }
        foreach (var popUp in ClosablePopUps())
        {
            if (popUp is not { isShown: true }) continue;
            popUp.Hide();
            return;
        }
        if (isOptionScreenShown)
        {
            OnSettingsButton();
            return;
        }
        OnBackButton();
    }

    // Top-most first: the tutorials open over the section pop-ups.
    static IEnumerable<ScreenFlow.BasePopUp?> ClosablePopUps()
    {
        yield return app.tutorialPopUp;
        yield return app.newTutorialScreen;
        yield return app.selectionScreen;
        yield return app.inventoryScreen;
    }
}
