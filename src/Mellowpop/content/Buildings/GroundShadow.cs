using System.Numerics;
using Mellowpop.Engine;

namespace Mellowpop.Content.Buildings;

/// <summary>
/// A soft shadow on the ground under a building: the model's triangles projected along the sun
/// onto the ground and blurred, drawn on a quad just above the ground. Buildings turn in quarter
/// turns, so there is one picture per quarter; each is made on first need and shared.
/// </summary>
public sealed class GroundShadow : Component
{
    public const int Resolution = 64;
    /// <summary>Height over the ground: enough for a 16-bit depth buffer (as under Xvfb) to tell the two apart at map distances.</summary>
    public const float Lift = 0.05f;

    static readonly Dictionary<(Mesh, int), Texture2D> pictures = new();
    static Mesh? quad;
    static GroundShadow() => EngineLoop.Resetting += () => { pictures.Clear(); quad = null; };

    public Mesh? model;
    float half;
    int quarter = -1;
    MeshRenderer? view;

    /// <summary>Adds the shadow as a child of <paramref name="root"/>.</summary>
    public static GroundShadow Attach(SceneObject root, Mesh model)
    {
        var obj = new SceneObject("Shadow", parent: root.transform);
        obj.transform.localPosition = new Vector3(0, Lift, 0);
        obj.AddComponent<MeshFilter>().sharedMesh = quad ??= UnitQuad();
        var r = obj.AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material(Shader.Unlit) { name = "Ground shadow", color = Color.black.WithAlpha(WorldLook.ShadowStrength), renderQueue = Material.TransparentQueue - 10 };
        var s = obj.AddComponent<GroundShadow>();
        s.model = model;
        s.view = r;
        s.half = Reach(model, WorldLook.SunDirection);
        obj.transform.localScale = new Vector3(s.half * 2, 1, s.half * 2);
        return s;
    }

    protected override void OnEnable() => Refresh();
    protected override void LateUpdate() => Refresh();

    void Refresh()
    {
        if (model == null || view == null) return;
        float yaw = MathUtil.ToEuler(transform.parent?.rotation ?? Quaternion.Identity).Y;
        int q = ((int)MathF.Round(yaw / 90f) % 4 + 4) % 4;
        if (q == quarter) return;
        quarter = q;
        if (!pictures.TryGetValue((model, q), out var picture))
        {
            var local = Vector3.Transform(WorldLook.SunDirection, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -q * MathF.PI / 2));
            pictures[(model, q)] = picture = Bake(model, local, half);
        }
        view.sharedMaterial!.mainTexture = picture;
    }

    /// <summary>How far from the centre the shadow can reach, whichever way the building turns.</summary>
    static float Reach(Mesh model, Vector3 sun)
    {
        var b = model.bounds;
        float flat = new Vector2(MathF.Max(MathF.Abs(b.min.X), MathF.Abs(b.max.X)), MathF.Max(MathF.Abs(b.min.Z), MathF.Abs(b.max.Z))).Length();
        float lean = new Vector2(sun.X, sun.Z).Length() / MathF.Max(0.2f, -sun.Y);
        return flat + b.max.Y * lean + 0.25f;
    }

    /// <summary>Coverage of the ground square of half size <paramref name="half"/>, in the alpha of white pixels.</summary>
    public static Texture2D Bake(Mesh model, Vector3 sun, float half)
    {
        const int n = Resolution;
        var mask = new float[n * n];
        var v = model.vertices;
        var t = model.triangles;
        float sy = MathF.Min(sun.Y, -0.2f);
        Vector2 Ground(Vector3 p) => new((p.X - sun.X * p.Y / sy + half) / (2 * half) * n, (p.Z - sun.Z * p.Y / sy + half) / (2 * half) * n);
        for (int i = 0; i + 2 < t.Length; i += 3)
            Fill(mask, n, Ground(v[t[i]]), Ground(v[t[i + 1]]), Ground(v[t[i + 2]]));
        Blur(mask, n, 2);
        Blur(mask, n, 2);
        var px = new Color32[n * n];
        for (int i = 0; i < px.Length; i++) px[i] = new Color32(255, 255, 255, (byte)(Math.Clamp(mask[i], 0, 1) * 255));
        var tex = new Texture2D(n, n) { name = "Ground shadow", wrapMode = TextureWrapMode.Clamp };
        tex.SetPixels32(px);
        tex.Apply();
        return tex;
    }

    static void Fill(float[] mask, int n, Vector2 a, Vector2 b, Vector2 c)
    {
        float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (MathF.Abs(area) < 1e-6f) return;
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int x1 = Math.Min(n - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int y1 = Math.Min(n - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float w0 = Edge(b, c, p) / area, w1 = Edge(c, a, p) / area, w2 = Edge(a, b, p) / area;
                if (w0 >= 0 && w1 >= 0 && w2 >= 0) mask[x + y * n] = 1;
            }
    }

    static float Edge(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    static void Blur(float[] m, int n, int r)
    {
        var tmp = new float[m.Length];
        for (int pass = 0; pass < 2; pass++)
        {
            var (src, dst) = pass == 0 ? (m, tmp) : (tmp, m);
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    float s = 0;
                    for (int k = -r; k <= r; k++)
                    {
                        int xx = pass == 0 ? Math.Clamp(x + k, 0, n - 1) : x, yy = pass == 0 ? y : Math.Clamp(y + k, 0, n - 1);
                        s += src[xx + yy * n];
                    }
                    dst[x + y * n] = s / (2 * r + 1);
                }
        }
    }

    /// <summary>A unit square on the ground facing up, texture coordinates following x and z.</summary>
    static Mesh UnitQuad()
    {
        var m = new Mesh { name = "Shadow quad" };
        m.vertices = [new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0.5f, 0, 0.5f), new(-0.5f, 0, 0.5f)];
        m.normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY];
        m.uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        // Clockwise seen from above, the front of this engine's triangles.
        m.triangles = [0, 2, 1, 0, 3, 2];
        return m;
    }
}
