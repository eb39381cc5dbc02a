/*
 * Loads the app's sound effects and music loops as clips from Resources, by the paths in
 * SoundBank. Create and Music each call SoundFiles.Ensure first, so callers may ask for effects or
 * music in either order. Load leaves that step to Create.
 */
using Core.Audio;
using Mellowpop.Content.Sounds;
using Mellowpop.Engine;

namespace Mellowpop.Content;

/// <summary>The sound-effect collection, filled from the synthesized files in the resource folder.</summary>
public static class AppSounds
{
    public static GameAudioFilesCollection Create()
    {
        SoundFiles.Ensure();
        return new()
        {
            selection_sfx = Load(SoundBank.Selection),
            rotation_sfx = Load(SoundBank.Rotation),
            lowerMenu_sfx = Load(SoundBank.LowerMenu),
            wrongPlacement_sfx = Load(SoundBank.WrongPlacement),
            rightPlacement_sfx = Load(SoundBank.RightPlacement),
            blockFinished_sfx = Load(SoundBank.BlockFinished),
            halfFinished_sfx = Load(SoundBank.HalfFinished),
            fullFinished_sfx = Load(SoundBank.FullFinished),
            sentSuccess_sfx = Load(SoundBank.SentSuccess),
            minigame_candy_sfx = Load(SoundBank.Candy),
            minigame_icecream_sfx = Load(SoundBank.IceCream),
            minigame_reward_sfx = Load(SoundBank.Reward),
        };
    }

    /// <summary>The town's music loop from the sound bank.</summary>
    public static AudioClip? AmbientLoop() => Music(SoundBank.TownMusic);

    /// <summary>The mini-game's music loop from the sound bank.</summary>
    public static AudioClip? GameLoop() => Music(SoundBank.MiniGameMusic);

    static AudioClip? Music(string path)
    {
        SoundFiles.Ensure();
        var clip = Resources.Load<AudioClip>(path);
        // A missing loop is logged but still returned as null, so callers must cope with having no
        // clip.
        if (clip == null) Log.Error("No music at " + path);
        return clip;
    }

    static AudioClip? Load(string path)
    {
        var clip = Resources.Load<AudioClip>(path);
        // Names the clip by what follows the first slash: "a/b" becomes "b_sfx". Without a slash
        // IndexOf gives -1, the slice starts at 0 and the whole path is kept.
        if (clip != null) clip.name = path[(path.IndexOf('/') + 1)..] + "_sfx";
        return clip;
    }
}
