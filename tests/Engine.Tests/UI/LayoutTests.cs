/*
 * Checks the rectangles that layout groups, fitters and the canvas scaler produce. A test builds a
 * small tree with Box or Row, sets properties, calls host.Step() to let the layout run, and only
 * then reads positions back. Place turns a child's rectangle into coordinates from its parent's
 * bottom-left corner, so expected values can be worked out by hand whatever the pivots are. The
 * scaler tests change the screen size through the fixture's scripted input and read the canvas
 * itself.
 */
using System.Numerics;
using Mellowpop.Engine.UI;

namespace Mellowpop.Engine.Tests.UI;

public sealed class LayoutTests : UIFixture
{
    /// <summary>A child's left and bottom edges relative to its parent's bottom-left, and its size.</summary>
    static Vector4 Place(RectTransform child)
    {
        var parent = (RectTransform)child.parent!;
        var pr = parent.rect;
        var r = child.rect;
        var lp = child.localPosition;
        // localPosition runs from pivot to pivot, and xMin and yMin are measured from each
        // rectangle's own pivot, so this sum cancels both pivots. Example: a child at Y -40 with a
        // bottom pivot, in a 190-high parent with a top pivot, gives -40 + 0 + 190 = 150.
        return new Vector4(lp.X + r.xMin - pr.xMin, lp.Y + r.yMin - pr.yMin, r.width, r.height);
    }

    /// <summary>
    /// The children start on top of each other at the row's bottom-left corner, so a different
    /// position found later comes from the group.
    /// </summary>
    RectTransform Row(out HorizontalLayoutGroup group, int children, float childW = 100, float childH = 50)
    {
        var row = Box("row", 0, 0, 500, 100);
        group = With<HorizontalLayoutGroup>(row);
        for (int i = 0; i < children; i++) Box("c" + i, row, 0, 0, childW, childH);
        return row;
    }

    [Fact]
    public void RowPlacesChildrenWithPaddingSpacingAndAlignment()
    {
        var row = Row(out var g, 3);
        g.childForceExpandWidth = g.childForceExpandHeight = false;
        g.padding = new RectOffset(10, 10, 5, 5);
        g.spacing = 20;
        g.childAlignment = TextAnchor.UpperLeft;
        host.Step();
        // X is the left padding of 10, then 100 + 20 more per child. Y counts from the bottom: 100
        // - 5 top padding - 50 height = 45.
        Assert.Equal(new Vector4(10, 45, 100, 50), Place((RectTransform)row.GetChild(0)));
        Assert.Equal(new Vector4(130, 45, 100, 50), Place((RectTransform)row.GetChild(1)));
        Assert.Equal(new Vector4(250, 45, 100, 50), Place((RectTransform)row.GetChild(2)));

        g.childAlignment = TextAnchor.MiddleCenter;
        host.Step();
        // 500 - 20 padding - 340 used = 140 spare, half on each side; vertically centred.
        Assert.Equal(new Vector4(80, 25, 100, 50), Place((RectTransform)row.GetChild(0)));
        Assert.Equal(new Vector4(320, 25, 100, 50), Place((RectTransform)row.GetChild(2)));
    }

    /// <summary>
    /// Preferred widths use 150 + 50 of the 500; the 300 left goes to the one child with a flexible
    /// width, giving 350.
    /// </summary>
    [Fact]
    public void ControlledChildrenShareTheRoomByLayoutSizes()
    {
        var row = Row(out var g, 2);
        g.childControlWidth = g.childControlHeight = true;
        g.childForceExpandWidth = false;
        g.childForceExpandHeight = true;
        var first = (RectTransform)row.GetChild(0);
        var second = (RectTransform)row.GetChild(1);
        var le = With<LayoutElement>(first);
        le.preferredWidth = 150;
        var le2 = With<LayoutElement>(second);
        le2.preferredWidth = 50;
        le2.flexibleWidth = 1;
        host.Step();
        Assert.Equal(new Vector4(0, 0, 150, 100), Place(first));
        Assert.Equal(new Vector4(150, 0, 350, 100), Place(second));
    }

