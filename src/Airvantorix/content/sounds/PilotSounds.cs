using Airvantorix.Engine.Audio;
using static Airvantorix.Content.Sounds.SoundSynth;

namespace Airvantorix.Content.Sounds;

/// <summary>
/// The pilot's heavy breathing in the oxygen mask after a hit, made once on first use: three breaths, each a
/// brighter rush in and a darker, longer rush out, with the mask's hollow resonance.
/// </summary>
public static class PilotSounds
{
    private static readonly Lazy<AudioClip> Breaths = new(() => Make("breathing", 5.4f, 0.55f, BreathWave));

    public static AudioClip Breathing => Breaths.Value;

    private const float Cycle = 1.8f;

    private static Func<float, float> BreathWave()
    {
        var noise = new Noise(0xB2EA7u);
        var air = new LowPass(1500f);
        var mask = new LowPass(420f);
        return t =>
        {
            float local = t % Cycle;
            // In over 0.6 s, a short hold, out over 0.9 s.
            float inhale = Smooth(local / 0.25f) * Smooth((0.6f - local) / 0.2f);
            float exhale = Smooth((local - 0.7f) / 0.15f) * Smooth((1.6f - local) / 0.5f);
            air.Cutoff = 900f + 1400f * inhale;
            float n = noise.Next();
            float rush = air.Next(n) * (inhale * 1.1f + exhale * 0.8f);
            float hollow = mask.Next(n) * (inhale + exhale) * 1.6f;
            return (rush + hollow) * (1f - 0.25f * (t / 5.4f));
        };
    }
}
