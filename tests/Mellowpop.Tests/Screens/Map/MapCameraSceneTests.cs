/*
 * Checks how the map view changes between live map, frozen still and camera view, and when a drag
 * may pan it. The device camera is replaced through the static hooks on CameraDevices and
 * CameraTexture, which must be set before the AR button is clicked. LiveMap and StillShown read
 * the resulting state from the app's objects. Pop-ups and map switches run on engine time and need
 * host steps, while the camera's pictures and its release are waited for in real time.
 */
using Mellowpop.Engine;
using Mellowpop.Screens;
using Mellowpop.Tests.Screens.Nav;

namespace Mellowpop.Tests.Screens.Map;

/// <summary>The map camera, its still and the map/AR toggle in the main scene, logged in to the real server.</summary>
public sealed class MapCameraSceneTests : MainSceneFixture
{
    ARScreen Toggle => ((HomeScreen)bar.parentManager!.screenRoute["HomeScreen"]).arScreen!;

    string RibbonText => app.ribbon!.text!.text;

    /// <summary>
    /// Being active is not enough, since a faded-out pop-up can still be active; its alpha must be
    /// over one half. The pop-up must have a CanvasGroup.
    /// </summary>
    static bool Shown(Component popUp) => popUp.sceneObject.activeInHierarchy && popUp.GetComponent<Engine.UI.CanvasGroup>()!.alpha > 0.5f;

    bool StillShown => app.cameraFeed!.enabled;

    /// <summary>
    /// The two names differ only in case but are separate members, and both objects must be active,
    /// with the still switched off, for the map to count as live.
    /// </summary>
    bool LiveMap => app.citymap!.activeSelf && app.cityMap!.activeSelf && !StillShown;

    [Fact]
    public void Without_a_camera_the_AR_button_says_so_and_the_map_stays()
    {
        // With no camera reported, the click must end in the message alone, without the AR warning
        // and with the map still under the user's control.
        CameraDevices.probe = () => false;
        Click(Toggle.ar_button!);
        Assert.Equal(ARScreen.NoCamera, RibbonText);
        Assert.Equal(EUIMode.MAP3D, Toggle.uiMode);
        Assert.False(Shown(app.arWarrningTutNotification!));
        Assert.True(app.model3dCameraControll!.isEnabled);
        Assert.True(LiveMap);
    }

    /// <summary>A camera that sends one grey picture after another, or cannot be opened at all.</summary>
    sealed class GreyCamera(bool opens) : ICameraSource
    {
        /// <summary>
        /// Volatile, so that a Dispose on one thread is seen by a Read or by the waiting test on
        /// another.
        /// </summary>
        public volatile bool closed;
        /// <summary>
        /// 64 by 48 gives 3072 pixels; the same array is handed out on every read.
        /// </summary>
        static readonly Color32[] grey = Enumerable.Repeat(new Color32(128, 128, 128, 255), 64 * 48).ToArray();

        public bool Open(int device, int width, int height, int fps, out string error)
        {
            // A failed opening is reported by the return value and the text, not by an exception.
            error = opens ? "" : "the device is busy";
            return opens;
        }

        public bool Read(out Color32[] pixels, out int width, out int height)
        {
            // Limits the source to about a hundred pictures a second, so a reading loop does not
            // spin.
            Thread.Sleep(10);
            (pixels, width, height) = (grey, 64, 48);
            // After Dispose the read reports failure, which tells the reader to stop even though
            // pixels are still handed back.
            return !closed;
        }

        public void Dispose() => closed = true;
    }

    GreyCamera Camera(bool opens)
    {
        var camera = new GreyCamera(opens);
        CameraDevices.probe = () => true;
        CameraTexture.deviceLister = () => ["video0"];
        // The factory returns the same instance that the test gets, which lets the test see when
        // the app closes it. Once closed, its reads keep failing.
        CameraTexture.sourceFactory = () => camera;
        return camera;
    }

    SceneObject? Backdrop => app.arCameraFeed!.backdropObject;

    [Fact]
    public void A_camera_that_cannot_be_opened_leaves_the_map_as_it_was()
    {
        Camera(opens: false);
        Click(Toggle.ar_button!);
        // The probe said there was a camera, so this message comes from the failed opening, which
        // the user sees in the same words as having none.
        Assert.Equal(ARScreen.NoCamera, RibbonText);
        Assert.Equal(EUIMode.MAP3D, Toggle.uiMode);
        Assert.False(app.arCameraFeed!.isShowing);
        Assert.True(LiveMap);
    }

