/*
 * Renders two short animations into arrays of textures, one per frame, by painting simple shapes
 * at a given time. Code and Map each pass their draw method to Make, which steps time through the
 * frames. A draw method keeps no state between frames: every position, size and opacity is worked
 * out from t, mostly by turning a time window into 0..1 with Phase and bending it with OutBack or
 * OutCubic. Shapes painted later cover earlier ones, so the order of calls is the depth order, and
 * y grows upwards.
 */
using Mellowpop.Engine;
using Mellowpop.Engine.UI;

namespace Mellowpop.Content.Tutorial;

/// <summary>
/// The first-run tutorial's step videos, drawn by code: typing a code from a package, and placing
/// a building on the map. Each lasts four seconds; the first second is a lead-in that a replay
/// (which starts at second 1) skips.
/// </summary>
public static class TutorialVideos
{
    /// <summary>
    /// Many coordinates in the draw methods are plain numbers chosen for this size, so changing it
    /// moves the centred shapes but does not rescale the scenes.
    /// </summary>
    public const int Width = 288, Height = 216, FrameRate = 15;
    /// <summary>
    /// The draw methods use absolute times up to second 4, so a shorter value cuts off the ending
    /// instead of speeding it up.
    /// </summary>
    public const float Seconds = 4;

    /// <summary>
    /// Each call paints the whole set again; no frames are kept here for reuse.
    /// </summary>
    public static ITextureSource?[] Code() => Make("code", DrawCode);

    public static ITextureSource?[] Map() => Make("map", DrawMap);

    static ITextureSource?[] Make(string name, Action<FramePainter, float> draw)
    {
        // 4 s at 15 frames a second gives 60 frames, the last at t = 59/15, about 3.93, so t = 4
        // itself is not drawn.
        int count = (int)(Seconds * FrameRate);
        var frames = new ITextureSource?[count];
        // One painter serves all frames, so a draw method has to start by repainting the
        // background.
        var painter = new FramePainter(Width, Height);
        for (int f = 0; f < count; f++)
        {
            draw(painter, f / (float)FrameRate);
            frames[f] = painter.ToTexture($"{name}{f}");
        }
        return frames;
    }

    static float Clamp01(float v) => Math.Clamp(v, 0, 1);
    /// <summary>
    /// Gives 0 before the window, 1 after it and a straight line between: Phase(2.5, 2.3, 2.7) is
    /// 0.5. The two ends must differ, or it divides by zero.
    /// </summary>
    static float Phase(float t, float from, float to) => Clamp01((t - from) / (to - from));
    /// <summary>
    /// Runs from 0 to 1 but overshoots to about 1.1 on the way, which makes things spring past
    /// their place and settle back.
    /// </summary>
    static float OutBack(float x) { const float c = 1.70158f; x -= 1; return 1 + (c + 1) * x * x * x + c * x * x; }
    /// <summary>
    /// Fast start, soft landing: 0.5 gives 0.875. Expects x within 0..1, which Phase ensures.
    /// </summary>
    static float OutCubic(float x) => 1 - MathF.Pow(1 - x, 3);

