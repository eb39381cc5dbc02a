/*
 * Paints the mini-game's pictures from simple shapes at run time instead of loading image files.
 * The sprite methods go through Cached, which keeps each result under a string key until the
 * engine resets; the brick texture is painted anew on request. Coordinates are in pixels with y
 * pointing up, and later shapes cover earlier ones, so the order of the paint calls is part of
 * each picture. The public size constants let layout code keep the proportions of the pictures.
 */
using System.Numerics;
using Mellowpop.Engine;
using MiniGame;

namespace Mellowpop.Content.MiniGame;

/// <summary>
/// The game's pictures, painted once: the boy and the girl with their baskets, the grumpy candies,
/// the ice cream, the gift that wins a building, hearts, the brick tile, clouds and the pause mark.
/// </summary>
internal static class GameArt
{
    static readonly Color Skin = Color.FromHex("#F8CBA6");
    static readonly Color Cheek = Color.FromHex("#FF8E8E").WithAlpha(0.55f);
    static readonly Color Hair = Color.FromHex("#6B3E26");
    static readonly Color Basket = Color.FromHex("#D99A4E");
    static readonly Color BasketDark = Color.FromHex("#A86A2C");
    /// <summary>
    /// Not just for outlines: it fills the shoes and the eyes and draws the mouth.
    /// </summary>
    static readonly Color Outline = Color.FromHex("#1C2140");
    /// <summary>
    /// Null until the first sprite is requested, and null again after an engine reset.
    /// </summary>
    static Dictionary<string, Sprite>? cache;

    /// <summary>
    /// The painting function runs on a miss; a hit returns the same Sprite object to every caller,
    /// so changing that sprite would show wherever it is used.
    /// </summary>
    static Sprite Cached(string key, Func<Sprite> make)
    {
        cache ??= new();
        if (!cache.TryGetValue(key, out var s)) cache[key] = s = make();
        return s;
    }

    /// <summary>
    /// Sprites from before a reset are dropped, so the next request paints them again. The static
    /// constructor runs once, which keeps the handler from being attached twice.
    /// </summary>
    static GameArt() => EngineLoop.Resetting += () => cache = null;

    public const int CharacterWidth = 240, CharacterHeight = 300;

    /// <summary>
    /// The enum name becomes part of the key, for instance "character-GIRL", so the two characters
    /// are stored separately.
    /// </summary>
    public static Sprite Character(CharacterType type) => Cached("character-" + type, () => PaintCharacter(type));

