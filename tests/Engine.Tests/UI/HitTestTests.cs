/*
 * Checks which object is found under a point. Each test lays out boxes with the fixture's helpers,
 * calls Hit and compares the result with the expected object, or with null when nothing should be
 * there. Boxes are given in canvas units and points in pixels; the two agree until the last test
 * scales the canvas. Layout and flags are changed between hits, so the later checks also show that
 * no outdated result is used.
 */
using System.Numerics;
using Mellowpop.Engine.UI;

namespace Mellowpop.Engine.Tests.UI;

public sealed class HitTestTests : UIFixture
{
    [Fact]
    public void LaterSiblingsAndChildrenAreOnTop()
    {
        var back = ImageBox("back", 0, 0, 200, 200);
        var front = ImageBox("front", 50, 50, 200, 200);
        var child = ImageBox("child", 10, 10, 20, 20, back.transform);

        // (100, 100) is in both back and front, and the later sibling wins. (15, 15) is in back
        // and its child. (40, 40) is in back alone, since the child ends at 30 and front starts at
        // 50.
        Assert.Same(front.sceneObject, Hit(100, 100));
        Assert.Same(child.sceneObject, Hit(15, 15));
        Assert.Same(back.sceneObject, Hit(40, 40));
        Assert.Null(Hit(300, 300));

        back.transform.SetAsLastSibling();
        Assert.Same(back.sceneObject, Hit(100, 100));
    }

    [Fact]
    public void HigherSortingOrderCanvasWinsWhateverItsAge()
    {
        ImageBox("low", 0, 0, 100, 100);
        var top = new SceneObject("Top", rect: true);
        var topCanvas = top.AddComponent<Canvas>();
        var high = ImageBox("high", 0, 0, 100, 100, top.transform);
        Assert.Same(high.sceneObject, Hit(50, 50));

        // The newer canvas is on top until its order is set; -1 then puts it below the fixture's
        // canvas despite being newer.
        topCanvas.sortingOrder = -1;
        Assert.Equal("low", Hit(50, 50)?.name);
    }

    [Fact]
    public void RaycastTargetOffAndInactiveObjectsLetHitsThrough()
    {
        var below = ImageBox("below", 0, 0, 100, 100);
        var above = ImageBox("above", 0, 0, 100, 100);
        above.raycastTarget = false;
        Assert.Same(below.sceneObject, Hit(50, 50));

        // Each way of switching the image off is undone before the next is tried, so every check
        // tests one cause alone.
        above.raycastTarget = true;
        above.sceneObject.SetActive(false);
        Assert.Same(below.sceneObject, Hit(50, 50));

        above.sceneObject.SetActive(true);
        above.enabled = false;
        Assert.Same(below.sceneObject, Hit(50, 50));
    }

    [Theory]
    [InlineData(1f, true, "panelImage")]
    [InlineData(0f, true, "panelImage")] // transparent groups still block
    [InlineData(1f, false, "below")]
    [InlineData(0f, false, "below")]
    public void CanvasGroupBlocksRaycastsDecidesWhatIsHitNotAlpha(float alpha, bool blocks, string expected)
    {
        ImageBox("below", 0, 0, 100, 100);
        var panel = Box("panel", 0, 0, 100, 100);
        var group = With<CanvasGroup>(panel);
        With<Image>(Box("panelImage", panel, 0, 0, 100, 100));
        group.alpha = alpha;
        group.blocksRaycasts = blocks;
        Assert.Equal(expected, Hit(50, 50)?.name);
    }

    [Fact]
    public void IgnoreParentGroupsStopsAnOuterGroupFromUnblocking()
    {
        ImageBox("below", 0, 0, 100, 100);
        var outer = Box("outer", 0, 0, 100, 100);
        With<CanvasGroup>(outer).blocksRaycasts = false;
        var inner = Box("inner", outer, 0, 0, 100, 100);
        var innerGroup = With<CanvasGroup>(inner);
        With<Image>(Box("innerImage", inner, 0, 0, 100, 100));
        Assert.Equal("below", Hit(50, 50)?.name);

        // The outer group's setting covers everything beneath it until the inner group ignores its
        // parents; the inner group's own blocking was never turned off.
        innerGroup.ignoreParentGroups = true;
        Assert.Equal("innerImage", Hit(50, 50)?.name);
    }

    [Fact]
    public void RectMaskHidesHitsOutsideItsRectangle()
    {
        var view = Box("view", 0, 0, 100, 100);
        With<RectMask2D>(view);
        // The item spans 50 to 250 but the view ends at 100, so (75, 75) is in both while (150,
        // 150) is only in the masked part.
        ImageBox("item", 50, 50, 200, 200, view);
        Assert.Equal("item", Hit(75, 75)?.name);
        Assert.Null(Hit(150, 150));
    }

    [Fact]
    public void ScaledAndRotatedRectanglesAreHitWhereTheyAre()
    {
        var img = ImageBox("r", 100, 100, 100, 20);
        img.rectTransform!.pivot = new Vector2(0.5f, 0.5f);
        img.rectTransform.anchoredPosition = new Vector2(200, 200);
        // Turned by 90 degrees about its centre at (200, 200), the 100 by 20 box covers x 190 to
        // 210 and y 150 to 250.
        img.transform.localEulerAngles = new Vector3(0, 0, 90);
        Assert.Equal("r", Hit(200, 240)?.name);
        Assert.Null(Hit(240, 200));

        img.transform.localEulerAngles = Vector3.Zero;
        // Doubled in size and no longer turned, the box covers x 100 to 300 and y 180 to 220.
        img.transform.localScale = new Vector3(2, 2, 1);
        Assert.Equal("r", Hit(290, 200)?.name);
        Assert.Null(Hit(200, 230));

        // A zero scale leaves no area, and its transform has no inverse, so the lookup must give
        // null even at the pivot.
        img.transform.localScale = Vector3.Zero;
        Assert.Null(Hit(200, 200));
    }

    [Fact]
    public void PointerOverUiFollowsTheTopHit()
    {
        ImageBox("button", 0, 0, 100, 100);
        MoveTo(50, 50);
        Assert.True(eventSystem.IsPointerOverGameObject());
        MoveTo(300, 300);
        Assert.False(eventSystem.IsPointerOverGameObject());
    }

    [Fact]
    public void CanvasScaleMapsUnitsToPixels()
    {
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1080, 1920);
        ImageBox("half", 0, 0, 540, 960);
        // The step lets the scaler apply. At a scale of 0.5 the 540 by 960 box covers 270 by 480
        // pixels, so (260, 470) is just inside and (280, 490) just outside.
        host.Step();
        Assert.Equal(0.5f, canvas.scaleFactor, 4);
        Assert.Equal("half", Hit(260, 470)?.name);
        Assert.Null(Hit(280, 490));
    }
}
