using Mellowpop.Engine;
using Mellowpop.Engine.UI;

namespace Quorvel;

/// <summary>Plays a sound when pressed; pressing again restarts it instead of layering it.</summary>
public sealed class SoundButton : Component, IPointerDownHandler
{
    public string? SoundResourceUrl;
    /// <summary>The sound it last started (0 at first).</summary>
    public int soundId;

    public void OnPointerDown(PointerEventData eventData)
    {
        var manager = SoundManager.Instance;
        if (soundId != 0 && manager.IsPlaying(soundId)) manager.Stop(soundId);
        soundId = manager.Play(SoundResourceUrl);
    }
}