    /// <summary>
    /// Works from back to front: ground shadow, legs, body, arms, basket, head and face. Both
    /// characters share the basket and the pose and differ in the clothes, the leg colour and what
    /// is on the head.
    /// </summary>
    static Sprite PaintCharacter(CharacterType type)
    {
        var p = new Painter(CharacterWidth, CharacterHeight);
        bool girl = type == CharacterType.GIRL;
        var shirt = girl ? Palette.Red : Palette.Blue;
        var legs = girl ? Skin : Palette.BlueDeep;
        p.Ellipse(new(120, 12), new(70, 9), Palette.Shadow);
        // Legs and shoes.
        p.Capsule(new(98, 26), new(98, 80), 15, legs);
        p.Capsule(new(142, 26), new(142, 80), 15, legs);
        p.Ellipse(new(94, 20), new(22, 12), Outline);
        p.Ellipse(new(146, 20), new(22, 12), Outline);
        // The girl gets a dress that narrows from 136 pixels at the hem to 80 at the shoulders.
        // The boy gets a rounded box, whose second argument is half its size, so it reaches from y
        // 66 to y 170.
        if (girl)
            p.Polygon([new(52, 62), new(188, 62), new(160, 170), new(80, 170)], shirt);
        else
            p.Box(new(120, 118), new(56, 52), 26, shirt);
        // Arms around the basket.
        p.Capsule(new(70, 160), new(44, 128), 14, shirt);
        p.Capsule(new(170, 160), new(196, 128), 14, shirt);
        p.Circle(new(42, 126), 13, Skin);
        p.Circle(new(198, 126), 13, Skin);
        // The basket: what catches.
        p.Polygon([new(30, 140), new(210, 140), new(190, 84), new(50, 84)], Basket);
        p.Box(new(120, 140), new(94, 9), 8, BasketDark);
        // Five upright slats at x 64, 92, 120, 148 and 176. The outer ones lean 4 pixels outward
        // at the top, from 64 to 60 and from 176 to 180, to follow the basket's slanted sides,
        // while the middle one stays straight.
        for (int i = 0; i < 5; i++)
        {
            float x = 64 + i * 28;
            p.Capsule(new(x, 90), new(x + (x < 120 ? -4 : x > 120 ? 4 : 0), 132), 3, BasketDark.WithAlpha(0.7f));
        }
        p.Capsule(new(56, 112), new(184, 112), 3, BasketDark.WithAlpha(0.7f));
        // Head.
        var head = new Vector2(120, 222);
        if (girl)
        {
            // Painted before the head, so the head hides the inner edge of the two buns.
            p.Circle(new(58, 232), 28, Hair);
            p.Circle(new(182, 232), 28, Hair);
            p.Circle(new(58, 232), 10, Palette.Sun);
            p.Circle(new(182, 232), 10, Palette.Sun);
        }
        p.Circle(head, 58, Skin);
        if (girl)
        {
            // Max of two distances keeps the area that lies inside both. Here that is the part of
            // the circle above y = 236 + 0.25 * |x - 120|, so the hairline is lowest in the middle
            // at 236 and has risen to 246 at x 160.
            p.Fill(q => MathF.Max(Sdf.Circle(q, head + new Vector2(0, 6), 62), -(q.Y - 236) + MathF.Abs(q.X - 120) * 0.25f), Hair, 50, 228, 190, 292);
            p.Polygon([new(122, 282), new(98, 298), new(98, 266)], Palette.Sun);
            p.Polygon([new(118, 282), new(142, 298), new(142, 266)], Palette.Sun);
            p.Circle(new(120, 282), 8, Palette.Sun);
        }
        else
        {
            // The same cut with a level edge: the part of the circle above y 242 becomes the cap,
            // and the peak is then laid over its lower edge.
            p.Fill(q => MathF.Max(Sdf.Circle(q, head + new Vector2(0, 4), 61), -(q.Y - 242)), Palette.Red, 50, 236, 190, 290);
            p.Box(new(160, 244), new(46, 8), 8, Palette.RedDeep);
            p.Circle(new(120, 286), 7, Palette.Paper);
        }
        // Face.
        p.Ellipse(new(98, 222), new(8, 10), Outline);
        p.Ellipse(new(142, 222), new(8, 10), Outline);
        p.Circle(new(101, 226), 3, Palette.Paper);
        p.Circle(new(145, 226), 3, Palette.Paper);
        p.Circle(new(80, 204), 11, Cheek);
        p.Circle(new(160, 204), 11, Cheek);
        // The angles run through the lower half of the circle, from just past pi to just short of
        // two pi, so the mouth curves upward at the ends.
        p.Arc(new(120, 210), 16, 3.2f, MathF.PI + 0.45f, MathF.Tau - 0.45f, Outline);
        return p.ToSprite("game-" + type);
    }

    public const int IceCreamWidth = 120, IceCreamHeight = 170;

    public static Sprite IceCream() => Cached("icecream", () =>
    {
        var p = new Painter(IceCreamWidth, IceCreamHeight);
        var cone = Color.FromHex("#EDB768");
        var coneDark = Color.FromHex("#C4873A");
        p.Polygon([new(22, 100), new(98, 100), new(60, 6)], cone);
        // Each pass draws two strokes mirrored about x 60, the middle of the cone: 30 + 16i pairs
        // with 90 - 16i, and 52 + 10i with 68 - 10i. The scoops painted afterwards cover strokes
        // near the top of the cone.
        for (int i = 0; i < 4; i++)
        {
            p.Capsule(new(30 + i * 16, 98), new(52 + i * 10, 30), 2, coneDark);
            p.Capsule(new(90 - i * 16, 98), new(68 - i * 10, 30), 2, coneDark);
        }
        p.Circle(new(60, 108), 38, Color.FromHex("#FF8FB8"));
        p.Circle(new(38, 92), 12, Color.FromHex("#FF8FB8"));
        p.Circle(new(84, 94), 11, Color.FromHex("#FF8FB8"));
        p.Circle(new(60, 136), 28, Color.FromHex("#FFF3C4"));
        p.Circle(new(48, 148), 8, Palette.Paper.WithAlpha(0.7f));
        p.Circle(new(46, 116), 7, Palette.Paper.WithAlpha(0.5f));
        p.Capsule(new(72, 160), new(80, 168), 2, Color.FromHex("#3E8E3E"));
        p.Circle(new(70, 158), 10, Palette.Red);
        p.Circle(new(67, 161), 3, Palette.Paper.WithAlpha(0.8f));
        return p.ToSprite("game-icecream");
    });

