/*
 * Checks how a child rectangle is placed from its anchors, pivot, size delta and anchored position
 * inside a parent. Canvas builds a root of 400 by 800 unless told otherwise and Child hangs a
 * second rectangle under it, so with a centred pivot the parent spans -200 to 200 across and -400
 * to 400 up. Tests write one side of the layout, such as the anchored position, and read the
 * other, such as the local position or the corners. Comparisons are exact, except for the rotated
 * corner.
 */
using System.Numerics;

namespace Mellowpop.Engine.Tests;

public sealed class RectTransformTests : HeadlessTest
{
    static RectTransform Canvas(float w = 400, float h = 800)
    {
        var rt = (RectTransform)new SceneObject("canvas", rect: true).transform;
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }

    static RectTransform Child(RectTransform parent, string name = "child") =>
        (RectTransform)new SceneObject(name, rect: true, parent: parent).transform;

    /// <summary>
    /// Local position is the anchor point in the parent plus the anchored offset: anchor (0, 0)
    /// lies at (-200, -400), so an offset of (5, 5) gives (-195, -395). Size is the anchor span
    /// plus sizeDelta: full stretch with -40 gives 400 - 40 = 360.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, anchored, sizeDelta -> local position and rect size
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 10, 20, 100, 50, 10, 20, 100, 50)]
    [InlineData(0, 0, 0, 0, 0, 0, 5, 5, 100, 50, -195, -395, 100, 50)]
    [InlineData(1, 1, 1, 1, 1, 1, 0, 0, 20, 20, 200, 400, 20, 20)]
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -40, -80, 0, 0, 360, 720)]
    [InlineData(0, 1, 1, 1, 0.5f, 1, 0, 0, 0, 100, 0, 400, 400, 100)]
    public void AnchorsPivotAndSizeDeltaPlaceTheRectangle(float aMinX, float aMinY, float aMaxX, float aMaxY, float px, float py,
        float ax, float ay, float sx, float sy, float lx, float ly, float w, float h)
    {
        var c = Child(Canvas());
        c.anchorMin = new Vector2(aMinX, aMinY);
        c.anchorMax = new Vector2(aMaxX, aMaxY);
        c.pivot = new Vector2(px, py);
        c.sizeDelta = new Vector2(sx, sy);
        c.anchoredPosition = new Vector2(ax, ay);
        Assert.Equal(new Vector3(lx, ly, 0), c.localPosition);
        Assert.Equal(new Vector2(w, h), c.rect.size);
        // The rectangle is measured from its own pivot, so its lower corner is minus the pivot's
        // share of the size.
        Assert.Equal(new Vector2(-px * w, -py * h), c.rect.position);
    }

    [Fact]
    public void SettingThePositionUpdatesTheAnchoredPositionAndReportsTheChange()
    {
        var canvas = Canvas();
        canvas.position = new Vector3(100, 100, 0);
        var c = Child(canvas);
        c.anchorMin = c.anchorMax = Vector2.Zero;
        int changes = 0;
        // Subscribed only after the anchors are set, so the count covers just the two position
        // writes below.
        c.RectChanged += _ => changes++;
        c.position = new Vector3(100, 150, 0);
        // World (100, 150) is local (0, 50) under the moved canvas, and the anchor corner is at
        // (-200, -400), hence (200, 450).
        Assert.Equal(new Vector2(200, 450), c.anchoredPosition);
        c.localPosition = new Vector3(0, 0, 0);
        Assert.Equal(new Vector2(200, 400), c.anchoredPosition);
        Assert.Equal(2, changes);
        c.anchoredPosition3D = new Vector3(1, 2, 3);
        Assert.Equal(new Vector3(-199, -398, 3), c.localPosition);
    }

    [Fact]
    public void StretchedChildrenFollowTheirParentsSize()
    {
        var canvas = Canvas();
        var c = Child(canvas);
        // The margins take 10 + 30 from the width and 20 + 40 from the height, leaving 360 by 740.
        c.Stretch(left: 10, bottom: 20, right: 30, top: 40);
        Assert.Equal(new Rect(-180, -370, 360, 740), c.rect);
        canvas.sizeDelta = new Vector2(200, 200);
        Assert.Equal(new Vector2(160, 140), c.rect.size);
        var corners = c.GetWorldCorners();
        // On a 200 by 200 canvas the lower left corner is (-100 + 10, -100 + 20) and the upper
        // right is (100 - 30, 100 - 40).
        Assert.Equal(new Vector3(-90, -80, 0), corners[0]);
        Assert.Equal(new Vector3(70, 60, 0), corners[2]);
        // Axis 0 is the width, and the request is for a final size of 50 even though the anchors
        // are stretched.
        c.SetSizeWithCurrentAnchors(0, 50);
        Assert.Equal(50, c.rect.width);
    }

    [Fact]
    public void WorldCornersGoBottomLeftTopLeftTopRightBottomRightThroughScaleAndRotation()
    {
        var canvas = Canvas();
        canvas.localScale = new Vector3(2, 2, 1);
        var c = Child(canvas);
        c.sizeDelta = new Vector2(10, 20);
        c.anchoredPosition = new Vector2(5, 0);
        var k = c.GetWorldCorners();
        Assert.Equal(new[] { new Vector3(0, -20, 0), new Vector3(0, 20, 0), new Vector3(20, 20, 0), new Vector3(20, -20, 0) }, k);
        c.localEulerAngles = new Vector3(0, 0, 90);
        c.GetWorldCorners(k);
        // The corner (-5, -10) turns to (10, -5), moves by (5, 0) to (15, -5) and doubles to (30,
        // -10). Sine and cosine round, hence the tolerance.
        Assert.True(Vector3.Distance(new Vector3(30, -10, 0), k[0]) < 1e-3f, k[0].ToString());
        Assert.Throws<ArgumentException>(() => c.GetWorldCorners(new Vector3[3]));
    }

    [Fact]
    public void ReparentingKeepsAnchoredPositionOrWorldPosition()
    {
        var a = Canvas();
        var b = Canvas(100, 100);
        b.position = new Vector3(1000, 0, 0);
        var c = Child(a);
        c.anchoredPosition = new Vector2(7, 8);
        c.SetParent(b, false);
        Assert.Equal(new Vector2(7, 8), c.anchoredPosition);
        // Keeping the anchored offset moves the child in the world with its new parent: 1000 + 7.
        Assert.Equal(new Vector3(1007, 8, 0), c.position);
        c.SetParent(a, true);
        Assert.Equal(new Vector3(1007, 8, 0), c.position);
        Assert.Equal(new Vector2(1007, 8), c.anchoredPosition);
    }
}
