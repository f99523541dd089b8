using System.Collections;

namespace Airvantorix.Engine.Audio;

/// <summary>
/// A sound in memory: mono 16-bit samples at a sample rate, generated at start-up or loaded from a WAV file.
/// Sixteen bits is what a sound device plays anyway and half the memory of float samples; a sample of
/// full scale (±1) is ±32767, so the ends of the range come back exactly.
/// </summary>
public sealed class AudioClip
{
    /// <summary>The 16-bit value of a sample of 1.</summary>
    public const float FullScale = 32767f;

    private readonly short[] _pcm;

    private AudioClip(string name, short[] pcm, int sampleRate)
    {
        Name = name;
        _pcm = pcm;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    /// <summary>The samples as stored (16-bit, <see cref="FullScale"/> = 1).</summary>
    public ReadOnlySpan<short> Pcm => _pcm;
    /// <summary>The samples in [−1, 1], read from the stored ones (no copy).</summary>
    public ClipSamples Samples => new(_pcm);
    public int SampleRate { get; }
    public int SampleCount => _pcm.Length;
    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => _pcm.Length / (float)SampleRate;

    public static AudioClip FromSamples(string name, ReadOnlySpan<float> samples, int sampleRate)
    {
        CheckRate(sampleRate);
        if (samples.Length == 0) throw new ArgumentException($"Audio clip '{name}' has no samples.", nameof(samples));
        var pcm = new short[samples.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = ToPcm(samples[i]);
        return new AudioClip(name, pcm, sampleRate);
    }

    /// <summary>Builds a clip from a function of time in seconds (a tone, a noise burst, an engine loop).
    /// Values are clamped to [−1, 1]; a value that is not a number becomes silence.</summary>
    public static AudioClip Generate(string name, float seconds, int sampleRate, Func<float, float> sample)
    {
        ArgumentNullException.ThrowIfNull(sample);
        CheckRate(sampleRate);
        if (!float.IsFinite(seconds) || seconds <= 0 || seconds > 600)
            throw new ArgumentOutOfRangeException(nameof(seconds), $"Audio clip '{name}' must last between 0 and 600 s, not {seconds}.");
        int n = Math.Max(1, (int)MathF.Round(seconds * sampleRate));
        var pcm = new short[n];
        for (int i = 0; i < n; i++) pcm[i] = ToPcm(sample(i / (float)sampleRate));
        return new AudioClip(name, pcm, sampleRate);
    }

    /// <summary>Loads a WAV file (PCM 8/16/24/32-bit or 32-bit float, any channel count, mixed down to mono).</summary>
    public static AudioClip LoadWav(string path, string? name = null)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new AudioFormatException($"Sound file '{path}' cannot be read: {ex.Message}", ex);
        }
        return FromWav(name ?? Path.GetFileNameWithoutExtension(path), bytes, path);
    }

    /// <summary>Reads a WAV file held in memory; <paramref name="source"/> names it in error messages.</summary>
    public static AudioClip FromWav(string name, ReadOnlySpan<byte> wav, string? source = null)
    {
        var (samples, rate) = WavReader.Read(wav, source ?? name);
        return FromSamples(name, samples, rate);
    }

    public override string ToString() => $"{Name} ({Length:0.###} s at {SampleRate} Hz)";

    /// <summary>A sample in [−1, 1] as 16 bits (rounded; out of range clamped; not a number: silence).</summary>
    public static short ToPcm(float value) =>
        float.IsFinite(value) ? (short)MathF.Round(Math.Clamp(value, -1f, 1f) * FullScale) : (short)0;

    private static void CheckRate(int sampleRate)
    {
        if (sampleRate is < 1000 or > 384000)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), $"Sample rate {sampleRate} Hz is not usable.");
    }
}

/// <summary>A clip's samples read as floats in [−1, 1].</summary>
public readonly struct ClipSamples(short[] pcm) : IReadOnlyList<float>
{
    public float this[int index] => pcm[index] / AudioClip.FullScale;
    public int Count => pcm.Length;

    public IEnumerator<float> GetEnumerator()
    {
        foreach (var s in pcm) yield return s / AudioClip.FullScale;
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>A sound file that is not a WAV file this engine can read; the message says what is wrong.</summary>
public sealed class AudioFormatException : FormatException
{
    public AudioFormatException(string message, Exception? inner = null) : base(message, inner) { }
}