    public const int CandyWidth = 150, CandyHeight = 100;

    /// <summary>The candies to dodge: wrapped sweets with a frown, so they read as trouble.</summary>
    public static Sprite Candy(int kind) => Cached("candy-" + kind, () =>
    {
        var p = new Painter(CandyWidth, CandyHeight);
        // Any kind other than 0 or 1 gets the last pair of colours, so an unexpected number still
        // yields a candy.
        var (body, wrap) = kind switch
        {
            0 => (Color.FromHex("#7B3FE4"), Color.FromHex("#B58CFF")),
            1 => (Color.FromHex("#1E9E55"), Color.FromHex("#7EE0A6")),
            _ => (Color.FromHex("#2B2F55"), Color.FromHex("#8890C8")),
        };
        p.Polygon([new(44, 50), new(8, 84), new(16, 50), new(8, 16)], wrap);
        p.Polygon([new(106, 50), new(142, 84), new(134, 50), new(142, 16)], wrap);
        p.Ellipse(new(75, 50), new(42, 36), body);
        p.Capsule(new(52, 26), new(70, 76), 5, Palette.Paper.WithAlpha(0.25f));
        p.Capsule(new(80, 24), new(98, 74), 5, Palette.Paper.WithAlpha(0.25f));
        // A grumpy face: slanted brows and a frown.
        p.Capsule(new(54, 64), new(68, 58), 3.5f, Palette.Paper);
        p.Capsule(new(96, 64), new(82, 58), 3.5f, Palette.Paper);
        p.Circle(new(62, 50), 5, Palette.Paper);
        p.Circle(new(88, 50), 5, Palette.Paper);
        // The upper half of a circle, the reverse of the character's smile: its peak is at y 38
        // and both ends hang lower.
        p.Arc(new(75, 26), 12, 3, 0.5f, MathF.PI - 0.5f, Palette.Paper);
        return p.ToSprite("game-candy-" + kind);
    });

    /// <summary>
    /// Matches the three colour pairs in Candy, kinds 0 to 2. A new look needs both a switch arm
    /// and a higher count here.
    /// </summary>
    public const int CandyKinds = 3;

    public const int RewardSize = 150;

    /// <summary>The gift that wins a building: gold ribbon on the brand blue, glowing.</summary>
    public static Sprite Reward() => Cached("reward", () =>
    {
        var p = new Painter(RewardSize, RewardSize);
        // Two translucent discs overlap, so the glow is stronger near the gift and fainter at the
        // rim.
        p.Circle(new(75, 70), 72, Palette.Sun.WithAlpha(0.35f));
        p.Circle(new(75, 70), 58, Palette.Sun.WithAlpha(0.35f));
        p.Box(new(75, 52), new(48, 38), 10, Palette.Blue);
        p.Box(new(75, 96), new(56, 13), 8, Palette.BlueDeep);
        p.Box(new(75, 56), new(10, 44), 3, Palette.Sun);
        p.Box(new(75, 96), new(12, 13), 3, Palette.Sun);
        p.Ellipse(new(56, 120), new(19, 12), Palette.Sun);
        p.Ellipse(new(94, 120), new(19, 12), Palette.Sun);
        p.Circle(new(75, 114), 8, Color.FromHex("#F0A800"));
        Star(p, new(26, 126), 12, Palette.Paper);
        Star(p, new(128, 30), 9, Palette.Paper);
        return p.ToSprite("game-reward");
    });

    /// <summary>
    /// Eight corners 45 degrees apart, starting straight up and alternating between r and 0.3r,
    /// make a star with four points. With r = 12 the tips are 12 pixels from the centre and the
    /// notches 3.6.
    /// </summary>
    static void Star(Painter p, Vector2 c, float r, Color color)
    {
        var pts = new Vector2[8];
        for (int i = 0; i < 8; i++)
        {
            float a = MathF.PI / 2 + i * MathF.PI / 4;
            pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (i % 2 == 0 ? r : r * 0.3f);
        }
        p.Polygon(pts, color);
    }

