/*
 * Converts between compressed image files and Color32 arrays whose first row is the bottom of the
 * picture. Both encoders share Encode, which flips the rows into a byte buffer and hands it to a
 * format-specific writer. TryDecode goes the other way: it checks the header, decodes to four
 * channels and flips back through FromTopDown.
 */
using StbImageSharp;
using StbImageWriteSharp;

namespace Mellowpop.Engine;

/// <summary>PNG and JPEG for bottom-up RGBA pixel arrays (image files run top-down).</summary>
internal static class ImageCodec
{
    /// <summary>Larger images are refused rather than decoded (a hostile file could claim any size).</summary>
    public const int MaxSide = 16384;
    /// <summary>
    /// A second limit besides MaxSide: 8192 x 8192 is exactly allowed, while 16384 x 16384 passes
    /// the side test but has four times too many pixels. At four bytes each, the limit equals 256
    /// MiB of decoded data.
    /// </summary>
    public const long MaxPixels = 64L * 1024 * 1024;

    public static byte[] EncodePng(Color32[] bottomUp, int width, int height) =>
        Encode(bottomUp, width, height, (w, data, s) => w.WritePng(data, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, s));

    public static byte[] EncodeJpg(Color32[] bottomUp, int width, int height, int quality) =>
        Encode(bottomUp, width, height, (w, data, s) => w.WriteJpg(data, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, s, Math.Clamp(quality, 1, 100)));

    /// <summary>
    /// The array must hold at least width * height pixels, or FlipRows runs past its end.
    /// </summary>
    static byte[] Encode(Color32[] bottomUp, int width, int height, Action<ImageWriter, byte[], Stream> write)
    {
        var data = new byte[width * height * 4];
        FlipRows(bottomUp, width, height, data);
        using var ms = new MemoryStream();
        write(new ImageWriter(), data, ms);
        return ms.ToArray();
    }

    /// <summary>Decodes PNG, JPEG, BMP, TGA or GIF; false for anything else or an oversized image.</summary>
    public static bool TryDecode(byte[]? bytes, out Color32[] bottomUp, out int width, out int height)
    {
        bottomUp = Array.Empty<Color32>();
        width = height = 0;
        if (bytes == null || bytes.Length == 0) return false;
        try
        {
            // Only the header is read here, so the size limits apply before the decoder allocates
            // memory for the pixels.
            using (var probe = new MemoryStream(bytes, false))
            {
                var info = ImageInfo.FromStream(probe);
                if (info == null) return false;
                var (w, h) = (info.Value.Width, info.Value.Height);
                if (w <= 0 || h <= 0 || w > MaxSide || h > MaxSide || (long)w * h > MaxPixels) return false;
            }
            // Requesting RGBA makes the decoder expand grey or RGB images, so the four-byte stride
            // below holds for any source.
            var img = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (img == null || img.Width <= 0 || img.Height <= 0 || img.Data.Length < img.Width * img.Height * 4) return false;
            width = img.Width;
            height = img.Height;
            bottomUp = new Color32[width * height];
            FromTopDown(img.Data, width, height, bottomUp);
            return true;
        }
        catch (Exception)
        {
            // The decoder throws on truncated or malformed data; the caller reports failure.
            return false;
        }
    }

    static void FlipRows(Color32[] bottomUp, int width, int height, byte[] topDown)
    {
        for (int y = 0; y < height; y++)
        {
            // Source counts pixels and destination counts bytes, hence the factor 4 on one side
            // only. With height 3, output row 0 reads input row 2.
            int src = (height - 1 - y) * width, dst = y * width * 4;
            for (int x = 0; x < width; x++)
            {
                var c = bottomUp[src + x];
                int o = dst + x * 4;
                topDown[o] = c.r; topDown[o + 1] = c.g; topDown[o + 2] = c.b; topDown[o + 3] = c.a;
            }
        }
    }

    /// <summary>Copies top-down RGBA bytes into a bottom-up pixel array.</summary>
    public static void FromTopDown(ReadOnlySpan<byte> topDown, int width, int height, Color32[] bottomUp)
    {
        // Mirror of FlipRows: here the source index is in bytes and the destination in pixels. The
        // caller allocates bottomUp with room for width * height entries.
        for (int y = 0; y < height; y++)
        {
            int src = y * width * 4, dst = (height - 1 - y) * width;
            for (int x = 0; x < width; x++)
            {
                int o = src + x * 4;
                bottomUp[dst + x] = new Color32(topDown[o], topDown[o + 1], topDown[o + 2], topDown[o + 3]);
            }
        }
    }
}
