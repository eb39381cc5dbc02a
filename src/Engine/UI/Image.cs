using System.Numerics;
using RL = Raylib_cs;

namespace Mellowpop.Engine.UI;

/// <summary>
/// A sprite or a plain colour in a rectangle. Plain colours may have rounded corners. Filled images
/// show a part of the picture: horizontal, vertical or radial, by <see cref="fillAmount"/>.
/// </summary>
public class Image : Graphic, ILayoutElement, IFillable
{
    public enum Type { Simple, Filled }
    public enum FillMethod { Horizontal, Vertical, Radial360 }
    public enum OriginHorizontal { Left, Right }
    public enum OriginVertical { Bottom, Top }
    public enum Origin360 { Bottom, Right, Top, Left }

    ISpriteSource? spriteField;
    float fillAmountField = 1f, cornerRadiusField;

    public ISpriteSource? sprite
    {
        get => spriteField;
        set { if (ReferenceEquals(spriteField, value)) return; spriteField = value; UIRuntime.MarkLayout(); }
    }

    public Type type { get; set; } = Type.Simple;
    public FillMethod fillMethod { get; set; } = FillMethod.Radial360;
    /// <summary>0 to 1; only used by filled images.</summary>
    public float fillAmount { get => fillAmountField; set => fillAmountField = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f); }
    public bool fillClockwise { get; set; } = true;
    /// <summary>Horizontal: <see cref="OriginHorizontal"/>; vertical: <see cref="OriginVertical"/>; radial: <see cref="Origin360"/>.</summary>
    public int fillOrigin { get; set; }
    /// <summary>Keeps the sprite's shape, centred in the rectangle.</summary>
    public bool preserveAspect { get; set; }
    /// <summary>Radius of rounded corners in UI units (plain colour only; 0 = square).</summary>
    public float cornerRadius { get => cornerRadiusField; set => cornerRadiusField = float.IsFinite(value) ? Math.Max(0, value) : 0; }

    float ILayoutElement.minWidth => 0;
    float ILayoutElement.minHeight => 0;
    public float preferredWidth => spriteField?.textureRect.width ?? 0;
    public float preferredHeight => spriteField?.textureRect.height ?? 0;
    float ILayoutElement.flexibleWidth => -1;
    float ILayoutElement.flexibleHeight => -1;
    int ILayoutElement.layoutPriority => 0;

    public override void SetNativeSize()
    {
        var rt = rectTransform;
        if (rt == null || spriteField == null) return;
        var r = spriteField.textureRect;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(r.width, r.height);
    }

    /// <summary>The part of the rectangle (frame space, y down) the picture covers once aspect is kept.</summary>
    internal Rect DrawArea(float w, float h)
    {
        if (!preserveAspect || spriteField == null) return new Rect(0, 0, w, h);
        var sr = spriteField.textureRect;
        if (sr.width <= 0 || sr.height <= 0 || w <= 0 || h <= 0) return new Rect(0, 0, w, h);
        float aspect = sr.width / sr.height;
        if (w / h > aspect) { float nw = h * aspect; return new Rect((w - nw) / 2, 0, nw, h); }
        float nh = w / aspect;
        return new Rect(0, (h - nh) / 2, w, nh);
    }

    /// <summary>For linear fills: the shown part of the area (frame space) and of the picture (0..1 each way, v up).</summary>
    internal void LinearFill(Rect area, out Rect shown, out Rect uvPart)
    {
        float f = type == Type.Filled ? fillAmountField : 1f;
        shown = area;
        uvPart = new Rect(0, 0, 1, 1);
        if (type != Type.Filled) return;
        if (fillMethod == FillMethod.Horizontal)
        {
            float w = area.width * f;
            bool fromRight = fillOrigin == (int)OriginHorizontal.Right;
            shown = new Rect(fromRight ? area.xMax - w : area.x, area.y, w, area.height);
            uvPart = new Rect(fromRight ? 1 - f : 0, 0, f, 1);
        }
        else if (fillMethod == FillMethod.Vertical)
        {
            float h = area.height * f;
            bool fromTop = fillOrigin == (int)OriginVertical.Top;
            shown = new Rect(area.x, fromTop ? area.y : area.yMax - h, area.width, h);
            uvPart = new Rect(0, fromTop ? 1 - f : 0, 1, f);
        }
    }

    internal override void Paint(in PaintArgs args)
    {
        var col = UIPainter.ToRL(FinalColor(args.groupAlpha));
        if (col.A == 0) return;
        var area = DrawArea(args.width, args.height);
        if (type == Type.Filled && fillAmountField <= 0) return;

        RL.Texture2D tex = default;
        bool textured = spriteField?.texture is { } ts && ts.TryGetGpuTexture(out tex);
        if (type == Type.Filled && fillMethod == FillMethod.Radial360 && fillAmountField < 1f)
        {
            PaintRadial(area, col, textured, tex);
            return;
        }
        LinearFill(area, out var shown, out var uvPart);
        if (!textured)
        {
            if (cornerRadiusField > 0) UIPainter.FillRounded(shown.x, shown.y, shown.width, shown.height, cornerRadiusField, col);
            else UIPainter.Fill(shown.x, shown.y, shown.width, shown.height, col);
            return;
        }
        var src = SourceRect(spriteField!, tex, uvPart);
        UIPainter.Texture(tex, src, shown.x, shown.y, shown.width, shown.height, col);
    }

    /// <summary>Raylib source rectangle of a part (0..1, v up) of a sprite.</summary>
    static RL.Rectangle SourceRect(ISpriteSource s, in RL.Texture2D tex, Rect part)
    {
        var tr = s.textureRect;
        var uv = new Rect(tr.x + part.x * tr.width, tr.y + part.y * tr.height, part.width * tr.width, part.height * tr.height);
        float texW = s.texture!.width, texH = s.texture.height;
        var norm = texW > 0 && texH > 0 ? new Rect(uv.x / texW, uv.y / texH, uv.width / texW, uv.height / texH) : new Rect(0, 0, 1, 1);
        return RawImage.SourceRect(tex, norm, s.texture.gpuRowsBottomUp);
    }

    void PaintRadial(Rect area, RL.Color col, bool textured, RL.Texture2D tex)
    {
        Span<Vector2> pts = stackalloc Vector2[8];
        int n = RadialOutline(fillAmountField, fillOrigin, fillClockwise, pts);
        var c = new Vector2(area.x + area.width / 2, area.y + area.height / 2);
        Vector2 ToFrame(Vector2 p) => new(c.X + p.X * area.width / 2, c.Y - p.Y * area.height / 2);
        if (!textured && cornerRadiusField > 0)
        {
            PaintRoundedRadial(area, c, col);
            return;
        }
        if (!textured)
        {
            for (int i = 0; i + 1 < n; i++) UIPainter.Triangle(c, ToFrame(pts[i]), ToFrame(pts[i + 1]), col);
            return;
        }
        var tr = spriteField!.textureRect;
        float texW = Math.Max(1, spriteField.texture!.width), texH = Math.Max(1, spriteField.texture.height);
        bool bottomUp = spriteField.texture.gpuRowsBottomUp;
        Vector2 Uv(Vector2 p)
        {
            // p in -1..1 (y up) to texture coordinates of the sprite's rectangle.
            float u = (tr.x + (p.X + 1) / 2 * tr.width) / texW;
            float v = (tr.y + (p.Y + 1) / 2 * tr.height) / texH;
            return new Vector2(u, bottomUp ? v : 1 - v);
        }
        var uc = Uv(Vector2.Zero);
        for (int i = 0; i + 1 < n; i++)
            UIPainter.TexturedTriangle(tex.Id, c, uc, ToFrame(pts[i]), Uv(pts[i]), ToFrame(pts[i + 1]), Uv(pts[i + 1]), col);
    }

    /// <summary>
    /// A sector of a rounded panel (a ring or a dot): small steps along the rounded outline, so the
    /// fill keeps the panel's shape instead of showing the square's corners.
    /// </summary>
    void PaintRoundedRadial(Rect area, Vector2 c, RL.Color col)
    {
        const int Steps = 72;
        float start = fillOrigin switch { (int)Origin360.Right => 0.25f, (int)Origin360.Top => 0f, (int)Origin360.Left => 0.75f, _ => 0.5f };
        float dir = fillClockwise ? 1 : -1;
        float hw = area.width / 2, hh = area.height / 2;
        float r = MathF.Min(cornerRadiusField, MathF.Min(hw, hh));
        int steps = Math.Max(1, (int)MathF.Ceiling(Steps * fillAmountField));
        var prev = c + OnRounded(start, hw, hh, r);
        for (int i = 1; i <= steps; i++)
        {
            var next = c + OnRounded(start + dir * fillAmountField * i / steps, hw, hh, r);
            UIPainter.Triangle(c, prev, next, col);
            prev = next;
        }
    }

    /// <summary>Where a ray from the centre (turns clockwise from up) leaves a rounded rectangle; screen y down.</summary>
    internal static Vector2 OnRounded(float turns, float hw, float hh, float r)
    {
        float a = turns * MathF.Tau;
        var d = new Vector2(MathF.Sin(a), -MathF.Cos(a));
        float t = MathF.Min(MathF.Abs(d.X) > 1e-6f ? hw / MathF.Abs(d.X) : float.MaxValue, MathF.Abs(d.Y) > 1e-6f ? hh / MathF.Abs(d.Y) : float.MaxValue);
        var p = d * t;
        if (r <= 0 || MathF.Abs(p.X) <= hw - r || MathF.Abs(p.Y) <= hh - r) return p;
        // In a corner: the far crossing of the ray with the corner's circle.
        var cc = new Vector2(MathF.CopySign(hw - r, p.X), MathF.CopySign(hh - r, p.Y));
        float b = Vector2.Dot(d, cc), disc = b * b - (cc.LengthSquared() - r * r);
        return d * (b + MathF.Sqrt(MathF.Max(disc, 0)));
    }

    /// <summary>
    /// Boundary points (square -1..1, y up) of the filled sector, from the origin direction through
    /// the square's corners to the fill angle. Returns the count.
    /// </summary>
    internal static int RadialOutline(float amount, int origin, bool clockwise, Span<Vector2> pts)
    {
        // Angles measured clockwise from straight up, in turns.
        float start = origin switch { (int)Origin360.Right => 0.25f, (int)Origin360.Top => 0f, (int)Origin360.Left => 0.75f, _ => 0.5f };
        float dir = clockwise ? 1 : -1;
        int n = 0;
        pts[n++] = OnSquare(start);
        // Corners lie at 1/8, 3/8, 5/8, 7/8 of a turn.
        for (int k = 1; k <= 4 && n < pts.Length - 1; k++)
        {
            float rel = CornerAfter(start, dir, k);
            if (rel >= amount) break;
            pts[n++] = OnSquare(start + dir * rel);
        }
        pts[n++] = OnSquare(start + dir * amount);
        return n;
    }

    // Turns from the start to the k-th corner passed going in direction dir.
    static float CornerAfter(float start, float dir, int k)
    {
        float s = dir > 0 ? start : -start;
        float first = (MathF.Floor((s - 0.125f) * 4f) + 1) / 4f + 0.125f - s;
        if (first <= 1e-6f) first += 0.25f;
        return first + (k - 1) * 0.25f;
    }

    static Vector2 OnSquare(float turns)
    {
        float a = turns * MathF.Tau;
        var d = new Vector2(MathF.Sin(a), MathF.Cos(a));
        float m = MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        return d / m;
    }
}
