using Airvantorix.Engine.Audio;

namespace Airvantorix.Content.Sounds;

/// <summary>
/// The jet engine's running sound, made once at start-up: a low rumble of filtered noise, the hum of
/// the shaft and a faint turbine whine. The loop is built so its two ends meet without a click, and
/// the engine's pitch and volume are set by the flight model while it plays.
/// </summary>
public static class EngineSound
{
    public const int SampleRate = 22050;
    public const float LoopSeconds = 2f;

    private static readonly Lazy<AudioClip> Clip = new(Make);

    public static AudioClip Loop => Clip.Value;

    private static AudioClip Make()
    {
        int n = (int)(SampleRate * LoopSeconds);
        int fade = SampleRate / 10;
        var raw = new float[n + fade];
        uint seed = 0x2545F491u;
        float low = 0f, band = 0f;
        for (int i = 0; i < raw.Length; i++)
        {
            // xorshift noise through two one-pole low-passes: a broad roar with a darker core.
            seed ^= seed << 13; seed ^= seed >> 17; seed ^= seed << 5;
            float white = seed / (float)uint.MaxValue * 2f - 1f;
            low += (white - low) * 0.02f;
            band += (white - band) * 0.12f;
            float t = i / (float)SampleRate;
            // Whole numbers of cycles per loop, so the tones join seamlessly too.
            float hum = MathF.Sin(2f * MathF.PI * 55f * t) * 0.18f + MathF.Sin(2f * MathF.PI * 110f * t) * 0.08f;
            float whine = MathF.Sin(2f * MathF.PI * 1760f * t) * 0.025f;
            raw[i] = low * 2.4f + (band - low) * 0.5f + hum + whine;
        }
        // Cross-fade the overhang into the start: the end of the loop runs straight into its beginning.
        var samples = new float[n];
        Array.Copy(raw, samples, n);
        for (int i = 0; i < fade; i++)
        {
            float w = i / (float)fade;
            samples[i] = raw[n + i] * (1f - w) + raw[i] * w;
        }
        float peak = 0f;
        foreach (var s in samples) peak = MathF.Max(peak, MathF.Abs(s));
        float gain = peak > 0f ? 0.8f / peak : 1f;
        for (int i = 0; i < n; i++) samples[i] *= gain;
        return AudioClip.FromSamples("engine", samples, SampleRate);
    }
}
