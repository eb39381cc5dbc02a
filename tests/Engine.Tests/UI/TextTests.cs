/*
 * Checks font metrics, text layout and the Text component that ties them together. Most tests make
 * a label with Label, change a property and read the result straight away: the layout is built
 * when asked for, so no host.Step() is needed. Expected widths come from the font's own advances
 * and not from fixed numbers, because the font is whichever one the system offers. Heights can be
 * fixed, since at line spacing 1 a line is as high as its font size.
 */
using Mellowpop.Engine.UI;

namespace Mellowpop.Engine.Tests.UI;

public sealed class TextTests : UIFixture
{
    Text Label(string s, float w = 300, float h = 200, int size = 30)
    {
        var t = With<Text>(Box("label", 0, 0, w, h));
        t.fontSize = size;
        t.text = s;
        return t;
    }

    [Fact]
    public void SystemFontIsFoundWithSerbianLatinLetters()
    {
        var f = Font.Default;
        // The test needs a font file on the machine and fails here if none was read.
        Assert.True(f.hasFileMetrics, "a system font file was found and read");
        Assert.NotSame(f, f.bold);
        foreach (var ch in "ČĆĐŠŽčćđšž")
        {
            Assert.True(Font.HasCharacter(ch), $"{ch} is in the glyph set");
            Assert.True(f.GetAdvance(ch, 30) > 5, $"{ch} has an advance");
        }
        // Letters with marks are as wide as the base letters in a sans font.
        Assert.Equal(f.GetAdvance('C', 30), f.GetAdvance('Č', 30), 1);
        Assert.True(f.bold.GetAdvance('W', 30) >= f.GetAdvance('W', 30));
    }

    [Fact]
    public void WidthIsTheSumOfAdvancesAndScalesWithSize()
    {
        var f = Font.Default;
        const string s = "ČAĆA Đ ŠŽ";
        float sum = 0;
        foreach (var ch in s) sum += f.GetAdvance(ch, 40);
        // Equality with the plain sum means that no kerning is applied between letters.
        Assert.Equal(sum, TextLayout.MeasureWidth(s, f, 40), 3);
        Assert.Equal(TextLayout.MeasureWidth(s, f, 40) / 2, TextLayout.MeasureWidth(s, f, 20), 3);
        // A character the font set lacks is measured as a question mark.
        Assert.Equal(f.GetAdvance('?', 20), f.GetAdvance('\u4e2d', 20));
    }

    [Fact]
    public void LongTextWrapsAtSpacesAndWordsLongerThanALineBreak()
    {
        var t = Label("UKUCAJ KOD SA PAKOVANJA", w: 200);
        Assert.True(t.lineCount > 1);
        var lay = t.EnsureLayout();
        // The extra 0.01 allows for rounding in the summed advances.
        for (int i = 0; i < lay.lineCount; i++) Assert.True(lay.GetLine(i).width <= 200.01f);

        // There is no space to wrap at, so the word itself has to be split; the glyph count shows
        // that no letter is lost on the way.
        t.text = new string('Ž', 40);
        lay = t.EnsureLayout();
        Assert.True(lay.lineCount > 1);
        Assert.Equal(40, lay.glyphCount);

        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal(1, t.lineCount);
    }

