/*
 * Checks AudioClip: decoding WAV bytes, writing them again, and reading or replacing samples. Wav
 * builds small files in memory, so each test can choose the encoding, channel count and chunk
 * order, or cut bytes off the end. Most tests pass the result to AudioClip.FromWav and read the
 * floats back with GetData. Damaged files must either fail with a message naming the fault or,
 * when only the sample data is cut short, give the samples that are whole.
 */
using System.Buffers.Binary;

namespace Mellowpop.Engine.Tests.Audio;

public sealed class AudioClipTests
{
    /// <summary>
    /// Builds a RIFF file of a LIST chunk followed by the format and data chunks, in either order.
    /// Values are not checked, so callers can ask for files that must be refused, such as one with
    /// zero channels.
    /// </summary>
    static byte[] Wav(ushort format, ushort bits, ushort channels, int rate, byte[] data, bool dataFirst = false)
    {
        var fmt = new byte[16];
        BinaryPrimitives.WriteUInt16LittleEndian(fmt, format);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(2), channels);
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(4), rate);
        // Bytes per second, for example 8000 * 1 * 16 / 8 = 16000 for 16-bit mono; the field at
        // offset 12 is the size of one frame, here 2 bytes.
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(8), rate * channels * bits / 8);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(12), (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(14), bits);
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The RIFF size is left at 0, so FromWav has to read these files without relying on it.
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        // RIFF chunks start at even offsets, so an odd body gets a padding byte that its length
        // does not count. The LIST chunk below has length 3 but takes 4 bytes; a reader that skips
        // only 3 would miss the next chunk header.
        void Chunk(string id, byte[] body) { w.Write(System.Text.Encoding.ASCII.GetBytes(id)); w.Write(body.Length); w.Write(body); if ((body.Length & 1) == 1) w.Write((byte)0); }
        Chunk("LIST", new byte[] { 1, 2, 3 }); // an odd-sized chunk to skip
        if (dataFirst) { Chunk("data", data); Chunk("fmt ", fmt); }
        else { Chunk("fmt ", fmt); Chunk("data", data); }
        return ms.ToArray();
    }

    /// <summary>
    /// 8-bit samples are unsigned around 128, so 192 gives (192 - 128) / 128 = 0.5. The wider PCM
    /// forms are signed and little-endian: bytes 00 80 are -32768, and divided by 32768 that is -1.
    /// The last row holds floats, which pass through unscaled.
    /// </summary>
    public static TheoryData<ushort, ushort, byte[], float[]> Encodings => new()
    {
        { 1, 8, new byte[] { 0, 128, 192 }, new[] { -1f, 0f, 0.5f } },
        { 1, 16, new byte[] { 0x00, 0x80, 0x00, 0x40 }, new[] { -1f, 0.5f } },
        { 1, 24, new byte[] { 0x00, 0x00, 0xC0, 0x00, 0x00, 0x40 }, new[] { -0.5f, 0.5f } },
        { 1, 32, new byte[] { 0, 0, 0, 0x40 }, new[] { 0.5f } },
        { 3, 32, BitConverter.GetBytes(-0.25f), new[] { -0.25f } },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void DecodesPcmAndFloatEncodings(ushort format, ushort bits, byte[] data, float[] expected)
    {
        var clip = AudioClip.FromWav(Wav(format, bits, 1, 8000, data), "x");
        var got = new float[clip.samples];
        clip.GetData(got, 0);
        Assert.Equal(expected, got);
        Assert.Equal("x", clip.name);
        Assert.Equal(8000, clip.frequency);
    }

    [Fact]
    public void RoundTripsThroughWavBytes()
    {
        // 8820 interleaved values in two channels make 4410 samples per channel, since "samples"
        // counts per channel, and 4410 / 44100 gives 0.1 seconds.
        var samples = new float[2 * 4410];
        for (int i = 0; i < samples.Length; i++) samples[i] = MathF.Sin(i * 0.01f) * 0.8f;
        var clip = AudioClip.Create("tone", samples, 2, 44100);
        Assert.Equal(4410, clip.samples);
        Assert.Equal(0.1f, clip.length, 5);
        var back = AudioClip.FromWav(clip.ToWav(), "tone");
        Assert.Equal(2, back.channels);
        Assert.Equal(44100, back.frequency);
        var got = new float[samples.Length];
        back.GetData(got, 0);
        // One 16-bit step is about 3.1e-5, so the tolerance leaves room for rounding to 16 bits
        // but not to 8.
        for (int i = 0; i < samples.Length; i++) Assert.InRange(got[i] - samples[i], -1e-4f, 1e-4f);
    }

    [Theory]
    [InlineData("not a wav", "no RIFF")]
    [InlineData("fmt-after-data", "before its format")]
    [InlineData("no-data", "no data chunk")]
    [InlineData("adpcm", "Unsupported")]
    [InlineData("zero-channels", "0 channels")]
    public void BadFilesGiveClearErrors(string kind, string message)
    {
        // Cutting 12 bytes removes the whole data chunk: its 8-byte header and 4 bytes of samples.
        // The zero-channels row falls to the default arm.
        byte[] bytes = kind switch
        {
            "not a wav" => "hello world, this is text"u8.ToArray(),
            "fmt-after-data" => Wav(1, 16, 1, 8000, new byte[4], dataFirst: true),
            "no-data" => Wav(1, 16, 1, 8000, new byte[4])[..^12],
            "adpcm" => Wav(2, 4, 1, 8000, new byte[4]),
            _ => Wav(1, 16, 0, 8000, new byte[4]),
        };
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.FromWav(bytes, "bad"));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void TruncatedDataIsReadAsFarAsItGoes()
    {
        // The header still announces 6 bytes of data but only 3 remain: one whole 16-bit sample
        // and half of the next, which is dropped.
        var wav = Wav(1, 16, 1, 8000, new byte[] { 0, 0x40, 0, 0x40, 0, 0x40 });
        var clip = AudioClip.FromWav(wav[..^3], "cut");
        Assert.Equal(1, clip.samples);
    }

    [Fact]
    public void MissingFileAndBadShapesAreRefused()
    {
        // ThrowsAny also accepts subclasses of IOException, such as FileNotFoundException; the
        // checks below demand the exact type.
        Assert.ThrowsAny<IOException>(() => AudioClip.FromWavFile(Path.Combine(Path.GetTempPath(), "no-such-" + Guid.NewGuid() + ".wav")));
        // Three values cannot be shared evenly between two channels.
        Assert.Throws<ArgumentException>(() => AudioClip.Create("x", new float[3], 2, 44100));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("x", 10, 0, 44100));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("x", 10, 1, 0));
    }

    [Fact]
    public void SamplesAreClampedAndSetDataReplacesThem()
    {
        var clip = AudioClip.Create("x", new[] { 2f, -3f, float.NaN }, 1, 8000);
        var got = new float[3];
        clip.GetData(got, 0);
        // Values beyond the range are clamped to 1 and -1, and NaN becomes 0.
        Assert.Equal(new[] { 1f, -1f, 0f }, got);
        Assert.True(clip.SetData(new[] { 0.5f }, 2));
        // An offset past the end of the three samples is reported by false, not by an exception.
        Assert.False(clip.SetData(new[] { 0.5f }, 9));
        clip.GetData(got, 0);
        Assert.Equal(0.5f, got[2]);
    }
}
