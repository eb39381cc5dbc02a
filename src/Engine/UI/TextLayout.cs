/*
 * Breaks a string into lines and gives each character a place for one font, size and rectangle.
 * Build first splits the text at newlines and has AddLine or BreakParagraph record the lines, then
 * settles how many are visible and whether the text overflowed, and last walks the lines to set
 * pen positions. GetCaret, IndexAt and the glyph list read what the latest Build left, so Build
 * must run before them. Positions in the text are UTF-16 indexes, while the glyph list holds only
 * printing characters of visible lines, so the two do not share indexes.
 */
namespace Mellowpop.Engine.UI;

/// <summary>
/// Lines and glyph positions of a text in a rectangle (frame space: origin top-left, y down).
/// Lists are reused, so laying out again allocates nothing once they have grown.
/// </summary>
internal sealed class TextLayout
{
    internal struct Glyph
    {
        /// <summary>
        /// Text.Paint looks up the atlas by glyph and falls back to codepoint when there is no
        /// atlas.
        /// </summary>
        public int glyph, codepoint;
        /// <summary>Pen position: left edge and top of the line's em box.</summary>
        public float x, y;
    }

    internal struct Line
    {
        /// <summary>
        /// The end is exclusive: the newline or the space a line was broken at lies outside it.
        /// </summary>
        public int start, end;
        /// <summary>
        /// AddLine sets only the width, without trailing spaces; x and top stay zero until the last
        /// pass of Build.
        /// </summary>
        public float x, top, width;
    }

    readonly List<Glyph> glyphs = new();
    readonly List<Line> lines = new();
    /// <summary>
    /// One entry per UTF-16 index plus one for the end of the text, with the line of each in
    /// charLine; NaN marks a place not set yet.
    /// </summary>
    readonly List<float> charX = new();
    readonly List<int> charLine = new();
    string text = "";

    public float size { get; private set; }
    public float lineHeight { get; private set; }
    /// <summary>True when the text did not fit: wider than the rectangle without wrapping, or taller.</summary>
    public bool overflowed { get; private set; }
    /// <summary>Lines drawn (after truncation).</summary>
    public int visibleLineCount { get; private set; }
    public int lineCount => lines.Count;
    public int glyphCount => glyphs.Count;
    public float contentHeight => visibleLineCount * lineHeight;
    public float maxLineWidth { get; private set; }

    internal Glyph GetGlyph(int i) => glyphs[i];
    internal Line GetLine(int i) => lines[i];

