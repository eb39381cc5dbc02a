/*
 * Converts drawing calls in a graphic's units to raylib calls. Begin sets the frame, the helpers
 * place their points through R and P, and End closes it. The frame is static state, so only one
 * can be open at a time and each Begin needs its End.
 */
using System.Numerics;
using RL = Raylib_cs;

namespace Mellowpop.Engine.UI;

/// <summary>
/// Raylib drawing in a graphic's frame: (0,0) is its rectangle's top-left, y down, UI units.
/// Axis-aligned frames are converted on the CPU; rotated or mirrored ones push a matrix.
/// </summary>
internal static unsafe class UIPainter
{
    /// <summary>
    /// Whether Begin pushed a matrix that End has to pop.
    /// </summary>
    static bool pushed;
    /// <summary>
    /// Offset and scale: pixel = offset + unit * scale. With ox 100 and sx 2, u 10 lands on 120.
    /// </summary>
    static float ox, oy, sx = 1, sy = 1;

    /// <summary>True when positions land on pixels as given (no matrix), so text may snap to them.</summary>
    internal static bool axisAligned => !pushed;

    internal static void Begin(in Matrix3x2 m)
    {
        const float eps = 1e-5f;
        if (MathF.Abs(m.M12) < eps && MathF.Abs(m.M21) < eps && m.M11 > 0 && m.M22 > 0)
        {
            pushed = false;
            ox = m.M31; oy = m.M32; sx = m.M11; sy = m.M22;
            return;
        }
        pushed = true;
        // The pushed matrix does the whole transform, so R and P must pass positions through
        // unchanged or it would apply twice.
        ox = oy = 0; sx = sy = 1;
        RL.Rlgl.PushMatrix();
        float* f = stackalloc float[16];
        // Matrix3x2 multiplies row vectors while rlgl reads column by column, so each row of m
        // fills one column and the translation lands in f[12] and f[13].
        f[0] = m.M11; f[1] = m.M12; f[2] = 0; f[3] = 0;
        f[4] = m.M21; f[5] = m.M22; f[6] = 0; f[7] = 0;
        f[8] = 0; f[9] = 0; f[10] = 1; f[11] = 0;
        f[12] = m.M31; f[13] = m.M32; f[14] = 0; f[15] = 1;
        RL.Rlgl.MultMatrixf(f);
    }

    internal static void End()
    {
        if (pushed) RL.Rlgl.PopMatrix();
        pushed = false;
    }

    internal static RL.Rectangle R(float u, float v, float w, float h) => new(ox + u * sx, oy + v * sy, w * sx, h * sy);
    internal static Vector2 P(float u, float v) => new(ox + u * sx, oy + v * sy);
    internal static float PixelX(float u) => ox + u * sx;
    internal static float PixelY(float v) => oy + v * sy;
    internal static float ScaleX => sx;
    internal static float ScaleY => sy;

    /// <summary>
    /// Clamping keeps the byte cast in range and adding 0.5 rounds to nearest: 0.5 gives 128, 1
    /// gives 255.
    /// </summary>
    internal static RL.Color ToRL(Color c) => new(
        (byte)(Math.Clamp(c.r, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.g, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.b, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.a, 0f, 1f) * 255f + 0.5f));

    internal static void Fill(float u, float v, float w, float h, RL.Color c)
    {
        if (w <= 0 || h <= 0) return;
        RL.Raylib.DrawRectangleRec(R(u, v, w, h), c);
    }

    internal static void FillRounded(float u, float v, float w, float h, float radius, RL.Color c)
    {
        if (w <= 0 || h <= 0) return;
        var r = R(u, v, w, h);
        float minSide = MathF.Min(r.Width, r.Height);
        float rad = radius * MathF.Min(sx, sy);
        if (rad <= 0.25f || minSide <= 0) { RL.Raylib.DrawRectangleRec(r, c); return; }
        // raylib takes roundness as a share of half the shorter side. A 100 by 40 pixel box with
        // radius 10 gives 20 / 40 = 0.5; larger radii stop at 1. Segment count 0 leaves the
        // smoothness to raylib.
        RL.Raylib.DrawRectangleRounded(r, Math.Clamp(2f * rad / minSide, 0f, 1f), 0, c);
    }

    /// <summary>Draws part of a texture; a negative source width or height mirrors it.</summary>
    internal static void Texture(in RL.Texture2D tex, RL.Rectangle source, float u, float v, float w, float h, RL.Color c)
    {
        if (w <= 0 || h <= 0) return;
        RL.Raylib.DrawTexturePro(tex, source, R(u, v, w, h), Vector2.Zero, 0, c);
    }

    internal static void Triangle(Vector2 a, Vector2 b, Vector2 c, RL.Color color) =>
        RL.Raylib.DrawTriangle(P(a.X, a.Y), P(b.X, b.Y), P(c.X, c.Y), color);

    /// <summary>A textured triangle; uv in texture coordinates 0..1.</summary>
    internal static void TexturedTriangle(uint textureId, Vector2 a, Vector2 ua, Vector2 b, Vector2 ub, Vector2 c, Vector2 uc, RL.Color color)
    {
        RL.Rlgl.SetTexture(textureId);
        RL.Rlgl.Begin(RL.DrawMode.Triangles);
        RL.Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Vertex(a, ua); Vertex(b, ub); Vertex(c, uc);
        RL.Rlgl.End();
        // Unbinds the texture so that later untextured drawing does not sample it.
        RL.Rlgl.SetTexture(0);
    }

    static void Vertex(Vector2 p, Vector2 uv)
    {
        // rlgl stores the current texture coordinate with each vertex, so it has to be set first.
        RL.Rlgl.TexCoord2f(uv.X, uv.Y);
        var q = P(p.X, p.Y);
        RL.Rlgl.Vertex2f(q.X, q.Y);
    }
}
