/*
 * Checks the arithmetic behind image drawing: linear and radial fills, placement that keeps a
 * sprite's proportions, and the mapping of UV rectangles to texture pixels. The tests call the
 * calculating methods directly and compare numbers, so nothing has to be drawn. Where a sprite is
 * needed, small fakes supply the sizes.
 */
using System.Numerics;
using Mellowpop.Engine.UI;
using RL = Raylib_cs;

namespace Mellowpop.Engine.Tests.UI;

public sealed class ImageTests : UIFixture
{
    /// <summary>
    /// The default size is twice as wide as it is high, which the aspect test relies on.
    /// </summary>
    sealed class FakeTexture : ITextureSource
    {
        public int width { get; init; } = 200;
        public int height { get; init; } = 100;
        public bool gpuRowsBottomUp { get; init; }
        /// <summary>
        /// Only the dimensions are filled in, so the texture is good for size calculations and not
        /// for drawing.
        /// </summary>
        public bool TryGetGpuTexture(out RL.Texture2D texture) { texture = new RL.Texture2D { Width = width, Height = height }; return true; }
    }

    sealed class FakeSprite : ISpriteSource
    {
        public ITextureSource? texture { get; init; }
        public Rect textureRect { get; init; }
    }

    /// <summary>
    /// The first rectangle is the visible part in local units, the second its UV part. With origin
    /// 1 and a fill of 0.25, the bar starts at 100 - 25 = 75 and U at 0.75. Vertically the two run
    /// in opposite directions: the half at y = 20 has V from 0.
    /// </summary>
    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0, 0.25f, 0, 0, 25, 40, 0, 0, 0.25f, 1)]
    [InlineData(Image.FillMethod.Horizontal, 1, 0.25f, 75, 0, 25, 40, 0.75f, 0, 0.25f, 1)]
    [InlineData(Image.FillMethod.Vertical, 0, 0.5f, 0, 20, 100, 20, 0, 0, 1, 0.5f)]
    [InlineData(Image.FillMethod.Vertical, 1, 0.5f, 0, 0, 100, 20, 0, 0.5f, 1, 0.5f)]
    [InlineData(Image.FillMethod.Horizontal, 0, 1f, 0, 0, 100, 40, 0, 0, 1, 1)]
    public void LinearFillsShowTheRightPart(Image.FillMethod method, int origin, float amount,
        float x, float y, float w, float h, float ux, float uy, float uw, float uh)
    {
        var img = ImageBox("bar", 0, 0, 100, 40);
        img.type = Image.Type.Filled;
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillAmount = amount;
        img.LinearFill(new Rect(0, 0, 100, 40), out var shown, out var uv);
        Assert.Equal(new Rect(x, y, w, h), shown);
        Assert.Equal(new Rect(ux, uy, uw, uh), uv);
    }

    [Fact]
    public void FillAmountIsClamped()
    {
        var img = ImageBox("bar", 0, 0, 100, 40);
        img.fillAmount = 3;
        Assert.Equal(1, img.fillAmount);
        img.fillAmount = -1;
        Assert.Equal(0, img.fillAmount);
        // NaN compares false with both limits, so an ordinary clamp would let it through; it has
        // to end up as 0.
        img.fillAmount = float.NaN;
        Assert.Equal(0, img.fillAmount);
    }

    /// <summary>
    /// The outline holds the start point, each corner passed and the end point. A fill of 0.1 is 36
    /// degrees and stops before the first corner at 45, giving 2 points; 0.99 passes all four
    /// corners, giving 6.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0, true, 3)]   // from the bottom, clockwise: bottom, bottom-left corner, left
    [InlineData(0.5f, 2, true, 4)]    // from the top: top, top-right, bottom-right, bottom
    [InlineData(0.1f, 2, false, 2)]
    [InlineData(0.99f, 1, true, 6)]
    public void RadialFillOutlinesTheSector(float amount, int origin, bool clockwise, int points)
    {
        // Eight slots are enough, as a start, four corners and an end make six points.
        Span<Vector2> pts = stackalloc Vector2[8];
        int n = Image.RadialOutline(amount, origin, clockwise, pts);
        Assert.Equal(points, n);
        // Points lie on the edge of a square from -1 to 1, so the larger of the two absolute
        // coordinates is 1.
        foreach (var p in pts[..n])
            Assert.Equal(1f, MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)), 4);
        var startDir = origin switch { 0 => new Vector2(0, -1), 1 => new Vector2(1, 0), 2 => new Vector2(0, 1), _ => new Vector2(-1, 0) };
        Assert.Equal(startDir.X, pts[0].X, 4);
        Assert.Equal(startDir.Y, pts[0].Y, 4);
    }

    [Fact]
    public void HalfRadialFromTheTopClockwiseCoversTheRightHalf()
    {
        Span<Vector2> pts = stackalloc Vector2[8];
        int n = Image.RadialOutline(0.5f, 2, true, pts);
        Assert.Equal(new Vector2(0, 1), Round(pts[0]));
        Assert.Equal(new Vector2(1, 1), Round(pts[1]));
        Assert.Equal(new Vector2(1, -1), Round(pts[2]));
        Assert.Equal(new Vector2(0, -1), Round(pts[n - 1]));
    }

    /// <summary>
    /// Rounding removes tiny floating-point errors that would make the exact vector comparisons
    /// fail.
    /// </summary>
    static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3));

    [Fact]
    public void PreserveAspectCentresTheSprite()
    {
        var img = ImageBox("icon", 0, 0, 100, 100);
        img.sprite = new FakeSprite { texture = new FakeTexture(), textureRect = new Rect(0, 0, 200, 100) };
        Assert.Equal(new Rect(0, 0, 100, 100), img.DrawArea(100, 100));
        img.preserveAspect = true;
        // The 200 by 100 sprite is scaled by 0.5 to 100 by 50. Half of the 50 units left over goes
        // on each side, hence y = 25.
        Assert.Equal(new Rect(0, 25, 100, 50), img.DrawArea(100, 100));
        img.SetNativeSize();
        Assert.Equal(new Vector2(200, 100), img.rectTransform!.rect.size);
    }

    /// <summary>
    /// V counts from the bottom while texture rows here start at the top, so V from 0.5 to 1
    /// selects the first 50 rows. A negative width or height marks a mirrored axis, while x and y
    /// stay at the low edge of the area.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 1, false, 0, 0, 200, 100)]
    [InlineData(0, 0.5f, 1, 0.5f, false, 0, 0, 200, 50)]   // top half of the picture is the first rows
    [InlineData(1, 0, -1, 1, false, 0, 0, -200, 100)]      // horizontal mirror
    [InlineData(0, 0, 1, 1, true, 0, 0, 200, -100)]        // bottom-up rows draw flipped
    [InlineData(0, 0, 1, 0.5f, true, 0, 0, 200, -50)]
    public void RawImageUvMapsToSourceRectangles(float x, float y, float w, float h, bool bottomUp, float sx, float sy, float sw, float sh)
    {
        var tex = new RL.Texture2D { Width = 200, Height = 100 };
        var r = RawImage.SourceRect(tex, new Rect(x, y, w, h), bottomUp);
        Assert.Equal(new RL.Rectangle(sx, sy, sw, sh), r);
    }
}
