/*
 * Plays the game's effects through the shared audio player and cross-fades music between two
 * sources. SwitchMusic runs one tween per source, so both fades overlap for MusicFade seconds.
 */
using Core.Audio;
using Mellowpop.Engine;

namespace MiniGame;

// Every sound of the game goes through here.
public sealed partial class GameController
{
    public const float MusicFade = 0.3f;
    public const float MusicVolume = 0.5f;

    void PlayCandySound() => AudioPlayer.core.PlaySound(app.audioCollection?.minigame_candy_sfx);
    void PlayIceCreamSound() => AudioPlayer.core.PlaySound(app.audioCollection?.minigame_icecream_sfx);
    void PlayPauseSound() => AudioPlayer.core.PlaySound(app.audioCollection?.lowerMenu_sfx);
    void PlayRewardSound() => AudioPlayer.core.PlaySound(app.audioCollection?.minigame_reward_sfx);

    /// <summary>Fades <paramref name="from"/> out and stops it while <paramref name="to"/> starts and fades in.</summary>
    public void SwitchMusic(AudioSource? from, AudioSource? to)
    {
        // Without this, one source passed twice would restart from silence.
        if (from == to) return;
        if (from != null)
        {
            // Cancelled first, since an earlier fade on this source would keep writing its volume.
            // The new fade starts from the current volume, so an interrupted fade-in doesn't jump.
            Tween.Cancel(from);
            Tween.Value(from, from.volume, 0f, MusicFade, v => from.volume = v).SetOnComplete(() =>
            {
                if (from) from.Stop();
            });
        }
        if (to != null)
        {
            Tween.Cancel(to);
            to.volume = 0;
            to.loop = true;
            to.Play();
            Tween.Value(to, 0f, MusicVolume, MusicFade, v => to.volume = v);
        }
    }
}
