using RL = Raylib_cs;

namespace Mellowpop.Engine.UI;

/// <summary>A texture in a rectangle, showing the part <see cref="uvRect"/> (0..1, origin bottom-left; a negative width or height mirrors).</summary>
public class RawImage : Graphic
{
    ITextureSource? textureField;

    public ITextureSource? texture { get => textureField; set => textureField = value; }
    public Rect uvRect { get; set; } = new(0, 0, 1, 1);

    public override void SetNativeSize()
    {
        var rt = rectTransform;
        if (rt == null || textureField == null) return;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new System.Numerics.Vector2(textureField.width * MathF.Abs(uvRect.width), textureField.height * MathF.Abs(uvRect.height));
    }

    internal override void Paint(in PaintArgs args)
    {
        var col = UIPainter.ToRL(FinalColor(args.groupAlpha));
        if (col.A == 0) return;
        if (textureField == null || !textureField.TryGetGpuTexture(out var tex))
        {
            // No picture yet: the colour alone, as a placeholder.
            UIPainter.Fill(0, 0, args.width, args.height, col);
            return;
        }
        UIPainter.Texture(tex, SourceRect(tex, uvRect, textureField.gpuRowsBottomUp), 0, 0, args.width, args.height, col);
    }

    /// <summary>Raylib source rectangle for a uv part (0..1, v up) of a texture; negative sizes mirror.</summary>
    internal static RL.Rectangle SourceRect(in RL.Texture2D tex, Rect uv, bool rowsBottomUp)
    {
        float w = tex.Width, h = tex.Height;
        float x0 = MathF.Min(uv.x, uv.x + uv.width), y0 = MathF.Min(uv.y, uv.y + uv.height);
        float aw = MathF.Abs(uv.width), ah = MathF.Abs(uv.height);
        bool flipX = uv.width < 0, flipY = uv.height < 0;
        float top;
        if (rowsBottomUp)
        {
            // Row 0 is the picture's bottom: the part starts at its bottom row and draws flipped.
            top = y0 * h;
            flipY = !flipY;
        }
        else top = (1 - y0 - ah) * h;
        return new RL.Rectangle(x0 * w, top, (flipX ? -1 : 1) * aw * w, (flipY ? -1 : 1) * ah * h);
    }
}
