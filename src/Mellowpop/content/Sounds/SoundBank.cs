/*
 * Defines each sound as a function that mixes notes and noise in a fresh Synth and returns
 * finished samples. Recipes pairs these functions with resource paths; SoundFiles runs the ones
 * whose WAV file is missing or outdated. Short effects are written inline or go through Arpeggio
 * and Fanfare, while Town and MiniGame compose the two loops bar by bar. Render scales every
 * result to a target loudness, so gains inside a recipe set the balance between its parts, not the
 * final volume.
 */
using static Mellowpop.Content.Sounds.Synth;

namespace Mellowpop.Content.Sounds;

/// <summary>
/// The app's sounds as recipes for the synthesizer, each under its resource path. Effects share one
/// loudness; the music loops sit a little lower so effects stay clear over them.
/// </summary>
public static class SoundBank
{
    /// <summary>Bumped whenever a recipe changes, so the files of an older version are made again.</summary>
    public const int Version = 2;

    /// <summary>RMS of the loudest 50 ms of every effect.</summary>
    public const float EffectLoudness = 0.16f;
    /// <summary>RMS of the loudest 50 ms of the music loops.</summary>
    public const float MusicLoudness = 0.16f;

    /// <summary>
    /// Each path serves twice: SoundFiles writes "sfx/click" to sfx/click.wav under the resource
    /// folder, and players load the clip by the same path.
    /// </summary>
    public const string Click = "sfx/click", Whoosh = "sfx/whoosh";
    public const string Selection = "sfx/selection", LowerMenu = "sfx/lowerMenu", Rotation = "sfx/rotation";
    public const string RightPlacement = "sfx/rightPlacement", WrongPlacement = "sfx/wrongPlacement";
    public const string SentSuccess = "sfx/sentSuccess", HalfFinished = "sfx/halfFinished", FullFinished = "sfx/fullFinished";
    public const string BlockFinished = "sfx/blockFinished";
    public const string Candy = "sfx/minigame_candy", IceCream = "sfx/minigame_icecream", Reward = "sfx/minigame_reward";
    public const string TownMusic = "music/town", MiniGameMusic = "music/minigame";

    /// <summary>
    /// Nothing is synthesized when the table is created; each function runs only when its file is
    /// needed. SoundFiles runs them in parallel, so a recipe must keep to its own Synth and share
    /// no changing state.
    /// </summary>
    public static readonly (string path, Func<float[]> make)[] Recipes =
    [
        (Click, () => new Synth(0.1f).Note(0, 1320, 0.05f, Instrument.Tick with { partials = [new(1, 1, 45), new(2.3f, 0.3f, 80)] }, 1f, 990).Render(EffectLoudness)),
        (Whoosh, () => new Synth(0.3f).Whoosh(0, 0.28f, 1f).Render(EffectLoudness)),
        (Selection, () => new Synth(0.3f)
            .Note(0, Hz("E6"), 0.06f, Instrument.Marimba, 0.8f)
            .Note(0.06f, Hz("B6"), 0.15f, Instrument.Marimba).Render(EffectLoudness)),
        (LowerMenu, () => new Synth(0.35f)
            .Whoosh(0, 0.26f, 0.6f, rising: false)
            .Note(0.02f, Hz("G5"), 0.18f, Instrument.Pluck, 0.5f, Hz("D5")).Render(EffectLoudness)),
        (Rotation, () => new Synth(0.22f)
            .Note(0, Hz("A5"), 0.03f, Instrument.Tick, 0.7f)
            .Note(0.055f, Hz("C#6"), 0.03f, Instrument.Tick, 0.8f)
            .Note(0.11f, Hz("E6"), 0.05f, Instrument.Tick).Render(EffectLoudness)),
        (RightPlacement, () => new Synth(0.6f)
            .Kick(0, 0.6f)
            .Note(0, Hz("C5"), 0.1f, Instrument.Marimba, 0.8f)
            .Note(0.08f, Hz("G5"), 0.4f, Instrument.Bell, 0.7f).Render(EffectLoudness)),
        (WrongPlacement, () => new Synth(0.4f)
            .Note(0, Hz("Eb4"), 0.12f, Instrument.Buzz, 0.8f)
            .Note(0.14f, Hz("C4"), 0.2f, Instrument.Buzz, 0.9f, Hz("B3")).Render(EffectLoudness)),
        (SentSuccess, () => Arpeggio(["C5", "E5", "G5", "C6"], 0.075f, 0.45f, Instrument.Bell, 0.9f)),
        (BlockFinished, () => new Synth(0.9f)
            .Note(0, Hz("G5"), 0.12f, Instrument.Bell, 0.8f)
            .Note(0.12f, Hz("D6"), 0.6f, Instrument.Bell).Render(EffectLoudness)),
        (HalfFinished, () => Fanfare(["G4", "C5", "E5"], ["C4", "G4", "C5", "E5"], 1.3f)),
        (FullFinished, () => Fanfare(["C5", "E5", "G5", "C6"], ["F4", "A4", "C5", "F5", "C6"], 1.9f, sparkle: true)),
        // The candy costs a life: a soft falling bump, the ice cream's bright rise turned down.
        (Candy, () => new Synth(0.3f)
            .Note(0, Hz("E4"), 0.09f, Instrument.Pluck, 0.9f, Hz("B3"))
            .Note(0.1f, Hz("A3"), 0.16f, Instrument.Pluck, 0.8f, Hz("E3")).Render(EffectLoudness)),
        (IceCream, () => new Synth(0.35f)
            .Note(0, 380, 0.14f, Instrument.Lead with { vibrato = 0.03f, vibratoRate = 14 }, 0.8f, 820)
            .Note(0.12f, Hz("A6"), 0.16f, Instrument.Bell, 0.4f).Render(EffectLoudness)),
        (Reward, () => Arpeggio(["C6", "E6", "G6", "C7", "E7"], 0.06f, 0.6f, Instrument.Bell, 1f, shimmer: true)),
        (TownMusic, Town),
        (MiniGameMusic, MiniGame),
    ];

