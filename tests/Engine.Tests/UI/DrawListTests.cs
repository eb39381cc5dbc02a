/*
 * Checks when the UI draw list is rebuilt, in what order it holds graphics and how group alphas
 * reach them. The tests build objects on canvases, step the host to bring the list up to date and
 * then read the static state of UIRuntime. The rebuild counter is compared with a value taken
 * earlier in the same test, since it is static and has no known starting point.
 */
using System.Numerics;
using Mellowpop.Engine.UI;

namespace Mellowpop.Engine.Tests.UI;

public sealed class DrawListTests : UIFixture
{
    [Fact]
    public void IdleFramesReuseTheDrawListAndChangesRebuildIt()
    {
        var img = ImageBox("a", 0, 0, 100, 100);
        var label = With<Text>(Box("t", 0, 200, 300, 50));
        label.text = "Zdravo";
        host.Step();
        int built = UIRuntime.rebuildCount;
        host.StepFrames(10);
        Assert.Equal(built, UIRuntime.rebuildCount);

        // Colours, alphas of groups and text are read when drawing: no rebuild.
        img.color = Color.red;
        var group = With<CanvasGroup>(canvasRect);
        host.Step();
        // The baseline is taken again after a step, so a rebuild caused by adding the group is not
        // counted against the alpha and text changes.
        built = UIRuntime.rebuildCount;
        group.alpha = 0.5f;
        label.text = "Doviđenja";
        host.Step();
        Assert.Equal(built, UIRuntime.rebuildCount);

        img.rectTransform!.anchoredPosition = new Vector2(5, 5);
        host.Step();
        Assert.Equal(built + 1, UIRuntime.rebuildCount);
        img.sceneObject.SetActive(false);
        host.Step();
        Assert.Equal(built + 2, UIRuntime.rebuildCount);
    }

    [Fact]
    public void DrawOrderIsCanvasOrderThenHierarchy()
    {
        var a = ImageBox("a", 0, 0, 10, 10);
        // As a child of a, this image is drawn right after its parent and before the sibling c.
        // The canvases sort as -5, the fixture's own, then 5, which gives e, then a, b, c, then d.
        var b = ImageBox("b", 0, 0, 10, 10, a.transform);
        var c = ImageBox("c", 0, 0, 10, 10);
        var top = new SceneObject("top", rect: true);
        top.AddComponent<Canvas>().sortingOrder = 5;
        var d = ImageBox("d", 0, 0, 10, 10, top.transform);
        var under = new SceneObject("under", rect: true);
        under.AddComponent<Canvas>().sortingOrder = -5;
        var e = ImageBox("e", 0, 0, 10, 10, under.transform);
        host.Step();
        var order = new List<string>();
        for (int i = 0; i < UIRuntime.drawList.Count; i++) order.Add(UIRuntime.drawList[i].graphic.name);
        Assert.Equal(new[] { "e", "a", "b", "c", "d" }, order);
    }

    [Fact]
    public void GroupAlphasMultiplyDownTheHierarchy()
    {
        var outer = Box("outer", 0, 0, 100, 100);
        With<CanvasGroup>(outer).alpha = 0.5f;
        var inner = Box("inner", outer, 0, 0, 100, 100);
        var innerGroup = With<CanvasGroup>(inner);
        innerGroup.alpha = 0.5f;
        ImageBox("img", 0, 0, 10, 10, inner);
        host.Step();
        // The boxes have no graphic, so entry 0 is the image. Its alpha is 0.5 * 0.5 = 0.25; once
        // the inner group ignores its parents, only its own 0.5 is left.
        Assert.Equal(0.25f, UIRuntime.drawList.EffectiveAlpha(0), 4);
        Assert.Equal(0.25f, CanvasGroup.EffectiveAlpha(inner.sceneObject), 4);
        innerGroup.ignoreParentGroups = true;
        host.Step();
        Assert.Equal(0.5f, UIRuntime.drawList.EffectiveAlpha(0), 4);
    }

    [Fact]
    public void GraphicsFadeThroughTheFadableInterface()
    {
        IFadable img = ImageBox("a", 0, 0, 10, 10);
        img.alpha = 0.3f;
        Assert.Equal(0.3f, ((Image)img).color.a, 4);
        IFadable group = With<CanvasGroup>(canvasRect);
        // Group alpha is clamped, so 2 reads back as 1.
        group.alpha = 2;
        Assert.Equal(1, group.alpha);
    }
}
