/*
 * Checks how Camera converts between world, viewport and screen points, and how it picks its pixel
 * area and the main camera. ScriptedInput supplies a screen of 540 by 960, and MakeCamera builds a
 * camera from a few settings. Screen points have their origin at the bottom left and carry the
 * distance ahead of the camera in z. Expected values are worked out by hand, or come from
 * converting there and back.
 */
using System.Numerics;
using Mellowpop.Engine;

namespace Mellowpop.Engine.Tests.Rendering;

public sealed class CameraTests : HeadlessTest
{
    readonly ScriptedInput input = new() { screenWidth = 540, screenHeight = 960 };

    public CameraTests()
    {
        Input.source = input;
        // Runs a frame so that the size from the new input source is in effect before a test body
        // starts.
        host.Step();
    }

    /// <summary>
    /// Both size and fov are set whatever the projection; size matters for orthographic cameras and
    /// fov for perspective ones.
    /// </summary>
    static Camera MakeCamera(bool ortho, Vector3 position, Vector3 euler, float size = 5, float fov = 60)
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.orthographic = ortho;
        cam.orthographicSize = size;
        cam.fieldOfView = fov;
        cam.transform.position = position;
        cam.transform.eulerAngles = euler;
        return cam;
    }

    /// <summary>
    /// Compares by distance, as the matrix arithmetic leaves small rounding errors.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void OrthographicCameraMapsItsViewBoxOntoTheScreen()
    {
        var cam = MakeCamera(true, Vector3.Zero, Vector3.Zero, size: 5);
        // orthographicSize is half the height of the view, so half the width is 5 × 540 / 960 =
        // 2.8125.
        float halfWidth = 5 * 540f / 960f;
        Near(new Vector3(270, 480, 10), cam.WorldToScreenPoint(new Vector3(0, 0, 10)));
        // The top right corner of the view box lands on the top right pixel, and the depth of 3
        // passes through unchanged.
        Near(new Vector3(540, 960, 3), cam.WorldToScreenPoint(new Vector3(halfWidth, 5, 3)));
        Near(new Vector3(0, 0, 7), cam.WorldToScreenPoint(new Vector3(-halfWidth, -5, 7)));
        Near(new Vector3(0.5f, 1, 2), cam.WorldToViewportPoint(new Vector3(0, 5, 2)));
    }

    [Fact]
    public void PerspectiveCameraSpreadsWithDistance()
    {
        var cam = MakeCamera(false, Vector3.Zero, Vector3.Zero, fov: 90);
        // With a 90° field the top edge is as high as the point is far.
        Near(new Vector3(0.5f, 1, 4), cam.WorldToViewportPoint(new Vector3(0, 4, 4)));
        // At distance 8 the top edge is 8 high, so a height of 4 lies halfway from the centre to
        // the top: 0.5 + 0.5 × 0.5 = 0.75.
        Near(new Vector3(0.5f, 0.75f, 8), cam.WorldToViewportPoint(new Vector3(0, 4, 8)));
        Near(new Vector3(0, 0, 10), cam.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, 10)));
    }

    /// <summary>
    /// The rows cover both projections, unrotated and turned; the last one adds roll, so that all
    /// three angles take part.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 0, 0)]
    [InlineData(true, 35, 45, 0)]
    [InlineData(false, 35, 45, 0)]
    [InlineData(false, -20, 170, 10)]
    public void ScreenAndWorldPointsConvertBothWays(bool ortho, float pitch, float yaw, float roll)
    {
        var cam = MakeCamera(ortho, new Vector3(3, 20, -7), new Vector3(pitch, yaw, roll), size: 9, fov: 50);
        foreach (var screen in new[] { new Vector3(0, 0, 5), new Vector3(540, 960, 30), new Vector3(123, 456, 12.5f) })
        {
            var world = cam.ScreenToWorldPoint(screen);
            // The tolerance is wider here because rounding errors from two conversions add up and
            // x and y are in pixels.
            Near(screen, cam.WorldToScreenPoint(world), 2e-2f);
        }
        // A point ahead of the camera at distance d comes back with z = d.
        var ahead = cam.transform.position + cam.transform.forward * 12;
        // A point straight ahead falls on the centre of the screen, 270 by 480.
        Near(new Vector3(270, 480, 12), cam.WorldToScreenPoint(ahead), 2e-2f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ScreenPointRayPassesThroughThePointsUnderThatPixel(bool ortho)
    {
        var cam = MakeCamera(ortho, new Vector3(0, 30, -30), new Vector3(45, 0, 0), size: 10);
        var screen = new Vector2(100, 700);
        var ray = cam.ScreenPointToRay(screen);
        Assert.Equal(1f, ray.direction.Length(), 3);
        // Orthographic rays run parallel to the view direction, while perspective rays fan out, so
        // this holds for one projection only.
        if (ortho) Near(cam.transform.forward, ray.direction);
        // Points at different distances along the ray must fall on the same pixel. Their depth
        // differs, so only X and Y are compared.
        foreach (var d in new[] { 1f, 25f, 80f })
        {
            var s = cam.WorldToScreenPoint(ray.GetPoint(d));
            Assert.Equal(screen.X, s.X, 1);
            Assert.Equal(screen.Y, s.Y, 1);
        }
    }

    [Fact]
    public void PixelRectFollowsTheViewportRectAndTheTarget()
    {
        var cam = MakeCamera(true, Vector3.Zero, Vector3.Zero);
        cam.rect = new Rect(0.5f, 0, 0.5f, 1);
        // The right half of a screen 540 wide starts at 0.5 × 540 = 270 and is 270 wide.
        Assert.Equal(new Rect(270, 0, 270, 960), cam.pixelRect);
        // 405 is 270 + 135, the middle of that half, so it gives 0.5 in the viewport.
        Near(new Vector3(0.5f, 0.5f, 0), cam.ScreenToViewportPoint(new Vector3(405, 480, 0)));
        cam.rect = new Rect(0, 0, 1, 1);
        // With a target texture the area comes from the texture and not the screen, and the aspect
        // becomes 256 / 128 = 2.
        cam.targetTexture = new RenderTexture(256, 128);
        Assert.Equal(new Rect(0, 0, 256, 128), cam.pixelRect);
        Assert.Equal(2f, cam.aspect);
    }

    [Fact]
    public void ScreenSizeComesFromTheInputSource()
    {
        var cam = MakeCamera(true, Vector3.Zero, Vector3.Zero);
        input.screenWidth = 1000;
        input.screenHeight = 500;
        // The new size is checked only after a frame has run.
        host.Step();
        Assert.Equal(1000, cam.pixelWidth);
        Near(new Vector3(500, 250, 1), cam.WorldToScreenPoint(new Vector3(0, 0, 1)));
    }

    [Fact]
    public void MainCameraPrefersTheTaggedLiveCamera()
    {
        Assert.Null(Camera.main);
        var plain = MakeCamera(true, Vector3.Zero, Vector3.Zero);
        // Without a tagged camera, main falls back to an untagged one.
        Assert.Same(plain, Camera.main);
        var tagged = MakeCamera(true, Vector3.Zero, Vector3.Zero);
        tagged.sceneObject.tag = Camera.MainCameraTag;
        Assert.Same(tagged, Camera.main);
        // An inactive camera counts neither for main, despite its tag, nor for allCameras, which
        // is left with plain alone.
        tagged.sceneObject.SetActive(false);
        Assert.Same(plain, Camera.main);
        Assert.Single(Camera.allCameras);
    }
}
