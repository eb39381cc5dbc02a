using Mellowpop.Content.Tutorial;
using Mellowpop.Screens;

namespace Mellowpop.Tests.Screens.Tutorial;

public sealed class FirstRunTutorialTests : TutorialFixture
{
    [Fact]
    public void Debug()
    {
        var popUp = FirstRunTutorial.Build(layer);
        Frames(10);
        popUp.Show();
        Seconds(1.5f);
        var s0 = popUp.tutorialSteps[0];
        for (var t = s0.transform; t != null; t = t.parent)
            if (t.sceneObject.GetComponent<Mellowpop.Engine.UI.CanvasGroup>() is { } g) calls.Add($"{t.sceneObject.name} {g.alpha} {g.blocksRaycasts} {t.sceneObject.activeInHierarchy}");
        Assert.True(Visible(s0), string.Join("\n", calls));
        Click(s0.next_btn!);
        Seconds(1);
        Assert.False(Visible(s0), "step 0 hidden");
        Assert.True(Visible(popUp.tutorialSteps[1]));
    }
}
