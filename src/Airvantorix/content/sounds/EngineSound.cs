using Airvantorix.Engine.Audio;
using static Airvantorix.Content.Sounds.SoundSynth;

namespace Airvantorix.Content.Sounds;

/// <summary>
/// The jet engine's running sound, made once at start-up: a low rumble of filtered noise, the hum of
/// the shaft and a faint turbine whine. The loop is built so its two ends meet without a click, and
/// the engine's pitch and volume are set by the flight model while it plays.
/// </summary>
public static class EngineSound
{
    public const int SampleRate = SoundSynth.SampleRate;
    public const float LoopSeconds = 2f;

    private static readonly Lazy<AudioClip> Clip = new(() => MakeLoop("engine", LoopSeconds, 0.1f, 0.8f, Wave));

    public static AudioClip Loop => Clip.Value;

    private static Func<float, float> Wave()
    {
        uint seed = 0x2545F491u;
        float low = 0f, band = 0f;
        return t =>
        {
            // xorshift noise through two one-pole low-passes: a broad roar with a darker core.
            seed ^= seed << 13; seed ^= seed >> 17; seed ^= seed << 5;
            float white = seed / (float)uint.MaxValue * 2f - 1f;
            low += (white - low) * 0.02f;
            band += (white - band) * 0.12f;
            // Whole numbers of cycles per loop, so the tones join seamlessly too.
            float hum = MathF.Sin(2f * MathF.PI * 55f * t) * 0.18f + MathF.Sin(2f * MathF.PI * 110f * t) * 0.08f;
            float whine = MathF.Sin(2f * MathF.PI * 1760f * t) * 0.025f;
            return low * 2.4f + (band - low) * 0.5f + hum + whine;
        };
    }
}
