/*
 * Checks that hit testing follows canvas group changes made after the content exists, both for a
 * group shown again and for one that opts out of its parents. The tests call Hit right after each
 * change without stepping the host themselves.
 */
using Mellowpop.Engine.UI;

namespace Mellowpop.Engine.Tests.UI;

public sealed class HiddenGroupTests : UIFixture
{
    [Fact]
    public void AHiddenNonBlockingGroupComesBackWhenShownAgain()
    {
        var screen = Box("screen", 0, 0, 200, 200);
        var group = With<CanvasGroup>(screen);
        var img = ImageBox("content", 0, 0, 200, 200, screen);
        group.alpha = 0;
        group.blocksRaycasts = false;
        Assert.Null(Hit(50, 50));

        group.alpha = 1;
        group.blocksRaycasts = true;
        Assert.Same(img.sceneObject, Hit(50, 50));
    }

    [Fact]
    public void AGroupIgnoringItsParentsShowsInsideAHiddenOne()
    {
        var screen = Box("screen", 0, 0, 200, 200);
        var group = With<CanvasGroup>(screen);
        group.alpha = 0;
        group.blocksRaycasts = false;
        var inner = Box("inner", screen, 0, 0, 200, 200);
        var innerGroup = With<CanvasGroup>(inner);
        // The inner group keeps its default alpha and blocking, so with the parents ignored its
        // image can be hit inside a hidden screen.
        innerGroup.ignoreParentGroups = true;
        var img = ImageBox("img", 0, 0, 100, 100, inner);
        Assert.Same(img.sceneObject, Hit(50, 50));
        innerGroup.ignoreParentGroups = false;
        Assert.Null(Hit(50, 50));
    }
}
