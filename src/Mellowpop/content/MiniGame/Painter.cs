/*
 * Paints vector-like shapes into an in-memory canvas and turns the result into a texture or
 * sprite. Each shape method wraps a distance function, mostly from Sdf, in a lambda and passes it
 * to Fill with a bounding box. Fill blends the colour into the shared pixel array, so the order of
 * calls is the order of layers. ToTexture and ToSprite read the canvas without changing it, so
 * they come after the last shape.
 */
using System.Numerics;
using Mellowpop.Engine;

namespace Mellowpop.Content.MiniGame;

/// <summary>
/// A small layer painter for the game's pictures: signed distance shapes in pixel units (y up),
/// each laid over what is there with an anti-aliased edge.
/// </summary>
internal sealed class Painter
{
    public readonly int width, height;
    /// <summary>
    /// Colour and alpha as floats from 0 to 1, row by row, with colour not multiplied by alpha. A
    /// new canvas is all zeros, which is fully transparent.
    /// </summary>
    readonly Vector4[] px;

    public Painter(int width, int height)
    {
        this.width = width;
        this.height = height;
        px = new Vector4[width * height];
    }

    /// <summary>Lays the colour wherever the distance is below zero, limited to the box for speed.</summary>
    public void Fill(Func<Vector2, float> shape, Color color, float minX = 0, float minY = 0, float maxX = float.MaxValue, float maxY = float.MaxValue)
    {
        // The box is widened by 2 pixels for the soft edge and cut to the canvas: bounds of 10 to
        // 20 visit pixels 8 to 21. A box that is too tight would clip the shape.
        int x0 = Math.Max(0, (int)minX - 2), y0 = Math.Max(0, (int)minY - 2);
        // The comparison with the canvas size comes before the cast because the default
        // float.MaxValue does not fit in an int.
        int x1 = Math.Min(width, maxX >= width ? width : (int)maxX + 2), y1 = Math.Min(height, maxY >= height ? height : (int)maxY + 2);
        var c = new Vector4(color.r, color.g, color.b, color.a);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                float d = shape(new Vector2(x + 0.5f, y + 0.5f));
                // Coverage from the distance at the pixel's centre: -0.5 or less is full, 0 is
                // half, 0.5 or more is none. The edge is thus one pixel wide, provided the shape
                // returns distances in pixels.
                float a = Math.Clamp(0.5f - d, 0, 1) * c.W;
                if (a <= 0) continue;
                ref var dst = ref px[y * width + x];
                float outA = a + dst.W * (1 - a);
                // Source-over blending, divided by the new alpha because colours are stored
                // unmultiplied. Half-covered red on an empty pixel stays pure red with alpha 0.5;
                // on an opaque one it mixes evenly.
                var rgb = (new Vector3(c.X, c.Y, c.Z) * a + new Vector3(dst.X, dst.Y, dst.Z) * dst.W * (1 - a)) / MathF.Max(outA, 1e-6f);
                dst = new Vector4(rgb, outA);
            }
    }

    public void Circle(Vector2 c, float r, Color color) => Fill(p => Sdf.Circle(p, c, r), color, c.X - r, c.Y - r, c.X + r, c.Y + r);

    public void Ellipse(Vector2 c, Vector2 r, Color color) => Fill(p => Sdf.Ellipse(p, c, r), color, c.X - r.X, c.Y - r.Y, c.X + r.X, c.Y + r.Y);

    /// <summary>
    /// The second argument is half the size, and the rounding is cut out of that box, not added
    /// around it.
    /// </summary>
    public void Box(Vector2 c, Vector2 half, float radius, Color color) =>
        Fill(p => Sdf.Box(p, c, half, radius), color, c.X - half.X, c.Y - half.Y, c.X + half.X, c.Y + half.Y);

    public void Capsule(Vector2 a, Vector2 b, float r, Color color) =>
        Fill(p => Sdf.Segment(p, a, b) - r, color, MathF.Min(a.X, b.X) - r, MathF.Min(a.Y, b.Y) - r, MathF.Max(a.X, b.X) + r, MathF.Max(a.Y, b.Y) + r);

    /// <summary>
    /// The outline closes itself from the last vertex to the first. An empty array throws in Min.
    /// </summary>
    public void Polygon(Vector2[] v, Color color)
    {
        float minX = v.Min(q => q.X), minY = v.Min(q => q.Y), maxX = v.Max(q => q.X), maxY = v.Max(q => q.Y);
        Fill(p => Sdf.Polygon(p, v), color, minX, minY, maxX, maxY);
    }

    /// <summary>An arc of a ring (a smile, a brow): centre, radius, half thickness, from and to angles in radians.</summary>
    public void Arc(Vector2 c, float r, float half, float from, float to, Color color) =>
        Fill(p =>
        {
            var q = p - c;
            float a = MathF.Atan2(q.Y, q.X);
            // Atan2 answers between -π and π, so angles below the start get one full turn added.
            // For an arc from π to 2π, the point straight below the centre reads -π/2 and becomes
            // 3π/2, inside the range.
            if (a < from) a += MathF.Tau;
            if (a >= from && a <= to) return MathF.Abs(q.Length() - r) - half;
            // Outside the angles the nearest part is one of the two ends, which gives the stroke
            // round caps of radius half.
            var e0 = c + new Vector2(MathF.Cos(from), MathF.Sin(from)) * r;
            var e1 = c + new Vector2(MathF.Cos(to), MathF.Sin(to)) * r;
            return MathF.Min(Vector2.Distance(p, e0), Vector2.Distance(p, e1)) - half;
        }, color, c.X - r - half, c.Y - r - half, c.X + r + half, c.Y + r + half);

    public Texture2D ToTexture(string name)
    {
        var out32 = new Color32[px.Length];
        for (int i = 0; i < px.Length; i++)
        {
            var v = px[i];
            out32[i] = new Color32(Byte(v.X), Byte(v.Y), Byte(v.Z), Byte(v.W));
        }
        var tex = new Texture2D(width, height) { name = name };
        tex.SetPixels32(out32);
        tex.Apply();
        return tex;
    }

    public Sprite ToSprite(string name) => Sprite.Create(ToTexture(name));

    static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255), 0, 255);
}

