/*
 * Synthesises the weapon clips in code: reading a public property forces its Lazy, which runs Make
 * once and hands the same AudioClip to later readers. Make calls a factory such as GunBurst or
 * Boom to get a fresh wave function, samples it from time zero upwards, and scales the result to a
 * common peak. The noise and filter variables live in the wave's closure and advance on each call,
 * so a wave must be called once per sample, in order. Seeds are fixed, so the noise repeats from
 * run to run.
 */
using Airvantorix.Engine.Audio;

namespace Airvantorix.Content.Sounds;

/// <summary>
/// The weapons' sounds, made once on first use from noise and tones: the gun's burst and its empty
/// click, a missile leaving its rail, explosions in three sizes, rounds striking metal, ground and water,
/// and a flare's pop.
/// </summary>
public static class WeaponSounds
{
    /// <summary>
    /// The waves' smoothing factors, such as 0.25 in GunBurst, apply per sample rather than per
    /// second, so changing this rate also shifts the filters' tone.
    /// </summary>
    public const int SampleRate = 22050;

    private static readonly Lazy<AudioClip> Burst = new(() => Make("gun_burst", 1.35f, GunBurst));
    private static readonly Lazy<AudioClip> Empty = new(() => Make("gun_empty", 0.12f, EmptyClick));
    private static readonly Lazy<AudioClip> Launch = new(() => Make("missile_launch", 1.6f, LaunchWhoosh));
    /// <summary>
    /// The length is given twice, to Make for the sample count and to Boom for the decay; keep the
    /// two equal so the blast dies away just as the clip ends.
    /// </summary>
    private static readonly Lazy<AudioClip> SmallBoom = new(() => Make("explosion_small", 1.2f, () => Boom(1.2f, 0.8f)));
    private static readonly Lazy<AudioClip> MediumBoom = new(() => Make("explosion_medium", 2f, () => Boom(2f, 0.55f)));
    private static readonly Lazy<AudioClip> LargeBoom = new(() => Make("explosion_large", 3f, () => Boom(3f, 0.4f)));
    private static readonly Lazy<AudioClip> Metal = new(() => Make("hit_metal", 0.35f, MetalTing));
    private static readonly Lazy<AudioClip> Ground = new(() => Make("hit_ground", 0.3f, GroundThud));
    private static readonly Lazy<AudioClip> Water = new(() => Make("hit_water", 0.5f, WaterSplash));
    private static readonly Lazy<AudioClip> Pop = new(() => Make("flare_pop", 0.4f, FlarePop));

    public static AudioClip GunBurstClip => Burst.Value;
    public static AudioClip GunEmptyClip => Empty.Value;
    public static AudioClip MissileLaunchClip => Launch.Value;
    public static AudioClip ExplosionSmall => SmallBoom.Value;
    public static AudioClip ExplosionMedium => MediumBoom.Value;
    public static AudioClip ExplosionLarge => LargeBoom.Value;
    public static AudioClip HitMetal => Metal.Value;
    public static AudioClip HitGround => Ground.Value;
    public static AudioClip HitWater => Water.Value;
    public static AudioClip FlarePopClip => Pop.Value;

