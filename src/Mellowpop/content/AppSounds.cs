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
        // A low bump for the candy that costs a life, a bright pop for the ice cream.
        minigame_candy_sfx = Clip("candy", (300, 140, 0.16f)),
        minigame_icecream_sfx = Clip("icecream", (700, 1500, 0.08f)),
        minigame_reward_sfx = Clip("reward", (660, 990, 0.1f), (1320, 1320, 0.2f)),
    };

    /// <summary>The map's calm loop: slow chords of soft sines, 8 bars of 2 s.</summary>
    public static AudioClip AmbientLoop() => Loop("ambient", 60, 0.10f,
        [(262, 330, 392), (220, 262, 330), (175, 220, 262), (196, 247, 294)], melody: []);

    /// <summary>The game's bouncy loop: a bass on the beat, chords and a little tune, 4 bars at 120 beats a minute.</summary>
    public static AudioClip GameLoop() => Loop("minigame", 120, 0.09f,
        [(262, 330, 392), (220, 262, 330), (175, 220, 262), (196, 247, 294)],
        melody: [523, 659, 784, 659, 587, 523, 440, 523, 440, 523, 587, 523, 494, 587, 784, 0]);

    // Each chord holds one bar of four beats; the melody steps in eighth notes (0 is a rest).
    static AudioClip Loop(string name, int bpm, float level, (float a, float b, float c)[] chords, float[] melody)
    {
        float beat = 60f / bpm;
        int barSamples = (int)(4 * beat * Rate);
        var samples = new float[barSamples * chords.Length];
        for (int bar = 0; bar < chords.Length; bar++)
        {
            var (a, b, c) = chords[bar];
            for (int i = 0; i < barSamples; i++)
            {
                int at = bar * barSamples + i;
                double t = at / (double)Rate;
                float inBeat = (float)((i / (double)Rate) % beat) / beat;
                // Chord swells across the bar, so the bars join smoothly when the clip loops.
                float swell = MathF.Sin(MathF.PI * i / barSamples);
                float v = swell * 0.5f * (float)(Math.Sin(2 * Math.PI * a * t) + Math.Sin(2 * Math.PI * b * t) + Math.Sin(2 * Math.PI * c * t)) / 3;
                if (melody.Length > 0)
                {
                    float bass = MathF.Exp(-inBeat * 6) * (float)Math.Sin(2 * Math.PI * a / 2 * t);
                    int step = (int)(at / (beat / 2 * Rate)) % melody.Length;
                    float inStep = (float)((at / (double)Rate) % (beat / 2)) / (beat / 2);
                    float note = melody[step] > 0 ? MathF.Exp(-inStep * 4) * MathF.Min(1, inStep * 60) * (float)Math.Sin(2 * Math.PI * melody[step] * t) : 0;
                    v = v * 0.6f + bass * 0.8f + note * 0.7f;
                }
                samples[at] = level * v * 3;
            }
        }
        return AudioClip.Create(name + "_loop", samples, 1, Rate);
    }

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
