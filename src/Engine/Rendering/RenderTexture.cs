namespace Mellowpop.Engine;

/// <summary>
/// An off-screen colour and depth target that cameras draw into. GPU only: on the headless host it
/// keeps its size and settings but nothing is drawn.
/// </summary>
public sealed class RenderTexture : Texture
{
    GpuRenderTarget? gpu;
    static readonly List<RenderTexture> temporaries = new();

    public RenderTexture(int width, int height, int depth = 24, RenderTextureFormat format = RenderTextureFormat.Default)
    {
        if (width <= 0 || height <= 0 || width > ImageCodec.MaxSide || height > ImageCodec.MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"Render texture size {width}x{height} is out of range.");
        this.width = width;
        this.height = height;
        this.depth = depth;
        this.format = format;
    }

    public int depth { get; }
    public RenderTextureFormat format { get; }

    /// <summary>The target that <see cref="Texture2D.ReadPixels"/> reads; null is the window.</summary>
    public static RenderTexture? active { get; set; }

    public bool IsCreated() => gpu != null && !gpu.IsStale;

    /// <summary>Allocates the GPU target now (otherwise on first use). False without a GPU.</summary>
    public bool Create()
    {
        if (!GpuContext.Available) return false;
        Target();
        return true;
    }

    public void Release()
    {
        gpu?.Release();
        gpu = null;
        if (active == this) active = null;
    }

    public void DiscardContents() { }

    public static RenderTexture GetTemporary(int width, int height, int depth = 24, RenderTextureFormat format = RenderTextureFormat.Default)
    {
        for (int i = 0; i < temporaries.Count; i++)
        {
            var t = temporaries[i];
            if (t.width == width && t.height == height && t.depth == depth && t.format == format)
            {
                temporaries.RemoveAt(i);
                return t;
            }
        }
        return new RenderTexture(width, height, depth, format);
    }

    public static void ReleaseTemporary(RenderTexture texture)
    {
        if (temporaries.Contains(texture)) return;
        if (temporaries.Count >= 8) { temporaries[0].Release(); temporaries.RemoveAt(0); }
        temporaries.Add(texture);
    }

    internal Raylib_cs.RenderTexture2D Target()
    {
        GpuContext.Require();
        if (gpu == null || gpu.IsStale) gpu = new GpuRenderTarget(width, height);
        return gpu.Get(this);
    }

    internal override Raylib_cs.Texture2D GpuTexture() => Target().Texture;
}
