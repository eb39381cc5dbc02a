/*
 * Covers Texture2D storage, its PNG and JPEG round trips, refusal of bad input, wrap modes, and
 * the UV rectangle of a Sprite. PNG output is decoded by StbImageSharp as well as by LoadImage, so
 * an error made the same way in both directions of the engine's code would still show. Textures
 * count rows from the bottom while image files count from the top, which the byte offsets below
 * rely on.
 */
using Mellowpop.Engine;
using StbImageSharp;

namespace Mellowpop.Engine.Tests.Rendering;

public sealed class TextureTests
{
    static readonly Color32 Red = new(255, 0, 0, 255), Blue = new(0, 0, 255, 128);

    [Fact]
    public void PngKeepsPixelsAndPutsRowZeroAtTheBottom()
    {
        var tex = new Texture2D(3, 2);
        tex.SetPixel(0, 0, Red);
        tex.SetPixel(2, 1, Blue);
        var png = tex.EncodeToPNG();

        var decoded = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((3, 2), (decoded.Width, decoded.Height));
        // Image files run top-down: the bottom-left pixel is in the last row.
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, decoded.Data[12..16]);
        // A row is 3 * 4 = 12 bytes, so bytes 8 to 12 hold the third pixel of the top row, which
        // is (2, 1). Full blue beside alpha 128 shows that colour is not multiplied by alpha.
        Assert.Equal(new byte[] { 0, 0, 255, 128 }, decoded.Data[8..12]);

        // LoadImage takes its size from the data, so the starting size of 1 by 1 doesn't matter.
        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(png));
        Assert.Equal(tex.GetPixels32(), back.GetPixels32());
    }

    [Fact]
    public void JpegDecodesCloseToTheOriginal()
    {
        var tex = new Texture2D(16, 16);
        var px = new Color32[256];
        Array.Fill(px, new Color32(200, 120, 40, 255));
        tex.SetPixels32(px);
        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(tex.EncodeToJPG(90)));
        Assert.Equal(16, back.width);
        var c = back.GetPixels32()[100];
        // JPEG is lossy, so each channel may drift by 10; any pixel would do, as the image is one
        // flat colour.
        Assert.InRange(c.r, 190, 210);
        Assert.InRange(c.g, 110, 130);
        Assert.InRange(c.b, 30, 50);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5 })]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13 })]
    public void BadImageDataLeavesTheTextureAsItWas(byte[] data)
    {
        // A failed load must return false and touch neither size nor pixels. The cases are no
        // data, junk, and data that begins as a PNG and then stops.
        var tex = new Texture2D(2, 2);
        tex.SetPixel(1, 1, Red);
        Assert.False(tex.LoadImage(data));
        Assert.Equal((2, 2), (tex.width, tex.height));
        Assert.Equal(Red, (Color32)tex.GetPixel(1, 1));
    }

    [Fact]
    public void ImagesClaimingAHugeSizeAreRefused()
    {
        var png = new Texture2D(2, 2).EncodeToPNG();
        // Rewrite the header's width to 100000 pixels.
        png[16] = 0; png[17] = 0x01; png[18] = 0x86; png[19] = 0xA0;
        Assert.False(new Texture2D(1, 1).LoadImage(png));
    }

    [Fact]
    public void PixelArraysMustMatchTheSize()
    {
        var tex = new Texture2D(4, 4);
        // A 4 by 4 texture needs exactly 16 pixels, so one too few and one too many are both
        // refused.
        Assert.Throws<ArgumentException>(() => tex.SetPixels32(new Color32[15]));
        Assert.Throws<ArgumentException>(() => tex.SetPixels(new Color[17]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(0, 4));
    }

    [Theory]
    [InlineData(TextureWrapMode.Clamp, -1, 0)]
    [InlineData(TextureWrapMode.Clamp, 5, 3)]
    [InlineData(TextureWrapMode.Repeat, -1, 3)]
    [InlineData(TextureWrapMode.Repeat, 5, 1)]
    [InlineData(TextureWrapMode.Mirror, -1, 0)]
    [InlineData(TextureWrapMode.Mirror, 5, 2)]
    public void ReadsOutsideTheTextureFollowTheWrapMode(TextureWrapMode mode, int x, int expectedX)
    {
        var tex = new Texture2D(4, 1) { wrapMode = mode };
        // Each texel stores ten times its x, so the value read back names the texel that was hit.
        // Mirror repeats the edge texel: past 3 the order is 3, 2, 1, 0, so x = 5 reads 2 and x =
        // -1 reads 0.
        for (int i = 0; i < 4; i++) tex.SetPixel(i, 0, new Color32((byte)(i * 10), 0, 0, 255));
        Assert.Equal(expectedX * 10, ((Color32)tex.GetPixel(x, 0)).r);
    }

    [Fact]
    public void Rgb24TexturesStayOpaque()
    {
        var tex = new Texture2D(2, 2, TextureFormat.RGB24, false);
        // The alpha of 0 is dropped on write, and a pixel never written also reads as opaque.
        tex.SetPixel(0, 0, new Color(1, 0, 0, 0));
        Assert.Equal(255, ((Color32)tex.GetPixel(0, 0)).a);
        Assert.Equal(255, ((Color32)tex.GetPixel(1, 1)).a);
    }

    [Fact]
    public void SpriteRectangleMustLieInsideItsTexture()
    {
        var tex = new Texture2D(64, 32);
        var s = Sprite.Create(tex, new Rect(0, 16, 32, 16), new System.Numerics.Vector2(0.5f, 0.5f));
        // uvRect holds the minimum and maximum corners, not a size: y runs from 16 / 32 to 32 /
        // 32. The rectangle refused next would end at x = 72 in a texture 64 wide.
        Assert.Equal(new System.Numerics.Vector4(0, 0.5f, 0.5f, 1), s.uvRect);
        Assert.Throws<ArgumentException>(() => Sprite.Create(tex, new Rect(40, 0, 32, 16), default));
    }
}