    /// <summary>
    /// The 300 left beside two 100-wide children is split evenly, so the slots are 250 wide and the
    /// second starts at 250.
    /// </summary>
    [Fact]
    public void ForceExpandSpreadsFixedSizeChildren()
    {
        var row = Row(out var g, 2);
        g.childForceExpandWidth = true;
        g.childAlignment = TextAnchor.UpperLeft;
        host.Step();
        Assert.Equal(0, Place((RectTransform)row.GetChild(0)).X);
        Assert.Equal(250, Place((RectTransform)row.GetChild(1)).X);
    }

    [Fact]
    public void InactiveAndIgnoredChildrenAreSkippedAndLayoutFollowsChanges()
    {
        var row = Row(out var g, 3);
        g.childForceExpandWidth = false;
        var c0 = (RectTransform)row.GetChild(0);
        var c2 = (RectTransform)row.GetChild(2);
        c0.sceneObject.SetActive(false);
        host.Step();
        Assert.Equal(0, Place((RectTransform)row.GetChild(1)).X);
        Assert.Equal(100, Place(c2).X);

        c0.sceneObject.SetActive(true);
        With<LayoutElement>((RectTransform)row.GetChild(1)).ignoreLayout = true;
        host.Step();
        // Still 100, for another reason: the first child is back and the second, now ignored,
        // takes no room.
        Assert.Equal(100, Place(c2).X);

        // Only the child's size changes, with no call to the group; the next step has to notice
        // it.
        c0.sizeDelta = new Vector2(30, 50);
        host.Step();
        Assert.Equal(30, Place(c2).X);
    }

    [Fact]
    public void ColumnGrowsItsContentWithASizeFitter()
    {
        var col = Box("col", 0, 0, 200, 100);
        // With the pivot at the top, the upper edge stays put while the fitter changes the height.
        col.pivot = new Vector2(0, 1);
        var g = With<VerticalLayoutGroup>(col);
        g.childForceExpandHeight = false;
        g.spacing = 10;
        for (int i = 0; i < 4; i++) Box("r" + i, col, 0, 0, 200, 40);
        With<ContentSizeFitter>(col).verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        host.Step();
        // Four rows of 40 and three gaps of 10 make 190, so the first row's bottom is at 190 - 40
        // = 150.
        Assert.Equal(190, col.rect.height);
        Assert.Equal(new Vector4(0, 150, 200, 40), Place((RectTransform)col.GetChild(0)));
        Assert.Equal(new Vector4(0, 0, 200, 40), Place((RectTransform)col.GetChild(3)));
    }

    [Fact]
    public void RowSizeFitterUsesTextWidths()
    {
        var row = Box("row", 0, 0, 10, 60);
        var g = With<HorizontalLayoutGroup>(row);
        g.childControlWidth = true;
        g.childForceExpandWidth = false;
        var t = With<Text>(Box("t", row, 0, 0, 10, 60));
        t.text = "ČAŠA";
        t.fontSize = 40;
        With<ContentSizeFitter>(row).horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        host.Step();
        Assert.Equal(t.preferredWidth, row.rect.width, 3);
        Assert.Equal(t.preferredWidth, t.rectTransform!.rect.width, 3);
        // Both boxes start 10 wide, so this rules out widths that match only because nothing was
        // resized.
        Assert.True(t.preferredWidth > 60);
    }

