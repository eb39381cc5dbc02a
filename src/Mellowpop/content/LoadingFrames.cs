using Mellowpop.Engine;

namespace Mellowpop.Content;

/// <summary>
/// The loading "video": a generated loop of a little red house hopping on a blue pad, squashing
/// as it lands, drawn into transparent frames.
/// </summary>
public static class LoadingFrames
{
    public const int Size = 256;

    static Texture2D[]? cached;

    /// <summary>The frames as pictures the UI can show, or null while textures cannot be shown by the UI.</summary>
    public static Mellowpop.Engine.UI.ITextureSource?[]? Sources(int count = 24)
    {
        var frames = Get(count);
        var sources = new Mellowpop.Engine.UI.ITextureSource?[frames.Length];
        for (int i = 0; i < frames.Length; i++)
            if ((sources[i] = (object)frames[i] as Mellowpop.Engine.UI.ITextureSource) == null) return null;
        return sources;
    }

    public static Texture2D[] Get(int count = 24) => cached ??= Make(count);

    static Texture2D[] Make(int count)
    {
        var frames = new Texture2D[count];
        var pixels = new Color32[Size * Size];
        for (int f = 0; f < count; f++)
        {
            float phase = f / (float)count;
            float hop = MathF.Abs(MathF.Sin(phase * MathF.PI));
            // Squash near the ground, stretch in the air.
            float squash = 1 + 0.18f * (1 - MathF.Min(1, hop * 4)) - 0.06f * hop;
            Draw(pixels, hop, squash);
            var tex = new Texture2D(Size, Size) { name = "loading" + f };
            tex.SetPixels32(pixels);
            tex.Apply();
            frames[f] = tex;
        }
        return frames;
    }

    static void Draw(Color32[] px, float hop, float squash)
    {
        Array.Clear(px);
        var red = (Color32)Palette.Red;
        var roof = (Color32)Palette.RedDeep;
        var door = (Color32)Palette.Sun;
        var window = (Color32)Palette.Paper;
        float shadowW = 70 - 26 * hop;
        float groundY = 40;
        float baseY = groundY + 8 + hop * 70;
        float w = 96 * squash, h = 80 / squash;
        float cx = Size / 2f;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float fx = x + 0.5f, fy = y + 0.5f;
                Color32 c = default;
                // Shadow: a soft ellipse on the ground.
                float ex = (fx - cx) / shadowW, ey = (fy - groundY) / 10f;
                float e = ex * ex + ey * ey;
                if (e < 1) c = new Color32(11, 18, 48, (byte)(70 * (1 - e)));
                // Walls.
                if (MathF.Abs(fx - cx) < w / 2 && fy > baseY && fy < baseY + h) c = red;
                // Roof: a triangle over the walls.
                float roofBase = baseY + h, roofH = 58 / squash;
                if (fy >= roofBase && fy < roofBase + roofH && MathF.Abs(fx - cx) < (w / 2 + 12) * (1 - (fy - roofBase) / roofH)) c = roof;
                // Door and a window.
                if (MathF.Abs(fx - cx) < 14 && fy > baseY && fy < baseY + 40 / squash) c = door;
                if (MathF.Abs(fx - (cx + 28 * squash)) < 11 && MathF.Abs(fy - (baseY + h * 0.62f)) < 11) c = window;
                if (MathF.Abs(fx - (cx - 28 * squash)) < 11 && MathF.Abs(fy - (baseY + h * 0.62f)) < 11) c = window;
                px[y * Size + x] = c;
            }
    }
}
