/*
 * Draws simple shapes into a pixel array on the CPU and turns the result into a texture.
 * RoundRect, Ellipse and Triangle each describe their outline as a signed distance, negative
 * inside, and pass it with their bounds to Fill, which turns distance into coverage and calls
 * Blend. Shapes are laid over what is already in the buffer, so the order of calls decides what
 * ends up on top; ToTexture comes last.
 */
using Mellowpop.Engine;

namespace Mellowpop.Content.Tutorial;

/// <summary>
/// A small soft-edged rasterizer for generated pictures: filled rounded rectangles, circles and
/// triangles blended into an RGBA buffer (origin bottom-left, as textures keep their rows).
/// Every shape touches only the pixels of its own bounds.
/// </summary>
public sealed class FramePainter
{
    public readonly int width, height;
    /// <summary>
    /// Row by row from the bottom: pixel (x, y) is at y * width + x.
    /// </summary>
    public readonly Color32[] pixels;

    public FramePainter(int width, int height)
    {
        this.width = width;
        this.height = height;
        pixels = new Color32[width * height];
    }

    /// <summary>
    /// Replaces the pixels, alpha included, instead of blending over them.
    /// </summary>
    public void Clear(Color c) => Array.Fill(pixels, (Color32)c);

    /// <summary>A vertical gradient from <paramref name="bottom"/> to <paramref name="top"/>.</summary>
    public void Gradient(Color bottom, Color top)
    {
        for (int y = 0; y < height; y++)
        {
            // Dividing by height - 1 makes the last row exactly the top colour: three rows get 0,
            // 0.5 and 1.
            var c = (Color32)Color.Lerp(bottom, top, y / (float)(height - 1));
            Array.Fill(pixels, c, y * width, width);
        }
    }

    public void RoundRect(float x, float y, float w, float h, float radius, Color c)
    {
        if (w <= 0 || h <= 0 || c.a <= 0) return;
        // A radius above half the shorter side is cut to that half, which gives a pill.
        radius = MathF.Min(radius, MathF.Min(w, h) / 2);
        float cx = x + w / 2, cy = y + h / 2, hx = w / 2 - radius, hy = h / 2 - radius;
        Fill(x, y, x + w, y + h, c, (px, py) =>
        {
            // Signed distance to a rounded box.
            float qx = MathF.Abs(px - cx) - hx, qy = MathF.Abs(py - cy) - hy;
            // For a 10 by 10 box at the origin with radius 2, the point (12, 5) gives 4 + 0 - 2 =
            // 2 outside, and the centre gives 0 - 3 - 2 = -5.
            float dx = MathF.Max(qx, 0), dy = MathF.Max(qy, 0);
            return MathF.Sqrt(dx * dx + dy * dy) + MathF.Min(MathF.Max(qx, qy), 0) - radius;
        });
    }

    public void Rect(float x, float y, float w, float h, Color c) => RoundRect(x, y, w, h, 0, c);

    public void Circle(float cx, float cy, float r, Color c) =>
        Ellipse(cx, cy, r, r, c);

    public void Ellipse(float cx, float cy, float rx, float ry, Color c)
    {
        if (rx <= 0 || ry <= 0 || c.a <= 0) return;
        float m = MathF.Min(rx, ry);
        Fill(cx - rx, cy - ry, cx + rx, cy + ry, c, (px, py) =>
        {
            float ex = (px - cx) / rx, ey = (py - cy) / ry;
            // Exact for circles, an estimate for ellipses: with radii 20 and 10, a point 2 beyond
            // the long end counts as 1, so the edge is softer there.
            return (MathF.Sqrt(ex * ex + ey * ey) - 1) * m;
        });
    }

    public void Triangle(float ax, float ay, float bx, float by, float qx, float qy, Color c)
    {
        if (c.a <= 0) return;
        // Counter-clockwise, so that every edge's inside is on its left.
        if ((bx - ax) * (qy - ay) - (by - ay) * (qx - ax) < 0) (bx, by, qx, qy) = (qx, qy, bx, by);
        // The largest of the three edge distances decides, so a point is inside only if it is
        // inside all edges.
        Fill(MathF.Min(ax, MathF.Min(bx, qx)), MathF.Min(ay, MathF.Min(by, qy)),
            MathF.Max(ax, MathF.Max(bx, qx)), MathF.Max(ay, MathF.Max(by, qy)), c, (px, py) =>
                MathF.Max(Edge(ax, ay, bx, by, px, py), MathF.Max(Edge(bx, by, qx, qy, px, py), Edge(qx, qy, ax, ay, px, py))));
    }

    static float Edge(float ax, float ay, float bx, float by, float px, float py)
    {
        float ex = bx - ax, ey = by - ay, len = MathF.Sqrt(ex * ex + ey * ey);
        // Negative on the left of a to b. Two equal corners give 0 instead of a division by zero.
        return len == 0 ? 0 : -(ex * (py - ay) - ey * (px - ax)) / len;
    }

    /// <summary>Blends <paramref name="c"/> over the pixels of the bounds whose distance is at most half a pixel outside.</summary>
    void Fill(float x0, float y0, float x1, float y1, Color c, Func<float, float, float> distance)
    {
        // One extra pixel leaves room for the soft edge; clamping to the buffer lets shapes hang
        // over it or miss it entirely.
        int ix0 = Math.Max(0, (int)MathF.Floor(x0 - 1)), iy0 = Math.Max(0, (int)MathF.Floor(y0 - 1));
        int ix1 = Math.Min(width - 1, (int)MathF.Ceiling(x1 + 1)), iy1 = Math.Min(height - 1, (int)MathF.Ceiling(y1 + 1));
        for (int y = iy0; y <= iy1; y++)
            for (int x = ix0; x <= ix1; x++)
            {
                // Measured at the pixel's centre: distance -0.5 covers fully, 0 covers half, 0.5
                // not at all.
                float cover = Math.Clamp(0.5f - distance(x + 0.5f, y + 0.5f), 0, 1);
                if (cover > 0) Blend(ref pixels[y * width + x], c, c.a * cover);
            }
    }

    static void Blend(ref Color32 dst, Color c, float a)
    {
        // Colours are stored without alpha multiplied in, hence the division by oa in Mix:
        // half-transparent red over an empty pixel stays 255 red with alpha 128 and does not
        // darken.
        float da = dst.a / 255f, oa = a + da * (1 - a);
        if (oa <= 0) return;
        byte Mix(float s, byte d) => (byte)Math.Clamp((s * 255 * a + d * da * (1 - a)) / oa + 0.5f, 0, 255);
        dst = new Color32(Mix(c.r, dst.r), Mix(c.g, dst.g), Mix(c.b, dst.b), (byte)Math.Clamp(oa * 255 + 0.5f, 0, 255));
    }

    public Texture2D ToTexture(string name)
    {
        var tex = new Texture2D(width, height) { name = name };
        tex.SetPixels32(pixels);
        tex.Apply();
        return tex;
    }
}
