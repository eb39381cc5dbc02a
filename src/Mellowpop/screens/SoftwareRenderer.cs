/*
 * Rasterises meshes into a buffer enlarged by the supersample factor, then averages it down to the
 * requested size. Render takes each triangle's corners through Screen to get buffer positions,
 * works out one flat colour for it and passes both to Fill. Fill writes the colour, depth and hit
 * arrays that Render owns, and the closing loops read colour and hit once every triangle is in.
 */
using System.Numerics;
using Mellowpop.Content;
using Mellowpop.Engine;

namespace Mellowpop.Screens;

/// <summary>
/// Draws mesh renderers from a camera on the CPU with the lit shader's light model: for hosts
/// without a GPU. Returns the colour and the coverage of every pixel, bottom row first.
/// </summary>
public static class SoftwareRenderer
{
    public static (Vector3[] color, float[] coverage) Render(Camera cam, IReadOnlyList<MeshRenderer> renderers, int width, int height, int supersample = 2)
    {
        int w = width * supersample, h = height * supersample;
        var color = new Vector3[w * h];
        var depth = new float[w * h];
        Array.Fill(depth, float.PositiveInfinity);
        var hit = new bool[w * h];
        // The picture's own shape, not the window's: a camera without a target takes the window's aspect.
        var proj = cam.projectionMatrix;
        proj.M11 *= cam.aspect * height / Math.Max(1, width);
        // Vectors are rows here, so matrices apply left to right: model, then view, then
        // projection.
        var viewProj = cam.worldToCameraMatrix * proj;
        var sun = WorldLook.SunDirection;
        var sunColor = new Vector3(WorldLook.SunColor.r, WorldLook.SunColor.g, WorldLook.SunColor.b) * WorldLook.SunIntensity;
        var sky = Rgb(RenderSettings.ambientSkyColor) * RenderSettings.ambientIntensity;
        var ground = Rgb(RenderSettings.ambientGroundColor) * RenderSettings.ambientIntensity;
        foreach (var r in renderers)
        {
            var mesh = r.GetComponent<MeshFilter>()?.sharedMesh;
            // A renderer without a material fails this pattern, so it is still drawn, with a white
            // tint.
            if (mesh == null || r.sharedMaterial is { transparent: true }) continue;
            var model = r.transform.localToWorldMatrix;
            var mvp = model * viewProj;
            var tint = Rgb(r.sharedMaterial?.color ?? Color.white);
            var v = mesh.vertices; var n = mesh.normals; var c = mesh.colors32; var t = mesh.triangles;
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                int a = t[i], b = t[i + 1], d = t[i + 2];
                // There is no clipping: one corner that Screen rejects drops the whole triangle.
                if (!Screen(mvp, v[a], w, h, out var pa) || !Screen(mvp, v[b], w, h, out var pb) || !Screen(mvp, v[d], w, h, out var pd)) continue;
                // The first corner's normal and colour stand for the whole triangle; without one
                // normal per vertex, the face normal comes from the winding.
                var normal = n.Length == v.Length ? n[a] : Vector3.Cross(v[b] - v[a], v[d] - v[a]);
                normal = Vector3.Normalize(Vector3.TransformNormal(normal, model));
                var baseColor = (c.Length == v.Length ? Rgb(c[a]) : Vector3.One) * tint;
                // Light wraps a little past the edge: a dot product of 1 gives 1, 0 gives about
                // 0.13, and -0.15 or less gives 0.
                float diffuse = MathF.Max((Vector3.Dot(normal, -sun) + 0.15f) / 1.15f, 0);
                var ambient = Vector3.Lerp(ground, sky, normal.Y * 0.5f + 0.5f);
                Fill(pa, pb, pd, baseColor * (ambient + sunColor * diffuse), w, h, color, depth, hit);
            }
        }
        var outColor = new Vector3[width * height];
        var coverage = new float[width * height];
        float samples = supersample * supersample;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var sum = Vector3.Zero; int covered = 0;
                for (int sy = 0; sy < supersample; sy++)
                    for (int sx = 0; sx < supersample; sx++)
                    {
                        int k = x * supersample + sx + (y * supersample + sy) * w;
                        if (!hit[k]) continue;
                        sum += color[k]; covered++;
                    }
                // Averages covered samples only, so edge colours are not darkened by empty ones; a
                // caller compositing the picture must multiply by coverage, which is 0.75 for 3
                // hits of 4.
                outColor[x + y * width] = covered > 0 ? sum / covered : Vector3.Zero;
                coverage[x + y * width] = covered / samples;
            }
        return (outColor, coverage);
    }

    static Vector3 Rgb(Color c) => new(c.r, c.g, c.b);

    static bool Screen(Matrix4x4 mvp, Vector3 p, int w, int h, out Vector3 s)
    {
        var clip = Vector4.Transform(new Vector4(p, 1), mvp);
        s = default;
        // Rejects points behind or almost level with the camera before the divisions by W.
        if (clip.W < 1e-4f) return false;
        s = new Vector3((clip.X / clip.W * 0.5f + 0.5f) * w, (clip.Y / clip.W * 0.5f + 0.5f) * h, clip.Z / clip.W);
        return true;
    }

    static void Fill(Vector3 a, Vector3 b, Vector3 c, Vector3 col, int w, int h, Vector3[] color, float[] depth, bool[] hit)
    {
        // Twice the signed area. Dividing the weights by it cancels its sign, so both windings are
        // filled; near-zero areas are skipped before that division.
        float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (MathF.Abs(area) < 1e-8f) return;
        // Clamping the bounds to the buffer keeps k in range and leaves the loops empty for
        // triangles wholly outside.
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int x1 = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int y1 = Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float w0 = ((c.X - b.X) * (py - b.Y) - (c.Y - b.Y) * (px - b.X)) / area;
                float w1 = ((a.X - c.X) * (py - c.Y) - (a.Y - c.Y) * (px - c.X)) / area;
                float w2 = 1 - w0 - w1;
                if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                float z = w0 * a.Z + w1 * b.Z + w2 * c.Z;
                int k = x + y * w;
                // Smaller z is nearer, and at equal depth the triangle drawn first stays.
                if (z < -1 || z >= depth[k]) continue;
                depth[k] = z;
                color[k] = col;
                hit[k] = true;
            }
    }
}
