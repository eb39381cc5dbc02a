namespace Mellowpop.Engine;

/// <summary>
/// A sound in memory: interleaved float samples (-1..1) with a channel count and a frequency.
/// Made from a WAV file or from samples the app synthesizes.
/// </summary>
public sealed class AudioClip
{
    float[] data;

    AudioClip(string name, float[] data, int channels, int frequency)
    {
        this.name = name;
        this.data = data;
        this.channels = channels;
        this.frequency = frequency;
    }

    public string name { get; set; }
    public int channels { get; }
    /// <summary>Sample frames per second.</summary>
    public int frequency { get; }
    /// <summary>Sample frames (one sample per channel each).</summary>
    public int samples => data.Length / channels;
    /// <summary>Seconds.</summary>
    public float length => (float)samples / frequency;

    /// <summary>Raised after <see cref="SetData"/>, so devices reload their copy.</summary>
    internal int version { get; private set; }

    /// <summary>A clip of silence to be filled with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        Check(channels, frequency);
        if (lengthSamples < 0) throw new ArgumentOutOfRangeException(nameof(lengthSamples), "A clip cannot have a negative length.");
        return new AudioClip(name, new float[lengthSamples * channels], channels, frequency);
    }

    /// <summary>A clip from interleaved samples (copied; values are clamped to -1..1).</summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> interleaved, int channels, int frequency)
    {
        Check(channels, frequency);
        if (interleaved.Length % channels != 0)
            throw new ArgumentException($"{interleaved.Length} samples do not divide into {channels} channels.", nameof(interleaved));
        var copy = new float[interleaved.Length];
        for (int i = 0; i < copy.Length; i++) copy[i] = Clamp(interleaved[i]);
        return new AudioClip(name, copy, channels, frequency);
    }

    /// <summary>Reads a WAV file (PCM 8, 16, 24 or 32 bit, or 32-bit float).</summary>
    public static AudioClip FromWavFile(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"Cannot read sound file '{path}': {e.Message}", e);
        }
        return FromWav(bytes, Path.GetFileNameWithoutExtension(path));
    }

    public static AudioClip FromWav(ReadOnlySpan<byte> wav, string name)
    {
        var (samples, ch, rate) = WavFile.Decode(wav);
        return new AudioClip(name, samples, ch, rate);
    }

    /// <summary>The clip as a 16-bit PCM WAV file.</summary>
    public byte[] ToWav() => WavFile.Encode(data, channels, frequency);

    /// <summary>Copies samples starting at frame <paramref name="offsetSamples"/> into the buffer.</summary>
    public bool GetData(float[] buffer, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        int start = offsetSamples * channels;
        if (offsetSamples < 0 || start > data.Length) return false;
        int n = Math.Min(buffer.Length, data.Length - start);
        Array.Copy(data, start, buffer, 0, n);
        return true;
    }

    public bool SetData(float[] source, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(source);
        int start = offsetSamples * channels;
        if (offsetSamples < 0 || start > data.Length) return false;
        int n = Math.Min(source.Length, data.Length - start);
        for (int i = 0; i < n; i++) data[start + i] = Clamp(source[i]);
        version++;
        return true;
    }

    internal ReadOnlySpan<float> Samples => data;

    static float Clamp(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, -1f, 1f);

    static void Check(int channels, int frequency)
    {
        if (channels is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(channels), "A clip has 1 to 8 channels.");
        if (frequency is < 1000 or > 384000) throw new ArgumentOutOfRangeException(nameof(frequency), "A clip's frequency is 1000 to 384000 Hz.");
    }

    public override string ToString() => $"{name} ({length:0.###} s, {channels} ch, {frequency} Hz)";
}
