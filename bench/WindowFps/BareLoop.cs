/*
 * Loads a scene dump, builds one lit mesh per instance and times how fast Raylib alone draws them.
 * Run reads the whole dump first, then opens the window, because Upload needs the graphics context
 * that InitWindow creates. The V3, V4 and M helpers advance one shared reader, so the order of the
 * read statements is the file format. The last step prints a "Frame stats:" line, which the
 * launching program looks for in this process's output.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using RL = Raylib_cs;

namespace Mellowpop.Bench.WindowFps;

/// <summary>
/// The scene the app drew, drawn by nothing but Raylib: one mesh upload each, the light baked into
/// vertex colours, Raylib's default shader, the same order, no scene graph, no UI.
/// </summary>
static unsafe class BareLoop
{
    /// <summary>
    /// The mesh number indexes the raw meshes read later from the same dump, and the colour
    /// multiplies the mesh's own vertex colours.
    /// </summary>
    sealed record Instance(int mesh, Matrix4x4 model, Vector4 color, bool lit, bool transparent);
    sealed record View(Matrix4x4 viewProj, Vector4 background, List<Instance> items);

    public static int Run(string dumpPath, int frames)
    {
        using var r = new BinaryReader(File.OpenRead(dumpPath));
        if (r.ReadString() != Engine.SceneDump.Magic) throw new InvalidDataException("Not a scene dump.");
        var lightDir = V3(r); var light = V3(r); var sky = V3(r); var ground = V3(r);
        var views = new List<View>();
        int camCount = r.ReadInt32();
        for (int c = 0; c < camCount; c++)
        {
            // The integer after the background is read and dropped, which keeps the reader aligned
            // with the instance count that follows.
            var vp = M(r); var bg = V4(r); r.ReadInt32();
            var items = new List<Instance>();
            int n = r.ReadInt32();
            // Arguments are evaluated left to right, so their order here is the order of the
            // fields in the dump.
            for (int i = 0; i < n; i++) items.Add(new Instance(r.ReadInt32(), M(r), V4(r), r.ReadBoolean(), r.ReadBoolean()));
            views.Add(new View(vp, bg, items));
        }
        int meshCount = r.ReadInt32();
        var raw = new List<(Vector3[] v, Vector3[] n, byte[]? col, int[] tris)>();
        for (int m = 0; m < meshCount; m++)
        {
            int vc = r.ReadInt32();
            var v = new Vector3[vc]; var nn = new Vector3[vc];
            for (int i = 0; i < vc; i++) v[i] = V3(r);
            for (int i = 0; i < vc; i++) nn[i] = V3(r);
            // A flag says whether colours follow; if so there are four bytes per vertex, otherwise
            // null, which Upload treats as white.
            byte[]? col = r.ReadBoolean() ? r.ReadBytes(vc * 4) : null;
            var tris = new int[r.ReadInt32()];
            for (int i = 0; i < tris.Length; i++) tris[i] = r.ReadInt32();
            raw.Add((v, nn, col, tris));
        }

        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Error);
        RL.Raylib.SetConfigFlags(RL.ConfigFlags.Msaa4xHint);
        RL.Raylib.InitWindow(540, 960, "bare loop");
        // Zero removes the frame rate cap, so the times show the work and not a wait.
        RL.Raylib.SetTargetFPS(0);
        // Each instance gets its own upload: the light and the material colour are baked per instance.
        var meshes = new List<(RL.Mesh mesh, Matrix4x4 model, bool transparent)>[views.Count];
        int triangles = 0;
        for (int c = 0; c < views.Count; c++)
        {
            meshes[c] = new();
            foreach (var it in views[c].items)
            {
                var (v, n, col, tris) = raw[it.mesh];
                meshes[c].Add((Upload(v, n, col, tris, it, lightDir, light, sky, ground), it.model, it.transparent));
                triangles += tris.Length / 3;
            }
        }
        var material = RL.Raylib.LoadMaterialDefault();
        var times = new double[frames];
        var clock = Stopwatch.StartNew();
        long last = clock.ElapsedTicks;
        for (int f = 0; f < frames && !RL.Raylib.WindowShouldClose(); f++)
        {
            RL.Raylib.BeginDrawing();
            for (int c = 0; c < views.Count; c++)
            {
                var bg = views[c].background;
                if (c == 0) RL.Raylib.ClearBackground(new RL.Color((byte)(bg.X * 255), (byte)(bg.Y * 255), (byte)(bg.Z * 255), (byte)255));
                // Flushes what is still batched before the matrices change, or it would be drawn
                // with this view's matrices.
                RL.Rlgl.DrawRenderBatchActive();
                // System.Numerics multiplies row vectors and Raylib column vectors, hence the
                // transpose here and for each model. View and projection arrive as one matrix, so
                // the model-view matrix stays identity.
                RL.Rlgl.SetMatrixProjection(Matrix4x4.Transpose(views[c].viewProj));
                RL.Rlgl.SetMatrixModelView(Matrix4x4.Identity);
                RL.Rlgl.EnableDepthTest();
                RL.Rlgl.EnableBackfaceCulling();
                foreach (var (mesh, model, transparent) in meshes[c])
                {
                    // Transparent meshes are tested against depth but do not write it, so they do
                    // not hide what is drawn after them.
                    if (transparent) RL.Rlgl.DisableDepthMask();
                    RL.Raylib.DrawMesh(mesh, material, Matrix4x4.Transpose(model));
                    if (transparent) RL.Rlgl.EnableDepthMask();
                }
                RL.Rlgl.DrawRenderBatchActive();
                RL.Rlgl.DisableDepthTest();
            }
            RL.Raylib.EndDrawing();
            long now = clock.ElapsedTicks;
            // A frame lasts from the end of the previous EndDrawing to the end of this one, so the
            // buffer swap is counted too.
            times[f] = (now - last) * 1000.0 / Stopwatch.Frequency;
            last = now;
        }
        RL.Raylib.CloseWindow();
        // Warm-up frames are dropped, but at most half of the run: of 10 frames at least 5 are
        // kept.
        int skip = Math.Min(Engine.FrameStats.WarmUpFrames, frames / 2);
        var kept = times.AsSpan(skip).ToArray();
        Array.Sort(kept);
        double total = kept.Sum();
        // With 100 frames kept, the median is sorted index 50 and p95 is index 95. The rate is
        // frames over total time, not an average of per-frame rates.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Frame stats: {kept.Length} frames, median {kept[kept.Length / 2]:0.00} ms, p95 {kept[(int)(kept.Length * 0.95)]:0.00} ms, " +
            $"slowest {kept[^1]:0.00} ms, {kept.Length * 1000.0 / total:0.0} fps, {meshes.Sum(m => m.Count)} draw calls, {triangles} triangles"));
        return 0;
    }

    /// <summary>
    /// Builds one instance's mesh in model space with its light already in the vertex colours; the
    /// model matrix is used here for the normals only and applied to positions at draw time.
    /// </summary>
    static RL.Mesh Upload(Vector3[] v, Vector3[] n, byte[]? col, int[] tris, Instance it, Vector3 lightDir, Vector3 light, Vector3 sky, Vector3 ground)
    {
        // Indexed like the engine's upload (16-bit indices up to 65535 vertices, unindexed beyond),
        // with the triangles flipped to counter-clockwise front faces.
        bool indexed = v.Length <= ushort.MaxValue;
        // Without indices every triangle corner gets its own vertex, so the count is that of the
        // corners.
        int count = indexed ? v.Length : tris.Length;
        var mesh = new RL.Mesh { VertexCount = count, TriangleCount = tris.Length / 3 };
        mesh.Vertices = (float*)RL.Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        mesh.Colors = (byte*)RL.Raylib.MemAlloc((uint)(count * 4));
        Matrix4x4.Invert(it.model, out var inv);
        // Normals go through the inverse transpose, which keeps them perpendicular to the surface
        // under uneven scaling.
        var normalMat = Matrix4x4.Transpose(inv);
        for (int k = 0; k < count; k++)
        {
            // Swaps the second and third corner of each triangle when unindexed: k = 3, 4, 5 reads
            // corners 3, 5, 4. The index loop below makes the same swap.
            int i = indexed ? k : tris[k - k % 3 + (k % 3 == 0 ? 0 : 3 - k % 3)];
            mesh.Vertices[k * 3] = v[i].X; mesh.Vertices[k * 3 + 1] = v[i].Y; mesh.Vertices[k * 3 + 2] = v[i].Z;
            var baseColor = it.color * (col == null ? Vector4.One : new Vector4(col[i * 4], col[i * 4 + 1], col[i * 4 + 2], col[i * 4 + 3]) / 255f);
            var rgb = new Vector3(baseColor.X, baseColor.Y, baseColor.Z);
            if (it.lit)
            {
                var wn = Vector3.TransformNormal(n[i], normalMat);
                // A normal without usable length becomes straight up, since normalizing it would
                // give NaN.
                wn = wn.LengthSquared() > 1e-12f ? Vector3.Normalize(wn) : Vector3.UnitY;
                // Light wraps a little past the edge: a dot product of 1 gives 1, 0 gives about
                // 0.13, and -0.15 or less gives 0.
                float diffuse = MathF.Max((Vector3.Dot(wn, -lightDir) + 0.15f) / 1.15f, 0);
                // Ambient light blends by the normal's height: up takes the sky colour, down the
                // ground colour, sideways the midpoint.
                rgb *= Vector3.Lerp(ground, sky, wn.Y * 0.5f + 0.5f) + light * diffuse;
            }
            // Light can push a channel above 1, which would not fit in a byte after scaling by
            // 255.
            rgb = Vector3.Clamp(rgb, Vector3.Zero, Vector3.One);
            mesh.Colors[k * 4] = (byte)(rgb.X * 255); mesh.Colors[k * 4 + 1] = (byte)(rgb.Y * 255);
            mesh.Colors[k * 4 + 2] = (byte)(rgb.Z * 255); mesh.Colors[k * 4 + 3] = (byte)(Math.Clamp(baseColor.W, 0, 1) * 255);
        }
        if (indexed)
        {
            mesh.Indices = (ushort*)RL.Raylib.MemAlloc((uint)(tris.Length * sizeof(ushort)));
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                // The cast loses nothing, as this branch runs only with at most 65535 vertices.
                mesh.Indices[t] = (ushort)tris[t];
                mesh.Indices[t + 1] = (ushort)tris[t + 2];
                mesh.Indices[t + 2] = (ushort)tris[t + 1];
            }
        }
        RL.Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    static Vector3 V3(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
    static Vector4 V4(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    static Matrix4x4 M(BinaryReader r) => new(
        r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(),
        r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(),
        r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(),
        r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
}
