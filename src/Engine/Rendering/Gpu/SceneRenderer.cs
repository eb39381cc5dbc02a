/*
 * Turns the live cameras and renderers into draw calls. DrawFrame orders the cameras and passes
 * each to RenderCamera, which binds the target, calls Draw and restores the GL state. Draw sets
 * the viewport, clears, lets Collect fill the sorted lists, then draws each entry through
 * DrawRenderer. The camera and renderer lists are static and reused, so their contents last only
 * until the next frame or camera.
 */
using System.Numerics;
using RL = Raylib_cs;

namespace Mellowpop.Engine;

/// <summary>
/// Draws the 3D scene for every live camera (render-texture cameras first, then the window's by
/// depth). Runs in the draw phase at order 0, before the UI.
/// </summary>
internal static class SceneRenderer
{
    public const int DrawOrder = 0;

    static ShaderPrograms? programs;
    static readonly List<Camera> cameras = new();
    static readonly List<(Renderer r, int queue, float depth)> opaque = new(), transparent = new();

    /// <summary>
    /// Built on first use, and again once a new window has made the old programs stale.
    /// </summary>
    static ShaderPrograms Programs => programs == null || programs.IsStale ? programs = new ShaderPrograms() : programs;

    /// <summary>Forgets GPU programs of a window that is closing.</summary>
    public static void Shutdown() => programs = null;

    public static void DrawFrame()
    {
        // Finalizers queued these releases from another thread; here the GL context can be used.
        GpuContext.DrainReleases();
        cameras.Clear();
        cameras.AddRange(Camera.Live);
        cameras.Sort(static (a, b) =>
        {
            // Operands are swapped so that true sorts first, which has textures filled before
            // window cameras may show them. The sort is not stable, so cameras of equal depth have
            // no fixed order.
            int t = (b.targetTexture != null).CompareTo(a.targetTexture != null);
            return t != 0 ? t : a.depth.CompareTo(b.depth);
        });
        foreach (var cam in cameras)
        {
            // Caught per camera, so one failure does not stop the rest.
            try { RenderCamera(cam); }
            catch (Exception e) { Log.Exception(e, "Rendering " + cam); }
        }
    }

    public static void RenderCamera(Camera cam)
    {
        // Flushes pending 2D drawing while its own target is still bound; after the switch it
        // would land in this camera's texture.
        RL.Rlgl.DrawRenderBatchActive();
        var rt = cam.targetTexture;
        if (rt != null) RL.Raylib.BeginTextureMode(rt.Target());
        try { Draw(cam, rt); }
        finally
        {
            // Runs even when Draw throws or returns early, so that the 2D drawing that follows
            // does not inherit scissor, depth or culling state.
            RL.Rlgl.DrawRenderBatchActive();
            RL.Rlgl.DisableScissorTest();
            RL.Rlgl.DisableDepthTest();
            RL.Rlgl.EnableDepthMask();
            RL.Rlgl.SetCullFace(1);
            if (rt != null) RL.Raylib.EndTextureMode();
            else RL.Rlgl.Viewport(0, 0, RL.Raylib.GetRenderWidth(), RL.Raylib.GetRenderHeight());
        }
    }

    static void Draw(Camera cam, RenderTexture? rt)
    {
        var pr = cam.pixelRect;
        if (pr.width < 1 || pr.height < 1) return;
        // Camera rectangles are in screen points; the framebuffer may have more pixels (high DPI).
        float scale = rt != null ? 1f : RL.Raylib.GetRenderWidth() / (float)Math.Max(1, RL.Raylib.GetScreenWidth());
        // With 800 screen points on a 1600-pixel framebuffer the scale is 2, so x = 100 becomes
        // pixel 200.
        int vx = (int)MathF.Round(pr.x * scale), vy = (int)MathF.Round(pr.y * scale);
        int vw = (int)MathF.Round(pr.width * scale), vh = (int)MathF.Round(pr.height * scale);
        RL.Rlgl.Viewport(vx, vy, vw, vh);
        RL.Rlgl.EnableScissorTest();
        // Set before Clear because GL clears obey the scissor; without it a camera covering part
        // of the target would wipe all of it.
        RL.Rlgl.Scissor(vx, vy, vw, vh);
        Clear(cam, rt, pr);

        var view = cam.worldToCameraMatrix;
        // Vectors are rows here, so the view comes first in the product.
        var viewProj = view * cam.projectionMatrix;
        Collect(cam, view);
        if (opaque.Count == 0 && transparent.Count == 0) return;

        var p = Programs;
        var (dir, light) = Light.Current();
        float amb = RenderSettings.ambientIntensity;
        p.SetLighting(dir, light, Rgb(RenderSettings.ambientSkyColor) * amb, Rgb(RenderSettings.ambientGroundColor) * amb);

        RL.Rlgl.EnableDepthTest();
        RL.Rlgl.EnableDepthMask();
        RL.Rlgl.EnableBackfaceCulling();
        RL.Rlgl.SetCullFace(1);
        foreach (var (r, _, _) in opaque) DrawRenderer(p, r, viewProj);
        // Transparent surfaces are still tested against opaque depth but do not write their own,
        // so one cannot hide another drawn after it.
        RL.Rlgl.DisableDepthMask();
        foreach (var (r, _, _) in transparent) DrawRenderer(p, r, viewProj);
        RL.Rlgl.EnableDepthMask();
    }

