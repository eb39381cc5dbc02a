/*
 * Checks that text survives the trip into a QR picture and back, and that unusable input is
 * refused. Code draws a text with EncodeQRCode and wraps the pixels in a QrPicture, whose methods
 * distort it, and Read hands the result to ReadQR. Three outcomes are kept apart: the decoded
 * text, null for a picture without a code, and an ArgumentException for arguments that do not fit
 * together. FinderAt measures the pixels itself, so the test of the code's orientation does not
 * depend on the decoder.
 */
using Mellowpop.Engine;
using Mellowpop.Screens;

namespace Mellowpop.Tests.Screens;

public sealed class QRGeneratorTests
{
    const string Offer = """{"buildingIds":[{"_id":"kuća-Čačak","count":2},{"_id":"ŠĐŽ-ćošak","count":1}],"userId":"Žarko Đurić"}""";
    /// <summary>A user name as the server makes them.</summary>
    const string UserId = "Hk7sQ2mPzR9xYbW4c";
    static readonly Color32 Grey = new(128, 128, 128, 255);

    static QrPicture Code(string text, int size = 256) => new(QRGenerator.EncodeQRCode(text, size, size), size, size);

    static string? Read(QrPicture p) => QRGenerator.ReadQR(p.pixels, p.width, p.height);