    public void Build(string s, Font font, float fontSize, float lineSpacing, float width, float height, bool wrap, bool truncate, TextAnchor align)
    {
        text = s;
        size = fontSize;
        lineHeight = fontSize * lineSpacing;
        glyphs.Clear();
        lines.Clear();
        charX.Clear();
        charLine.Clear();
        overflowed = false;
        maxLineWidth = 0;

        int n = s.Length, i = 0;
        // Runs at least once, so an empty text still gives one empty line, and "a\n" gives two.
        // Code that reads the first or last line relies on this.
        while (true)
        {
            int end = s.IndexOf('\n', i);
            if (end < 0) end = n;
            if (wrap) BreakParagraph(font, i, end, width);
            else AddLine(font, i, end);
            if (end >= n) break;
            i = end + 1;
        }

        int visible = lines.Count;
        if (truncate && lineHeight > 0)
        {
            // The small slack absorbs float rounding. With height 50 and line height 20, two lines
            // fit; with height 10 none does, yet one stays visible.
            int fit = (int)MathF.Floor((height + 0.01f) / lineHeight);
            if (fit < visible) { overflowed = true; visible = Math.Max(1, fit); }
        }
        visibleLineCount = visible;
        if (!wrap && maxLineWidth > width + 0.01f) overflowed = true;
        if (!truncate && visible * lineHeight > height + 0.01f) overflowed = true;

        // Aligns the block of visible lines: two lines of 20 in a height of 50 start at 0, 5 or
        // 10. The result is negative when the block is taller than the rectangle, so middle and
        // bottom text spills over the top.
        float top = (height - visible * lineHeight) * align.Vertical();
        // Centres the em box in the line: size 20 with spacing 1.5 gives a line height of 30 and
        // an inset of 5.
        float inset = (lineHeight - fontSize) * 0.5f;
        float hAlign = align.Horizontal();

        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            line.top = top + li * lineHeight;
            line.x = (width - line.width) * hAlign;
            // Line is a struct, so the changed copy has to be written back.
            lines[li] = line;
            float x = line.x;
            for (int c = line.start; c < line.end; c++)
            {
                // Set for hidden lines too, so that a caret can be placed in text that truncation
                // leaves undrawn.
                SetChar(c, x, li);
                int cp = CodepointAt(s, c);
                if (cp < 0) continue;
                float adv = Advance(font, s, c);
                if (li < visible && cp > ' ')
                    glyphs.Add(new Glyph { glyph = Font.GlyphIndex(cp), codepoint = cp, x = x, y = line.top + inset });
                x += adv;
            }
            // The place after the line (end of text, its newline or the space it broke at) is its end;
            // where a word was split, the next line's start wins.
            SetChar(line.end, x, li);
        }
        // Characters between lines that no line holds (a broken-at space) and the end position.
        for (int c = 0; c <= n; c++) if (c >= charX.Count || float.IsNaN(charX[c])) SetChar(c, EndX(), lines.Count - 1);
    }

    float EndX()
    {
        var last = lines[^1];
        return last.x + last.width;
    }

    /// <summary>
    /// A later call for the same index overwrites the earlier one, so lines must be walked in
    /// order.
    /// </summary>
    void SetChar(int index, float x, int line)
    {
        while (charX.Count <= index) { charX.Add(float.NaN); charLine.Add(0); }
        charX[index] = x;
        charLine[index] = line;
    }

    /// <summary>
    /// Trailing spaces count in the range but not in the width, so right-aligned or centred text is
    /// placed by its last other character while the caret can still move through the spaces.
    /// </summary>
    void AddLine(Font font, int start, int end)
    {
        float w = 0, trimmed = 0;
        for (int c = start; c < end; c++)
        {
            w += Advance(font, text, c);
            if (text[c] != ' ') trimmed = w;
        }
        lines.Add(new Line { start = start, end = end, width = trimmed });
        if (trimmed > maxLineWidth) maxLineWidth = trimmed;
    }

    /// <summary>
    /// Greedy wrapping. With advances of 10 and a width of 50, "aa bbb cc" overruns at the third b,
    /// breaks at the space before it, and ends as "aa", "bbb" and "cc".
    /// </summary>
    void BreakParagraph(Font font, int start, int end, float width)
    {
        int lineStart = start, lastSpace = -1;
        float x = 0;
        for (int c = start; c < end; c++)
        {
            char ch = text[c];
            float adv = Advance(font, text, c);
            // A space may run past the width without causing a break.
            if (ch == ' ') { lastSpace = c; x += adv; continue; }
            // The second test puts at least one character on a line, so the loop moves on even
            // when a single character is wider than the rectangle.
            if (x + adv > width + 0.01f && c > lineStart)
            {
                int next;
                if (lastSpace >= lineStart) { AddLine(font, lineStart, lastSpace); next = lastSpace + 1; }
                else
                {
                    if (char.IsLowSurrogate(ch) && c - 1 > lineStart) c--;
                    AddLine(font, lineStart, c);
                    next = c;
                }
                lineStart = next;
                lastSpace = -1;
                x = 0;
                // The start of the word that moved down already takes up room on the new line, so
                // it is measured again.
                for (int k = lineStart; k < c; k++) x += Advance(font, text, k);
                // If c stepped back above, it now stands on another character with its own
                // advance.
                adv = Advance(font, text, c);
            }
            x += adv;
        }
        AddLine(font, lineStart, end);
    }

    /// <summary>Codepoint at a UTF-16 index; -1 for the low half of a pair.</summary>
    static int CodepointAt(string s, int i)
    {
        char ch = s[i];
        if (char.IsHighSurrogate(ch) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) return char.ConvertToUtf32(ch, s[i + 1]);
        if (char.IsLowSurrogate(ch)) return -1;
        return ch;
    }

    /// <summary>
    /// A tab is four spaces wide wherever it stands, with no tab stops. Other control characters
    /// and the low half of a pair add nothing, so a pair counts once.
    /// </summary>
    internal static float Advance(Font font, string s, int i, float size = 1f)
    {
        char ch = s[i];
        if (ch == '\t') return font.GetAdvance(' ', size) * 4;
        if (ch < ' ') return 0;
        int cp = CodepointAt(s, i);
        return cp < 0 ? 0 : font.GetAdvance(cp, size);
    }

    /// <summary>
    /// Measures at the current size, which is why Build stores it before breaking lines.
    /// </summary>
    float Advance(Font font, string s, int i) => Advance(font, s, i, size);

    /// <summary>Width of the widest paragraph without wrapping.</summary>
    internal static float MeasureWidth(string s, Font font, float size)
    {
        float best = 0, w = 0, trimmed = 0;
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] == '\n') { best = MathF.Max(best, trimmed); w = trimmed = 0; continue; }
            w += Advance(font, s, i, size);
            if (s[i] != ' ') trimmed = w;
        }
        return MathF.Max(best, trimmed);
    }

    /// <summary>Caret place before character <paramref name="index"/>: x, line top (frame space).</summary>
    internal void GetCaret(int index, out float x, out float top)
    {
        index = Math.Clamp(index, 0, charX.Count - 1);
        x = charX[index];
        top = lines[Math.Min(charLine[index], lines.Count - 1)].top;
    }

    /// <summary>The character boundary nearest to a frame-space point.</summary>
    internal int IndexAt(float px, float py)
    {
        if (lines.Count == 0) return 0;
        int li = lineHeight > 0 ? (int)MathF.Floor((py - lines[0].top) / lineHeight) : 0;
        li = Math.Clamp(li, 0, Math.Max(0, visibleLineCount - 1));
        var line = lines[li];
        int best = line.start;
        float bestD = float.MaxValue;
        for (int c = line.start; c <= line.end && c < charX.Count; c++)
        {
            // Skipping the low half keeps the caret from landing inside a surrogate pair.
            if (c < text.Length && char.IsLowSurrogate(text[c])) continue;
            float d = MathF.Abs(charX[c] - px);
            // On a tie the lower index wins.
            if (d < bestD) { bestD = d; best = c; }
        }
        return best;
    }
}
