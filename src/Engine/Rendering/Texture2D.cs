namespace Mellowpop.Engine;

/// <summary>
/// A texture with RGBA32 pixels kept in memory. Pixel (0, 0) is the bottom-left; arrays run row by
/// row from the bottom. Changes reach the GPU after <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D : Texture
{
    Color32[] pixels;
    GpuTexture? gpu;
    internal int version;

    public Texture2D(int width, int height) : this(width, height, TextureFormat.RGBA32, false) { }

    public Texture2D(int width, int height, TextureFormat format, bool mipChain)
    {
        CheckSize(width, height);
        this.width = width;
        this.height = height;
        this.format = format;
        pixels = new Color32[width * height];
        if (format == TextureFormat.RGB24) Array.Fill(pixels, new Color32(0, 0, 0, 255));
    }

    public TextureFormat format { get; }

    static Texture2D? white, black;
    /// <summary>A shared 4×4 white texture; do not modify.</summary>
    public static Texture2D whiteTexture => white ??= Solid(new Color32(255, 255, 255, 255), "white");
    public static Texture2D blackTexture => black ??= Solid(new Color32(0, 0, 0, 255), "black");

    static Texture2D Solid(Color32 c, string name)
    {
        var t = new Texture2D(4, 4) { name = name };
        Array.Fill(t.pixels, c);
        return t;
    }

    static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > ImageCodec.MaxSide || height > ImageCodec.MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture size {width}x{height} is out of range.");
    }

    internal Color32[] RawPixels => pixels;

    public Color32[] GetPixels32() => (Color32[])pixels.Clone();

    public void SetPixels32(Color32[] colors)
    {
        if (colors.Length != pixels.Length)
            throw new ArgumentException($"Expected {pixels.Length} pixels, got {colors.Length}.", nameof(colors));
        Array.Copy(colors, pixels, pixels.Length);
        FixAlpha();
    }

    public Color[] GetPixels()
    {
        var result = new Color[pixels.Length];
        for (int i = 0; i < pixels.Length; i++) result[i] = pixels[i];
        return result;
    }

    public void SetPixels(Color[] colors)
    {
        if (colors.Length != pixels.Length)
            throw new ArgumentException($"Expected {pixels.Length} pixels, got {colors.Length}.", nameof(colors));
        for (int i = 0; i < pixels.Length; i++) pixels[i] = colors[i];
        FixAlpha();
    }

    /// <summary>Reads a pixel; coordinates outside the texture are clamped or wrapped by the wrap mode.</summary>
    public Color GetPixel(int x, int y) => pixels[Index(x, width) + Index(y, height) * width];

    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        Color32 c = color;
        if (format == TextureFormat.RGB24) c.a = 255;
        pixels[x + y * width] = c;
    }

    /// <summary>Bilinear sample at texture coordinates (0..1, origin bottom-left).</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float fx = u * width - 0.5f, fy = v * height - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        var bottom = Color.Lerp(GetPixel(x0, y0), GetPixel(x0 + 1, y0), tx);
        var top = Color.Lerp(GetPixel(x0, y0 + 1), GetPixel(x0 + 1, y0 + 1), tx);
        return Color.Lerp(bottom, top, ty);
    }

    int Index(int i, int size)
    {
        if ((uint)i < (uint)size) return i;
        return wrapMode switch
        {
            TextureWrapMode.Repeat => ((i % size) + size) % size,
            TextureWrapMode.Mirror => MirrorIndex(i, size),
            _ => Math.Clamp(i, 0, size - 1),
        };
    }

    static int MirrorIndex(int i, int size)
    {
        int period = size * 2;
        int m = ((i % period) + period) % period;
        return m < size ? m : period - 1 - m;
    }

    void FixAlpha()
    {
        if (format != TextureFormat.RGB24) return;
        for (int i = 0; i < pixels.Length; i++) pixels[i].a = 255;
    }

    /// <summary>Sends the pixel changes to the GPU (on the next draw).</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false) => version++;

    /// <summary>Changes the size; the pixels are cleared.</summary>
    public bool Reinitialize(int newWidth, int newHeight)
    {
        CheckSize(newWidth, newHeight);
        width = newWidth;
        height = newHeight;
        pixels = new Color32[newWidth * newHeight];
        FixAlpha();
        version++;
        return true;
    }

    public byte[] EncodeToPNG() => ImageCodec.EncodePng(pixels, width, height);

    public byte[] EncodeToJPG(int quality = 75) => ImageCodec.EncodeJpg(pixels, width, height, quality);

    /// <summary>
    /// Replaces size and pixels with the decoded image (PNG, JPEG and a few others). On bad data
    /// returns false and the texture is left as it was.
    /// </summary>
    public bool LoadImage(byte[] data, bool markNonReadable = false)
    {
        if (!ImageCodec.TryDecode(data, out var decoded, out var w, out var h)) return false;
        width = w;
        height = h;
        pixels = decoded;
        FixAlpha();
        version++;
        return true;
    }

    /// <summary>
    /// Copies a rectangle of the active render texture (or of the window when none is active) to
    /// (destX, destY). Needs the GPU; on the headless host nothing is drawn and the pixels stay.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY, bool recalculateMipMaps = false)
    {
        if (!GpuContext.Available) return;
        var (srcPixels, srcW, srcH) = GpuReadback.Read(RenderTexture.active);
        int x0 = (int)MathF.Floor(source.x), y0 = (int)MathF.Floor(source.y);
        int w = (int)MathF.Ceiling(source.width), h = (int)MathF.Ceiling(source.height);
        for (int y = 0; y < h; y++)
        {
            int sy = y0 + y, dy = destY + y;
            if ((uint)sy >= (uint)srcH || (uint)dy >= (uint)height) continue;
            for (int x = 0; x < w; x++)
            {
                int sx = x0 + x, dx = destX + x;
                if ((uint)sx >= (uint)srcW || (uint)dx >= (uint)width) continue;
                var c = srcPixels[sx + sy * srcW];
                if (format == TextureFormat.RGB24) c.a = 255;
                pixels[dx + dy * width] = c;
            }
        }
    }

    internal override Raylib_cs.Texture2D GpuTexture()
    {
        GpuContext.Require();
        if (gpu == null || gpu.IsStale) gpu = new GpuTexture();
        return gpu.Get(this);
    }

    /// <summary>Frees the GPU copy now; the pixels stay and upload again when drawn.</summary>
    public void ReleaseGpu()
    {
        gpu?.Release();
        gpu = null;
    }
}
