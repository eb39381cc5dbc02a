using System.Numerics;

namespace Mellowpop.Engine;

/// <summary>
/// Looks along its transform's forward axis (+Z) with a perspective or orthographic projection and
/// draws the renderers on the layers of its culling mask. Screen points are in pixels from the
/// bottom-left; viewport points run 0..1; the z of a screen or viewport point is the distance in
/// front of the camera in world units. Conversions work on every host; drawing needs the desktop.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";
    static readonly List<Camera> registry = new();

    float fov = 60f, orthoSize = 5f, near = 0.3f, far = 1000f;

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float fieldOfView { get => fov; set => fov = Math.Clamp(value, 0.01f, 179f); }
    public bool orthographic { get; set; }
    /// <summary>Half the view's height in world units (orthographic).</summary>
    public float orthographicSize { get => orthoSize; set => orthoSize = value; }
    public float nearClipPlane { get => near; set => near = value; }
    public float farClipPlane { get => far; set => far = value; }

    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.SolidColor;
    public Color backgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);
    /// <summary>Cameras draw in increasing depth; later ones draw over earlier ones.</summary>
    public float depth { get; set; }
    /// <summary>Bit per layer; -1 draws every layer.</summary>
    public int cullingMask { get; set; } = -1;
    /// <summary>Draw into this texture instead of the window.</summary>
    public RenderTexture? targetTexture { get; set; }
    /// <summary>Part of the target this camera covers, in 0..1 from the bottom-left.</summary>
    public Rect rect { get; set; } = new(0, 0, 1, 1);

    /// <summary>The live camera tagged "MainCamera", else the first live camera.</summary>
    public static Camera? main
    {
        get
        {
            foreach (var c in registry) if (c.sceneObject.tag == MainCameraTag) return c;
            return registry.Count > 0 ? registry[0] : null;
        }
    }

    public static Camera[] allCameras => registry.ToArray();
    public static int allCamerasCount => registry.Count;
    internal static List<Camera> Live => registry;

    protected override void OnEnable() => registry.Add(this);
    protected override void OnDisable() => registry.Remove(this);
    internal static void ResetAll() => registry.Clear();

    (int w, int h) TargetSize => targetTexture != null ? (targetTexture.width, targetTexture.height) : (Math.Max(1, Input.screenWidth), Math.Max(1, Input.screenHeight));

    /// <summary>The covered part of the target in pixels.</summary>
    public Rect pixelRect
    {
        get
        {
            var (w, h) = TargetSize;
            var r = rect;
            float x0 = Math.Clamp(r.x, 0, 1) * w, y0 = Math.Clamp(r.y, 0, 1) * h;
            float x1 = Math.Clamp(r.xMax, 0, 1) * w, y1 = Math.Clamp(r.yMax, 0, 1) * h;
            return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
    }

    public int pixelWidth => Math.Max(1, (int)MathF.Round(pixelRect.width));
    public int pixelHeight => Math.Max(1, (int)MathF.Round(pixelRect.height));
    public float aspect => pixelRect.height > 0 ? pixelRect.width / pixelRect.height : 1f;

    /// <summary>Camera space to world: x right, y up, z forward, no scale.</summary>
    public Matrix4x4 cameraToWorldMatrix => Matrix4x4.CreateFromQuaternion(transform.rotation) * Matrix4x4.CreateTranslation(transform.position);

    public Matrix4x4 worldToCameraMatrix => Matrix4x4.Invert(cameraToWorldMatrix, out var m) ? m : Matrix4x4.Identity;

    /// <summary>Camera space to clip space (GL depth range, w = distance for perspective).</summary>
    public Matrix4x4 projectionMatrix
    {
        get
        {
            float n = near, f = far, a = aspect;
            if (orthographic)
            {
                float s = MathF.Max(orthoSize, 1e-6f);
                return new Matrix4x4(
                    1 / (s * a), 0, 0, 0,
                    0, 1 / s, 0, 0,
                    0, 0, 2 / (f - n), 0,
                    0, 0, -(f + n) / (f - n), 1);
            }
            float sy = 1 / MathF.Tan(fov * MathUtil.Deg2Rad / 2);
            return new Matrix4x4(
                sy / a, 0, 0, 0,
                0, sy, 0, 0,
                0, 0, (f + n) / (f - n), 1,
                0, 0, -2 * f * n / (f - n), 0);
        }
    }

    float TanHalf => MathF.Tan(fov * MathUtil.Deg2Rad / 2);

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var p = Vector3.Transform(world, worldToCameraMatrix);
        float a = aspect;
        Vector2 ndc;
        if (orthographic) ndc = new Vector2(p.X / (orthoSize * a), p.Y / orthoSize);
        else
        {
            float z = MathF.Abs(p.Z) < 1e-6f ? (p.Z < 0 ? -1e-6f : 1e-6f) : p.Z;
            float t = TanHalf;
            ndc = new Vector2(p.X / (z * t * a), p.Y / (z * t));
        }
        return new Vector3(ndc.X * 0.5f + 0.5f, ndc.Y * 0.5f + 0.5f, p.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float nx = viewport.X * 2 - 1, ny = viewport.Y * 2 - 1, d = viewport.Z, a = aspect;
        Vector3 p = orthographic
            ? new Vector3(nx * orthoSize * a, ny * orthoSize, d)
            : new Vector3(nx * TanHalf * a * d, ny * TanHalf * d, d);
        return Vector3.Transform(p, cameraToWorldMatrix);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = pixelRect;
        return new Vector3(r.x + viewport.X * r.width, r.y + viewport.Y * r.height, viewport.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = pixelRect;
        return new Vector3(r.width > 0 ? (screen.X - r.x) / r.width : 0, r.height > 0 ? (screen.Y - r.y) / r.height : 0, screen.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>A ray from the near plane through the viewport point.</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var origin = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, near));
        if (orthographic) return new Ray(origin, transform.forward);
        var dir = origin - transform.position;
        return new Ray(origin, dir.LengthSquared() > 0 ? dir : transform.forward);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));
    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0));

    /// <summary>Draws this camera now into its target (desktop host); does nothing without a GPU.</summary>
    public void Render()
    {
        if (!GpuContext.Available) return;
        SceneRenderer.RenderCamera(this);
    }
}
