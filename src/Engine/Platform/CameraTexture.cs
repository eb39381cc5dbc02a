namespace Mellowpop.Engine;

/// <summary>Where a camera's frames come from: the webcam through OpenCV, or a test's pictures.</summary>
public interface ICameraSource : IDisposable
{
    /// <summary>Opens the device; false with the reason when there is none or it cannot be used.</summary>
    bool Open(int device, int width, int height, int fps, out string error);
    /// <summary>Blocks until the next frame: RGBA, bottom row first. False when the device is gone.</summary>
    bool Read(out Color32[] pixels, out int width, out int height);
    /// <summary>How far the sensor is turned, in degrees; a desktop webcam delivers upright frames.</summary>
    int rotationAngle => 0;
    /// <summary>Whether frames arrive mirrored (a phone's front camera); a desktop webcam's do not.</summary>
    bool verticallyMirrored => false;
}

/// <summary>
/// A camera's live picture: frames are read on a background thread, and the newest one reaches
/// <see cref="texture"/> and <see cref="GetPixels32"/> when the owner calls <see cref="Update"/> on
/// the main thread, with the source's rotation and mirroring.
/// </summary>
public sealed class CameraTexture : IDisposable
{
    /// <summary>The video devices of the machine, first device first (/dev/video0, ...).</summary>
    public static string[] devices => deviceLister();

    /// <summary>Lists the devices; tests put a camera of pictures in place.</summary>
    public static Func<string[]> deviceLister { get; set; } = VideoDevices;

    // Looks at /dev itself: the AR view's cached probe is read (and faked by its tests) elsewhere.
    static string[] VideoDevices()
    {
        try
        {
            if (!Directory.Exists("/dev")) return [];
            return Directory.EnumerateFileSystemEntries("/dev", "video*")
                .Select(Path.GetFileName).OfType<string>()
                .OrderBy(n => int.TryParse(n.AsSpan(5), out var i) ? i : int.MaxValue).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return []; }
    }

    /// <summary>Makes the source for a device; tests put pictures in its place.</summary>
    public static Func<ICameraSource> sourceFactory { get; set; } = () => new OpenCvCameraSource();

    static CameraTexture() => EngineLoop.Resetting += () =>
    {
        sourceFactory = () => new OpenCvCameraSource();
        deviceLister = VideoDevices;
    };

    public readonly string deviceName;
    public readonly int requestedWidth, requestedHeight, requestedFPS;
    public Texture2D texture { get; } = new(1, 1) { name = "Camera" };
    public int width { get; private set; }
    public int height { get; private set; }
    public int videoRotationAngle { get; private set; }
    public bool videoVerticallyMirrored { get; private set; }
    public bool isPlaying { get; private set; }
    /// <summary>Why the camera does not play, or empty.</summary>
    public string error { get; private set; } = "";
    public bool didUpdateThisFrame { get; private set; }
    /// <summary>Frames taken in so far.</summary>
    public int frameCount { get; private set; }

    readonly object gate = new();
    (Color32[] pixels, int width, int height)? pending;
    string pendingError = "";
    Color32[] current = [];
    CancellationTokenSource? stop;
    Thread? reader;

    public CameraTexture(string deviceName, int requestedWidth, int requestedHeight, int requestedFPS)
    {
        this.deviceName = deviceName;
        this.requestedWidth = requestedWidth;
        this.requestedHeight = requestedHeight;
        this.requestedFPS = requestedFPS;
    }

    /// <summary>Starts reading frames; <see cref="error"/> says why when the device cannot be opened.</summary>
    public void Play()
    {
        if (isPlaying) return;
        error = "";
        int index = deviceName.StartsWith("video", StringComparison.Ordinal) && int.TryParse(deviceName.AsSpan(5), out var i) ? i : 0;
        ICameraSource source;
        try { source = sourceFactory(); }
        catch (Exception e) { error = "camera: " + e.Message; return; }
        if (!source.Open(index, requestedWidth, requestedHeight, requestedFPS, out var why))
        {
            error = why;
            source.Dispose();
            Log.Debug("Camera: " + why);
            return;
        }
        isPlaying = true;
        videoRotationAngle = source.rotationAngle;
        videoVerticallyMirrored = source.verticallyMirrored;
        var cancel = stop = new CancellationTokenSource();
        reader = new Thread(() => ReadLoop(source, cancel.Token)) { IsBackground = true, Name = "Camera" };
        reader.Start();
    }

    void ReadLoop(ICameraSource source, CancellationToken cancel)
    {
        using (source)
        {
            try
            {
                while (!cancel.IsCancellationRequested)
                {
                    if (!source.Read(out var pixels, out var w, out var h))
                    {
                        lock (gate) pendingError = "the camera stopped delivering pictures";
                        return;
                    }
                    lock (gate) pending = (pixels, w, h);
                }
            }
            catch (Exception e)
            {
                lock (gate) pendingError = "camera: " + e.Message;
            }
        }
    }

    /// <summary>Takes the newest frame into the texture; main thread, once a frame.</summary>
    public void Update()
    {
        didUpdateThisFrame = false;
        (Color32[] pixels, int width, int height)? frame;
        string failed;
        lock (gate)
        {
            frame = pending;
            pending = null;
            failed = pendingError;
            pendingError = "";
        }
        if (failed.Length > 0)
        {
            error = failed;
            isPlaying = false;
        }
        if (frame is not { } f || f.pixels.Length != f.width * f.height || f.width <= 0) return;
        if (texture.width != f.width || texture.height != f.height) texture.Reinitialize(f.width, f.height);
        texture.SetPixels32(f.pixels);
        texture.Apply();
        current = f.pixels;
        width = f.width;
        height = f.height;
        frameCount++;
        didUpdateThisFrame = true;
    }

    /// <summary>The last frame taken in (bottom row first); empty before the first.</summary>
    public Color32[] GetPixels32() => current;

    public void Stop()
    {
        if (stop == null) { isPlaying = false; return; }
        stop.Cancel();
        stop = null;
        // The reader ends after the frame it is waiting for; it owns and closes the device.
        reader = null;
        isPlaying = false;
    }

    public void Dispose() => Stop();
}
