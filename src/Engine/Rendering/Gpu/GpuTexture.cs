/*
 * Mirrors a texture's pixels and sampling settings on the GPU lazily: Get compares two version
 * counters with the owner's and does only the work that is due. Nothing is uploaded before the
 * first Get. Release and the finalizer free the handle, the latter through GpuContext's queue.
 */
using RL = Raylib_cs;

namespace Mellowpop.Engine;

/// <summary>The GPU copy of a <see cref="Texture2D"/>, uploaded when its pixels changed.</summary>
internal sealed class GpuTexture
{
    RL.Texture2D tex;
    readonly int generation = GpuContext.Generation;
    int version = -1, settingsVersion = -1;

    public bool IsStale => generation != GpuContext.Generation;

    public unsafe RL.Texture2D Get(Texture2D owner)
    {
        if (version != owner.version)
        {
            var pixels = owner.RawPixels;
            fixed (Color32* p = pixels)
            {
                // Same size overwrites the pixels in place and keeps the id; a new size needs a
                // new texture, and the old one is unloaded first.
                if (tex.Id != 0 && tex.Width == owner.width && tex.Height == owner.height)
                    RL.Raylib.UpdateTexture(tex, p);
                else
                {
                    if (tex.Id != 0) RL.Raylib.UnloadTexture(tex);
                    uint id = RL.Rlgl.LoadTexture(p, owner.width, owner.height, RL.PixelFormat.UncompressedR8G8B8A8, 1);
                    tex = new RL.Texture2D { Id = id, Width = owner.width, Height = owner.height, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
                    // A new GL texture has none of the owner's filter or wrap settings, so this
                    // forces the step below to apply them.
                    settingsVersion = -1;
                }
            }
            version = owner.version;
        }
        if (settingsVersion != owner.settingsVersion)
        {
            ApplySettings(tex, owner);
            settingsVersion = owner.settingsVersion;
        }
        return tex;
    }

    internal static void ApplySettings(RL.Texture2D tex, Texture owner)
    {
        RL.Raylib.SetTextureFilter(tex, owner.filterMode == FilterMode.Point ? RL.TextureFilter.Point : RL.TextureFilter.Bilinear);
        RL.Raylib.SetTextureWrap(tex, owner.wrapMode switch
        {
            TextureWrapMode.Repeat => RL.TextureWrap.Repeat,
            TextureWrapMode.Mirror => RL.TextureWrap.MirrorRepeat,
            _ => RL.TextureWrap.Clamp,
        });
    }

    public void Release()
    {
        if (tex.Id != 0 && !IsStale && GpuContext.Available) RL.Raylib.UnloadTexture(tex);
        tex = default;
        GC.SuppressFinalize(this);
    }

    ~GpuTexture()
    {
        if (tex.Id == 0) return;
        // Copied so that the queued action holds the handle and not this object.
        var t = tex;
        GpuContext.QueueRelease(generation, () => RL.Raylib.UnloadTexture(t));
    }
}
