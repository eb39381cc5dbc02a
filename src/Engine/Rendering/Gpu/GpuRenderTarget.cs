/*
 * Owns a render texture whose size is fixed at construction, and hands it out through Get, which
 * first applies the owner's filter and wrap settings if they changed. Release frees it directly;
 * the finalizer queues that work in GpuContext.
 */
using RL = Raylib_cs;

namespace Mellowpop.Engine;

/// <summary>The GPU side of a <see cref="RenderTexture"/>: a colour texture with a depth buffer.</summary>
internal sealed class GpuRenderTarget
{
    RL.RenderTexture2D target;
    readonly int generation = GpuContext.Generation;
    int settingsVersion = -1;

    public GpuRenderTarget(int width, int height)
    {
        target = RL.Raylib.LoadRenderTexture(width, height);
        if (target.Id == 0) throw new InvalidOperationException($"Could not create a {width}x{height} render target.");
    }

    public bool IsStale => generation != GpuContext.Generation;

    public RL.RenderTexture2D Get(Texture owner)
    {
        if (settingsVersion != owner.settingsVersion)
        {
            GpuTexture.ApplySettings(target.Texture, owner);
            settingsVersion = owner.settingsVersion;
        }
        return target;
    }

    public void Release()
    {
        // A handle from an earlier window is only dropped, since its id may now belong to another
        // object.
        if (target.Id != 0 && !IsStale && GpuContext.Available) RL.Raylib.UnloadRenderTexture(target);
        target = default;
        GC.SuppressFinalize(this);
    }

    ~GpuRenderTarget()
    {
        if (target.Id == 0) return;
        var t = target;
        GpuContext.QueueRelease(generation, () => RL.Raylib.UnloadRenderTexture(t));
    }
}