    public static TheoryData<string, int> Texts => new()
    {
        { UserId, 256 },
        { "test", 256 },
        { Offer, 256 },
        { "", 256 },
        { string.Concat(Enumerable.Repeat("Đurđevdan u Čačku, šljive i žito; ", 24)), 512 },
        { "Latin-1 but not ASCII: 300 × 300 µm", 300 },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Text_encoded_then_decoded_comes_back_unchanged(string text, int size)
    {
        // Going through a texture also covers how it stores and returns the pixels, which the
        // tests built on Code leave out.
        var texture = new QRGenerator().GenerateQRTexture(text, size, size);

        Assert.Equal(size, texture.width);
        Assert.Equal(text, QRGenerator.ReadQR(texture.GetPixels32(), texture.width, texture.height));
    }

    [Fact]
    public void A_picture_that_is_not_square_holds_a_readable_code()
    {
        // Unequal sides expose a mix-up of width and height that a square picture would hide.
        var pixels = QRGenerator.EncodeQRCode(Offer, 300, 200);

        Assert.Equal(300 * 200, pixels.Length);
        Assert.Equal(Offer, QRGenerator.ReadQR(pixels, 300, 200));
    }

    /// <summary>
    /// In the last row light pixels become transparent black, so alpha, not colour, is what tells
    /// them from the dark modules.
    /// </summary>
    public static TheoryData<string, Func<QrPicture, QrPicture>> Camera => new()
    {
        { "scaled to a 480 camera frame", p => p.Scaled(480, 480) },
        { "scaled down to 3 pixels a module", p => p.Scaled(160, 160) },
        { "turned a quarter", p => p.Rotated90() },
        { "mirrored by a front camera", p => p.Mirrored() },
        { "on a grey frame, off centre", p => p.Scaled(300, 300).OnFrame(480, 480, 30, 150, Grey) },
        { "with sensor noise", p => p.Scaled(480, 480).Noisy(40) },
        { "all at once", p => p.Scaled(320, 320).Rotated90().Mirrored().OnFrame(480, 480, 100, 60, Grey).Noisy(40) },
        { "a PNG with a transparent background", p => p.TransparentBackground().ThroughPng() },
    };

    [Theory]
    [MemberData(nameof(Camera))]
    public void A_code_still_reads_after_what_a_camera_or_a_file_does_to_it(string change, Func<QrPicture, QrPicture> apply)
    {
        // Assert.True is used for its message argument, which names the failing change.
        Assert.True(Read(apply(Code(UserId))) == UserId, change);
        Assert.True(Read(apply(Code("test"))) == "test", change);
        Assert.True(Read(apply(Code(Offer))) == Offer, change);
    }

    /// <summary>
    /// Noise on grey 128 with amount 127 spreads the pixels over 1 to 255. The cut keeps rows 128
    /// to 255, the upper half in texture order, so the finder pattern at the bottom left is lost.
    /// </summary>
    public static TheoryData<string, Func<QrPicture>> NoCode => new()
    {
        { "white", () => new QrPicture(Enumerable.Repeat(new Color32(255, 255, 255, 255), 480 * 480).ToArray(), 480, 480) },
        { "noise", () => new QrPicture(Enumerable.Repeat(Grey, 480 * 480).ToArray(), 480, 480).Noisy(127) },
        { "transparent", () => new QrPicture(new Color32[64 * 64], 64, 64) },
        { "a code cut in half", () => Code("test").Cropped(0, 128, 256, 128) },
    };

    [Theory]
    [MemberData(nameof(NoCode))]
    public void A_picture_without_a_code_reads_as_nothing(string picture, Func<QrPicture> make)
    {
        var p = make();

        Assert.True(Read(p) == null, picture);
    }

    [Fact]
    public void The_code_stands_upright_in_texture_order()
    {
        // Finder patterns sit in three corners; without one at the bottom right the rows are not flipped.
        var p = Code("test");

        // Row 0 is the bottom row, so a vertical flip would move the corner without a finder to
        // the top right and fail the second check.
        Assert.True(FinderAt(p, top: true, left: true));
        Assert.True(FinderAt(p, top: true, left: false));
        Assert.True(FinderAt(p, top: false, left: true));
        Assert.False(FinderAt(p, top: false, left: false));
    }

    /// <summary>
    /// A version 1 code is 21 modules wide, so 20 pixels cannot give each module even one pixel.
    /// </summary>
    public static TheoryData<string, Action> BadEncode => new()
    {
        { "null text", () => QRGenerator.EncodeQRCode(null!, 256, 256) },
        { "zero width", () => QRGenerator.EncodeQRCode("test", 0, 256) },
        { "negative height", () => QRGenerator.EncodeQRCode("test", 256, -1) },
        { "smaller than the modules", () => QRGenerator.EncodeQRCode("test", 20, 20) },
        { "more than a code holds", () => QRGenerator.EncodeQRCode(new string('x', 8000), 1024, 1024) },
        { "too big a texture", () => new QRGenerator().GenerateQRTexture("test", 20000, 256) },
    };

    [Theory]
    [MemberData(nameof(BadEncode))]
    public void Bad_encode_requests_fail_with_an_argument_error(string request, Action encode)
    {
        // Record.Exception returns null when nothing is thrown, which fails the type check too.
        // Subclasses such as ArgumentNullException pass.
        var e = Record.Exception(encode);

        Assert.True(e is ArgumentException, $"{request}: {e}");
    }

    /// <summary>
    /// In the last two rows a plain int product matches the empty array: -4 * 0 is 0, and 65536 *
    /// 65536 wraps to 0. Comparing lengths alone would let both through.
    /// </summary>
    public static TheoryData<string, Color32[]?, int, int> BadPictures => new()
    {
        { "null pixels", null, 10, 10 },
        { "fewer pixels than the size", new Color32[99], 10, 10 },
        { "more pixels than the size", new Color32[101], 10, 10 },
        { "negative size", new Color32[0], -4, 0 },
        { "size that overflows", new Color32[0], 65536, 65536 },
    };

    [Theory]
    [MemberData(nameof(BadPictures))]
    public void A_mismatched_picture_fails_with_an_argument_error(string picture, Color32[]? pixels, int width, int height)
    {
        var e = Record.Exception(() => QRGenerator.ReadQR(pixels!, width, height));

        Assert.True(e is ArgumentException, $"{picture}: {e}");
    }

    /// <summary>
    /// Here the size is valid and agrees with the empty array, so the answer is null and not an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 480)]
    public void An_empty_picture_reads_as_nothing(int width, int height) =>
        Assert.Null(QRGenerator.ReadQR([], width, height));

    /// <summary>Whether the 7 × 7 corner block of a version 1 code is a finder pattern.</summary>
    static bool FinderAt(QrPicture p, bool top, bool left)
    {
        // Find the box around the dark pixels. The finders at three corners reach all four edges
        // of the code, so this box is the code without its light margin.
        int minX = int.MaxValue, maxX = -1, minY = int.MaxValue, maxY = -1;
        for (int y = 0; y < p.height; y++)
            for (int x = 0; x < p.width; x++)
                if (p[x, y].r < 128) (minX, maxX, minY, maxY) = (Math.Min(minX, x), Math.Max(maxX, x), Math.Min(minY, y), Math.Max(maxY, y));
        // 21 modules span the box: 168 dark pixels across give m = 8.
        int m = (maxX - minX + 1) / 21;
        int x0 = left ? minX : maxX + 1 - 7 * m;
        int yTop = top ? maxY : minY + 7 * m - 1;
        for (int i = 0; i < 7; i++)
            for (int j = 0; j < 7; j++)
            {
                // Sample the middle of each module, counting i downwards from the block's top row.
                bool dark = p[x0 + j * m + m / 2, yTop - i * m - m / 2].r < 128;
                // Distance from the centre module decides the colour: 0 and 1 are the dark core, 2
                // the light ring, 3 the dark border.
                bool finderDark = Math.Max(Math.Abs(i - 3), Math.Abs(j - 3)) != 2;
                if (dark != finderDark) return false;
            }
        return true;
    }
}