    static float[] Arpeggio(string[] notes, float step, float ring, Instrument inst, float gain, bool shimmer = false)
    {
        // Room for all steps, the last note's ring and 0.3 s for its release. SentSuccess gets 4 *
        // 0.075 + 0.45 + 0.3 = 1.05 s; Render cuts off the silent end.
        var s = new Synth(step * notes.Length + ring + 0.3f);
        // Every note but the last sounds for one and a half steps and so overlaps the next. Gain
        // climbs from 75% towards full: with four notes the last one gets 0.75 + 0.25 * 3 / 4,
        // about 94%.
        for (int i = 0; i < notes.Length; i++)
            s.Note(i * step, Hz(notes[i]), i == notes.Length - 1 ? ring : step * 1.5f, inst, gain * (0.75f + 0.25f * i / notes.Length));
        if (shimmer) s.Noise(0, step * notes.Length + ring * 0.5f, 0.05f, 3f, 0.9f);
        return s.Render(EffectLoudness);
    }

    /// <summary>
    /// Plays the run note by note and then lands on the chord, which lasts until the given time.
    /// That time must be longer than the run: HalfFinished has three notes, so its chord starts at
    /// 0.33 s and holds for 0.97 s of the 1.3 s.
    /// </summary>
    static float[] Fanfare(string[] run, string[] chord, float seconds, bool sparkle = false)
    {
        // The extra 0.4 s leaves room for the pad's release of 0.35 s after the chord ends.
        var s = new Synth(seconds + 0.4f);
        float step = 0.11f;
        for (int i = 0; i < run.Length; i++) s.Note(i * step, Hz(run[i]), step, Instrument.Pluck, 0.8f);
        float at = run.Length * step;
        // The stock pad takes 0.45 s to swell, which would blur the landing; the short attack
        // makes it arrive with the bell and the kick.
        s.Chord(at, seconds - at, Instrument.Pad with { attack = 0.02f, release = 0.35f }, 0.9f, chord.Select(Hz).ToArray());
        s.Chord(at, seconds - at, Instrument.Bell, 0.6f, chord.Select(Hz).ToArray());
        s.Kick(at, 0.5f);
        // Six quiet notes alternate between C7 and G6, the first 0.1 s after the chord starts and
        // the rest 0.09 s apart.
        if (sparkle)
            for (int i = 0; i < 6; i++) s.Note(at + 0.1f + i * 0.09f, Hz(i % 2 == 0 ? "C7" : "G6"), 0.1f, Instrument.Bell, 0.25f);
        return s.Render(EffectLoudness);
    }

