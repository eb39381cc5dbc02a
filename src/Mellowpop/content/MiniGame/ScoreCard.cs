/*
 * Paints a score into a portrait picture using only memory, with no screen capture. Paint layers
 * the sky, wall, paper panel and digits on a Painter, turns that into a texture, and then Stamp
 * blends the finished gift picture over its pixels. The gift comes last because Painter takes
 * shapes, not pictures.
 */
using System.Numerics;
using Mellowpop.Engine;

namespace Mellowpop.Content.MiniGame;

/// <summary>
/// The score picture painted without a window (the headless host cannot capture one): the game's
/// sky and wall with the gift, and the score in big block digits.
/// </summary>
public static class ScoreCard
{
    public const int Width = 540, Height = 960;

    // 3x5 block digits, top row first.
    static readonly string[] Digits =
    [
        "111101101101111", "010110010010111", "111001111100111", "111001111001111", "101101111001001",
        "111100111001111", "111100111101111", "111001001001001", "111101111101111", "111101111001111",
    ];

    public static Texture2D Paint(int score)
    {
        var p = new Painter(Width, Height);
        var top = Color.FromHex("#6EC3FF");
        var bottom = Color.FromHex("#E4F6FF");
        for (int band = 0; band < 16; band++)
        {
            // Sixteen flat bands, each 60 high, stand in for a gradient. Each reaches 1 pixel past
            // its edges so that no soft seam shows between them.
            float y = band * Height / 16f;
            p.Box(new(Width / 2f, y + Height / 32f), new(Width / 2f, Height / 32f + 1), 0, Color.Lerp(bottom, top, band / 15f));
        }
        p.Box(new(Width / 2f, 70), new(Width / 2f, 70), 0, Color.FromHex("#C8553D"));
        p.Box(new(Width / 2f, 140), new(Width / 2f, 8), 0, Color.FromHex("#8E3B2A"));
        p.Box(new(Width / 2f, 520), new(220, 200), 40, Palette.Paper);
        // A negative score is shown as 0, and the invariant format gives only the characters 0 to
        // 9, which the lookup in Digits relies on.
        var text = Math.Max(0, score).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // A digit takes 4 cells, 3 plus a gap, within 360 pixels. Three digits would allow 30 and
        // are held to 24; five get 18.
        float cell = Math.Min(24f, 360f / (text.Length * 4f));
        // The gap after the last digit is left out so the number is truly centred: three digits
        // are 11 cells or 264 wide and start at x = 138.
        float x0 = Width / 2f - (text.Length * 4 - 1) * cell / 2;
        for (int i = 0; i < text.Length; i++)
        {
            var rows = Digits[text[i] - '0'];
            // Row 0 is the top of the digit and y points up, hence 2 - r.
            for (int r = 0; r < 5; r++)
                for (int c = 0; c < 3; c++)
                    if (rows[r * 3 + c] == '1')
                        p.Box(new(x0 + (i * 4 + c + 0.5f) * cell, 520 + (2 - r) * cell), new(cell / 2 + 0.5f, cell / 2 + 0.5f), 2, Palette.Red);
        }
        var gift = GameArt.Reward().texture as Texture2D;
        var card = p.ToTexture("minigame-score");
        // The gift starts at y = 760, above the panel's top edge at 720.
        if (gift != null) Stamp(card, gift, Width / 2 - gift.width / 2, 760);
        return card;
    }

    static void Stamp(Texture2D onto, Texture2D picture, int x, int y)
    {
        var dst = onto.GetPixels32();
        var src = picture.GetPixels32();
        for (int py = 0; py < picture.height; py++)
            for (int px = 0; px < picture.width; px++)
            {
                int tx = x + px, ty = y + py;
                // Parts of the picture that fall outside the card are skipped, not wrapped onto
                // the next row.
                if (tx < 0 || ty < 0 || tx >= onto.width || ty >= onto.height) continue;
                Color s = src[py * picture.width + px], d = dst[ty * onto.width + tx];
                // Blends towards the opaque source colour by its alpha, so an opaque card stays
                // opaque under the gift's soft edges.
                dst[ty * onto.width + tx] = (Color32)Color.Lerp(d, new Color(s.r, s.g, s.b, 1), s.a);
            }
        onto.SetPixels32(dst);
        onto.Apply();
    }
}
