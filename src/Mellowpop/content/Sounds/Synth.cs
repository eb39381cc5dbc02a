namespace Mellowpop.Content.Sounds;

/// <summary>One partial of an instrument: frequency ratio, level, and how fast it dies (per second).</summary>
public readonly record struct Partial(float ratio, float level, float decay);

/// <summary>
/// How a note sounds: its partials, attack, sustain (1 holds the level, 0 dies by the partials'
/// decay alone) and release at the note's end, plus an optional breath of noise at the start.
/// </summary>
public sealed record Instrument(Partial[] partials, float attack = 0.004f, float release = 0.02f, float noise = 0f,
    float noiseDecay = 60f, float vibrato = 0f, float vibratoRate = 5.5f, float detune = 0f)
{
    public static readonly Instrument Marimba = new([new(1, 1, 7), new(4, 0.28f, 22), new(9.9f, 0.08f, 45)], noise: 0.05f);
    public static readonly Instrument Bell = new([new(1, 1, 2.6f), new(2.76f, 0.42f, 4.5f), new(5.4f, 0.2f, 7), new(8.93f, 0.08f, 11)], attack: 0.002f, release: 0.05f);
    public static readonly Instrument Pluck = new([new(1, 1, 5), new(2, 0.45f, 8), new(3, 0.22f, 12), new(4, 0.1f, 16)], attack: 0.003f, noise: 0.04f);
    public static readonly Instrument Pad = new([new(1, 1, 0), new(2, 0.25f, 0), new(3, 0.08f, 0)], attack: 0.45f, release: 0.6f, detune: 0.004f);
    public static readonly Instrument Bass = new([new(1, 1, 2.5f), new(2, 0.35f, 5), new(3, 0.08f, 8)], attack: 0.006f, release: 0.05f);
    public static readonly Instrument Lead = new([new(1, 1, 1.2f), new(2, 0.3f, 2), new(3, 0.15f, 3), new(5, 0.05f, 5)], attack: 0.01f, release: 0.06f, vibrato: 0.004f);
    public static readonly Instrument Blip = new([new(1, 1, 18), new(2, 0.2f, 30)], attack: 0.002f, release: 0.01f);
    public static readonly Instrument Buzz = new([new(1, 1, 4), new(3, 0.3f, 6), new(5, 0.16f, 8), new(7, 0.08f, 10)], attack: 0.008f, release: 0.04f, vibrato: 0.012f, vibratoRate: 9);
    public static readonly Instrument Tick = new([new(1, 1, 70), new(2.3f, 0.4f, 90)], attack: 0.001f, release: 0.005f, noise: 0.25f, noiseDecay: 120);
}

/// <summary>
/// A small mono synthesizer: notes of additive instruments, pitch glides, filtered noise and drums
/// mixed into a buffer, then brought to a common loudness. Deterministic: the same recipe gives the
/// same samples.
/// </summary>
public sealed class Synth
{
    public const int Rate = 44100;

    readonly float[] buffer;
    readonly int loopLength;
    uint seed;

    /// <summary>A buffer of <paramref name="seconds"/>; with <paramref name="loop"/> what rings past the end wraps to the start.</summary>
    public Synth(float seconds, bool loop = false, float tail = 2f, uint seed = 12345)
    {
        loopLength = (int)(seconds * Rate);
        buffer = new float[loopLength + (loop ? (int)(tail * Rate) : 0)];
        looping = loop;
        this.seed = seed;
    }

    readonly bool looping;

    public float Seconds => loopLength / (float)Rate;