    static void DrawCode(FramePainter p, float t)
    {
        p.Gradient(Palette.BlueSoft, Palette.Paper);
        p.Ellipse(Width / 2f, 30, 120, 14, Palette.Dim.WithAlpha(0.08f));

        // The package slides up during the lead-in.
        float rise = OutBack(Phase(t, 0.1f, 0.9f));
        float bx = 36, by = -120 + rise * 150;
        p.RoundRect(bx + 4, by - 4, 86, 116, 14, Palette.Shadow);
        p.RoundRect(bx, by, 86, 116, 14, Palette.Red);
        p.RoundRect(bx, by + 84, 86, 32, 14, Palette.RedDeep);
        p.Circle(bx + 43, by + 48, 24, Palette.Sun);
        p.Circle(bx + 43, by + 48, 14, Palette.Paper);
        // The code printed on the package.
        for (int i = 0; i < 6; i++) p.RoundRect(bx + 10 + i * 11.5f, by + 10, 8, 10, 2, Palette.Paper.WithAlpha(0.9f));

        // The code field fills in, one character at a time.
        float fieldIn = OutCubic(Phase(t, 0.5f, 1.0f));
        float fx = 140, fy = 112;
        p.RoundRect(fx - 2, fy - 2, 128, 44, 14, Palette.Blue.WithAlpha(fieldIn));
        p.RoundRect(fx, fy, 124, 40, 12, Palette.Paper.WithAlpha(fieldIn));
        // One mark every 0.22 s from second 1: t = 1.5 gives (int)2.27 + 1 = 3, and the sixth
        // appears at 2.1, before the button press at 2.35.
        int typed = Math.Clamp((int)((t - 1.0f) / 0.22f) + 1, 0, 6);
        // The cast truncates towards zero, so from about 0.78 s the line above would already give
        // 1.
        if (t < 1.0f) typed = 0;
        for (int i = 0; i < typed; i++) p.RoundRect(fx + 10 + i * 18.5f, fy + 11, 13, 18, 3, Palette.Ink);
        // The caret is on and off for a quarter second each, and goes when all six marks are in.
        if (typed < 6 && ((int)(t * 4) & 1) == 0 && fieldIn >= 1) p.Rect(fx + 10 + typed * 18.5f, fy + 9, 2.5f, 22, Palette.Blue);

        // The send button is pressed once the code is in.
        float press = Phase(t, 2.35f, 2.5f) - Phase(t, 2.5f, 2.7f);
        // press climbs to 1 at 2.5 s and is back at 0 by 2.7; subtracting half the size below
        // keeps the shrinking button centred.
        float sw = 96 - press * 8, sh = 30 - press * 4;
        var send = Color.Lerp(Palette.Blue, Palette.BlueDeep, press);
        p.RoundRect(fx + 62 - sw / 2, 76 - sh / 2 - 2, sw, sh, sh / 2, Palette.Shadow.WithAlpha(fieldIn * 0.6f));
        p.RoundRect(fx + 62 - sw / 2, 76 - sh / 2, sw, sh, sh / 2, send.WithAlpha(fieldIn));
        p.Triangle(fx + 56, 69, fx + 56, 83, fx + 70, 76, Palette.Paper.WithAlpha(fieldIn));

        // The new building pops out with a burst.
        float pop = Phase(t, 2.7f, 3.3f);
        if (pop > 0)
        {
            float s = OutBack(pop);
            float hx = fx + 62, hy = 168;
            for (int i = 0; i < 8; i++)
            {
                float a = i * MathF.PI / 4 + t;
                float d = 30 + 26 * OutCubic(Phase(t, 2.7f, 3.8f));
                p.Circle(hx + MathF.Cos(a) * d, hy + 10 + MathF.Sin(a) * d * 0.8f, 4 * (1 - Phase(t, 3.3f, 4f)) + 1, Palette.Sun);
            }
            p.Circle(hx, hy + 10, 30 * s, Palette.Sun.WithAlpha(0.35f));
            House(p, hx, hy - 14 * s, 40 * s, 30 * s, Palette.Blue, Palette.BlueDeep);
        }
    }

