using Core.Audio;
using Mellowpop.Engine;
using Quorvel;

namespace Mellowpop;

/// <summary>
/// The two sound switches of the option panel, kept in local storage: effects (the pooled player
/// and the sound manager's effects channel) and music (the app's music loops).
/// </summary>
public static class AppAudio
{
    public const int EffectsChannel = 0, MusicChannel = 1;
    public const string EffectsKey = "soundEffects", MusicKey = "soundMusic";

    /// <summary>Raised after either switch changed.</summary>
    public static event Action? Changed;

    static readonly List<AudioSource> music = new();

    static AppAudio() => EngineLoop.Resetting += () =>
    {
        Changed = null;
        music.Clear();
    };

    /// <summary>A music loop that the music switch silences.</summary>
    public static void AddMusic(AudioSource source)
    {
        music.RemoveAll(s => !s);
        if (!music.Contains(source)) music.Add(source);
        source.mute = !musicOn;
    }

    public static bool effectsOn
    {
        get => PlayerPrefs.GetInt(EffectsKey, 1) != 0;
        set { PlayerPrefs.SetInt(EffectsKey, value ? 1 : 0); Apply(); }
    }

    public static bool musicOn
    {
        get => PlayerPrefs.GetInt(MusicKey, 1) != 0;
        set { PlayerPrefs.SetInt(MusicKey, value ? 1 : 0); Apply(); }
    }

    /// <summary>Puts the stored switches into effect on whatever plays sound now.</summary>
    public static void Apply()
    {
        bool effects = effectsOn, tunes = musicOn;
        var manager = SoundManager.Instance;
        Switch(manager, EffectsChannel, effects);
        Switch(manager, MusicChannel, tunes);
        AudioPlayer.core.mute = !effects;
        foreach (var source in music) if (source) source.mute = !tunes;
        Changed?.Invoke();
    }

    // Off is a channel volume of 0. On, the channel has no volume of its own again, so each sound
    // plays at the volume it asks for; the ones playing now come back at full volume.
    static void Switch(SoundManager manager, int channel, bool on)
    {
        if (!on) manager.SetChannelVolume(channel, 0f);
        else if (manager.ChannelsVolume.ContainsKey(channel))
        {
            manager.SetChannelVolume(channel, 1f);
            manager.ChannelsVolume.Remove(channel);
        }
    }
}
