using System.Numerics;
using RL = Raylib_cs;

namespace Mellowpop.Engine.UI;

/// <summary>
/// A text label in a system font: size (the line height in UI units), bold, nine-way alignment,
/// wrapping, line spacing and best fit. The layout is cached and redone only when the text, its
/// settings or the rectangle's size change.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    string textField = "";
    Font? fontField;
    int fontSizeField = 14, minSize = 10, maxSize = 40;
    FontStyle styleField;
    TextAnchor alignField = TextAnchor.UpperLeft;
    HorizontalWrapMode hWrap = HorizontalWrapMode.Wrap;
    VerticalWrapMode vWrap = VerticalWrapMode.Truncate;
    float lineSpacingField = 1f;
    bool bestFit;

    static readonly TextLayout probe = new();
    readonly TextLayout layout = new();
    bool dirty = true;
    float laidWidth = float.NaN, laidHeight = float.NaN;
    float prefWidth = float.NaN, prefHeight = float.NaN, prefHeightAt = float.NaN;

    public Text() => color = new Color(0.196f, 0.196f, 0.196f);

    /// <summary>
    /// Turns a label's text into the text shown (the app's translation table); null shows texts as
    /// they are. Call <see cref="LocalizationChanged"/> when what it returns changes.
    /// </summary>
    public static Func<string, string>? localizer;

    static Text() => EngineLoop.Resetting += () => localizer = null;
    static int localizationVersion;
    string shownSource = "", shownText = "";
    int shownVersion = -1;

    /// <summary>A font material: its colour tints the glyphs (a highlight, a dimmed state). Null draws plain.</summary>
    public Material? fontMaterial { get; set; }

    /// <summary>False for texts that must show as set (what a user typed).</summary>
    public bool localize { get => localizeField; set => Set(ref localizeField, value); }
    bool localizeField = true;

    /// <summary>Every label shows its text through the localizer anew.</summary>
    public static void LocalizationChanged()
    {
        localizationVersion++;
        UIRuntime.MarkLayout();
    }

    /// <summary>The text as drawn: <see cref="text"/> after the localizer.</summary>
    public string shown
    {
        get
        {
            var loc = localizer;
            if (!localizeField || loc == null || textField.Length == 0) return textField;
            if (shownVersion == localizationVersion && ReferenceEquals(shownSource, textField)) return shownText;
            string result;
            try { result = loc(textField) ?? textField; }
            catch (Exception e) { Log.Exception(e, "localizer"); result = textField; }
            if (!ReferenceEquals(shownSource, textField) || result != shownText || shownVersion != localizationVersion)
            {
                dirty = true;
                prefWidth = prefHeight = float.NaN;
            }
            shownSource = textField;
            shownText = result;
            shownVersion = localizationVersion;
            return result;
        }
    }

    public string text { get => textField; set => Set(ref textField, value ?? ""); }
    public Font font { get => fontField ?? Font.Default; set { if (fontField == value) return; fontField = value; Changed(); } }
    public int fontSize { get => fontSizeField; set => Set(ref fontSizeField, Math.Max(0, value)); }
    public FontStyle fontStyle { get => styleField; set => Set(ref styleField, value); }
    public TextAnchor alignment { get => alignField; set => Set(ref alignField, value); }
    public HorizontalWrapMode horizontalOverflow { get => hWrap; set => Set(ref hWrap, value); }
    public VerticalWrapMode verticalOverflow { get => vWrap; set => Set(ref vWrap, value); }
    public float lineSpacing { get => lineSpacingField; set => Set(ref lineSpacingField, float.IsFinite(value) ? value : 1f); }
    /// <summary>Picks the largest size between the minimum and maximum at which the text fits.</summary>
    public bool resizeTextForBestFit { get => bestFit; set => Set(ref bestFit, value); }
    public int resizeTextMinSize { get => minSize; set => Set(ref minSize, Math.Max(1, value)); }
    public int resizeTextMaxSize { get => maxSize; set => Set(ref maxSize, Math.Max(1, value)); }

    /// <summary>The face used: the bold companion when bold is asked for.</summary>
    public Font resolvedFont => styleField == FontStyle.Bold ? font.bold : font;

    /// <summary>The size used after best fit.</summary>
    public int cachedFontSize { get { EnsureLayout(); return (int)layout.size; } }

    public int lineCount => EnsureLayout().visibleLineCount;

    /// <summary>Width of the widest line without wrapping.</summary>
    public float preferredWidth
    {
        get
        {
            var t = shown;
            if (float.IsNaN(prefWidth)) prefWidth = TextLayout.MeasureWidth(t, resolvedFont, fontSizeField);
            return prefWidth;
        }
    }

    /// <summary>Height of all lines, wrapped at the current width.</summary>
    public float preferredHeight
    {
        get
        {
            var w = rectTransform?.rect.width ?? 0;
            var t = shown;
            if (float.IsNaN(prefHeight) || prefHeightAt != w)
            {
                probe.Build(t, resolvedFont, fontSizeField, lineSpacingField, w, float.MaxValue, hWrap == HorizontalWrapMode.Wrap, false, alignField);
                prefHeight = probe.lineCount * probe.lineHeight;
                prefHeightAt = w;
            }
            return prefHeight;
        }
    }

    float ILayoutElement.minWidth => 0;
    float ILayoutElement.minHeight => 0;
    float ILayoutElement.flexibleWidth => -1;
    float ILayoutElement.flexibleHeight => -1;
    int ILayoutElement.layoutPriority => 0;

    void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Changed();
    }

    void Changed()
    {
        dirty = true;
        prefWidth = prefHeight = float.NaN;
        UIRuntime.MarkLayout();
    }

    /// <summary>The layout for the current rectangle, redone only when something changed.</summary>
    internal TextLayout EnsureLayout()
    {
        var r = rectTransform?.rect ?? default;
        var t = shown;
        if (!dirty && r.width == laidWidth && r.height == laidHeight) return layout;
        dirty = false;
        laidWidth = r.width;
        laidHeight = r.height;
        bool wrap = hWrap == HorizontalWrapMode.Wrap, truncate = vWrap == VerticalWrapMode.Truncate;
        var f = resolvedFont;
        if (!bestFit)
        {
            layout.Build(t, f, fontSizeField, lineSpacingField, r.width, r.height, wrap, truncate, alignField);
            return layout;
        }
        int lo = Math.Min(minSize, maxSize), hi = Math.Max(minSize, maxSize), best = lo;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            layout.Build(t, f, mid, lineSpacingField, r.width, r.height, wrap, true, alignField);
            bool fits = !layout.overflowed && layout.lineCount * layout.lineHeight <= r.height + 0.01f;
            if (fits) { best = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        layout.Build(t, f, best, lineSpacingField, r.width, r.height, wrap, truncate, alignField);
        return layout;
    }

    /// <summary>The character boundary nearest to a point in the rectangle's local space.</summary>
    public int GetCharacterIndexAt(Vector2 localPoint)
    {
        var lay = EnsureLayout();
        var r = rectTransform?.rect ?? default;
        return lay.IndexAt(localPoint.X - r.xMin, r.yMax - localPoint.Y);
    }

    internal void GetCaretFrame(int index, out float x, out float top, out float height)
    {
        var lay = EnsureLayout();
        lay.GetCaret(index, out x, out top);
        top += (lay.lineHeight - lay.size) * 0.5f;
        height = lay.size;
    }

    internal override unsafe void Paint(in PaintArgs args)
    {
        var lay = EnsureLayout();
        if (lay.glyphCount == 0) return;
        var final = FinalColor(args.groupAlpha);
        if (fontMaterial != null) final *= fontMaterial.color;
        var col = UIPainter.ToRL(final);
        if (col.A == 0) return;
        float size = lay.size;
        var atlas = resolvedFont.GetAtlas(size * args.pixelsPerUnit, out _);
        bool snap = UIPainter.axisAligned;
        float sx = UIPainter.ScaleX, sy = UIPainter.ScaleY;
        if (atlas is RL.Font af)
        {
            float k = size / af.BaseSize, pad = af.GlyphPadding;
            float kx = k * sx, ky = k * sy;
            for (int i = 0; i < lay.glyphCount; i++)
            {
                var g = lay.GetGlyph(i);
                if ((uint)g.glyph >= (uint)af.GlyphCount) continue;
                var rec = af.Recs[g.glyph];
                var info = af.Glyphs[g.glyph];
                float px = UIPainter.PixelX(g.x), py = UIPainter.PixelY(g.y);
                if (snap) { px = MathF.Round(px); py = MathF.Round(py); }
                var src = new RL.Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                var dst = new RL.Rectangle(px + (info.OffsetX - pad) * kx, py + (info.OffsetY - pad) * ky, src.Width * kx, src.Height * ky);
                RL.Raylib.DrawTexturePro(af.Texture, src, dst, Vector2.Zero, 0, col);
            }
            return;
        }
        var fallback = RL.Raylib.GetFontDefault();
        for (int i = 0; i < lay.glyphCount; i++)
        {
            var g = lay.GetGlyph(i);
            RL.Raylib.DrawTextCodepoint(fallback, g.codepoint < 127 ? g.codepoint : '?', UIPainter.P(g.x, g.y), size * sy, col);
        }
    }

    public override string ToString() => $"{name} (Text \"{(textField.Length > 20 ? textField[..20] + "…" : textField)}\")";
}
