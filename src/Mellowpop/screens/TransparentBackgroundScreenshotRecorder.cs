using System.Numerics;
using Mellowpop.Engine;

namespace Mellowpop.Screens;

/// <summary>
/// Records what its camera sees of one object as a picture with a transparent background: the
/// view is drawn over black and over white, and the difference between the two is the opacity.
/// Uses the GPU when there is one and the software renderer otherwise.
/// </summary>
public sealed class TransparentBackgroundScreenshotRecorder : Component
{
    /// <summary>A layer nothing else uses, so the capture camera sees only the object.</summary>
    public const int CaptureLayer = 30;

    public Camera? captureCamera;
    public int width = 256, height = 256;
    /// <summary>The object to record; its renderers are moved to the capture layer while it is drawn.</summary>
    public SceneObject? subject;
    /// <summary>True when the last capture was drawn by the GPU.</summary>
    public bool lastOnGpu;

    /// <summary>Records one frame now and hands it to <paramref name="done"/>.</summary>
    public void CaptureFrame(Action<Texture2D>? done)
    {
        var picture = Capture();
        done?.Invoke(picture);
    }

    public Texture2D Capture()
    {
        var cam = captureCamera ?? throw new InvalidOperationException("The recorder has no capture camera.");
        if (subject == null) throw new InvalidOperationException("The recorder has nothing to record.");
        var renderers = new List<MeshRenderer>();
        subject.GetComponentsInChildren(false, renderers);
        Color32[] pixels;
        lastOnGpu = OnGpu(cam, renderers, out pixels);
        if (!lastOnGpu)
        {
            var (color, coverage) = SoftwareRenderer.Render(cam, renderers, width, height);
            var black = new Color32[color.Length];
            var white = new Color32[color.Length];
            for (int i = 0; i < color.Length; i++)
            {
                var c = color[i] * coverage[i];
                black[i] = ToColor(c);
                white[i] = ToColor(c + new Vector3(1 - coverage[i]));
            }
            pixels = Transparent(black, white);
        }
        var tex = new Texture2D(width, height) { name = subject.name };
        tex.SetPixels32(pixels);
        tex.Apply();
        return tex;
    }

    bool OnGpu(Camera cam, List<MeshRenderer> renderers, out Color32[] pixels)
    {
        pixels = [];
        // Twice the size, averaged down: render textures have no multisampling.
        var rt = RenderTexture.GetTemporary(width * 2, height * 2);
        if (!rt.Create()) { RenderTexture.ReleaseTemporary(rt); return false; }
        var layers = renderers.Select(r => r.sceneObject.layer).ToArray();
        foreach (var r in renderers) r.sceneObject.layer = CaptureLayer;
        var (mask, flags, background, target) = (cam.cullingMask, cam.clearFlags, cam.backgroundColor, cam.targetTexture);
        try
        {
            cam.cullingMask = 1 << CaptureLayer;
            cam.clearFlags = CameraClearFlags.SolidColor;
            cam.targetTexture = rt;
            var black = Draw(cam, rt, Color.black);
            var white = Draw(cam, rt, Color.white);
            pixels = Transparent(black, white);
            return true;
        }
        finally
        {
            for (int i = 0; i < renderers.Count; i++) renderers[i].sceneObject.layer = layers[i];
            (cam.cullingMask, cam.clearFlags, cam.backgroundColor, cam.targetTexture) = (mask, flags, background, target);
            RenderTexture.ReleaseTemporary(rt);
        }
    }

    Color32[] Draw(Camera cam, RenderTexture rt, Color background)
    {
        cam.backgroundColor = background;
        cam.Render();
        var previous = RenderTexture.active;
        RenderTexture.active = rt;
        var big = new Texture2D(rt.width, rt.height);
        big.ReadPixels(new Rect(0, 0, rt.width, rt.height), 0, 0);
        RenderTexture.active = previous;
        var src = big.GetPixels32();
        var result = new Color32[width * height];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int r = 0, g = 0, b = 0;
                for (int k = 0; k < 4; k++)
                {
                    var p = src[(x * 2 + (k & 1)) + (y * 2 + (k >> 1)) * rt.width];
                    r += p.r; g += p.g; b += p.b;
                }
                result[x + y * width] = new Color32((byte)(r / 4), (byte)(g / 4), (byte)(b / 4), 255);
            }
        return result;
    }

    static Color32 ToColor(Vector3 c) => new(B(c.X), B(c.Y), B(c.Z), 255);
    static byte B(float v) => (byte)MathF.Round(Math.Clamp(v, 0, 1) * 255);

    /// <summary>
    /// The picture with its opacity from the same view over black and over white: where the two
    /// differ by d, the opacity is 1 − d and the colour is the black view divided by the opacity.
    /// </summary>
    public static Color32[] Transparent(Color32[] overBlack, Color32[] overWhite)
    {
        if (overBlack.Length != overWhite.Length) throw new ArgumentException("The two views differ in size.");
        var result = new Color32[overBlack.Length];
        for (int i = 0; i < result.Length; i++)
        {
            Color32 k = overBlack[i], w = overWhite[i];
            int diff = (w.r - k.r + w.g - k.g + w.b - k.b) / 3;
            int alpha = Math.Clamp(255 - diff, 0, 255);
            if (alpha == 0) { result[i] = default; continue; }
            result[i] = new Color32(Un(k.r, alpha), Un(k.g, alpha), Un(k.b, alpha), (byte)alpha);
        }
        return result;
    }

    static byte Un(byte c, int alpha) => (byte)Math.Min(255, c * 255 / alpha);
}
