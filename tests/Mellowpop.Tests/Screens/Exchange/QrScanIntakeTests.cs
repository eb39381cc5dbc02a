/*
 * Feeds QR codes to the scan intake as files, as clipboard content and as dropped files, and
 * checks the text or the reason that comes back. Code makes a 256 by 256 picture of a text, Png
 * turns it into file bytes, and Save and Sparse put files into a temporary folder that Dispose
 * deletes. The theories take their cases as functions, so a picture or file is only made when its
 * case runs. The last test leaves the intake out and runs the encoder straight into the reader.
 */
using Mellowpop.Engine;
using Mellowpop.Screens;
using Mellowpop.Tests.Core;

namespace Mellowpop.Tests.Screens.Exchange;

/// <summary>The desktop's ways to scan: picture files as the encoder makes them, and the clipboard.</summary>
public sealed class QrScanIntakeTests : EngineTest
{
    const string Offer = """{"buildingIds":[{"_id":"4fuB6sJxuvJ2jrZJj","count":2}],"userId":"Hk7sQ2mPzR9xYbW4c"}""";
    static readonly Color32 Grey = new(128, 128, 128, 255);
    readonly string dir = Directory.CreateTempSubdirectory("mellowpop-scan-").FullName;

    static QrPicture Code(string text) => new(QRGenerator.EncodeQRCode(text, 256, 256), 256, 256);

    static byte[] Png(QrPicture p)
    {
        var t = new Texture2D(p.width, p.height);
        t.SetPixels32(p.pixels);
        return t.EncodeToPNG();
    }

