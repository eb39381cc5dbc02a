using Core.Audio;
using Mellowpop.Engine;
using Mellowpop.ScreenFlow;
using Mellowpop.Screens;

namespace Mellowpop;

public sealed partial class App
{
    /// <summary>The bottom notification ribbon every part shows its short messages through.</summary>
    public Ribbon? ribbon;
    public NavBarScreen? navBar;
    /// <summary>The sound effects the screens play.</summary>
    public GameAudioFilesCollection? audioCollection;
    public Map.InventoryPopUp? inventoryScreen;
    public BasePopUp? selectionScreen;

    /// <summary>The references the scene must set before the app starts; each one missing is a wiring fault.</summary>
    public IReadOnlyList<string> MissingReferences()
    {
        var missing = new List<string>();
        if (navBar == null) missing.Add(nameof(navBar));
        if (ribbon == null) missing.Add(nameof(ribbon));
        if (audioCollection == null) missing.Add(nameof(audioCollection));
        if (newTutorialScreen == null) missing.Add(nameof(newTutorialScreen));
        if (tutorialPopUp == null) missing.Add(nameof(tutorialPopUp));
        return missing;
    }

    void ReportMissingReferences()
    {
        foreach (var name in MissingReferences()) Log.Error($"App: {name} is not set in the scene");
    }

    /// <summary>Shows a message on the ribbon for the app's usual 3 seconds.</summary>
    public void ShowMessage(string msg, bool success, Ribbon.ETarget target = Ribbon.ETarget.SEMI)
    {
        if (ribbon == null) Log.Error("App: no ribbon for the message " + msg);
        else ribbon.ShowBottomNotification(msg, success ? color_blue : color_red, target, 3f);
    }
}
