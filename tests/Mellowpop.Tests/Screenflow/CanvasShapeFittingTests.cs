/*
 * Checks that the canvas reference resolution follows the shape of the window, both on a direct
 * Fit call and after a resize. Window sizes come from a scripted input, and a frame is run after
 * setting them and before the objects are built.
 */
using System.Numerics;
using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using Mellowpop.Screens;

namespace Mellowpop.Tests.Screenflow;

public sealed class AspectControllerTests : FlowFixture
{
    readonly ScriptedInput input = new();

    public AspectControllerTests() => Input.source = input;

    /// <summary>
    /// The width stays 1080 and the height follows the window: 1080 * 960 / 540 = 1920. Landscape
    /// would give 607.5, so it keeps 1440 and matches by height.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1920f, 0f)]   // phone shape: 1080 wide for the window's shape
    [InlineData(600, 1000, 1800f, 0f)]
    [InlineData(750, 1000, 1440f, 0f)]  // the widest shape still laid out by width
    [InlineData(1280, 720, 1440f, 1f)]  // landscape: laid out by height so the screens keep their room
    public void ReferenceResolutionFollowsTheWindowShape(int width, int height, float refHeight, float match)
    {
        input.screenWidth = width;
        input.screenHeight = height;
        Frames(1);
        var cam = new SceneObject("cam").AddComponent<Camera>();
        var scaler = new SceneObject("canvas", rect: true).AddComponent<CanvasScaler>();
        var fit = new SceneObject("aspect").AddComponent<AspectController>();
        fit.mainCamera = cam;
        fit.canvasScalers = [scaler];
        fit.Fit();
        Assert.Equal(new Vector2(1080, refHeight), scaler.referenceResolution, new Vector2Comparer());
        Assert.Equal(match, scaler.matchWidthOrHeight);
    }

    [Fact]
    public void AResizedWindowIsFittedAgain()
    {
        input.screenWidth = 540;
        input.screenHeight = 960;
        Frames(1);
        var cam = new SceneObject("cam").AddComponent<Camera>();
        var scaler = new SceneObject("canvas", rect: true).AddComponent<CanvasScaler>();
        var fit = new SceneObject("aspect").AddComponent<AspectController>();
        fit.mainCamera = cam;
        fit.canvasScalers = [scaler];
        // Fit is not called here; the controller has to notice the new size during its frames. 600
        // by 800 gives 1080 * 800 / 600 = 1440.
        Frames(2);
        input.screenWidth = 600;
        input.screenHeight = 800;
        Frames(2);
        Assert.Equal(new Vector2(1080, 1440), scaler.referenceResolution, new Vector2Comparer());
    }

    sealed class Vector2Comparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 0.5f;
        /// <summary>
        /// Nearly equal vectors count as equal, so they must share a hash.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
