/*
 * Checks a pager built from a ScrollRect and a ScrollSnap, with three pages in a 400 by 300 view.
 * The ScrollSnap picks a target page when a drag ends, on a wheel turn or on GoToPage, and then
 * glides there over the following steps. TargetPage and the changed list follow the choice at
 * once, while CurrentPage and the selected list follow the arrival.
 */
using System.Numerics;
using Mellowpop.Engine.UI;

namespace Mellowpop.Engine.Tests.UI;

public sealed class ScrollSnapTests : UIFixture
{
    readonly ScrollSnap pager;
    readonly RectTransform content;
    readonly List<int> changed = new(), selected = new();

    public ScrollSnapTests()
    {
        var view = ImageBox("view", 0, 0, 400, 300);
        With<RectMask2D>(view.rectTransform!);
        var scroll = view.sceneObject.AddComponent<ScrollRect>();
        content = (RectTransform)new SceneObject("pages", rect: true, parent: view.transform).transform;
        scroll.content = content;
        for (int i = 0; i < 3; i++) ImageBox("page" + i, 0, 0, 10, 10, content);
        pager = view.sceneObject.AddComponent<ScrollSnap>();
        // The pages are made 10 by 10 on purpose: Setup has to resize them to the view. The
        // listeners join after it, so the lists hold only what a test causes.
        pager.Setup(true);
        pager.onPanelChanged.AddListener(changed.Add);
        pager.onPanelSelected.AddListener(selected.Add);
        host.Step();
    }

    [Fact]
    public void SetupLaysPagesOutSideBySide()
    {
        Assert.Equal(3, pager.pageCount);
        Assert.Equal(new Vector2(1200, 300), content.rect.size);
        Assert.Equal(new Vector2(400, 300), ((RectTransform)content.GetChild(2)).rect.size);
        Assert.Equal("page0", Hit(200, 150)?.name);
    }

    [Fact]
    public void AQuickSwipeTurnsThePageAndTellsTheTargetAtOnce()
    {
        // 100 is only a quarter of a page, so speed and not distance turns the page.
        DragPath(new Vector2(300, 150), new Vector2(200, 150), steps: 3);
        Assert.Equal(new[] { 1 }, changed);
        Assert.Equal(1, pager.TargetPage);
        Assert.Equal(0, pager.CurrentPage);
        host.StepSeconds(1.5f);
        Assert.Equal(-400, content.anchoredPosition.X);
        Assert.Equal(1, pager.CurrentPage);
        Assert.Equal(new[] { 1 }, selected);
        Assert.Equal("page1", Hit(200, 150)?.name);
    }

    [Fact]
    public void ASlowShortDragReturnsToThePage()
    {
        MoveTo(300, 150);
        Press();
        // One unit per step keeps the drag slow, and 60 of 400 is too short to turn the page.
        for (int i = 1; i <= 60; i++) MoveTo(300 - i, 150);
        Release();
        Assert.Empty(changed);
        host.StepSeconds(1.5f);
        Assert.Equal(0, content.anchoredPosition.X);
    }

    [Fact]
    public void PagesAreClampedAndTheWheelTurnsThem()
    {
        pager.GoToPage(7);
        Assert.Equal(2, pager.TargetPage);
        // Page 7 was cut to the last index, 2, so asking for 2 again changes nothing and adds no
        // second event.
        pager.GoToPage(2);
        Assert.Equal(new[] { 2 }, changed);
        MoveTo(200, 150);
        input.Scroll(1);
        host.Step();
        Assert.Equal(1, pager.TargetPage);
    }
}
