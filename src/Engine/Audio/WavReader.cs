/*
 * Turns a WAV byte image into mono float samples, and an AudioClip back into such an image. Read
 * walks the chunk list, remembers the format fields and hands the first data chunk to Decode,
 * which checks the sample layout and averages the channels. Every rejection on that path is an
 * AudioFormatException naming the source. WritePcm16 goes the other way with a fixed 44-byte
 * header followed by the clip's samples. Nothing is kept between calls.
 */
using System.Buffers.Binary;

namespace Airvantorix.Engine.Audio;

/// <summary>Reads RIFF WAVE data: PCM 8, 16, 24 or 32-bit integer and 32-bit float, mixed to mono.
/// Also writes 16-bit mono WAV (backends that stream from memory need a file image).</summary>
public static class WavReader
{
    private const ushort FormatPcm = 1, FormatFloat = 3, FormatExtensible = 0xFFFE;

    public static (float[] Samples, int SampleRate) Read(ReadOnlySpan<byte> d, string source)
    {
        // Only builds the exception; callers write the throw themselves, so the compiler sees that
        // the path ends there. Decode receives it as a delegate.
        AudioFormatException Bad(string what) => new($"Sound file '{source}' is not a usable WAV file: {what}.");
        if (d.Length < 12 || !d[..4].SequenceEqual("RIFF"u8) || !d.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw Bad("it does not start with a RIFF/WAVE header");

        int pos = 12;
        ushort format = 0, channels = 0, bits = 0;
        int rate = 0;
        bool haveFormat = false;
        // Needs a whole 8-byte chunk header, so a shorter tail after the last chunk is ignored.
        while (pos + 8 <= d.Length)
        {
            var id = d.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(d.Slice(pos + 4, 4));
            int body = pos + 8;
            // Compared unsigned, before any cast: a size above int.MaxValue is caught here, which
            // keeps the later casts to int from going negative.
            if (size > (uint)(d.Length - body))
            {
                // A data chunk cut short (an interrupted copy) is read as far as it goes; any other chunk must be whole.
                if (!id.SequenceEqual("data"u8)) throw Bad($"chunk '{Ascii(id)}' runs past the end of the file");
                size = (uint)(d.Length - body);
            }
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) throw Bad("the format chunk is too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(body + 2, 2));
                // A value above int.MaxValue turns negative here and is refused by the range check
                // at the data chunk.
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(d.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(body + 14, 2));
                if (format == FormatExtensible)
                {
                    if (size < 40) throw Bad("the extensible format chunk is too short");
                    // The extensible form keeps its real format code in the first two bytes of the
                    // sub-format field, 24 bytes into the chunk.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(body + 24, 2));
                }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw Bad("the data chunk comes before the format chunk");
                if (channels == 0) throw Bad("it has no channels");
                if (rate is < 1000 or > 384000) throw Bad($"the sample rate {rate} Hz is not usable");
                var samples = Decode(d.Slice(body, (int)size), format, channels, bits, Bad);
                // Returns at the first data chunk, so later chunks are never looked at; of several
                // format chunks before it, the last one counts.
                return (samples, rate);
            }
            // A chunk of 5 bytes with its body at 20 puts the next header at 26.
            pos = body + (int)size + (int)(size & 1); // chunks are padded to even lengths
        }
        throw Bad(haveFormat ? "it has no data chunk" : "it has no format chunk");
    }

