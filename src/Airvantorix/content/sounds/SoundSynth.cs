using Airvantorix.Engine.Audio;

namespace Airvantorix.Content.Sounds;

/// <summary>
/// The few pieces the game's sounds are made of: a noise source of its own per sound, a one-pole low-pass
/// filter, soft envelopes, and sampling a wave into a clip normalised to a peak. Every sound made with these
/// is the same on every run.
/// </summary>
internal static class SoundSynth
{
    public const int SampleRate = 22050;

    /// <summary>White noise in [−1, 1] from a 32-bit xorshift.</summary>
    public sealed class Noise(uint seed)
    {
        private uint _state = seed | 1u;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return _state / (float)uint.MaxValue * 2f - 1f;
        }
    }

    /// <summary>A one-pole low-pass: <see cref="Cutoff"/> in hertz may change between samples.</summary>
    public sealed class LowPass(float cutoff)
    {
        private float _y;
        public float Cutoff = cutoff;

        public float Next(float x)
        {
            float k = 1f - MathF.Exp(-2f * MathF.PI * MathF.Max(1f, Cutoff) / SampleRate);
            _y += (x - _y) * k;
            return _y;
        }
    }

    /// <summary>0 before <paramref name="start"/>, a rise over <paramref name="attack"/> s, then an exponential fall with time constant <paramref name="decay"/>.</summary>
    public static float Hit(float t, float start, float attack, float decay)
    {
        float local = t - start;
        if (local < 0f) return 0f;
        return Smooth(local / attack) * MathF.Exp(-local / decay);
    }

    /// <summary>0 below 0, 1 above 1, a smooth rise between.</summary>
    public static float Smooth(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3f - 2f * x);
    }

    /// <summary>A rise over the first <paramref name="edge"/> seconds and a fall over the last, so a clip never clicks.</summary>
    public static float Edges(float t, float length, float edge) => Smooth(t / edge) * Smooth((length - t) / edge);

    /// <summary>Samples a wave (made fresh for the clip, so it keeps its own state) and scales it to the peak.</summary>
    public static AudioClip Make(string name, float seconds, float peak, Func<Func<float, float>> makeWave)
    {
        var wave = makeWave();
        int n = (int)(SampleRate * seconds);
        var samples = new float[n];
        float max = 0f;
        for (int i = 0; i < n; i++)
        {
            samples[i] = wave(i / (float)SampleRate);
            max = MathF.Max(max, MathF.Abs(samples[i]));
        }
        float gain = max > 0f ? peak / max : 1f;
        for (int i = 0; i < n; i++) samples[i] *= gain;
        return AudioClip.FromSamples(name, samples, SampleRate);
    }

    /// <summary>Joins the end of a loop into its start over <paramref name="fade"/> seconds, so it repeats without a click.</summary>
    public static AudioClip MakeLoop(string name, float seconds, float fade, float peak, Func<Func<float, float>> makeWave)
    {
        var wave = makeWave();
        int n = (int)(SampleRate * seconds), f = (int)(SampleRate * fade);
        var raw = new float[n + f];
        for (int i = 0; i < raw.Length; i++) raw[i] = wave(i / (float)SampleRate);
        var samples = new float[n];
        Array.Copy(raw, samples, n);
        for (int i = 0; i < f; i++)
        {
            float w = i / (float)f;
            samples[i] = raw[n + i] * (1f - w) + raw[i] * w;
        }
        float max = 0f;
        foreach (var s in samples) max = MathF.Max(max, MathF.Abs(s));
        float gain = max > 0f ? peak / max : 1f;
        for (int i = 0; i < n; i++) samples[i] *= gain;
        return AudioClip.FromSamples(name, samples, SampleRate);
    }
}
