/*
 * Opens a camera device, then hands out each frame as a fresh RGBA array in texture row order.
 * Open must succeed before Read can return a frame; it turns missing-library and OpenCV errors
 * into a message and false. Read reuses the two Mat buffers made by Open, and Dispose frees them
 * with the capture.
 */
using OpenCvSharp;

namespace Mellowpop.Engine;

/// <summary>A V4L2 webcam through OpenCV. A machine without OpenCV's native library gets a reason, not a crash.</summary>
public sealed class OpenCvCameraSource : ICameraSource
{
    VideoCapture? capture;
    Mat? frame, rgba;

    public bool Open(int device, int width, int height, int fps, out string error)
    {
        error = "";
        if (!CameraDevices.available)
        {
            error = "no camera on this machine";
            return false;
        }
        try
        {
            capture = new VideoCapture(device, VideoCaptureAPIs.V4L2);
            // The Mats are not made yet on this path, so Read returns false; capture is kept for
            // Dispose to release.
            if (!capture.IsOpened())
            {
                error = $"camera {device} cannot be opened";
                return false;
            }
            // These are requests a driver may not honour; Read reports the size of the frame it
            // actually got.
            capture.Set(VideoCaptureProperties.FrameWidth, width);
            capture.Set(VideoCaptureProperties.FrameHeight, height);
            capture.Set(VideoCaptureProperties.Fps, fps);
            frame = new Mat();
            rgba = new Mat();
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or TypeInitializationException or BadImageFormatException or EntryPointNotFoundException)
        {
            error = "the camera library (OpenCV) cannot be loaded: " + (e.InnerException ?? e).Message;
            return false;
        }
        catch (OpenCVException e)
        {
            error = "camera: " + e.Message;
            return false;
        }
    }

    public unsafe bool Read(out Color32[] pixels, out int width, out int height)
    {
        pixels = [];
        width = height = 0;
        if (capture == null || frame == null || rgba == null || !capture.Read(frame) || frame.Empty()) return false;
        Cv2.CvtColor(frame, rgba, frame.Channels() == 4 ? ColorConversionCodes.BGRA2RGBA : ColorConversionCodes.BGR2RGBA);
        width = rgba.Cols;
        height = rgba.Rows;
        // Row y lands at height - 1 - y: of 480 rows, row 0 goes to 479. Copying row by row
        // through Ptr also holds if the Mat pads its rows.
        pixels = new Color32[width * height];
        // OpenCV rows run top-down, texture rows bottom-up.
        fixed (Color32* dst = pixels)
            for (int y = 0; y < height; y++)
                Buffer.MemoryCopy((void*)rgba.Ptr(y), dst + (height - 1 - y) * width, (long)width * 4, (long)width * 4);
        return true;
    }

    public void Dispose()
    {
        capture?.Release();
        capture?.Dispose();
        frame?.Dispose();
        rgba?.Dispose();
        // Read tests capture first, so clearing it is enough to make later reads return false.
        capture = null;
    }
}
