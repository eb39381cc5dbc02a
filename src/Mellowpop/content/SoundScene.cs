using Mellowpop.Content.Sounds;
using Mellowpop.Engine;

namespace Mellowpop.Content;

/// <summary>The app's music: the town's and the mini-game's loops on the application root, under the music switch.</summary>
public static class SoundScene
{
    /// <summary>Music sits under the effects, so a tap is always heard over it.</summary>
    public const float MusicVolume = 0.55f;

    public static void Wire(App app)
    {
        SoundFiles.Ensure();
        app.ambientAudioSource = Loop(app, "ambientAudioSource", SoundBank.TownMusic);
        app.miniGameAmbientAudioSource = Loop(app, "miniGameAmbientAudioSource", SoundBank.MiniGameMusic);
        app.hooks.startAmbientSound = app.StartAmbientSound;
        app.FollowScreenStateWithMusic();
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
        AppAudio.AddMusic(source);
        return source;
    }
}
