using Mellowpop.Engine;

namespace Mellowpop.Tests.Screens;

/// <summary>
/// A picture in texture order (row 0 at the bottom) and the changes a camera or a saved file makes
/// to a code on its way back in.
/// </summary>
public sealed record QrPicture(Color32[] pixels, int width, int height)
{
    public Color32 this[int x, int y] => pixels[x + y * width];

    /// <summary>Nearest-neighbour resampling to another size.</summary>
    public QrPicture Scaled(int w, int h)
    {
        var result = new Color32[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                result[x + y * w] = this[x * width / w, y * height / h];
        return new(result, w, h);
    }

    /// <summary>A quarter turn counter-clockwise.</summary>
    public QrPicture Rotated90()
    {
        var result = new Color32[width * height];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                result[(height - 1 - y) + x * height] = this[x, y];
        return new(result, height, width);
    }

    /// <summary>Left and right swapped, as a front camera delivers it.</summary>
    public QrPicture Mirrored()
    {
        var result = new Color32[width * height];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                result[(width - 1 - x) + y * width] = this[x, y];
        return new(result, width, height);
    }

    /// <summary>This picture placed at (left, bottom) on a larger grey frame.</summary>
    public QrPicture OnFrame(int w, int h, int left, int bottom, Color32 background)
    {
        var result = new Color32[w * h];
        Array.Fill(result, background);
        for (int y = 0; y < height; y++)
            Array.Copy(pixels, y * width, result, left + (bottom + y) * w, width);
        return new(result, w, h);
    }

    /// <summary>The w × h part whose bottom-left pixel is (left, bottom).</summary>
    public QrPicture Cropped(int left, int bottom, int w, int h)
    {
        var result = new Color32[w * h];
        for (int y = 0; y < h; y++)
            Array.Copy(pixels, left + (bottom + y) * width, result, y * w, w);
        return new(result, w, h);
    }

    /// <summary>Each channel moved by up to ±amount, the same seed every run.</summary>
    public QrPicture Noisy(int amount, int seed = 7)
    {
        var random = new Random(seed);
        var result = new Color32[pixels.Length];
        for (int i = 0; i < pixels.Length; i++)
        {
            var c = pixels[i];
            int n = random.Next(-amount, amount + 1);
            result[i] = new((byte)Math.Clamp(c.r + n, 0, 255), (byte)Math.Clamp(c.g + n, 0, 255), (byte)Math.Clamp(c.b + n, 0, 255), c.a);
        }
        return new(result, width, height);
    }

    /// <summary>Light pixels made fully transparent black, as a sticker PNG with no background.</summary>
    public QrPicture TransparentBackground()
    {
        var result = (Color32[])pixels.Clone();
        for (int i = 0; i < result.Length; i++)
            if (result[i].r > 127) result[i] = new(0, 0, 0, 0);
        return new(result, width, height);
    }

    /// <summary>Saved as PNG and loaded again, as a dropped file arrives.</summary>
    public QrPicture ThroughPng()
    {
        var source = new Texture2D(width, height);
        source.SetPixels32(pixels);
        var loaded = new Texture2D(1, 1);
        Assert.True(loaded.LoadImage(source.EncodeToPNG()));
        return new(loaded.GetPixels32(), loaded.width, loaded.height);
    }
}
