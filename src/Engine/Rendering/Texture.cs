namespace Mellowpop.Engine;

/// <summary>
/// Base of textures. Pixel rows run bottom to top: row 0 is the bottom of the image and texture
/// coordinate (0, 0) its bottom-left corner, both in memory and on the GPU.
/// </summary>
public abstract class Texture : UI.ITextureSource
{
    FilterMode filter = FilterMode.Bilinear;
    TextureWrapMode wrap = TextureWrapMode.Clamp;

    public string name { get; set; } = "";
    public int width { get; protected set; }
    public int height { get; protected set; }

    public FilterMode filterMode { get => filter; set { filter = value; settingsVersion++; } }
    public TextureWrapMode wrapMode { get => wrap; set { wrap = value; settingsVersion++; } }

    internal int settingsVersion;

    /// <summary>The GPU texture to sample; only on the desktop host while a window is open.</summary>
    internal abstract Raylib_cs.Texture2D GpuTexture();

    bool UI.ITextureSource.TryGetGpuTexture(out Raylib_cs.Texture2D texture)
    {
        texture = default;
        if (!Raylib_cs.Raylib.IsWindowReady()) return false;
        texture = GpuTexture();
        return texture.Id != 0;
    }

    // Rows run bottom-up on the GPU for every texture kind.
    bool UI.ITextureSource.gpuRowsBottomUp => true;

    public override string ToString() => $"{name} ({GetType().Name} {width}x{height})";
}
