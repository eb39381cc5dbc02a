using Mellowpop.Engine.UI;

namespace Mellowpop.Engine.Tests.UI;

public sealed class ButtonTests : UIFixture
{
    readonly Image image;
    readonly Button button;
    int clicks;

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
        Assert.True(mid.r < Looks.highlightedColor.r && mid.r > Looks.pressedColor.r, $"mid-fade {mid}");
        host.StepSeconds(0.2f);
        Assert.Equal(Looks.pressedColor, image.tintColor);
    }

    [Fact]
    public void DisplayColorMultipliesColourAndTint()
    {
        image.color = new Color(1, 0, 0, 0.5f);
        button.interactable = false;
        Assert.Equal(new Color(0.3f, 0, 0, 0.25f), image.displayColor);
    }

    [Fact]
    public void ClickAfterADisableIsIgnored()
    {
        MoveTo(50, 50);
        Press();
        button.enabled = false;
        Release();
        Assert.Equal(0, clicks);
        button.enabled = true;
        Assert.Equal(Looks.normalColor, image.tintColor);
    }
}

public sealed class UIEventTests
{
    [Fact]
    public void PersistentListenersRunBeforeRuntimeOnesAndFaultsAreContained()
    {
        Log.ToConsole = false;
        var order = new List<string>();
        var e = new UIEvent();
        e.AddListener(() => order.Add("code"));
        e.AddPersistentListener(() => order.Add("scene"));
        e.AddListener(() => throw new InvalidOperationException("listener fault"));
        e.AddListener(() => order.Add("code2"));
        e.Invoke();
        Assert.Equal(new[] { "scene", "code", "code2" }, order);
    }

    [Fact]
    public void ListenersChangedDuringAnInvokeApplyFromTheNextOne()
    {
        var e = new UIEvent<int>();
        var seen = new List<string>();
        Action<int>? self = null;
        self = v => { seen.Add("self" + v); e.RemoveListener(self!); e.AddListener(x => seen.Add("late" + x)); };
        e.AddListener(self);
        e.Invoke(1);
        e.Invoke(2);
        Assert.Equal(new[] { "self1", "late2" }, seen);
    }

    [Fact]
    public void RemoveTakesEveryCopyAndRemoveAllKeepsPersistentOnes()
    {
        var e = new UIEvent();
        int n = 0;
        Action a = () => n++;
        e.AddListener(a);
        e.AddListener(a);
        e.AddPersistentListener(() => n += 10);
        e.RemoveListener(a);
        e.Invoke();
        Assert.Equal(10, n);
        e.AddListener(a);
        e.RemoveAllListeners();
        e.Invoke();
        Assert.Equal(20, n);
        Assert.Equal(1, e.GetPersistentEventCount());
    }
}