    public static Sprite Heart(bool on) => Cached("heart-" + on, () =>
    {
        var p = new Painter(96, 96);
        var color = on ? Palette.Red : Color.FromHex("#C9CCDA");
        // Min joins shapes: two circles form the lobes and a triangle pointing down to y 12 forms
        // the tip.
        Func<Vector2, float> heart = q => MathF.Min(MathF.Min(Sdf.Circle(q, new(32, 60), 22), Sdf.Circle(q, new(64, 60), 22)),
            Sdf.Polygon(q, [new(12, 52), new(84, 52), new(48, 12)]));
        // Subtracting 4 from the distance grows the heart by 4 pixels on every side. Painted
        // first, it remains visible as a pale border around the coloured heart.
        p.Fill(q => heart(q) - 4, Palette.Paper);
        p.Fill(heart, color);
        if (on) p.Ellipse(new(30, 66), new(8, 6), Palette.Paper.WithAlpha(0.6f));
        return p.ToSprite("game-heart-" + (on ? "on" : "off"));
    });

    public const int BrickTileWidth = 256, BrickTileHeight = 128;

    /// <summary>One repeat of the wall: two rows of bricks, the second shifted by half a brick.</summary>
    public static Texture2D BrickTile()
    {
        var p = new Painter(BrickTileWidth, BrickTileHeight);
        p.Box(new(128, 64), new(128, 64), 0, Color.FromHex("#E9D8C4"));
        var shades = new[] { Color.FromHex("#C8553D"), Color.FromHex("#B94A35"), Color.FromHex("#D4634A"), Color.FromHex("#BF5039") };
        int k = 0;
        // Bricks are 116 by 52 on a grid of 128 by 64, which leaves 12 pixels of mortar. The upper
        // row has centres at x 0, 128, 256 and 384; those at 0 and 256 are one tile width apart
        // and each shows half a brick, so the shape continues across the seam.
        for (int row = 0; row < 2; row++)
        {
            float y = 32 + row * 64, shift = row * 64;
            for (int i = -1; i < 3; i++)
            {
                float x = shift + i * 128 + 64;
                p.Box(new(x, y), new(58, 26), 6, shades[k++ % shades.Length]);
                p.Box(new(x - 14, y + 12), new(34, 5), 4, Palette.Paper.WithAlpha(0.12f));
            }
        }
        var tex = p.ToTexture("game-bricks");
        // Needed for tiling: texture coordinates beyond 1 start the pattern again instead of
        // stretching the edge.
        tex.wrapMode = TextureWrapMode.Repeat;
        return tex;
    }

    public static Sprite Cloud() => Cached("cloud", () =>
    {
        var p = new Painter(300, 140);
        var c = Palette.Paper.WithAlpha(0.95f);
        // The capsule reaches down to y 10 and the two circles just to about 30, which gives the
        // cloud a flat base with two bumps.
        p.Capsule(new(70, 44), new(230, 44), 34, c);
        p.Circle(new(110, 78), 46, c);
        p.Circle(new(180, 84), 54, c);
        return p.ToSprite("game-cloud");
    });

    /// <summary>A rounded frame of the sun colour, for the chosen character.</summary>
    public static Sprite Ring(int width, int height, float radius, float stroke) => Cached($"ring-{width}x{height}", () =>
    {
        var p = new Painter(width, height);
        var c = new Vector2(width / 2f, height / 2f);
        var half = c - new Vector2(1, 1);
        p.Fill(q => MathF.Abs(Sdf.Box(q, c, half - new Vector2(stroke / 2), radius - stroke / 2)) - stroke / 2, Palette.Sun);
        return p.ToSprite("game-ring");
    });

    public static Sprite Check() => Cached("check", () =>
    {
        var p = new Painter(64, 64);
        // The two strokes share the point (27, 19), so their round ends merge into one corner.
        p.Capsule(new(14, 34), new(27, 19), 6, Palette.Ink);
        p.Capsule(new(27, 19), new(51, 47), 6, Palette.Ink);
        return p.ToSprite("game-check");
    });

    public static Sprite Pause() => Cached("pause", () =>
    {
        var p = new Painter(96, 96);
        p.Box(new(34, 48), new(10, 30), 8, Palette.Paper);
        p.Box(new(62, 48), new(10, 30), 8, Palette.Paper);
        return p.ToSprite("game-pause");
    });

    public static Sprite Sun() => Cached("sun", () =>
    {
        var p = new Painter(260, 260);
        // The discs lie on top of one another from large to small, so the light fades outward in
        // steps. The largest radius, 128, leaves 2 pixels free in the 260 pixel picture.
        p.Circle(new(130, 130), 128, Palette.Sun.WithAlpha(0.25f));
        p.Circle(new(130, 130), 100, Palette.Sun.WithAlpha(0.35f));
        p.Circle(new(130, 130), 76, Palette.Sun);
        return p.ToSprite("game-sun");
    });
}