    [Fact]
    public void NewlinesStartLinesAndLineSpacingSetsTheirDistance()
    {
        var t = Label("A\nB\nC", h: 500);
        t.lineSpacing = 1.5f;
        var lay = t.EnsureLayout();
        Assert.Equal(3, lay.lineCount);
        Assert.Equal(45, lay.GetLine(1).top - lay.GetLine(0).top, 3);
        // The last line counts at its full spacing too: 3 × 45 = 135, not 45 + 45 + 30.
        Assert.Equal(135, lay.contentHeight, 3);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1, 1)]
    [InlineData(TextAnchor.UpperCenter, 0.5f, 0)]
    [InlineData(TextAnchor.MiddleLeft, 0, 0.5f)]
    public void AlignmentPlacesTheLineInTheRectangle(TextAnchor anchor, float fx, float fy)
    {
        var t = Label("ŠAH", w: 300, h: 200);
        t.alignment = anchor;
        var lay = t.EnsureLayout();
        var line = lay.GetLine(0);
        Assert.Equal((300 - line.width) * fx, line.x, 2);
        // top is measured downwards from the rectangle's top edge. The free height is 200 - 30 =
        // 170, so the middle line starts at 85 and the lower one at 170.
        Assert.Equal((200 - 30) * fy, line.top, 2);
        Assert.Equal(line.x, lay.GetGlyph(0).x, 2);
    }

    [Fact]
    public void TruncationDropsLinesThatDoNotFitButKeepsTheFirst()
    {
        var t = Label("1\n2\n3\n4", h: 70);
        // A height of 70 holds two lines of 30; the third would end at 90.
        Assert.Equal(2, t.lineCount);
        t.verticalOverflow = VerticalWrapMode.Overflow;
        Assert.Equal(4, t.lineCount);
        t.verticalOverflow = VerticalWrapMode.Truncate;
        t.rectTransform!.sizeDelta = new System.Numerics.Vector2(300, 5);
        // Not even one line of 30 fits into 5, yet the first is kept so that the label does not go
        // blank.
        Assert.Equal(1, t.lineCount);
    }

    [Fact]
    public void BestFitPicksTheLargestSizeThatFits()
    {
        var t = Label("DOBRODOŠLI U GRAD", w: 200, h: 60);
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = 10;
        t.resizeTextMaxSize = 80;
        int size = t.cachedFontSize;
        // The rectangle's height sets the real limit: a single line at 80 would already be taller
        // than 60.
        Assert.InRange(size, 10, 59);
        var probe = new TextLayout();
        // Shows that the choice is the largest one: a separate layout, built one size bigger for
        // the same rectangle, has to fail by overflowing or by the total height of its lines.
        probe.Build(t.text, t.font, size + 1, 1, 200, 60, true, true, TextAnchor.UpperLeft);
        Assert.True(probe.overflowed || probe.lineCount * probe.lineHeight > 60);
    }

    [Fact]
    public void LayoutIsCachedUntilTextSizeOrRectangleChange()
    {
        var t = Label("keš");
        var lay = t.EnsureLayout();
        int glyphs = lay.glyphCount;
        var first = lay.GetGlyph(0);
        Assert.Same(lay, t.EnsureLayout());
        t.text = "keš";
        Assert.Equal(first.x, t.EnsureLayout().GetGlyph(0).x);
        t.alignment = TextAnchor.UpperRight;
        Assert.NotEqual(first.x, t.EnsureLayout().GetGlyph(0).x);
        t.rectTransform!.sizeDelta = new System.Numerics.Vector2(600, 200);
        // Right-aligned text starts at the rectangle's width less the line's width, so this holds
        // only if the new width of 600 was noticed.
        Assert.Equal(600 - t.EnsureLayout().GetLine(0).width, t.EnsureLayout().GetLine(0).x, 2);
        Assert.Equal(glyphs, t.EnsureLayout().glyphCount);
    }

    [Fact]
    public void PreferredSizesFollowTheText()
    {
        var t = Label("ĐAK ČITA", w: 60);
        // The preferred width ignores the 60-wide box and measures the text as one line, while the
        // preferred height below counts the two lines it wraps into at that width.
        Assert.Equal(TextLayout.MeasureWidth("ĐAK ČITA", t.font, 30), t.preferredWidth, 3);
        Assert.Equal(2 * 30, t.preferredHeight, 3);
        t.fontStyle = FontStyle.Bold;
        Assert.Equal(TextLayout.MeasureWidth("ĐAK ČITA", t.font.bold, 30), t.preferredWidth, 3);
    }

    [Fact]
    public void CaretPlacesAndHitIndexesMatch()
    {
        // The box is wide enough to keep the text on one line, so caret positions only grow with
        // the index.
        var t = Label("ab cd", w: 1000);
        var lay = t.EnsureLayout();
        lay.GetCaret(0, out var x0, out _);
        lay.GetCaret(5, out var x5, out _);
        Assert.Equal(0, x0);
        // Five characters have six caret places; index 5 is the one after the last letter.
        Assert.Equal(TextLayout.MeasureWidth("ab cd", t.font, 30), x5, 3);
        lay.GetCaret(3, out var x3, out _);
        Assert.Equal(3, lay.IndexAt(x3 + 1, 10));
        // A point far past the end of the line gives the last caret place.
        Assert.Equal(5, lay.IndexAt(5000, 10));
    }

    [Fact]
    public void MissingFontFileGivesAClearError()
    {
        var e = Assert.Throws<FileNotFoundException>(() => Font.Load("/no/such/font.ttf"));
        Assert.Contains("/no/such/font.ttf", e.Message);
        var bad = Path.GetTempFileName();
        try
        {
            File.WriteAllText(bad, "not a font at all");
            Assert.Throws<InvalidDataException>(() => Font.Load(bad));
        }
        finally { File.Delete(bad); }
    }

    // Bytes that would reach the native reader must look like a font, or it may crash the process.
    [Theory]
    [InlineData("not a font at all")]
    [InlineData("\u0000\u0001\u0000\u0000\u0000\u0009")]
    public void GarbageIsRejectedBeforeTheNativeReaderSeesIt(string text)
    {
        // Latin-1 turns each character into one byte, and the padding makes the array longer than
        // a header with one table entry, so its length alone is no reason to refuse it.
        var bytes = System.Text.Encoding.Latin1.GetBytes(text.PadRight(40, '\u0000'));
        Assert.False(Font.HasSoundTableDirectory(bytes));
        // A whole-looking header whose one table lies past the end.
        var header = new byte[28];
        // 28 bytes hold a 12-byte header and one 16-byte table entry. The entry gives offset 255
        // and length 16, so the table would end at 271.
        header[1] = 1; header[5] = 1;
        header[12 + 11] = 0xFF;
        header[12 + 15] = 0x10;
        Assert.False(Font.HasSoundTableDirectory(header));
    }

    [Fact]
    public void A_real_font_passes_the_header_check()
    {
        var path = FontFinder.Find(false);
        // Without a system font there is nothing to check, and the test ends here.
        if (path == null) return;
        Assert.True(Font.HasSoundTableDirectory(File.ReadAllBytes(path)));
    }

    [Fact]
    public void SerbianCyrillicLettersAreInTheGlyphSet()
    {
        foreach (var ch in "АБВГДЂЕЖЗИЈКЛЉМНЊОПРСТЋУФХЦЧЏШабвгдђежзијклљмнњопрстћуфхцчџш")
        {
            Assert.True(Font.HasCharacter(ch), $"{ch} is in the glyph set");
            Assert.True(Font.Default.GetAdvance(ch, 30) > 5, $"{ch} has an advance");
        }
    }

    [Fact]
    public void ALabelShowsItsTextThroughTheLocalizerUntilToldOtherwise()
    {
        var calls = 0;
        var suffix = "!";
        // The lambda reads suffix at the time of the call, so changing the variable later changes
        // the translation without Text knowing. The localizer is static and serves both labels.
        Text.localizer = t => { calls++; return t + suffix; };
        var label = Label("ab");
        var typed = Label("ab");
        typed.localize = false;
        Assert.Equal(("ab!", "ab"), (label.shown, typed.shown));
        float wide = label.preferredWidth;
        Assert.True(wide > typed.preferredWidth);
        _ = label.shown;
        // One call covers two reads of shown and the width, and also proves that the label with
        // localize off never asked.
        Assert.Equal(1, calls);                   // cached for the same text

        suffix = "!!!";
        Assert.Equal("ab!", label.shown);         // until the change is announced
        Text.LocalizationChanged();
        Assert.Equal("ab!!!", label.shown);
        Assert.True(label.preferredWidth > wide);

        Text.localizer = _ => throw new InvalidOperationException("broken table");
        Text.LocalizationChanged();
        // A localizer that throws does not break the label: the raw text is shown and the error is
        // logged.
        Assert.Equal("ab", label.shown);
        Assert.Contains(errors, e => e.Contains("broken table"));
        // Being static, the localizer would outlive this test's labels if it were left set.
        Text.localizer = null;
        Text.LocalizationChanged();
        Assert.Equal("ab", label.shown);
    }
}
