/*
 * Drives a ScrollRect with scripted drags and wheel turns and checks where its content ends up.
 * The constructor builds a 300 by 300 view at the screen's bottom-left, holding content 1000 high
 * that hangs from the view's top edge. Y is therefore the distance scrolled: 0 shows the top and
 * 1000 - 300 = 700 the bottom. The test runner makes a new instance for each test, so they all
 * start from the top with default scroll settings, apart from horizontal scrolling being off.
 */
using System.Numerics;
using Mellowpop.Engine.UI;

namespace Mellowpop.Engine.Tests.UI;

public sealed class ScrollRectTests : UIFixture
{
    readonly ScrollRect scroll;
    readonly RectTransform content;

    public ScrollRectTests()
    {
        var view = ImageBox("view", 0, 0, 300, 300);
        With<RectMask2D>(view.rectTransform!);
        scroll = view.sceneObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        content = (RectTransform)new SceneObject("content", rect: true, parent: view.transform).transform;
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        // With the anchors stretched across the view, a width of 0 here means as wide as the view,
        // while 1000 is the real height.
        content.sizeDelta = new Vector2(0, 1000);
        content.anchoredPosition = Vector2.Zero;
        scroll.content = content;
        host.Step();
    }

    float Y => content.anchoredPosition.Y;

    [Fact]
    public void DragMovesTheContentWithThePointer()
    {
        // Without this, the content could glide on during the step that Release takes.
        scroll.inertia = false;
        DragPath(new Vector2(150, 50), new Vector2(150, 250));
        // The content follows from where the drag began (the first step past the threshold).
        Assert.Equal(160, Y, 1);
        Assert.Equal(0, content.anchoredPosition.X);
    }

    [Fact]
    public void InertiaCarriesOnAfterReleaseAndDies()
    {
        DragPath(new Vector2(150, 50), new Vector2(150, 200), steps: 5);
        float atRelease = Y;
        host.StepSeconds(0.2f);
        Assert.True(Y > atRelease + 5, $"kept moving: {atRelease} -> {Y}");
        host.StepSeconds(5);
        float settled = Y;
        host.StepSeconds(0.5f);
        // Exact equality is meant: the speed has to be cut to zero in the end, not just shrink.
        Assert.Equal(settled, Y);
        Assert.Equal(Vector2.Zero, scroll.velocity);
        Assert.InRange(Y, 0, 700);
    }

    [Fact]
    public void ElasticPullPastTheEdgeStretchesThenSpringsBack()
    {
        MoveTo(150, 250);
        Press();
        MoveTo(150, 200);
        MoveTo(150, 100);
        // The drag begins at 200 and pulls down 100 more; ending short of -100 shows that the pull
        // is resisted.
        Assert.InRange(Y, -99, -1);
        Release();
        host.StepSeconds(1.5f);
        Assert.Equal(0, Y, 2);
    }

    [Fact]
    public void ClampedStopsAtTheEdge()
    {
        scroll.movementType = ScrollRect.MovementType.Clamped;
        DragPath(new Vector2(150, 250), new Vector2(150, 50));
        Assert.Equal(0, Y);
        DragPath(new Vector2(150, 10), new Vector2(150, 290));
        host.StepSeconds(2);
        Assert.InRange(Y, 0, 700);
    }

    [Fact]
    public void WheelScrollsBySensitivityAndStopsAtTheEnds()
    {
        MoveTo(150, 150);
        input.Scroll(-2);
        host.Step();
        // One wheel unit moves 60, so -2 gives 120. The next turn would reach -60 and the last one
        // 6000; both stop at the ends.
        Assert.Equal(120, Y, 2);
        input.Scroll(3);
        host.Step();
        Assert.Equal(0, Y, 2);
        input.Scroll(-100);
        host.Step();
        Assert.Equal(700, Y, 2);
    }

    [Fact]
    public void NormalizedPositionRunsFromBottomToTop()
    {
        Assert.Equal(1, scroll.verticalNormalizedPosition, 3);
        scroll.verticalNormalizedPosition = 0;
        Assert.Equal(700, Y, 2);
        scroll.verticalNormalizedPosition = 0.5f;
        Assert.Equal(350, Y, 2);
        var seen = new List<Vector2>();
        scroll.onValueChanged.AddListener(seen.Add);
        host.Step();
        // The listener joins after both assignments, so this one event comes from the step.
        Assert.Single(seen);
        Assert.Equal(0.5f, seen[0].Y, 3);
    }

    [Fact]
    public void ButtonsInTheContentClickOnTapButNotAfterADrag()
    {
        // The item is the top 100 of the content, at screen heights 200 to 300 until the content
        // moves.
        var item = ImageBox("item", 0, 900, 300, 100, content);
        item.rectTransform!.anchorMin = item.rectTransform.anchorMax = Vector2.Zero;
        var button = item.sceneObject.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        host.Step();
        Assert.Same(item.sceneObject, Hit(150, 250));

        DragPath(new Vector2(150, 250), new Vector2(150, 200));
        Assert.Equal(0, clicks);
        host.StepSeconds(2);
        // Adding Y keeps the click on the item wherever the content has settled.
        Click(150, Y + 250 - 1);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void HorizontalRowTakesTheVerticalWheel()
    {
        scroll.horizontal = true;
        scroll.vertical = false;
        content.anchorMin = Vector2.Zero;
        content.anchorMax = new Vector2(0, 1);
        content.pivot = new Vector2(0, 0.5f);
        content.sizeDelta = new Vector2(1000, 0);
        content.anchoredPosition = Vector2.Zero;
        MoveTo(150, 150);
        input.Scroll(-1);
        host.Step();
        // Horizontal content moves left, to negative X, as it scrolls forward.
        Assert.Equal(-60, content.anchoredPosition.X, 2);
    }
}
