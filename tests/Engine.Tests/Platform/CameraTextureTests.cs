/*
 * Runs CameraTexture on a scripted picture source, handed in through the static sourceFactory, so
 * that no device is needed; the last test asks the OpenCV source itself. Play opens the source
 * before it returns, while pictures and read failures reach the camera's public state through
 * Update, which Until calls in a loop. The factory and the device probe are static, so a test sets
 * what it needs before the call that uses it.
 */
namespace Mellowpop.Engine.Tests.Platform;

/// <summary>The camera's picture: frames read off the main thread, taken in once a frame, and every way it fails.</summary>
public sealed class CameraTextureTests : HeadlessTest
{
    sealed class Source(bool opens, int frames, int rotation = 0, bool mirrored = false) : ICameraSource
    {
        int left = frames;
        /// <summary>
        /// Volatile because the source may be disposed on another thread while the test polls this
        /// flag.
        /// </summary>
        public volatile bool closed;
        public (int device, int width, int height, int fps) asked;
        public int rotationAngle => rotation;
        public bool verticallyMirrored => mirrored;

        public bool Open(int device, int width, int height, int fps, out string error)
        {
            asked = (device, width, height, fps);
            error = opens ? "" : "camera 1 cannot be opened";
            return opens;
        }

        public bool Read(out Color32[] pixels, out int width, out int height)
        {
            // Paces the reading loop, which would otherwise spin without pause.
            Thread.Sleep(2);
            (width, height) = (4, 2);
            // Eight pixels for the 4 by 2 picture. They are filled in on a failed read too, so the
            // return value alone tells whether the picture counts.
            pixels = Enumerable.Repeat(new Color32(10, 20, 30, 255), 8).ToArray();
            // The decrement returns the new value, so with 3 frames the reads see 2, 1 and 0 and
            // succeed, and the fourth sees -1 and fails.
            return Interlocked.Decrement(ref left) >= 0;
        }

        public void Dispose() => closed = true;
    }

    static void Until(Func<bool> condition, CameraTexture camera)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // The condition is tested before each Update, so once it holds no further Update runs and
        // a flag such as didUpdateThisFrame is still set for the caller. The deadline turns a hang
        // into a failed test.
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the camera did not get there");
            Thread.Sleep(5);
            camera.Update();
        }
    }

    [Fact]
    public void Frames_reach_the_texture_on_update_with_the_sources_turn_and_the_device_stops_with_it()
    {
        var source = new Source(opens: true, frames: int.MaxValue, rotation: 270, mirrored: true);
        CameraTexture.sourceFactory = () => source;
        var camera = new CameraTexture("video2", 480, 480, 30);

        camera.Play();
        Assert.True(camera.isPlaying);
        // Device number 2 is taken from the name "video2". The size is only a request: the texture
        // later takes the 4 by 2 of the picture.
        Assert.Equal((2, 480, 480, 30), source.asked);
        // Before the first Update there is no picture, and the result is an empty array, not null.
        Assert.Empty(camera.GetPixels32());
        Until(() => camera.didUpdateThisFrame, camera);

        Assert.Equal((4, 2), (camera.width, camera.height));
        Assert.Equal((4, 2), (camera.texture.width, camera.texture.height));
        Assert.Equal(new Color32(10, 20, 30, 255), camera.GetPixels32()[7]);
        Assert.Equal((270, true), (camera.videoRotationAngle, camera.videoVerticallyMirrored));
        camera.Stop();
        Assert.False(camera.isPlaying);
        // The source need not be closed yet when Stop returns, so this waits for it.
        Until(() => source.closed, camera);
    }

    [Fact]
    public void A_camera_that_cannot_open_or_stops_delivering_says_why_and_stops_playing()
    {
        var closed = new Source(opens: false, frames: 0);
        CameraTexture.sourceFactory = () => closed;
        var camera = new CameraTexture("video1", 480, 480, 30);
        camera.Play();
        Assert.False(camera.isPlaying);
        Assert.Equal("camera 1 cannot be opened", camera.error);
        // A source that failed to open is disposed as well, by the time Play returns.
        Assert.True(closed.closed);

        var failing = new Source(opens: true, frames: 3);
        CameraTexture.sourceFactory = () => failing;
        camera.Play();
        // The same camera can play again after a failure. The three good reads are used up first,
        // then an Update reports the fourth.
        Until(() => !camera.isPlaying, camera);
        Assert.Equal("the camera stopped delivering pictures", camera.error);
        Assert.True(failing.closed);

        // An exception from the factory, as when a native library cannot be loaded, must end up in
        // error and not escape from Play.
        CameraTexture.sourceFactory = () => throw new DllNotFoundException("no libOpenCvSharpExtern");
        camera.Play();
        Assert.False(camera.isPlaying);
        Assert.Contains("libOpenCvSharpExtern", camera.error);
    }

    [Fact]
    public void Opening_a_webcam_where_there_is_none_gives_a_reason_and_no_crash()
    {
        // Forced past the device probe, so OpenCV itself is asked (or found missing).
        CameraDevices.probe = () => true;
        using var source = new OpenCvCameraSource();

        Assert.False(source.Open(63, 480, 480, 30, out var error));
        Assert.NotEqual("", error);
        // Reading from a source that never opened returns false and does not throw.
        Assert.False(source.Read(out _, out _, out _));
    }
}
