namespace Mellowpop.Engine;

/// <summary>Pictures of the window, taken after the current frame has been drawn (desktop host only).</summary>
public static class ScreenCapture
{
    /// <summary>Writes a PNG of this frame once it is drawn. Without a window it logs and writes nothing.</summary>
    public static void CaptureScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        CaptureScreenshotAsTexture(tex =>
        {
            try
            {
                var dir = Path.GetDirectoryName(full);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                File.WriteAllBytes(full, tex.EncodeToPNG());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Could not write the screenshot {full}: {e.Message}");
            }
        });
    }

    /// <summary>Hands a texture of this frame to <paramref name="done"/> once it is drawn.</summary>
    public static void CaptureScreenshotAsTexture(Action<Texture2D> done)
    {
        if (EngineHost.Current?.Backend is IFrameCapture capture) capture.RequestCapture(done);
        else Log.Debug("No window: there is no screen to capture.");
    }
}

/// <summary>A backend that can read back the frame it has just drawn.</summary>
internal interface IFrameCapture
{
    void RequestCapture(Action<Texture2D> done);
}
