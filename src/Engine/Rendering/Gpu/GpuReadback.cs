using RL = Raylib_cs;

namespace Mellowpop.Engine;

/// <summary>Reads pixels back from the GPU, bottom row first.</summary>
internal static unsafe class GpuReadback
{
    /// <summary>The pixels of a render target, or of the window's current back buffer when null.</summary>
    public static (Color32[] pixels, int width, int height) Read(RenderTexture? source)
    {
        GpuContext.Require();
        if (source != null)
        {
            RL.Rlgl.DrawRenderBatchActive();
            var img = RL.Raylib.LoadImageFromTexture(source.Target().Texture);
            try
            {
                if (img.Format != RL.PixelFormat.UncompressedR8G8B8A8) RL.Raylib.ImageFormat(ref img, RL.PixelFormat.UncompressedR8G8B8A8);
                var result = new Color32[img.Width * img.Height];
                new ReadOnlySpan<Color32>(img.Data, result.Length).CopyTo(result);
                return (result, img.Width, img.Height);
            }
            finally { RL.Raylib.UnloadImage(img); }
        }
        return ReadScreen();
    }

    public static (Color32[] pixels, int width, int height) ReadScreen(Color32[]? reuse = null)
    {
        RL.Rlgl.DrawRenderBatchActive();
        // The screen comes back top row first.
        var img = RL.Raylib.LoadImageFromScreen();
        try
        {
            int n = img.Width * img.Height;
            var result = reuse != null && reuse.Length == n ? reuse : new Color32[n];
            ImageCodec.FromTopDown(new ReadOnlySpan<byte>(img.Data, n * 4), img.Width, img.Height, result);
            return (result, img.Width, img.Height);
        }
        finally { RL.Raylib.UnloadImage(img); }
    }
}
