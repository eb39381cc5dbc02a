/*
 * Builds a two-button menu bar and checks that its controller keeps one button highlighted,
 * storing that button's transform in previous and recolouring the label text found below it.
 * Clicks go straight through onClick, with no pointer involved.
 */
using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using Mellowpop.Screens;
using Mellowpop.Tests.Screenflow;

namespace Mellowpop.Tests.Screens.Nav;

public sealed class MenuBarControllerTests : FlowFixture
{
    static Button LabelledButton(string name)
    {
        var obj = new SceneObject(name, rect: true);
        var button = obj.AddComponent<Button>();
        new SceneObject("Label", rect: true, parent: obj.transform).AddComponent<Text>();
        return button;
    }

    [Fact]
    public void The_AR_button_starts_highlighted_and_each_click_moves_the_highlight()
    {
        var ar = LabelledButton("ar_button");
        var model = LabelledButton("model_button");
        var bar = new SceneObject("MenuBar").AddComponent<MenuBarController>();
        bar.ar_button = ar;
        bar.model_button = model;
        bar.selectedColor = Color.red;
        bar.deselectedColor = Color.gray;
        // Buttons and colours are assigned before this frame because the starting highlight has
        // been applied by the end of it.
        Frames(1);
        Text Label(Button b) => b.sceneObject.GetComponentInChildren<Text>()!;
        Assert.Same(ar.rectTransform, bar.previous);
        Assert.Equal(Color.red, Label(ar).color);

        model.onClick.Invoke();
        Assert.Same(model.rectTransform, bar.previous);
        Assert.Equal(Color.red, Label(model).color);
        Assert.Equal(Color.gray, Label(ar).color);

        // Highlighting the highlighted button changes nothing.
        Label(model).color = Color.blue;
        // Blue is neither of the bar's two colours, so a repaint of either kind would show here.
        model.onClick.Invoke();
        Assert.Equal(Color.blue, Label(model).color);
    }
}
