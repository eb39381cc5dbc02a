/*
 * Sets up the town and mini-game music: the sound files are written first, then each missing
 * source is made with its looping clip, and both are registered with AppAudio before its settings
 * are applied.
 */
using Mellowpop.Content.Sounds;
using Mellowpop.Engine;

namespace Mellowpop.Content;

/// <summary>The app's music loops under the music switch; made here when no scene part has made them.</summary>
public static class SoundScene
{
    public const float MusicVolume = 0.5f;

    public static void Wire(App app)
    {
        SoundFiles.Ensure();
        var ambient = app.ambientAudioSource ??= Loop(app, "ambientAudioSource", SoundBank.TownMusic);
        var game = app.miniGameAmbientAudioSource ??= Loop(app, "miniGameAmbientAudioSource", SoundBank.MiniGameMusic);
        // Starts the town music only if it is silent and the mini-game loop is not playing, so the
        // two never overlap through this hook. A hook already set is kept.
        app.hooks.startAmbientSound ??= () =>
        {
            if (ambient && !ambient.isPlaying && !(game && game.isPlaying)) ambient.Play();
        };
        AppAudio.AddMusic(ambient);
        AppAudio.AddMusic(game);
        AppAudio.Apply();
    }

    static AudioSource Loop(App app, string name, string path)
    {
        var source = new SceneObject(name, parent: app.transform).AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.loop = true;
        source.spatialBlend = 0f;
        source.volume = MusicVolume;
        source.clip = Resources.Load<AudioClip>(path);
        if (source.clip == null) Log.Error("No music at " + path);
        return source;
    }
}