    static void DrawMap(FramePainter p, float t)
    {
        p.Gradient(Color.FromHex("#BFE3FF"), Color.FromHex("#EAF6FF"));
        const float tw = 46, th = 26;
        // Tile returns a diamond's top corner: Tile(2, 1) is (144 + 23, 168 - 39) = (167, 129),
        // and its centre lies th / 2 lower.
        float ox = Width / 2f, oy = 168;
        (float x, float y) Tile(int i, int j) => (ox + (i - j) * tw / 2, oy - (i + j) * th / 2);

        // The ground, and the tile the new building goes to lights up while the building is over it.
        var (gx, gy) = Tile(0, 0);
        p.Triangle(gx, gy + th / 2 + 6, gx - tw * 2 - 6, gy - th * 1.5f, gx + tw * 2 + 6, gy - th * 1.5f, Color.FromHex("#5FAE5A"));
        p.Triangle(gx - tw * 2 - 6, gy - th * 1.5f, gx + tw * 2 + 6, gy - th * 1.5f, gx, gy - th * 3.5f - 6, Color.FromHex("#5FAE5A"));
        float hover = Phase(t, 1.9f, 2.2f);
        float flash = Phase(t, 2.6f, 2.8f) - Phase(t, 2.9f, 3.4f);
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
            {
                var (x, y) = Tile(i, j);
                var c = ((i + j) & 1) == 0 ? Color.FromHex("#8ED081") : Color.FromHex("#7CC473");
                // hover stays at 1 after 2.2 s, so the target tile keeps a 60% tint once the
                // brighter flash has faded.
                if (i == 2 && j == 1) c = Color.Lerp(c, Color.FromHex("#FFF2A8"), MathF.Max(hover * 0.6f, flash));
                // Two triangles make the diamond, drawn 2 pixels short at its corners so that the
                // ground shows between tiles.
                p.Triangle(x, y - 2, x - tw / 2 + 2, y - th / 2, x + tw / 2 - 2, y - th / 2, c);
                p.Triangle(x - tw / 2 + 2, y - th / 2, x + tw / 2 - 2, y - th / 2, x, y - th + 2, c);
            }
        // Buildings already in the city.
        var (ax, ay) = Tile(0, 2);
        House(p, ax, ay - th / 2 - 2, 30, 24, Palette.Red, Palette.RedDeep);
        var (cx, cy) = Tile(3, 3);
        House(p, cx, cy - th / 2 - 2, 30, 24, Palette.Sun, Palette.RedDeep);

        // The strip the building is taken from.
        float stripIn = OutCubic(Phase(t, 0, 0.6f));
        float sy = -60 + stripIn * 64;
        p.RoundRect(24, sy - 2, Width - 48, 54, 18, Palette.Shadow);
        p.RoundRect(24, sy, Width - 48, 54, 18, Palette.Paper);
        for (int k = 0; k < 3; k++)
        {
            float kx = Width / 2f + (k - 1) * 70;
            p.Circle(kx, sy + 27, 21, Palette.BlueSoft);
            // The middle house leaves the strip at second 1, exactly when the carried one below
            // starts being drawn.
            if (k != 1 || t < 1.0f) House(p, kx, sy + 14, 22, 16, k == 0 ? Palette.Red : k == 1 ? Palette.Blue : Palette.Sun, Palette.RedDeep);
        }

        // The pointer picks the middle building and carries it to its tile.
        var (tx, ty) = Tile(2, 1);
        float carry = OutCubic(Phase(t, 1.0f, 2.1f));
        // The strip has been still since 0.6 s, so the start is fixed at y = 18. The carry ends 34
        // above the resting height, 148 against 114.
        float startX = Width / 2f, startY = sy + 14;
        float bx = startX + (tx - startX) * carry, by = startY + (ty - th / 2 - 2 + 34 - startY) * carry;
        float drop = Phase(t, 2.3f, 2.7f);
        float bounce = drop >= 1 ? 0 : MathF.Sin(drop * MathF.PI) * 6;
        if (t >= 1.0f)
        {
            // At 2.3 s lift is still 34, so the fall continues from the carry without a jump.
            // Halfway down it is 4.25, plus a bounce of 6.
            float lift = 34 * (1 - OutCubic(drop));
            float by2 = t < 2.3f ? by : ty - th / 2 - 2 + lift + bounce;
            p.Ellipse(bx, ty - th / 2, 16 * (0.6f + 0.4f * carry), 5, Palette.Dim.WithAlpha(0.2f * carry));
            House(p, bx, by2, 30, 24, Palette.Blue, Palette.BlueDeep);
        }
        float pointerAway = Phase(t, 2.3f, 2.9f);
        float px = t < 1.0f ? Width / 2f + 50 - 50 * OutCubic(Phase(t, 0.4f, 1f)) : bx + 8 + pointerAway * 40;
        // Uses by, not by2, so the pointer lets go and drifts away while the house falls.
        float py = t < 1.0f ? sy + 10 : by + 4 - pointerAway * 30;
        Pointer(p, px, py, 1 - Phase(t, 2.9f, 3.2f));

        // The map fills a little more.
        float fill = 0.35f + 0.2f * OutCubic(Phase(t, 2.8f, 3.6f));
        p.RoundRect(Width / 2f - 70, Height - 22, 140, 14, 7, Palette.Paper);
        // The bar grows from 35% to 55% of 136 pixels, about 48 to 75.
        p.RoundRect(Width / 2f - 68, Height - 20, 136 * fill, 10, 5, Palette.Blue);
    }

    /// <summary>A little house standing on (cx, baseY).</summary>
    static void House(FramePainter p, float cx, float baseY, float w, float h, Color wall, Color roof)
    {
        // DrawCode scales the house up from nearly nothing; sizes under a pixel are skipped.
        if (w < 1 || h < 1) return;
        p.Rect(cx - w / 2, baseY, w, h, wall);
        // The roof overhangs each side by 12% and starts one pixel inside the walls, which avoids
        // a seam.
        p.Triangle(cx - w / 2 - w * 0.12f, baseY + h - 1, cx + w / 2 + w * 0.12f, baseY + h - 1, cx, baseY + h + h * 0.75f, roof);
        p.Rect(cx - w * 0.12f, baseY, w * 0.24f, h * 0.45f, Palette.Sun);
        p.Rect(cx - w * 0.38f, baseY + h * 0.55f, w * 0.18f, h * 0.22f, Palette.Paper);
        p.Rect(cx + w * 0.2f, baseY + h * 0.55f, w * 0.18f, h * 0.22f, Palette.Paper);
    }

    /// <summary>A mouse pointer whose tip is at (x, y).</summary>
    static void Pointer(FramePainter p, float x, float y, float alpha)
    {
        if (alpha <= 0) return;
        // The larger ink triangle goes first and remains visible as an outline around the paper
        // one.
        p.Triangle(x - 2, y + 2, x - 2, y - 24, x + 17, y - 17, Palette.Ink.WithAlpha(alpha));
        p.Triangle(x, y - 1, x, y - 19, x + 12, y - 15, Palette.Paper.WithAlpha(alpha));
    }
}