    /// <summary>Noise of its own per sound, the same on every run.</summary>
    private sealed class Noise(uint seed)
    {
        /// <summary>
        /// Xorshift stays at zero forever once its state is zero; setting the lowest bit rules that
        /// out. An even seed therefore gives the same noise as the odd number after it.
        /// </summary>
        private uint _state = seed | 1u;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return _state / (float)uint.MaxValue * 2f - 1f;
        }
    }

    /// <summary>Samples one clip from a wave made for it (each wave keeps its own noise and filter state).</summary>
    private static AudioClip Make(string name, float seconds, Func<Func<float, float>> makeWave)
    {
        var wave = makeWave();
        // The cast drops a part sample: 1.35 s gives 29767.5, so 29767 samples.
        int n = (int)(SampleRate * seconds);
        var samples = new float[n];
        float peak = 0f;
        for (int i = 0; i < n; i++)
        {
            samples[i] = wave(i / (float)SampleRate);
            peak = MathF.Max(peak, MathF.Abs(samples[i]));
        }
        // The loudest sample lands at 0.9, so the factors inside a wave set only the balance
        // between its parts, not the clip's loudness. A silent wave keeps a gain of 1 instead of
        // dividing by zero.
        float gain = peak > 0f ? 0.9f / peak : 1f;
        for (int i = 0; i < n; i++) samples[i] *= gain;
        return AudioClip.FromSamples(name, samples, SampleRate);
    }

    // A burst of 25 rounds at twenty a second: each a sharp crack of noise over a short low thump.
    private static Func<float, float> GunBurst()
    {
        var noise = new Noise(0x1234567u);
        float low = 0f;
        return t =>
        {
            const float rate = 20f;
            float phase = t * rate;
            int round = (int)phase;
            // The 25 rounds end at 1.25 s, leaving the last 0.1 s of the clip silent.
            if (round >= 25) return 0f;
            // Seconds since the current round began: at t = 0.13 the phase is 2.6, so round 2 is
            // 0.6 / 20 = 0.03 s old.
            float local = (phase - round) / rate;
            float env = MathF.Exp(-local * 90f);
            float white = noise.Next();
            low += (white - low) * 0.25f;
            // A round lasts 0.05 s, which is 4.5 cycles at 90 Hz, so the thump starts and ends at
            // a zero crossing and joins the next without a jump.
            float thump = MathF.Sin(2f * MathF.PI * 90f * local) * MathF.Exp(-local * 40f);
            return (low * 1.4f + white * 0.35f) * env + thump * 0.6f;
        };
    }

    private static Func<float, float> EmptyClick() => t =>
        MathF.Sin(2f * MathF.PI * 2400f * t) * MathF.Exp(-t * 120f) + MathF.Sin(2f * MathF.PI * 700f * t) * MathF.Exp(-t * 60f) * 0.5f;

    // Ignition crack, then a roar that brightens and fades as the missile pulls away.
    private static Func<float, float> LaunchWhoosh()
    {
        var noise = new Noise(0x9E3779B9u);
        float low = 0f;
        return t =>
        {
            float white = noise.Next();
            // The smoothing factor climbs from 0.03 to 0.28 over the first 0.4 s, letting more
            // high noise through.
            float cut = 0.03f + 0.25f * MathF.Min(1f, t / 0.4f);
            low += (white - low) * cut;
            float env = MathF.Min(1f, t / 0.05f) * MathF.Exp(-t * 1.6f);
            return low * env * 1.5f + white * MathF.Exp(-t * 40f) * 0.6f;
        };
    }

    /// <summary>A blast: a hard attack, rumbling low noise and a falling sub-bass, decaying over the clip.</summary>
    private static Func<float, float> Boom(float length, float brightness)
    {
        var noise = new Noise(0xC0FFEEu);
        float low = 0f, band = 0f;
        return t =>
        {
            float white = noise.Next();
            low += (white - low) * (0.02f * brightness + 0.01f);
            band += (white - band) * 0.2f * brightness;
            // Dividing by the length makes every size fade alike: at the clip's end this is
            // exp(-4.5), about 0.011.
            float env = MathF.Min(1f, t / 0.008f) * MathF.Exp(-t * 4.5f / length);
            // With time multiplied in twice, the heard pitch falls by 40 Hz, not 20: from 55 Hz to
            // 15 Hz at the end.
            float sub = MathF.Sin(2f * MathF.PI * (55f - 20f * t / length) * t) * MathF.Exp(-t * 6f / length);
            return (low * 3f + band * 0.6f) * env + sub * 0.8f + white * MathF.Exp(-t * 30f) * brightness * 0.5f;
        };
    }

    private static Func<float, float> MetalTing()
    {
        var noise = new Noise(0xBADF00Du);
        return t => (MathF.Sin(2f * MathF.PI * 1900f * t) * 0.6f + MathF.Sin(2f * MathF.PI * 3170f * t) * 0.35f) * MathF.Exp(-t * 18f)
            + noise.Next() * MathF.Exp(-t * 80f) * 0.8f;
    }

    private static Func<float, float> GroundThud()
    {
        var noise = new Noise(0xD1CEu);
        float low = 0f;
        return t =>
        {
            low += (noise.Next() - low) * 0.08f;
            return low * 3f * MathF.Exp(-t * 22f) + MathF.Sin(2f * MathF.PI * 120f * t) * MathF.Exp(-t * 30f) * 0.5f;
        };
    }

    private static Func<float, float> WaterSplash()
    {
        var noise = new Noise(0x5EA5EAu);
        float band = 0f;
        return t =>
        {
            float white = noise.Next();
            band += (white - band) * 0.35f;
            // Subtracting the smoothed noise leaves the high part, a hiss; the 0.01 s rise softens
            // its start.
            return (white - band) * MathF.Min(1f, t / 0.01f) * MathF.Exp(-t * 9f);
        };
    }

    private static Func<float, float> FlarePop()
    {
        var noise = new Noise(0xF1A4Eu);
        // The pitch heard is 600 - 1000t, so it drops from 600 to 200 Hz over the 0.4 s clip.
        return t => MathF.Sin(2f * MathF.PI * (600f - 500f * t) * t) * MathF.Exp(-t * 25f) + noise.Next() * MathF.Exp(-t * 12f) * 0.4f;
    }
}
