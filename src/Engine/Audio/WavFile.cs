/*
 * Converts between WAV bytes and interleaved float samples in the range -1 to 1. Decode walks the
 * chunks, remembers the format chunk and, at the first data chunk, hands its bytes to Samples and
 * checks channels and rate with Validate. It reads 8, 16, 24 and 32 bit integers and 32 bit
 * floats, and reports input it cannot use as InvalidDataException. Encode writes only 16 bit PCM
 * behind a fixed 44 byte header, so a round trip can lose precision.
 */
using System.Buffers.Binary;

namespace Mellowpop.Engine;

/// <summary>Reads and writes RIFF WAVE data.</summary>
internal static class WavFile
{
    const ushort Pcm = 1, IeeeFloat = 3, Extensible = 0xFFFE;

    public static (float[] samples, int channels, int frequency) Decode(ReadOnlySpan<byte> wav)
    {
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("Not a WAV file (no RIFF/WAVE header).");
        // Skips the RIFF tag, the overall size, which is not checked, and the WAVE tag.
        int pos = 12;
        ushort format = 0, channels = 0, bits = 0;
        int rate = 0;
        bool haveFormat = false;
        while (pos + 8 <= wav.Length)
        {
            var id = wav.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(wav.Slice(pos + 4, 4));
            int body = pos + 8;
            // A truncated last chunk is read as far as it goes.
            int len = (int)Math.Min(size, (uint)(wav.Length - body));
            if (id.SequenceEqual("fmt "u8))
            {
                if (len < 16) throw new InvalidDataException("WAV format chunk is too short.");
                var f = wav.Slice(body, len);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(f[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                // The extensible format keeps the real encoding in the first two bytes of its
                // subformat field, at offset 24; 26 bytes are needed to read them.
                if (format == Extensible && len >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw new InvalidDataException("WAV data comes before its format.");
                // Tuple parts are evaluated in order, so Samples runs before Validate and must
                // guard against zero channels itself. Chunks after this one are not read.
                return (Samples(wav.Slice(body, len), format, bits, channels), channels, Validate(channels, rate));
            }
            // Chunks are padded to an even length and the padding is not in the size: a 5 byte
            // body moves pos on by 6.
            pos = body + len + (len & 1);
        }
        throw new InvalidDataException(haveFormat ? "WAV file has no data chunk." : "WAV file has no format chunk.");
    }

    static int Validate(int channels, int rate)
    {
        if (channels is < 1 or > 8) throw new InvalidDataException($"WAV file has {channels} channels.");
        if (rate is < 1000 or > 384000) throw new InvalidDataException($"WAV file has a frequency of {rate} Hz.");
        return rate;
    }

    static float[] Samples(ReadOnlySpan<byte> d, ushort format, ushort bits, ushort channels)
    {
        if (channels == 0) throw new InvalidDataException("WAV file has 0 channels.");
        // Can be 0 for odd bit depths, so the encoding check has to come before the division
        // below.
        int bytesPer = bits / 8;
        bool ok = format == Pcm && bits is 8 or 16 or 24 or 32 || format == IeeeFloat && bits == 32;
        if (!ok) throw new InvalidDataException($"Unsupported WAV encoding (format {format}, {bits} bits).");
        // Rounds down, dropping an incomplete last frame: 10 bytes of 16 bit stereo give 2 frames,
        // or 4 samples, and leave 2 bytes unread.
        int frames = d.Length / (bytesPer * channels);
        var s = new float[frames * channels];
        for (int i = 0; i < s.Length; i++)
        {
            var b = d.Slice(i * bytesPer, bytesPer);
            // Integers are divided by the size of their negative limit, so 16 bit -32768 becomes
            // -1 and 32767 just under 1. 8 bit data is unsigned with silence at 128. The 24 bit
            // shifts left and right copy the sign bit down: bytes 00 00 80 become -8388608, which
            // is -1.
            float v = format == IeeeFloat ? BinaryPrimitives.ReadSingleLittleEndian(b)
                : bits switch
                {
                    8 => (b[0] - 128) / 128f,
                    16 => BinaryPrimitives.ReadInt16LittleEndian(b) / 32768f,
                    24 => ((b[0] | b[1] << 8 | b[2] << 16) << 8 >> 8) / 8388608f,
                    _ => BinaryPrimitives.ReadInt32LittleEndian(b) / 2147483648f,
                };
            // Float files can hold NaN or values beyond full scale; NaN becomes silence and the
            // rest is clamped.
            s[i] = float.IsNaN(v) ? 0f : Math.Clamp(v, -1f, 1f);
        }
        return s;
    }

    /// <summary>
    /// Samples are interleaved, and their length counts all channels together. Each is clamped,
    /// scaled by 32767 and rounded, so 1 gives 32767 and -1 gives -32767.
    /// </summary>
    public static byte[] Encode(ReadOnlySpan<float> samples, int channels, int frequency)
    {
        int dataBytes = samples.Length * 2;
        var w = new byte[44 + dataBytes];
        var s = w.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own tag and size field, hence 36 rather than 44 header
        // bytes.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], Pcm);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], frequency);
        // Bytes per second, at 2 bytes a sample: 44100 Hz stereo gives 176400. The block size two
        // lines on is the same product without the rate.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], frequency * channels * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * 32767f));
        return w;
    }
}
