using Mellowpop.Content.Tutorial;
using Mellowpop.Engine;

namespace Mellowpop.Content;

/// <summary>
/// Puts the tutorials into the main scene: a layer over the screens and the navigation bar, under
/// the dialogues, with the first-run tutorial and the section tutorials, handed to the application root.
/// </summary>
public static class TutorialScene
{
    public static void Build(MainScene.Parts parts)
    {
        var layer = Ui.Fill("Tutorials", parts.canvas);
        var dialogues = parts.dialogues.transform;
        if (dialogues.parent == parts.canvas) layer.SetSiblingIndex(dialogues.GetSiblingIndex());

        var app = EngineObject.FindObjectOfType<App>(includeInactive: true);
        var icons = app?.buildingObjData.sprites ?? [];
        var firstRun = FirstRunTutorial.Build(layer);
        var sections = SectionTutorial.Build(layer, icons);
        if (app == null) return;
        app.tutorialPopUp = firstRun;
        app.newTutorialScreen = sections;
    }
}