    private static float[] Decode(ReadOnlySpan<byte> data, ushort format, int channels, int bits, Func<string, AudioFormatException> bad)
    {
        int bytesPer = bits / 8;
        // Also guards the division below: an accepted depth gives at least one byte per sample,
        // and Read has already refused zero channels.
        bool ok = (format == FormatPcm && bits is 8 or 16 or 24 or 32) || (format == FormatFloat && bits == 32);
        if (!ok) throw bad($"format {format} with {bits}-bit samples is not supported (use 16-bit PCM or 32-bit float)");
        int frame = bytesPer * channels;
        // Rounds down, dropping an incomplete last frame: 10 bytes of 16-bit stereo (4 per frame)
        // give 2 frames.
        int frames = data.Length / frame;
        if (frames == 0) throw bad("it holds no samples");
        var result = new float[frames];
        for (int f = 0; f < frames; f++)
        {
            float sum = 0;
            for (int c = 0; c < channels; c++)
            {
                var s = data.Slice(f * frame + c * bytesPer, bytesPer);
                // 8-bit samples are unsigned around 128, so 0 becomes -1 and 128 becomes 0. For 24
                // bits, shifting up and back down by 8 extends the sign: bytes FF FF FF become -1,
                // not 16777215.
                float v = format == FormatFloat
                    ? BinaryPrimitives.ReadSingleLittleEndian(s)
                    : bits switch
                    {
                        8 => (s[0] - 128) / 128f,
                        // ±32767 is full scale, as a clip stores it, so 16-bit files come back exactly.
                        16 => BinaryPrimitives.ReadInt16LittleEndian(s) / AudioClip.FullScale,
                        24 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                        _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                    };
                // NaN or infinity from a float file counts as silence; added in, it would spoil
                // the whole frame.
                sum += float.IsFinite(v) ? v : 0f;
            }
            // Averaging keeps integer channels in range; the clamp is for float files, which may
            // exceed full scale.
            result[f] = Math.Clamp(sum / channels, -1f, 1f);
        }
        return result;
    }

    /// <summary>The clip as a 16-bit mono PCM WAV file image.</summary>
    public static byte[] WritePcm16(AudioClip clip)
    {
        var b = new byte[Pcm16Size(clip)];
        WritePcm16(clip, b);
        return b;
    }

    /// <summary>The size of <see cref="WritePcm16(AudioClip)"/>'s image.</summary>
    public static int Pcm16Size(AudioClip clip) => 44 + clip.SampleCount * 2;

    /// <summary>Writes the 16-bit mono PCM WAV image into <paramref name="b"/> (at least <see cref="Pcm16Size"/> bytes).</summary>
    public static void WritePcm16(AudioClip clip, Span<byte> b)
    {
        int n = clip.SampleCount;
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own first 8 bytes: 100 samples make a 244-byte image and
        // store 236 here, 200 in the data chunk.
        BinaryPrimitives.WriteUInt32LittleEndian(b.Slice(4), (uint)(36 + n * 2));
        "WAVEfmt "u8.CopyTo(b.Slice(8));
        BinaryPrimitives.WriteUInt32LittleEndian(b.Slice(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(b.Slice(20), FormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(b.Slice(22), 1);
        BinaryPrimitives.WriteUInt32LittleEndian(b.Slice(24), (uint)clip.SampleRate);
        // Bytes per second: one channel of 2 bytes per sample, agreeing with the frame size of 2
        // written next.
        BinaryPrimitives.WriteUInt32LittleEndian(b.Slice(28), (uint)clip.SampleRate * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(b.Slice(32), 2);
        BinaryPrimitives.WriteUInt16LittleEndian(b.Slice(34), 16);
        "data"u8.CopyTo(b.Slice(36));
        BinaryPrimitives.WriteUInt32LittleEndian(b.Slice(40), (uint)(n * 2));
        var pcm = clip.Pcm;
        // Samples are copied unscaled, and bytes of a longer buffer beyond the image stay
        // untouched.
        for (int i = 0; i < n; i++) BinaryPrimitives.WriteInt16LittleEndian(b.Slice(44 + 2 * i), pcm[i]);
    }

    /// <summary>
    /// Makes a chunk id printable for an error message: bytes outside 32 to 126 become '?'.
    /// </summary>
    private static string Ascii(ReadOnlySpan<byte> id)
    {
        Span<char> c = stackalloc char[id.Length];
        for (int i = 0; i < id.Length; i++) c[i] = id[i] is >= 32 and < 127 ? (char)id[i] : '?';
        return new string(c);
    }
}
