/*
 * Checks how a button tints its image and when it reports clicks. The constructor builds one 100
 * by 100 image with a button on it, and the tests drive that pair with the pointer helpers and
 * host steps inherited from the fixture. xUnit creates a new instance for each test, so the click
 * counter starts at zero. The shared colours have a fade duration of zero, which lets a tint be
 * compared right after an event; only the fade test sets a longer one.
 */
using Mellowpop.Engine.UI;

namespace Mellowpop.Engine.Tests.UI;

public sealed class ButtonTests : UIFixture
{
    readonly Image image;
    readonly Button button;
    int clicks;

    /// <summary>
    /// Normal and selected are both white, so a check for the normal tint holds whether or not a
    /// press has left the button selected.
    /// </summary>
    static readonly ColorBlock Looks = new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.9f, 0.9f, 0.9f),
        pressedColor = new Color(0.5f, 0.5f, 0.5f),
        selectedColor = Color.white,
        disabledColor = new Color(0.3f, 0.3f, 0.3f, 0.5f),
        colorMultiplier = 1,
        fadeDuration = 0,
    };

    public ButtonTests()
    {
        image = ImageBox("button", 0, 0, 100, 100);
        button = image.sceneObject.AddComponent<Button>();
        button.colors = Looks;
        button.onClick.AddListener(() => clicks++);
    }

    [Fact]
    public void TintFollowsHoverPressAndRelease()
    {
        Assert.Equal(Looks.normalColor, image.tintColor);
        MoveTo(50, 50);
        Assert.Equal(Looks.highlightedColor, image.tintColor);
        Press();
        Assert.Equal(Looks.pressedColor, image.tintColor);
        // Leaving while the press is held shows the normal tint, and coming back shows pressed
        // again, because the press lasts until release. The release over the button then counts as
        // one click.
        MoveTo(300, 300);
        Assert.Equal(Looks.normalColor, image.tintColor);
        MoveTo(50, 50);
        Assert.Equal(Looks.pressedColor, image.tintColor);
        Release();
        Assert.Equal(Looks.highlightedColor, image.tintColor);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void NotInteractableShowsDisabledAndIgnoresClicks()
    {
        button.interactable = false;
        Assert.Equal(Looks.disabledColor, image.tintColor);
        Click(50, 50);
        Assert.Equal(0, clicks);
        Assert.Equal(Looks.disabledColor, image.tintColor);

        button.interactable = true;
        Click(50, 50);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void CanvasGroupAboveCanTurnInteractionOff()
    {
        var panel = Box("panel", 0, 0, 540, 960);
        image.transform.SetParent(panel, false);
        var group = With<CanvasGroup>(panel);
        group.interactable = false;
        // The state is read after a step, which gives the button a frame to pick up the group's
        // change.
        host.Step();
        Assert.Equal(Selectable.SelectionState.Disabled, button.currentSelectionState);
        Click(50, 50);
        Assert.Equal(0, clicks);

        group.interactable = true;
        host.Step();
        Assert.NotEqual(Selectable.SelectionState.Disabled, button.currentSelectionState);
        Click(50, 50);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void TintFadesOverTheFadeDuration()
    {
        var looks = Looks;
        looks.fadeDuration = 0.1f;
        button.colors = looks;
        MoveTo(50, 50);
        Press();
        host.StepFrames(2);
        var mid = image.tintColor;
        // Red has to lie strictly between 0.9 and 0.5, so the tint is caught partway. The 0.2
        // seconds that follow outlast the 0.1 fade.
        Assert.True(mid.r < Looks.highlightedColor.r && mid.r > Looks.pressedColor.r, $"mid-fade {mid}");
        host.StepSeconds(0.2f);
        Assert.Equal(Looks.pressedColor, image.tintColor);
    }

    [Fact]
    public void DisplayColorMultipliesColourAndTint()
    {
        image.color = new Color(1, 0, 0, 0.5f);
        button.interactable = false;
        // Channels multiply one by one with the disabled tint: red 1 * 0.3, green and blue 0 *
        // 0.3, alpha 0.5 * 0.5 = 0.25.
        Assert.Equal(new Color(0.3f, 0, 0, 0.25f), image.displayColor);
    }

    [Fact]
    public void ClickAfterADisableIsIgnored()
    {
        MoveTo(50, 50);
        Press();
        // Disabling between press and release drops the press. After enabling, the tint is normal
        // although the pointer has not left the image.
        button.enabled = false;
        Release();
        Assert.Equal(0, clicks);
        button.enabled = true;
        Assert.Equal(Looks.normalColor, image.tintColor);
    }
}