    static Vector3 Rgb(Color c) => new(c.r, c.g, c.b);

    static void Clear(Camera cam, RenderTexture? rt, Rect pr)
    {
        switch (cam.clearFlags)
        {
            case CameraClearFlags.SolidColor:
                Color32 c = cam.backgroundColor;
                RL.Rlgl.ClearColor(c.r, c.g, c.b, c.a);
                RL.Rlgl.ClearScreenBuffers();
                break;
            case CameraClearFlags.Skybox:
                RL.Rlgl.ClearScreenBuffers();
                // The 2D batch works in top-left coordinates of the whole target.
                int h = rt != null ? rt.height : RL.Raylib.GetScreenHeight();
                RL.Rlgl.DisableScissorTest();
                RL.Raylib.DrawRectangleGradientV((int)pr.x, (int)(h - pr.yMax), (int)MathF.Ceiling(pr.width), (int)MathF.Ceiling(pr.height),
                    ToRl(RenderSettings.skyTopColor), ToRl(RenderSettings.skyHorizonColor));
                // Flushed now, as the batch would otherwise be drawn later, over the scene.
                RL.Rlgl.DrawRenderBatchActive();
                RL.Rlgl.EnableScissorTest();
                break;
            case CameraClearFlags.Depth:
                // The clear call wipes colour and depth together; masking colour leaves only depth
                // affected.
                RL.Rlgl.ColorMask(false, false, false, false);
                RL.Rlgl.ClearScreenBuffers();
                RL.Rlgl.ColorMask(true, true, true, true);
                break;
        }
    }

    static RL.Color ToRl(Color c)
    {
        Color32 b = c;
        return new RL.Color(b.r, b.g, b.b, b.a);
    }

    /// <summary>
    /// The renderers a camera draws: on its layers, with a mesh; opaque ones by queue then front to
    /// back, transparent ones by queue then back to front. Needs no GPU.
    /// </summary>
    internal static (List<(Renderer r, int queue, float depth)> opaque, List<(Renderer r, int queue, float depth)> transparent) Collect(Camera cam, Matrix4x4 view)
    {
        // The returned lists are these shared ones, so a caller must finish with them before the
        // next call.
        opaque.Clear();
        transparent.Clear();
        int mask = cam.cullingMask;
        foreach (var r in Renderer.Live)
        {
            // Layer 5 tests bit 32 of the mask.
            if ((mask & (1 << r.sceneObject.layer)) == 0) continue;
            var mat = r.sharedMaterial;
            if (r.DrawnMesh == null) continue;
            // Distance along the camera's forward axis, measured to the transform's position and
            // not to the nearest point of the mesh.
            float depth = Vector3.Transform(r.transform.position, view).Z;
            int queue = mat?.renderQueue ?? Material.OpaqueQueue;
            if (mat != null && mat.transparent) transparent.Add((r, queue, depth));
            else opaque.Add((r, queue, depth));
        }
        // Near first lets the depth test reject hidden pixels early; queue outranks distance.
        opaque.Sort(static (a, b) => a.queue != b.queue ? a.queue.CompareTo(b.queue) : a.depth.CompareTo(b.depth));
        // Far first, because blending needs what lies behind to be drawn already.
        transparent.Sort(static (a, b) => a.queue != b.queue ? a.queue.CompareTo(b.queue) : b.depth.CompareTo(a.depth));
        return (opaque, transparent);
    }

    static readonly Material fallback = new() { name = "Default" };

    static void DrawRenderer(ShaderPrograms p, Renderer r, Matrix4x4 viewProj)
    {
        var mesh = r.DrawnMesh!;
        var gpu = mesh.Gpu();
        if (gpu == null) return;
        var mat = r.sharedMaterial ?? fallback;
        var model = r.transform.localToWorldMatrix;
        var tex = mat.EffectiveTexture;
        var st = new Vector4(mat.mainTextureScale, mat.mainTextureOffset.X, mat.mainTextureOffset.Y);
        p.SetSurface(model, viewProj, mat.color, mat.GetColor(Material.EmissionName), mat.shader.lit, st);
        p.SetTexture(tex != null ? tex.GpuTexture() : DefaultTexture());
        // The transform went in through SetSurface, so DrawMesh gets identity.
        RL.Raylib.DrawMesh(gpu.Native, p.Surface, Matrix4x4.Identity);
        FrameStats.CountDraw(gpu.Native.TriangleCount);

        var outline = Outline.For(r);
        // An Outline on the renderer overrides the material, even with width 0, which turns the
        // material's outline off.
        float width = outline?.width ?? mat.outlineWidth;
        if (width <= 0) return;
        p.SetOutline(model, viewProj, outline?.color ?? mat.outlineColor, width);
        // Culls front faces so that only the far side of the widened shell shows, as a rim around
        // the mesh; back-face culling must return for the next renderer.
        RL.Rlgl.SetCullFace(0);
        RL.Raylib.DrawMesh(gpu.Native, p.OutlineMat, Matrix4x4.Identity);
        RL.Rlgl.SetCullFace(1);
    }

    static RL.Texture2D DefaultTexture() => new()
    {
        Id = RL.Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8,
    };
}