/// <summary>
/// Distance functions that are negative inside and positive outside, except Segment, which gives
/// the plain distance to a line that Capsule then thickens.
/// </summary>
internal static class Sdf
{
    public static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    // Not exact, but close enough at the sizes drawn here for a clean edge.
    public static float Ellipse(Vector2 p, Vector2 c, Vector2 r)
    {
        // Scales the ellipse to a unit circle, so both radii must be non-zero. With radii 20 and
        // 10, a point 1 pixel beyond the long end gives k = 1.05 and a distance of 0.5, so that
        // edge is softer.
        var q = (p - c) / r;
        float k = q.Length();
        return (k - 1) * MathF.Min(r.X, r.Y);
    }

    public static float Box(Vector2 p, Vector2 c, Vector2 half, float radius)
    {
        // The box is shrunk by the radius and the radius taken off again at the end, which rounds
        // the corners. The Max term measures outside points, the Min term inside ones.
        var q = Vector2.Abs(p - c) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    public static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a;
        var ba = b - a;
        // The clamp keeps the nearest point between the two ends. The small floor covers equal
        // ends, where the result is the distance to that one point.
        float h = Math.Clamp(Vector2.Dot(pa, ba) / MathF.Max(ba.LengthSquared(), 1e-6f), 0, 1);
        return (pa - ba * h).Length();
    }

    public static float Polygon(Vector2 p, Vector2[] v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        bool inside = false;
        // j trails i and starts at the last vertex, so the closing edge is included. Distances
        // stay squared until the return, saving a root per edge.
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / MathF.Max(e.LengthSquared(), 1e-6f), 0, 1);
            d = MathF.Min(d, b.LengthSquared());
            // Even-odd test: each edge crossed to the right of the point flips inside. The check
            // on Y also rules out level edges, so the division cannot be by zero.
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X) inside = !inside;
        }
        return (inside ? -1 : 1) * MathF.Sqrt(d);
    }
}
