/*
 * Computes each icon pixel by pixel, with no image files behind it. Filled and Outline both go
 * through Draw, which asks Shape for the distance from a pixel's centre to the icon's edge,
 * negative inside, and turns that distance into opacity. Shape composes the icons from Circle, Box
 * and Polygon, joined by Union, Intersect and Cut. Nothing is cached: a call works through all 96
 * x 96 pixels and makes a new texture, so callers should keep the sprite.
 */
using System.Numerics;
using Mellowpop.Engine;

namespace Mellowpop.Content;

/// <summary>
/// The navigation bar's icons, drawn from signed distance shapes on a unit square: white, tinted
/// by the image. The highlighted form is filled, the plain form an outline of the same shape.
/// </summary>
public static class NavIcons
{
    public const int Size = 96;
    /// <summary>
    /// Outline width as a fraction of the icon's side: 0.075 of 96 pixels is about 7 pixels.
    /// </summary>
    const float Stroke = 0.075f;

    public enum Kind { City, Code, Exchange, Gallery, Game, Back, Settings, Eye }

    public static Sprite Filled(Kind kind) => Draw(kind, outline: false);
    public static Sprite Outline(Kind kind) => Draw(kind, outline: true);

    static Sprite Draw(Kind kind, bool outline)
    {
        var px = new Color32[Size * Size];
        // Width of the soft edge in unit-square terms: 1.2 pixels, or 0.0125.
        float aa = 1.2f / Size;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // Row 0 of a texture is its bottom; the shapes are drawn with y up.
                var p = new Vector2((x + 0.5f) / Size, (y + 0.5f) / Size);
                float d = Shape(kind, p);
                // Keeps only the band from the edge to Stroke deep: d = 0 and d = -0.075 both give
                // 0, while d = -0.0375 gives -0.0375. The band lies wholly inside the edge, so
                // both forms of an icon have the same silhouette.
                if (outline) d = MathF.Abs(d + Stroke / 2) - Stroke / 2;
                // Half opaque exactly on the edge, fully opaque from 0.00625 inside and clear from
                // 0.00625 outside.
                float a = Math.Clamp(0.5f - d / aa, 0, 1);
                px[y * Size + x] = new Color32(255, 255, 255, (byte)(a * 255));
            }
        var tex = new Texture2D(Size, Size) { name = "nav-" + kind + (outline ? "-off" : "-on") };
        tex.SetPixels32(px);
        tex.Apply();
        return Sprite.Create(tex);
    }

    /// <summary>
    /// Coordinates run from 0 to 1 with y up. Code's two cutting circles are centred on the card's
    /// side edges (0.5 - 0.4 = 0.1 and 0.9), which makes ticket notches. Exchange's second arrow is
    /// the first turned by half a turn. Eye is the lens shared by two large circles, from y = 0.33
    /// to 0.67. An unlisted kind yields 1, outside everywhere, and so a fully clear icon.
    /// </summary>
    static float Shape(Kind kind, Vector2 p) => kind switch
    {
        Kind.City => Union(Box(p, new(0.5f, 0.32f), new(0.27f, 0.2f), 0.03f),
            Polygon(p, [new(0.12f, 0.5f), new(0.5f, 0.86f), new(0.88f, 0.5f)])),
        Kind.Code => Cut(Box(p, new(0.5f, 0.5f), new(0.4f, 0.26f), 0.06f),
            Union(Circle(p, new(0.1f, 0.5f), 0.1f), Circle(p, new(0.9f, 0.5f), 0.1f))),
        Kind.Exchange => Union(
            Polygon(p, [new(0.1f, 0.66f), new(0.62f, 0.66f), new(0.62f, 0.8f), new(0.9f, 0.6f), new(0.62f, 0.4f), new(0.62f, 0.54f), new(0.1f, 0.54f)]),
            Polygon(p, [new(0.9f, 0.34f), new(0.38f, 0.34f), new(0.38f, 0.2f), new(0.1f, 0.4f), new(0.38f, 0.6f), new(0.38f, 0.46f), new(0.9f, 0.46f)])),
        Kind.Gallery => Union(Union(Box(p, new(0.3f, 0.7f), new(0.17f, 0.17f), 0.05f), Box(p, new(0.7f, 0.7f), new(0.17f, 0.17f), 0.05f)),
            Union(Box(p, new(0.3f, 0.3f), new(0.17f, 0.17f), 0.05f), Box(p, new(0.7f, 0.3f), new(0.17f, 0.17f), 0.05f))),
        Kind.Game => Polygon(p, Star(new(0.5f, 0.48f), 0.42f, 0.19f)),
        Kind.Back => Polygon(p, [new(0.62f, 0.1f), new(0.76f, 0.24f), new(0.5f, 0.5f), new(0.76f, 0.76f), new(0.62f, 0.9f), new(0.22f, 0.5f)]),
        Kind.Settings => Cut(Union(Circle(p, new(0.5f, 0.5f), 0.3f), Teeth(p)), Circle(p, new(0.5f, 0.5f), 0.13f)),
        Kind.Eye => Cut(Intersect(Circle(p, new(0.5f, 0.05f), 0.62f), Circle(p, new(0.5f, 0.95f), 0.62f)), Circle(p, new(0.5f, 0.5f), 0.1f)),
        _ => 1,
    };

    static float Teeth(Vector2 p)
    {
        float d = 1;
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            // Turns the point back instead of turning the box, so one box on the right serves all
            // eight teeth. For i = 2 the point (0.5, 0.83) lands on (0.83, 0.5), the box's centre.
            var q = Rotate(p - new Vector2(0.5f), -a);
            // A tooth reaches from 0.24 to 0.42 from the middle, so it overlaps the disc of radius
            // 0.3 in Shape and leaves no gap.
            d = Union(d, Box(q + new Vector2(0.5f), new(0.5f + 0.33f, 0.5f), new(0.09f, 0.08f), 0.02f));
        }
        return d;
    }

    static Vector2[] Star(Vector2 c, float outer, float inner)
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts straight up and steps by 36 degrees; even points take the outer radius and
            // odd ones the inner, which gives five tips.
            float a = MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return pts;
    }

    static Vector2 Rotate(Vector2 v, float a) => new(v.X * MathF.Cos(a) - v.Y * MathF.Sin(a), v.X * MathF.Sin(a) + v.Y * MathF.Cos(a));
    static float Union(float a, float b) => MathF.Min(a, b);
    static float Intersect(float a, float b) => MathF.Max(a, b);
    static float Cut(float a, float b) => MathF.Max(a, -b);
    static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    static float Box(Vector2 p, Vector2 c, Vector2 half, float radius)
    {
        // Shrinks the box by the radius first; subtracting the radius at the end grows it back
        // with round corners. At the centre of a box with half size (0.27, 0.2) and radius 0.03, q
        // is (-0.24, -0.17) and the result is -0.17 - 0.03 = -0.2, the depth to the nearest side.
        var q = Vector2.Abs(p - c) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    /// <summary>Signed distance to a simple polygon (negative inside).</summary>
    static float Polygon(Vector2 p, Vector2[] v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1;
        // j trails i and starts at the last corner, so the closing edge is included.
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            // Vector from the nearest point of the edge to p; the clamp keeps that point between
            // the two corners. Neighbouring corners must differ, or the division is 0 / 0 and the
            // NaN spreads to the result.
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0, 1);
            d = MathF.Min(d, Vector2.Dot(b, b));
            // The sign flips for each edge to the right of p that spans its height, so an odd
            // count means inside, whichever way the corners wind. Pairing >= with < counts a
            // corner at exactly p's height once, not twice.
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }
}
