using Core.Audio;
using Mellowpop.Engine;

namespace Mellowpop.Content;

/// <summary>
/// The sound effects, synthesized: short tones and chirps, each a list of notes (start and end
/// frequency, seconds) with a soft attack and decay, so every screen has its sound.
/// </summary>
public static class AppSounds
{
    const int Rate = 22050;

    public static GameAudioFilesCollection Create() => new()
    {
        selection_sfx = Clip("selection", (880, 990, 0.06f)),
        rotation_sfx = Clip("rotation", (520, 700, 0.09f)),
        lowerMenu_sfx = Clip("lowerMenu", (660, 520, 0.07f)),
        wrongPlacement_sfx = Clip("wrongPlacement", (220, 160, 0.18f)),
        rightPlacement_sfx = Clip("rightPlacement", (660, 660, 0.07f), (990, 990, 0.1f)),
        blockFinished_sfx = Clip("blockFinished", (523, 523, 0.1f), (659, 659, 0.1f), (784, 784, 0.18f)),
        halfFinished_sfx = Clip("halfFinished", (523, 523, 0.12f), (784, 784, 0.12f), (1046, 1046, 0.25f)),
        fullFinished_sfx = Clip("fullFinished", (523, 523, 0.1f), (659, 659, 0.1f), (784, 784, 0.1f), (1046, 1046, 0.35f)),
        sentSuccess_sfx = Clip("sentSuccess", (784, 784, 0.09f), (1175, 1175, 0.22f)),
        minigame_candy_sfx = Clip("candy", (1200, 1600, 0.07f)),
        minigame_icecream_sfx = Clip("icecream", (900, 1400, 0.12f)),
        minigame_reward_sfx = Clip("reward", (660, 990, 0.1f), (1320, 1320, 0.2f)),
    };

    static AudioClip Clip(string name, params (float from, float to, float seconds)[] notes)
    {
        int total = notes.Sum(n => (int)(n.seconds * Rate));
        var samples = new float[total];
        int at = 0;
        foreach (var (from, to, seconds) in notes)
        {
            int count = (int)(seconds * Rate);
            double phase = 0;
            for (int i = 0; i < count; i++)
            {
                float t = i / (float)count;
                phase += 2 * Math.PI * (from + (to - from) * t) / Rate;
                float envelope = MathF.Min(1, i / (0.005f * Rate)) * (1 - t) * (1 - t);
                samples[at + i] = 0.35f * envelope * (float)(Math.Sin(phase) + 0.25 * Math.Sin(2 * phase));
            }
            at += count;
        }
        return AudioClip.Create(name + "_sfx", samples, 1, Rate);
    }
}