    /// <summary>
    /// The ratio is width over height. Fitting takes the largest size inside the 500 by 300 parent,
    /// enveloping the smallest that covers it: at ratio 2, a width of 500 gives a height of 250,
    /// which fits but does not cover, so enveloping goes by the height and gets 600 by 300.
    /// </summary>
    [Theory]
    [InlineData(AspectRatioFitter.AspectMode.WidthControlsHeight, 2f, 400, 200)]
    [InlineData(AspectRatioFitter.AspectMode.HeightControlsWidth, 2f, 600, 300)]
    [InlineData(AspectRatioFitter.AspectMode.FitInParent, 2f, 500, 250)]
    [InlineData(AspectRatioFitter.AspectMode.FitInParent, 0.5f, 150, 300)]
    [InlineData(AspectRatioFitter.AspectMode.EnvelopeParent, 2f, 600, 300)]
    [InlineData(AspectRatioFitter.AspectMode.EnvelopeParent, 0.5f, 500, 1000)]
    public void AspectFitterKeepsTheRatio(AspectRatioFitter.AspectMode mode, float ratio, float w, float h)
    {
        var parent = Box("parent", 0, 0, 500, 300);
        var child = Box("child", parent, 0, 0, 400, 300);
        child.pivot = new Vector2(0.5f, 0.5f);
        var f = With<AspectRatioFitter>(child);
        f.aspectRatio = ratio;
        f.aspectMode = mode;
        host.Step();
        Assert.Equal(w, child.rect.width, 2);
        Assert.Equal(h, child.rect.height, 2);
        if (mode is AspectRatioFitter.AspectMode.FitInParent or AspectRatioFitter.AspectMode.EnvelopeParent)
        {
            // Centred on the parent.
            var c = child.localPosition;
            Assert.Equal(parent.rect.center.X, c.X + child.rect.center.X, 2);
            Assert.Equal(parent.rect.center.Y, c.Y + child.rect.center.Y, 2);
        }
    }

    /// <summary>
    /// Match 0 uses the width ratio and 1 the height ratio. Values between blend them by powers,
    /// not by a plain average: ratios 1 and 0.5 at match 0.5 give the square root of 0.5, or
    /// 0.7071, not 0.75.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1080, 1920, 0f, 0.5f)]
    [InlineData(1080, 1920, 1080, 1920, 0f, 1f)]
    [InlineData(800, 600, 1080, 810, 0f, 0.7407f)]
    [InlineData(1000, 500, 1000, 1000, 1f, 0.5f)]
    [InlineData(1000, 500, 1000, 1000, 0.5f, 0.7071f)]
    public void ScalerMapsTheReferenceResolutionOntoTheScreen(int sw, int sh, float rw, float rh, float match, float expected)
    {
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(rw, rh);
        scaler.matchWidthOrHeight = match;
        input.screenWidth = sw;
        input.screenHeight = sh;
        host.Step();
        Assert.Equal(expected, canvas.scaleFactor, 3);
        Assert.Equal(sw / canvas.scaleFactor, canvasRect.rect.width, 2);
        Assert.Equal(sh / canvas.scaleFactor, canvasRect.rect.height, 2);
        // World space of the canvas is screen pixels.
        var corners = canvasRect.GetWorldCorners();
        // Corner 0 is the bottom-left and corner 2 the top-right.
        Assert.Equal(0, corners[0].X, 2);
        Assert.Equal(sh, corners[2].Y, 2);
    }

    [Fact]
    public void CanvasFollowsTheWindowSize()
    {
        var full = Box("full", 0, 0, 10, 10);
        full.Stretch();
        input.screenWidth = 800;
        input.screenHeight = 600;
        host.Step();
        Assert.Equal(new Vector2(800, 600), full.rect.size);
        var corners = full.GetWorldCorners();
        Assert.Equal(new Vector3(800, 600, 0), corners[2]);
    }

    /// <summary>
    /// The setters throw at the assignment itself, so no step is needed to find the bad value.
    /// </summary>
    [Fact]
    public void BadScalerSettingsAreRefused()
    {
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        Assert.Throws<ArgumentOutOfRangeException>(() => scaler.referenceResolution = new Vector2(0, 100));
        Assert.Throws<ArgumentOutOfRangeException>(() => canvas.scaleFactor = float.NaN);
    }
}
