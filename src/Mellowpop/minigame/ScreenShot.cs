using Mellowpop.Engine;

namespace MiniGame;

/// <summary>
/// A picture of what the game shows. The game draws on the window's overlay over its camera, so
/// the desktop form captures the window once the frame is drawn and crops it to the rectangle;
/// without a window the fallback paints the picture instead.
/// </summary>
public static class ScreenShot
{
    public static void Take(Camera? camera, Rect rect, Action<Texture2D> done, Func<Texture2D?>? fallback = null)
    {
        ArgumentNullException.ThrowIfNull(done);
        bool window = EngineHost.Current is { Backend.IsHeadless: false };
        if (!window)
        {
            var painted = fallback?.Invoke();
            if (painted != null) done(painted);
            else Log.Error("ScreenShot: no window to capture and no picture to paint");
            return;
        }
        ScreenCapture.CaptureScreenshotAsTexture(frame => done(Crop(frame, rect)));
    }

    /// <summary>The part of the picture inside the rectangle (pixels, origin bottom-left), clamped to it.</summary>
    public static Texture2D Crop(Texture2D picture, Rect rect)
    {
        int x0 = Math.Clamp((int)rect.x, 0, picture.width), y0 = Math.Clamp((int)rect.y, 0, picture.height);
        int x1 = Math.Clamp((int)(rect.x + rect.width), x0, picture.width), y1 = Math.Clamp((int)(rect.y + rect.height), y0, picture.height);
        if (x0 == 0 && y0 == 0 && x1 == picture.width && y1 == picture.height) return picture;
        int w = Math.Max(1, x1 - x0), h = Math.Max(1, y1 - y0);
        var src = picture.GetPixels32();
        var dst = new Color32[w * h];
        for (int y = 0; y < h && y0 + y < picture.height; y++)
            Array.Copy(src, (y0 + y) * picture.width + x0, dst, y * w, Math.Min(w, picture.width - x0));
        var result = new Texture2D(w, h) { name = picture.name };
        result.SetPixels32(dst);
        result.Apply();
        return result;
    }
}