    /// <summary>Ambient town: 84 beats a minute, C - Am - F - G twice, a soft pad, a marimba arpeggio and a light melody.</summary>
    static float[] Town()
    {
        const float beat = 60f / 84;
        string[][] chords = [["C4", "E4", "G4"], ["A3", "C4", "E4"], ["F3", "A3", "C4"], ["G3", "B3", "D4"]];
        string[] roots = ["C3", "A2", "F2", "G2"];
        // One entry per beat, null being a rest. The 32 entries match the loop's 8 bars of 4
        // beats; later entries would fold back onto the opening.
        string?[] melody =
        [
            "E5", null, "G5", null, "A5", "G5", null, "E5", "D5", null, "C5", null, "D5", null, "E5", null,
            "E5", null, "G5", null, "C6", "B5", null, "A5", "G5", null, "E5", null, "D5", null, "C5", null,
        ];
        // 32 beats at 60 / 84 s make about 22.9 s. The tail catches what rings past the end, such
        // as the last pad chord's release, and Render adds it to the start so the loop has no gap.
        var s = new Synth(beat * 32, loop: true, tail: 3f, seed: 7);
        for (int bar = 0; bar < 8; bar++)
        {
            var chord = chords[bar % 4];
            float at = bar * 4 * beat;
            // The chord is let go 0.1 s before the bar ends, but its 0.6 s release carries on
            // under the next chord's slow attack, so the two blend.
            s.Chord(at, 4 * beat - 0.1f, Instrument.Pad, 0.35f, chord.Select(Hz).ToArray());
            s.Note(at, Hz(roots[bar % 4]), 1.8f * beat, Instrument.Bass, 0.45f);
            s.Note(at + 2 * beat, Hz(roots[bar % 4]), 1.5f * beat, Instrument.Bass, 0.3f);
            for (int e = 0; e < 8; e++)
            {
                // Eight half-beat steps cycle through three chord notes: C E G C E G C E in the
                // first bar. Doubling the frequency below lifts them an octave above the pad, and
                // steps on the beat are louder.
                var n = chord[e % 3];
                s.Note(at + e * beat / 2, Hz(n) * 2, beat / 2, Instrument.Marimba, e % 2 == 0 ? 0.22f : 0.15f);
            }
        }
        for (int i = 0; i < melody.Length; i++)
            if (melody[i] is { } m) s.Note(i * beat, Hz(m), beat * 0.9f, Instrument.Bell, 0.22f);
        return s.Render(MusicLoudness);
    }

    /// <summary>Mini-game: 124 beats a minute, F - Dm - Bb - C twice, bouncing bass, kick and hats, a bright lead.</summary>
    static float[] MiniGame()
    {
        const float beat = 60f / 124;
        string[][] chords = [["F4", "A4", "C5"], ["D4", "F4", "A4"], ["Bb3", "D4", "F4"], ["C4", "E4", "G4"]];
        string[] roots = ["F2", "D2", "Bb1", "C2"];
        // One entry per half beat, so the 32 entries fill four bars and the line is played twice.
        // Each row of eight slots belongs to the bar's chord, so chords and lead must be changed
        // together.
        string?[] lead =
        [
            "C6", "A5", "C6", "F6", "E6", "C6", "A5", null, "D6", "A5", "F5", "A5", "D6", "F6", "E6", null,
            "D6", "Bb5", "F5", "Bb5", "D6", "F6", "D6", null, "E6", "C6", "G5", "C6", "E6", "G6", "F6", null,
        ];
        // 32 beats at 60 / 124 s make about 15.5 s. The seed fixes the noise, which keeps the hats
        // identical each time the file is made.
        var s = new Synth(beat * 32, loop: true, tail: 1.5f, seed: 11);
        for (int bar = 0; bar < 8; bar++)
        {
            float at = bar * 4 * beat;
            var chord = chords[bar % 4];
            for (int b = 0; b < 4; b++)
            {
                float t = at + b * beat;
                s.Kick(t, 0.55f);
                // The hat falls halfway between kicks, together with the bass note an octave up,
                // which gives the bounce.
                s.Hat(t + beat / 2, 0.18f);
                s.Note(t, Hz(roots[bar % 4]), beat * 0.4f, Instrument.Bass, 0.5f);
                s.Note(t + beat / 2, Hz(roots[bar % 4]) * 2, beat * 0.3f, Instrument.Bass, 0.35f);
                // b counts from 0, so the chord stabs fall on the second and fourth beats.
                if (b % 2 == 1) s.Chord(t, beat * 0.35f, Instrument.Pluck, 0.3f, chord.Select(Hz).ToArray());
            }
            // The second half of the loop answers the first an octave lower.
            var line = lead.AsSpan((bar % 4) * 8, 8);
            for (int i = 0; i < 8; i++)
                if (line[i] is { } m) s.Note(at + i * beat / 2, Hz(m) * (bar >= 4 ? 0.5f : 1f), beat * 0.45f, Instrument.Lead, 0.24f);
        }
        return s.Render(MusicLoudness);
    }
}