    [Fact]
    public void With_a_camera_the_AR_hints_lead_to_the_camera_view_and_the_3D_button_back()
    {
        var camera = Camera(opens: true);
        Click(Toggle.ar_button!);
        // Pictures arrive in real time but are taken up on engine frames, so the loop both sleeps
        // and steps. It gives up after 200 rounds, and the check below then fails with its own
        // message.
        for (int i = 0; i < 200 && app.arCameraFeed!.cameraTexture is not { frameCount: > 0 }; i++) { Thread.Sleep(5); host.Step(); }
        host.Step();
        Assert.True(Backdrop is { activeSelf: true }, "the camera's picture is not behind the map");
        // The picture fills the view: at least as wide and as tall as the orthographic frame.
        var view = app.arCameraFeed!.view!;
        var size = Backdrop!.transform.lossyScale;
        // The orthographic size is half the height: at size 5 and aspect 0.5 the frame is 10 high
        // and 5 wide. The small allowance absorbs rounding.
        Assert.True(size.Y >= view.orthographicSize * 2 - 1e-3f && size.X >= view.orthographicSize * 2 * view.aspect - 1e-3f, $"backdrop {size}");
        Assert.Equal(EUIMode.AR, Toggle.uiMode);
        Assert.Equal(ARScreen.ArHint, RibbonText);
        host.StepSeconds(0.5f);
        Assert.True(Shown(app.arWarrningTutNotification!));
        Assert.Equal(app.color_blue, Toggle.ar_button!.targetGraphic!.color);
        Assert.Equal(Toggle.inactiveColor, Toggle.view3d_button!.targetGraphic!.color);
        host.StepSeconds(0.5f);

        var warning = (ScreenFlow.NotificationPopUp)app.arWarrningTutNotification!;
        Click(warning.close_btn!);
        host.StepSeconds(0.5f);
        // Closing the warning is what brings up the second hint, so the order of these clicks
        // matters.
        Assert.False(Shown(warning));
        var hint = (ScreenFlow.NotificationPopUp)app.arTutNotification!;
        Assert.True(Shown(hint));

        Click(hint.startCamera_btn!);
        host.StepSeconds(0.5f);
        Assert.False(Shown(hint));
        // Map control goes off for the camera view, while the map itself stays live in front of
        // the picture.
        Assert.False(app.model3dCameraControll!.isEnabled);
        Assert.Equal(ScreenFlow.NotificationPopUp.ArHint, RibbonText);
        Assert.True(LiveMap);

        Click(Toggle.view3d_button!);
        Assert.Equal(EUIMode.MAP3D, Toggle.uiMode);
        Assert.False(app.arCameraFeed!.isShowing);
        Assert.False(Backdrop!.activeSelf);
        // Only real time is needed here, for up to about half a second; no engine frames are run.
        for (int i = 0; i < 100 && !camera.closed; i++) Thread.Sleep(5);
        Assert.True(camera.closed, "the camera was not let go");
        Assert.True(app.model3dCameraControll.isEnabled);
        Assert.Equal(ARScreen.MapHint, RibbonText);
        Assert.Equal(app.color_blue, Toggle.view3d_button.targetGraphic!.color);
    }

    [Theory]
    [InlineData(false, true, true, false)]
    [InlineData(false, false, false, false)]
    [InlineData(true, false, false, true)]
    public void The_switch_shows_the_still_or_the_live_map(bool active, bool screenShot, bool still, bool live)
    {
        app.MapCameraActivation(active, screenShot);
        // Checked before any step: when the map is switched off, the still is there at once, even
        // in the second row, where it is gone again after the wait.
        if (!active) Assert.True(StillShown);
        host.StepSeconds(0.2f);
        Assert.Equal(still, StillShown);
        Assert.Equal(live, app.citymap!.activeSelf);
        Assert.Equal(live, app.cityMap!.activeSelf);
        Assert.Equal(active, app.model3dCameraControll!.isEnabled);
        if (still) Assert.NotNull(app.cameraFeed!.texture);
    }

    [Fact]
    public void A_switch_within_0_1_s_replaces_the_one_before()
    {
        app.MapCameraActivation(false, true);
        // Half of the 0.1 s delay, so the first switch is still pending when the second call
        // comes.
        host.StepSeconds(0.05f);
        app.MapCameraActivation(true, false);
        // Long enough for the first switch to have taken effect if it had not been replaced.
        host.StepSeconds(0.5f);
        Assert.True(LiveMap);
        Assert.True(app.model3dCameraControll!.isEnabled);
    }

    [Fact]
    public void The_tutorials_freeze_the_map_into_a_still_and_release_it()
    {
        TutorialMap.Freeze();
        host.StepSeconds(0.2f);
        Assert.True(StillShown);
        Assert.False(app.citymap!.activeSelf);
        TutorialMap.Release();
        host.StepSeconds(0.2f);
        Assert.True(LiveMap);
    }

    [Fact]
    public void A_drag_that_begins_on_a_button_does_not_pan_the_map()
    {
        var camera = app.model3dCameraControll!.cameraTransform!;
        var before = camera.position;
        var c = Toggle.view3d_button!.rectTransform!.GetWorldCorners();
        input.MoveTo((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
        host.Step();
        input.Press();
        host.Step();
        input.MoveTo(input.mousePosition.X, input.mousePosition.Y - 150);
        host.StepFrames(3);
        input.Release();
        // Gives a delayed pan time to show before the positions are compared exactly.
        host.StepFrames(10);
        Assert.Equal(before, camera.position);

        // The same drag on the open map pans it.
        input.MoveTo(270, 400);
        host.Step();
        input.Press();
        host.Step();
        // This drag covers about 99 pixels, less than the 150 of the first. Since it does pan, the
        // first one was not ignored for being too short.
        input.MoveTo(200, 330);
        host.StepFrames(3);
        input.Release();
        host.StepFrames(10);
        Assert.NotEqual(before, camera.position);
    }
}
