namespace Airvantorix.Engine.Audio;

/// <summary>A sound in memory: mono samples in [−1, 1] at a sample rate. Generated at start-up or loaded from a WAV file.</summary>
public sealed class AudioClip
{
    private AudioClip(string name, float[] samples, int sampleRate)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public int SampleCount => Samples.Length;
    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => Samples.Length / (float)SampleRate;

    public static AudioClip FromSamples(string name, float[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        CheckRate(sampleRate);
        if (samples.Length == 0) throw new ArgumentException($"Audio clip '{name}' has no samples.", nameof(samples));
        var copy = new float[samples.Length];
        for (int i = 0; i < copy.Length; i++)
            copy[i] = float.IsFinite(samples[i]) ? Math.Clamp(samples[i], -1f, 1f) : 0f;
        return new AudioClip(name, copy, sampleRate);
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
        var data = new float[n];
        for (int i = 0; i < n; i++)
        {
            float v = sample(i / (float)sampleRate);
            data[i] = float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
        }
        return new AudioClip(name, data, sampleRate);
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
        return new AudioClip(name, samples, rate);
    }

    public override string ToString() => $"{Name} ({Length:0.###} s at {SampleRate} Hz)";

    private static void CheckRate(int sampleRate)
    {
        if (sampleRate is < 1000 or > 384000)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), $"Sample rate {sampleRate} Hz is not usable.");
    }
}

/// <summary>A sound file that is not a WAV file this engine can read; the message says what is wrong.</summary>
public sealed class AudioFormatException : FormatException
{
    public AudioFormatException(string message, Exception? inner = null) : base(message, inner) { }
}