    /// <summary>A note at <paramref name="at"/> seconds, gliding from <paramref name="freq"/> to <paramref name="glideTo"/> when given.</summary>
    public Synth Note(float at, float freq, float seconds, Instrument inst, float gain = 1f, float glideTo = 0f)
    {
        int start = (int)(at * Rate);
        int count = (int)((seconds + inst.release) * Rate);
        int hold = (int)(seconds * Rate);
        int attack = Math.Max(1, (int)(inst.attack * Rate));
        int release = Math.Max(1, (int)(inst.release * Rate));
        float end = glideTo > 0 ? glideTo : freq;
        int voices = inst.detune > 0 ? 2 : 1;
        foreach (var p in inst.partials)
        {
            if (p.ratio * Math.Max(freq, end) * (1 + inst.detune) >= Rate / 2f) continue;
            for (int v = 0; v < voices; v++)
            {
                float detune = voices == 1 ? 1f : v == 0 ? 1 - inst.detune : 1 + inst.detune;
                double phase = v * 1.3;
                float decayPerSample = MathF.Exp(-p.decay / Rate);
                float level = p.level * gain / voices;
                if (end == freq && inst.vibrato == 0)
                {
                    Steady(start, count, hold, attack, release, freq * p.ratio * detune, phase, level, decayPerSample);
                    continue;
                }
                for (int i = 0; i < count; i++)
                {
                    int at2 = start + i;
                    if (at2 >= buffer.Length) break;
                    float t = i / (float)Rate;
                    float f = (freq + (end - freq) * Math.Min(1f, i / (float)Math.Max(1, hold))) * p.ratio * detune;
                    if (inst.vibrato > 0) f *= 1 + inst.vibrato * MathF.Sin(2 * MathF.PI * inst.vibratoRate * t);
                    phase += 2 * Math.PI * f / Rate;
                    float env = i < attack ? i / (float)attack : 1f;
                    if (i > hold) env *= Math.Max(0f, 1f - (i - hold) / (float)release);
                    buffer[at2] += level * env * (float)Math.Sin(phase);
                    level *= decayPerSample;
                }
            }
        }
        if (inst.noise > 0) Noise(at, Math.Min(seconds, 6f / inst.noiseDecay), inst.noise * gain, inst.noiseDecay, 0.35f);
        return this;
    }

    /// <summary>A partial at one frequency: a rotating phasor instead of a sine per sample.</summary>
    void Steady(int start, int count, int hold, int attack, int release, float f, double phase, float level, float decayPerSample)
    {
        double w = 2 * Math.PI * f / Rate, cw = Math.Cos(w), sw = Math.Sin(w);
        double c = Math.Cos(phase), sn = Math.Sin(phase);
        for (int i = 0; i < count; i++)
        {
            int at = start + i;
            if (at >= buffer.Length) break;
            double nc = c * cw - sn * sw;
            sn = sn * cw + c * sw;
            c = nc;
            float env = i < attack ? i / (float)attack : 1f;
            if (i > hold) env *= Math.Max(0f, 1f - (i - hold) / (float)release);
            buffer[at] += level * env * (float)sn;
            level *= decayPerSample;
        }
    }

    /// <summary>Soft noise that dies at <paramref name="decay"/> per second, darkened by a one-pole low-pass (0..1, lower is darker).</summary>
    public Synth Noise(float at, float seconds, float gain, float decay, float brightness, float brightnessTo = -1f)
    {
        int start = (int)(at * Rate), count = (int)(seconds * Rate);
        float lp = 0, level = gain, k = MathF.Exp(-decay / Rate);
        if (brightnessTo < 0) brightnessTo = brightness;
        for (int i = 0; i < count && start + i < buffer.Length; i++)
        {
            float a = brightness + (brightnessTo - brightness) * i / count;
            lp += a * (NextNoise() - lp);
            float env = Math.Min(1f, i / (0.004f * Rate)) * Math.Min(1f, (count - i) / (0.01f * Rate));
            buffer[start + i] += lp * level * env;
            level *= k;
        }
        return this;
    }

    /// <summary>A swell of noise that rises then falls, brightening as it goes: a soft whoosh.</summary>
    public Synth Whoosh(float at, float seconds, float gain, bool rising = true)
    {
        int start = (int)(at * Rate), count = (int)(seconds * Rate);
        float lp = 0, lp2 = 0;
        for (int i = 0; i < count && start + i < buffer.Length; i++)
        {
            float x = i / (float)count;
            float a = rising ? 0.02f + 0.25f * x : 0.27f - 0.25f * x;
            lp += a * (NextNoise() - lp);
            lp2 += a * (lp - lp2);
            buffer[start + i] += lp2 * gain * 3f * MathF.Sin(MathF.PI * x) * MathF.Sin(MathF.PI * x);
        }
        return this;
    }

