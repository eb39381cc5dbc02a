using RL = Raylib_cs;

namespace Mellowpop.Engine.UI;

/// <summary>
/// A TrueType font for UI text. Glyph advances are read once on the CPU (no window needed), so
/// text is measured the same headless and on the desktop; on the desktop glyph atlases are loaded
/// per pixel size on demand. Covers ASCII, Latin-1, Latin Extended-A (Serbian Latin Č Ć Đ Š Ž)
/// Cyrillic (Serbian Cyrillic) and common punctuation; other characters show as '?'. The size of a font is its line height.
/// </summary>
public sealed unsafe class Font
{
    /// <summary>Size the advances are measured at; advances scale linearly.</summary>
    const int MetricSize = 128;

    static readonly int[] codepoints = BuildCodepoints();
    static readonly Dictionary<int, int> indexOf = BuildIndex();
    static Font? defaultFont, defaultBold;

    readonly float[] advance;
    readonly Dictionary<int, RL.Font> atlases = new();
    bool atlasFailed;

    public string name { get; }
    /// <summary>The font file, or null for the built-in fallback (fixed advances, ASCII drawing).</summary>
    public string? path { get; }
    /// <summary>The bold face used when text asks for bold, or this font when there is none.</summary>
    public Font bold { get; private set; }
    /// <summary>True when metrics come from the font file rather than the fallback.</summary>
    public bool hasFileMetrics { get; }

    /// <summary>The characters a font can show, in glyph order.</summary>
    public static IReadOnlyList<int> Codepoints => codepoints;

    /// <summary>The regular system font (found once).</summary>
    public static Font Default
    {
        get
        {
            if (defaultFont != null) return defaultFont;
            defaultFont = LoadSystem(false);
            var b = LoadSystem(true);
            defaultBold = b.hasFileMetrics ? b : defaultFont;
            defaultFont.bold = defaultBold;
            return defaultFont;
        }
    }

    public static Font DefaultBold { get { _ = Default; return defaultBold!; } }

    Font(string name, string? path, float[] advance, bool fileMetrics)
    {
        this.name = name;
        this.path = path;
        this.advance = advance;
        hasFileMetrics = fileMetrics;
        bold = this;
    }

    /// <summary>Loads a font file; throws with a clear message when it cannot be read or parsed.</summary>
    public static Font Load(string path, Font? boldFace = null)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"Font file not found: {path}", path);
        var adv = ReadAdvances(path) ?? throw new InvalidDataException($"Not a usable font file: {path}");
        var f = new Font(Path.GetFileNameWithoutExtension(path), path, adv, true);
        if (boldFace != null) f.bold = boldFace;
        return f;
    }

    static Font LoadSystem(bool bold)
    {
        var p = FontFinder.Find(bold);
        if (p != null)
        {
            try { return Load(p); }
            catch (Exception e) { Log.Error($"Font {p} unusable: {e.Message}"); }
        }
        if (!bold) Log.Error("No system font with Serbian Latin letters found; text uses fallback metrics.");
        return Fallback();
    }

    static Font Fallback()
    {
        var adv = new float[codepoints.Length];
        for (int i = 0; i < adv.Length; i++) adv[i] = codepoints[i] == ' ' ? 0.3f : 0.55f;
        return new Font("fallback", null, adv, false);
    }

    /// <summary>
    /// The native font reader trusts the file, and garbage can crash the whole process: the header
    /// must name a TrueType or OpenType font whose table directory, and every table, lie inside it.
    /// </summary>
    internal static bool HasSoundTableDirectory(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12) return false;
        uint tag = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(data);
        // 1.0 (TrueType), "true" (old Apple TrueType), "OTTO" (OpenType with CFF outlines).
        if (tag is not (0x00010000u or 0x74727565u or 0x4F54544Fu)) return false;
        int tables = System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        if (tables == 0 || 12L + 16L * tables > data.Length) return false;
        for (int i = 0; i < tables; i++)
        {
            var entry = data.Slice(12 + 16 * i, 16);
            long offset = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(entry[8..]);
            long length = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(entry[12..]);
            if (offset + length > data.Length) return false;
        }
        return true;
    }

    static float[]? ReadAdvances(string path)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (IOException) { return null; }
        if (!HasSoundTableDirectory(data)) return null;
        try
        {
            fixed (byte* d = data)
            fixed (int* cps = codepoints)
            {
                var glyphs = RL.Raylib.LoadFontData(d, data.Length, MetricSize, cps, codepoints.Length, RL.FontType.Default);
                if (glyphs == null) return null;
                var adv = new float[codepoints.Length];
                for (int i = 0; i < adv.Length; i++) adv[i] = glyphs[i].AdvanceX / (float)MetricSize;
                RL.Raylib.UnloadFontData(glyphs, codepoints.Length);
                return adv;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Error("Font metrics unavailable (" + e.Message + "); text uses fallback metrics.");
            return null;
        }
    }

    /// <summary>Glyph index of a character, or the index of '?' when the font has none.</summary>
    internal static int GlyphIndex(int codepoint) => indexOf.TryGetValue(codepoint, out var i) ? i : QuestionIndex;

    static readonly int QuestionIndex = '?' - 32;

    public static bool HasCharacter(int codepoint) => indexOf.ContainsKey(codepoint);

    /// <summary>Horizontal advance of a character at a size, in the same units as the size.</summary>
    public float GetAdvance(int codepoint, float size) => advance[GlyphIndex(codepoint)] * size;

    internal float AdvanceOfGlyph(int glyphIndex, float size) => advance[glyphIndex] * size;

    /// <summary>Atlas for drawing at about <paramref name="pixelSize"/> pixels; null without a file or window.</summary>
    internal RL.Font? GetAtlas(float pixelSize, out int baseSize)
    {
        baseSize = Bucket(pixelSize);
        if (path == null || atlasFailed) return null;
        if (atlases.TryGetValue(baseSize, out var f)) return f;
        f = RL.Raylib.LoadFontEx(path, baseSize, codepoints, codepoints.Length);
        if (f.GlyphCount != codepoints.Length || f.Texture.Id == 0)
        {
            Log.Error($"Could not load glyph atlas of {name} at {baseSize} px.");
            atlasFailed = true;
            return null;
        }
        RL.Raylib.SetTextureFilter(f.Texture, RL.TextureFilter.Bilinear);
        atlases[baseSize] = f;
        return f;
    }

    /// <summary>Atlas sizes are rounded up to a few steps so scaled text does not load many atlases.</summary>
    internal static int Bucket(float px)
    {
        int s = (int)MathF.Ceiling(Math.Clamp(px, 6f, 256f));
        if (s <= 24) return s;
        if (s <= 64) return (s + 3) / 4 * 4;
        return (s + 15) / 16 * 16;
    }

    static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 383; c++) list.Add(c);
        // Cyrillic (Serbian: Ђ Ј Љ Њ Ћ Џ and the Russian base letters).
        for (int c = 0x400; c <= 0x45F; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713 });
        return list.ToArray();
    }

    static Dictionary<int, int> BuildIndex()
    {
        var d = new Dictionary<int, int>(codepoints.Length);
        for (int i = 0; i < codepoints.Length; i++) d[codepoints[i]] = i;
        return d;
    }

    public override string ToString() => name;
}
