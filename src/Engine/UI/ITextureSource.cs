using RL = Raylib_cs;

namespace Mellowpop.Engine.UI;

/// <summary>A picture the UI can show: its size and, once a window exists, its GPU texture.</summary>
public interface ITextureSource
{
    int width { get; }
    int height { get; }

    /// <summary>The GPU texture, uploaded on demand; false while there is none (no window).</summary>
    bool TryGetGpuTexture(out RL.Texture2D texture);

    /// <summary>True when the GPU texture's first row is the picture's bottom row (render targets).</summary>
    bool gpuRowsBottomUp { get; }
}
