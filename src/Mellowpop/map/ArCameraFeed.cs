using System.Numerics;
using Mellowpop.Engine;

namespace Mellowpop.Map;

/// <summary>
/// The AR view's background: the first camera's live picture on a quad at the back of the map
/// camera's view, filling it whatever the zoom, so the town stands over what the camera sees.
/// </summary>
public sealed class ArCameraFeed : Component
{
    public const int FeedSize = 480, FeedFPS = 30;
    /// <summary>How far back, as a share of the far plane: behind the whole town, in front of the clip.</summary>
    const float Depth = 0.95f;

    public Camera? view;
    /// <summary>The camera could not be used after all; the reason.</summary>
    public Action<string>? failed;

    CameraTexture? feed;
    SceneObject? backdrop;
    MeshRenderer? backdropRenderer;
    Mesh? quad;
    bool mirrored;

    public bool isShowing => feed != null;
    public CameraTexture? cameraTexture => feed;
    public SceneObject? backdropObject => backdrop;

    /// <summary>Starts the picture; false when the machine has no video device.</summary>
    public bool Show()
    {
        if (feed != null) return true;
        var devices = CameraTexture.devices;
        if (devices.Length == 0 || view == null) return false;
        feed = new CameraTexture(devices[0], FeedSize, FeedSize, FeedFPS);
        feed.Play();
        if (!feed.isPlaying)
        {
            Fail(feed.error);
            return false;
        }
        EnsureBackdrop();
        backdropRenderer!.sharedMaterial!.mainTexture = feed.texture;
        backdrop!.SetActive(false); // until the first picture: a black quad is worse than the sky
        return true;
    }

    public void Hide()
    {
        feed?.Stop();
        feed = null;
        backdrop?.SetActive(false);
    }

    protected override void LateUpdate()
    {
        if (feed == null || view == null || backdrop == null) return;
        feed.Update();
        if (feed.error.Length > 0 && !feed.isPlaying)
        {
            Fail(feed.error);
            return;
        }
        if (feed.frameCount == 0) return;
        if (!backdrop.activeSelf) backdrop.SetActive(true);
        Place(backdrop.transform, feed);
    }

    protected override void OnDestroy() => feed?.Stop();

    void Fail(string why)
    {
        Log.Error("AR camera: " + why);
        Hide();
        failed?.Invoke(why);
    }

    // Covers the view: the picture is scaled to the larger of the two ratios and cropped by the frame.
    void Place(Transform t, CameraTexture picture)
    {
        var cam = view!;
        float distance = cam.farClipPlane * Depth;
        float h = cam.orthographic ? cam.orthographicSize * 2 : 2 * distance * MathF.Tan(cam.fieldOfView * MathF.PI / 360f);
        float w = h * cam.aspect;
        bool sideways = picture.videoRotationAngle % 180 != 0;
        float pw = sideways ? picture.height : picture.width, ph = sideways ? picture.width : picture.height;
        float scale = MathF.Max(w / pw, h / ph);
        t.localPosition = new Vector3(0, 0, distance);
        t.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -picture.videoRotationAngle * MathF.PI / 180f);
        float sx = (sideways ? ph : pw) * scale, sy = (sideways ? pw : ph) * scale;
        t.localScale = new Vector3(sx, sy, 1);
        // Mirrored in the picture, not by a negative scale, which would turn the quad's back to the camera.
        if (picture.videoVerticallyMirrored != mirrored && quad != null)
        {
            mirrored = picture.videoVerticallyMirrored;
            quad.uv = mirrored ? [new(1, 0), new(0, 0), new(0, 1), new(1, 1)] : [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        }
    }

    void EnsureBackdrop()
    {
        if (backdrop != null) return;
        // A child of the camera: it moves and zooms with the view.
        backdrop = new SceneObject("ArCameraBackdrop", parent: view!.transform);
        backdrop.AddComponent<MeshFilter>().sharedMesh = quad = FacingQuad();
        backdropRenderer = backdrop.AddComponent<MeshRenderer>();
        // Drawn first: everything of the town is nearer and goes over it.
        backdropRenderer.sharedMaterial = new Material(Shader.Unlit) { name = "AR camera", color = Color.white, renderQueue = Material.OpaqueQueue - 100 };
    }

    static Mesh FacingQuad()
    {
        var m = new Mesh { name = "AR camera quad" };
        m.vertices = [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0)];
        m.normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ];
        m.uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        // Clockwise as the camera, looking along +Z, sees it.
        m.triangles = [0, 3, 2, 0, 2, 1];
        return m;
    }
}