    /// <summary>A soft kick: a sine falling from 140 to 48 Hz.</summary>
    public Synth Kick(float at, float gain) => Note(at, 140, 0.16f, new Instrument([new(1, 1, 16)], attack: 0.002f, release: 0.03f), gain, 48);

    /// <summary>A closed hi-hat: bright, short noise.</summary>
    public Synth Hat(float at, float gain)
    {
        int start = (int)(at * Rate), count = (int)(0.05f * Rate);
        float prev = 0, level = gain, k = MathF.Exp(-70f / Rate);
        for (int i = 0; i < count && start + i < buffer.Length; i++)
        {
            float n = NextNoise();
            buffer[start + i] += (n - prev) * 0.5f * level;
            prev = n;
            level *= k;
        }
        return this;
    }

    /// <summary>A chord: the notes at once.</summary>
    public Synth Chord(float at, float seconds, Instrument inst, float gain, params float[] freqs)
    {
        foreach (var f in freqs) Note(at, f, seconds, inst, gain / MathF.Sqrt(freqs.Length));
        return this;
    }

    /// <summary>
    /// The mixed samples: a loop gets its tail folded onto its start; then the loudest 50 ms is
    /// brought to <paramref name="loudness"/> (RMS), the peaks kept under 0.95, and a one-shot fades in
    /// and out over a few milliseconds so it never clicks.
    /// </summary>
    public float[] Render(float loudness)
    {
        float[] s;
        if (looping)
        {
            s = new float[loopLength];
            for (int i = 0; i < buffer.Length; i++) s[i % loopLength] += buffer[i];
        }
        else
        {
            int last = buffer.Length - 1;
            while (last > 0 && MathF.Abs(buffer[last]) < 1e-4f) last--;
            s = buffer.AsSpan(0, last + 1).ToArray();
        }
        if (!looping)
        {
            int fade = Math.Min(s.Length / 4, (int)(0.004f * Rate));
            for (int i = 0; i < fade; i++) { s[i] *= i / (float)fade; s[^(i + 1)] *= i / (float)fade; }
        }
        float current = Loudness(s);
        if (current > 0) Scale(s, loudness / current);
        float peak = 0;
        foreach (var v in s) peak = Math.Max(peak, MathF.Abs(v));
        if (peak > 0.95f) SoftLimit(s, 0.95f);
        return s;
    }

    /// <summary>The RMS of the loudest 50 ms window: about how loud a short sound is heard.</summary>
    public static float Loudness(ReadOnlySpan<float> s, int rate = Rate)
    {
        int w = Math.Max(1, rate / 20);
        if (s.Length <= w) return Rms(s);
        double sum = 0, best = 0;
        for (int i = 0; i < s.Length; i++)
        {
            sum += s[i] * s[i];
            if (i >= w) sum -= s[i - w] * s[i - w];
            if (i >= w - 1) best = Math.Max(best, sum);
        }
        return (float)Math.Sqrt(best / w);
    }

    static float Rms(ReadOnlySpan<float> s)
    {
        if (s.Length == 0) return 0;
        double sum = 0;
        foreach (var v in s) sum += v * v;
        return (float)Math.Sqrt(sum / s.Length);
    }

    static void Scale(float[] s, float k) { for (int i = 0; i < s.Length; i++) s[i] *= k; }

    /// <summary>Peaks above the threshold are bent down smoothly instead of clipped.</summary>
    static void SoftLimit(float[] s, float limit)
    {
        for (int i = 0; i < s.Length; i++) s[i] = limit * MathF.Tanh(s[i] / limit);
    }

    float NextNoise()
    {
        seed ^= seed << 13; seed ^= seed >> 17; seed ^= seed << 5;
        return seed / (float)uint.MaxValue * 2f - 1f;
    }

    /// <summary>Frequency of a note by name ("C4", "F#5", "Bb3").</summary>
    public static float Hz(string note)
    {
        int i = 0;
        int semis = note[i++] switch { 'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11, _ => throw new ArgumentException(note) };
        if (note[i] == '#') { semis++; i++; }
        else if (note[i] == 'b') { semis--; i++; }
        int octave = int.Parse(note[i..]);
        int midi = (octave + 1) * 12 + semis;
        return 440f * MathF.Pow(2, (midi - 69) / 12f);
    }
}