    string Save(string name, byte[] bytes)
    {
        var path = Path.Combine(dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// Sets the length without writing content, so a file over the size limit can be had without
    /// building that many bytes in memory.
    /// </summary>
    string Sparse(string name, long length)
    {
        var path = Path.Combine(dir, name);
        using (var f = File.Create(path)) f.SetLength(length);
        return path;
    }

    /// <summary>
    /// Each case turns the same 256 by 256 code into file bytes. Neither 700 nor 170 is a whole
    /// multiple or fraction of 256 (about 2.73 and 0.66), so the scaled codes do not land evenly on
    /// pixels.
    /// </summary>
    public static TheoryData<string, Func<QrPicture, byte[]>> Pictures => new()
    {
        { "as made", Png },
        { "scaled up", p => Png(p.Scaled(700, 700)) },
        { "scaled down", p => Png(p.Scaled(170, 170)) },
        { "turned a quarter", p => Png(p.Rotated90()) },
        { "turned half", p => Png(p.Rotated90().Rotated90()) },
        { "turned and scaled on a photo's grey", p => Png(p.Scaled(400, 400).Rotated90().OnFrame(900, 640, 300, 120, Grey)) },
        { "a photo larger than the reader is given", p => Png(p.Scaled(2400, 2400).OnFrame(3200, 2600, 300, 100, Grey)) },
        { "a JPEG", p => { var t = new Texture2D(p.width, p.height); t.SetPixels32(p.pixels); return t.EncodeToJPG(80); } },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void A_picture_file_of_a_code_reads_as_its_text(string picture, Func<QrPicture, byte[]> encode)
    {
        var path = Save("code.png", encode(Code(Offer)));

        var text = QrScanIntake.ReadFile(path, out var problem);

        // Compared inside Assert.True so that a failure names the case and the problem the reader
        // reported.
        Assert.True(text == Offer, $"{picture}: {problem}");
        // Success leaves the problem as an empty string, not null.
        Assert.Equal("", problem);
    }

    /// <summary>
    /// The data is static but the files belong in the folder of one test instance, so each case is
    /// given that instance. The size case lies one byte over MaxFileBytes.
    /// </summary>
    public static TheoryData<string, Func<QrScanIntakeTests, string>, string> NotCodes => new()
    {
        { "a white picture", t => t.Save("white.png", Png(new QrPicture(Enumerable.Repeat(new Color32(255, 255, 255, 255), 300 * 200).ToArray(), 300, 200))) , QrScanIntake.NoCodeText },
        { "half a code", t => t.Save("half.png", Png(Code(Offer).Cropped(0, 128, 256, 128))), QrScanIntake.NoCodeText },
        { "a text file", t => t.Save("notes.png", "not a picture"u8.ToArray()), QrScanIntake.NotPictureText },
        { "an empty file", t => t.Save("empty.png", []), QrScanIntake.NotPictureText },
        { "a missing file", t => Path.Combine(t.dir, "gone.png"), QrScanIntake.NotPictureText },
        { "a folder", t => t.dir, QrScanIntake.NotPictureText },
        { "a file larger than any picture", t => t.Sparse("film.png", QrScanIntake.MaxFileBytes + 1), QrScanIntake.NotPictureText },
    };

    [Theory]
    [MemberData(nameof(NotCodes))]
    public void A_file_without_a_readable_code_reads_as_nothing_with_the_reason(string file, Func<QrScanIntakeTests, string> make, string reason)
    {
        var text = QrScanIntake.ReadFile(make(this), out var problem);

        Assert.True(text == null, file);
        // A null text marks failure; the reason then tells a file that is no picture from a
        // picture that holds no code.
        Assert.Equal(reason, problem);
    }

    [Fact]
    public void A_paste_reads_a_picture_on_the_clipboard_before_its_text_and_is_heard_only_while_listening()
    {
        var intake = new SceneObject("intake").AddComponent<QrScanIntake>();
        var read = new List<string>();
        intake.onText = read.Add;
        intake.listening = true;

        // The spaces and the newline are missing from the expected entry, so the paste has to trim
        // them.
        Clipboard.SetText("  Hk7sQ2mPzR9xYbW4c \n");
        intake.Paste();
        // The second paste must yield the offer from the picture, not the personal code again.
        Clipboard.SetImage(Png(Code(Offer).Rotated90()));
        intake.Paste();
        var path = Save("drop.png", Png(Code("test")));
        // The missing file comes first, yet "test" is expected: one unreadable path must not end
        // the search through the dropped files.
        DesktopEvents.RaiseFilesDropped([Path.Combine(dir, "gone.png"), path]);
        // With listening off, the same good file must add nothing, or the list would end with
        // "test" twice.
        intake.listening = false;
        DesktopEvents.RaiseFilesDropped([path]);

        Assert.Equal(["Hk7sQ2mPzR9xYbW4c", Offer, "test"], read);
    }

    [Fact]
    public void Every_offer_code_reads_back_at_the_size_the_screen_shows_it()
    {
        // Crisp codes at one pixel a pixel are what a screenshot of the other window holds; some
        // of them defeat the reader's finder search in one orientation.
        var random = new Random(12);
        // Drawn from the seeded generator, so each run tests the same ids.
        string Id() => new(Enumerable.Range(0, ShareLink.IdLength).Select(_ => ShareLink.IdAlphabet[random.Next(ShareLink.IdAlphabet.Length)]).ToArray());
        var texts = new List<string> { Offer };
        for (int i = 0; i < 60; i++)
        {
            // Varies the length of the encoded text with one to three buildings of one to three
            // copies: i = 5 gives three buildings with counts 3, 1 and 2.
            var offer = new Mellowpop.Server.TransferData
            {
                buildingIds = Enumerable.Range(0, 1 + i % 3).Select(k => new Mellowpop.Server.BuildingTransferData { _id = Id(), count = 1 + (i + k) % 3 }).ToArray(),
                userId = Id(),
            };
            texts.Add(JsonRecord.ToJson(offer));
        }

        // Collects the texts that fail instead of stopping at the first, so that the assertion
        // lists them together.
        var unread = texts.Where(t => QRGenerator.ReadQR(QRGenerator.EncodeQRCode(t, 256, 256), 256, 256) != t).ToList();

        Assert.Empty(unread);
    }

    public override void Dispose()
    {
        base.Dispose();
        // A file that is still held open must not turn a finished test into a failure.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
