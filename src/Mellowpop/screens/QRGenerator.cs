using Mellowpop.Engine;
using QRCoder;
using ZXing;

namespace Mellowpop.Screens;

/// <summary>
/// QR codes in and out: text to a black-on-white RGBA picture of a given size, and an RGBA picture
/// (a camera frame, a dropped image) to the text of the first barcode found in it. Pixel arrays are
/// in texture order: row 0 is the bottom of the picture.
/// </summary>
public class QRGenerator
{
    static readonly Color32 Dark = new(0, 0, 0, 255);
    static readonly Color32 Light = new(255, 255, 255, 255);

    /// <summary>
    /// The QR code of the text as width × height pixels, the code square and centred, with whole
    /// pixels per module so no module is blurred. Throws <see cref="ArgumentException"/> when the
    /// text does not fit a QR code or its modules do not fit the size.
    /// </summary>
    public static Color32[] EncodeQRCode(string textForEncoding, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(textForEncoding);
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"QR picture size {width}x{height} must be positive.");
        var modules = Modules(textForEncoding);
        int count = modules.Count;
        int scale = Math.Min(width, height) / count;
        if (scale == 0)
            throw new ArgumentException($"A QR code of {count} modules does not fit {width}x{height} pixels.", nameof(width));

        var pixels = new Color32[width * height];
        Array.Fill(pixels, Light);
        int left = (width - count * scale) / 2, top = (height - count * scale) / 2;
        for (int row = 0; row < count; row++)
        {
            var bits = modules[row];
            for (int col = 0; col < count; col++)
            {
                if (!bits[col]) continue;
                for (int dy = 0; dy < scale; dy++)
                {
                    // Module rows run top-down, texture rows bottom-up.
                    int y = height - 1 - (top + row * scale + dy);
                    Array.Fill(pixels, Dark, y * width + left + col * scale, scale);
                }
            }
        }
        return pixels;
    }

    /// <summary>A texture of width × height holding the QR code of the text, applied.</summary>
    public Texture2D GenerateQRTexture(string text, int width, int height)
    {
        var pixels = EncodeQRCode(text, width, height);
        var texture = new Texture2D(width, height) { name = "QR" };
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// The text of the barcode in a picture of width × height pixels (any format the reader knows,
    /// default reader options), or null when none is found or the picture is empty. Throws
    /// <see cref="ArgumentException"/> when the array does not hold width × height pixels.
    /// </summary>
    public static string? ReadQR(Color32[] colorSpace, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(colorSpace);
        if (width < 0 || height < 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"Picture size {width}x{height} is negative.");
        if (colorSpace.Length != (long)width * height)
            throw new ArgumentException($"Expected {(long)width * height} pixels for {width}x{height}, got {colorSpace.Length}.", nameof(colorSpace));
        if (width == 0 || height == 0) return null;
        var gray = Luminance(colorSpace, width, height);
        var reader = new BarcodeReaderGeneric();
        try
        {
            // The reader's local threshold turns sensor grain inside large modules into speckle; a
            // second look at a smoothed copy reads grainy camera frames that the first one misses.
            // Its finder search also misses some crisp codes (screenshots) that it reads mirrored,
            // so a third look is at the picture flipped over its diagonal.
            return (reader.Decode(gray, width, height, RGBLuminanceSource.BitmapFormat.Gray8)
                ?? reader.Decode(Smoothed(gray, width, height), width, height, RGBLuminanceSource.BitmapFormat.Gray8)
                ?? reader.Decode(Transposed(gray, width, height), height, width, RGBLuminanceSource.BitmapFormat.Gray8))?.Text;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Some of the reader's formats throw on odd pictures instead of finding nothing.
            Log.Error("QR reader: " + e.Message);
            return null;
        }
    }

    /// <summary>The module matrix, quiet zone included, one row per list entry.</summary>
    static List<System.Collections.BitArray> Modules(string text)
    {
        try
        {
            // Beyond ASCII: UTF-8 with its ECI marker, so readers do not have to guess the encoding of Č Ć Đ Š Ž.
            var eci = System.Text.Ascii.IsValid(text) ? QRCodeGenerator.EciMode.Default : QRCodeGenerator.EciMode.Utf8;
            using var data = QRCodeGenerator.GenerateQrCode(text, QRCodeGenerator.ECCLevel.Default, eciMode: eci);
            return data.ModuleMatrix;
        }
        catch (QRCoder.Exceptions.DataTooLongException e)
        {
            throw new ArgumentException($"Text of {text.Length} characters is too long for a QR code.", nameof(text), e);
        }
    }

    /// <summary>Grey levels top-down, as the reader expects; transparent pixels count as white paper.</summary>
    static byte[] Luminance(Color32[] bottomUp, int width, int height)
    {
        var gray = new byte[width * height];
        for (int y = 0; y < height; y++)
        {
            int src = (height - 1 - y) * width, dst = y * width;
            for (int x = 0; x < width; x++)
            {
                var c = bottomUp[src + x];
                int lum = (c.r * 77 + c.g * 150 + c.b * 29) >> 8;
                gray[dst + x] = (byte)((lum * c.a + 255 * (255 - c.a)) / 255);
            }
        }
        return gray;
    }

    /// <summary>Rows made columns: the picture mirrored over its top-left to bottom-right diagonal.</summary>
    static byte[] Transposed(byte[] gray, int width, int height)
    {
        var result = new byte[gray.Length];
        for (int y = 0; y < height; y++)
        {
            int row = y * width;
            for (int x = 0; x < width; x++) result[x * height + y] = gray[row + x];
        }
        return result;
    }

    /// <summary>A 3 × 3 box blur, edges clamped.</summary>
    static byte[] Smoothed(byte[] gray, int width, int height)
    {
        var result = new byte[gray.Length];
        for (int y = 0; y < height; y++)
        {
            int up = Math.Max(y - 1, 0) * width, row = y * width, down = Math.Min(y + 1, height - 1) * width;
            for (int x = 0; x < width; x++)
            {
                int l = Math.Max(x - 1, 0), r = Math.Min(x + 1, width - 1);
                int sum = gray[up + l] + gray[up + x] + gray[up + r]
                        + gray[row + l] + gray[row + x] + gray[row + r]
                        + gray[down + l] + gray[down + x] + gray[down + r];
                result[row + x] = (byte)(sum / 9);
            }
        }
        return result;
    }
}
