/*
 * Gathers the app's sound-effect clips in nullable fields that start out null; an unfilled one
 * stays silent when handed to AudioPlayer, whose play methods return null for a null clip.
 */
using Mellowpop.Engine;

namespace Core.Audio;

/// <summary>The app's sound effects, gathered in one data asset.</summary>
public sealed class GameAudioFilesCollection
{
    public AudioClip? selection_sfx;
    public AudioClip? rotation_sfx;
    public AudioClip? lowerMenu_sfx;
    public AudioClip? wrongPlacement_sfx;
    public AudioClip? rightPlacement_sfx;
    public AudioClip? blockFinished_sfx;
    public AudioClip? halfFinished_sfx;
    public AudioClip? fullFinished_sfx;
    public AudioClip? sentSuccess_sfx;
    public AudioClip? minigame_candy_sfx;
    public AudioClip? minigame_icecream_sfx;
    public AudioClip? minigame_reward_sfx;
}
