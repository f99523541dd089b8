/*
 * Synthesises four clips from formulas of time in seconds. Each is built on the first read of its
 * property, then shared by later readers. Make receives a factory, so each build starts with its
 * own noise and filter state.
 */
using Airvantorix.Content.Sounds;
using Airvantorix.Engine.Audio;
using static Airvantorix.Content.Sounds.SoundSynth;

namespace Airvantorix.Content.Base;

/// <summary>The air base's sounds, made in code: the tyres' squeal as they touch down, and the chime of each
/// service (two rising notes for repair, a bubbling tone for fuel, a metallic double click for weapons).</summary>
public static class BaseSounds
{
    private static readonly Lazy<AudioClip> Skid = new(() => Make("tyre_skid", 0.9f, 0.8f, Squeal));
    private static readonly Lazy<AudioClip> Repair = new(() => Make("service_repair", 0.7f, 0.6f, () => Notes(660f, 880f)));
    private static readonly Lazy<AudioClip> Fuel = new(() => Make("service_fuel", 0.9f, 0.6f, Bubbling));
    private static readonly Lazy<AudioClip> Weapons = new(() => Make("service_weapons", 0.5f, 0.7f, Clicks));

    public static AudioClip LandingSkid => Skid.Value;
    public static AudioClip RepairChime => Repair.Value;
    public static AudioClip FuelChime => Fuel.Value;
    public static AudioClip WeaponsChime => Weapons.Value;

    private static Func<float, float> Squeal()
    {
        var noise = new Noise(0x5C1Du);
        var rubber = new LowPass(1800f);
        return t =>
        {
            // The sweep multiplies t twice, so pitch falls at 500 Hz per second: at 0.5 s it is
            // 700 Hz, not 825.
            float tone = MathF.Sin(2f * MathF.PI * (950f - 250f * t) * t) * 0.5f;
            return (rubber.Next(noise.Next()) * 2f + tone) * Hit(t, 0f, 0.01f, 0.25f);
        };
    }

    /// <summary>
    /// The envelope restarts at 0.3 s with the second note. Both 660 and 880 Hz complete whole
    /// cycles by then (198 and 264), so the switch lands on a zero crossing.
    /// </summary>
    private static Func<float, float> Notes(float first, float second) => t =>
        MathF.Sin(2f * MathF.PI * (t < 0.3f ? first : second) * t) * Hit(t, t < 0.3f ? 0f : 0.3f, 0.01f, 0.12f);

    /// <summary>
    /// Because the wobble is multiplied by t, its pitch swing widens as the clip plays.
    /// </summary>
    private static Func<float, float> Bubbling() => t =>
        MathF.Sin(2f * MathF.PI * (420f + 120f * MathF.Sin(2f * MathF.PI * 12f * t)) * t) * Edges(t, 0.9f, 0.08f) * 0.7f;

    private static Func<float, float> Clicks()
    {
        var noise = new Noise(0xC11Cu);
        var ring = new LowPass(6000f);
        return t => ring.Next(noise.Next()) * (Hit(t, 0f, 0.002f, 0.03f) + Hit(t, 0.18f, 0.002f, 0.03f)) * 3f
            + MathF.Sin(2f * MathF.PI * 2400f * t) * (Hit(t, 0f, 0.002f, 0.06f) + Hit(t, 0.18f, 0.002f, 0.06f)) * 0.4f;
    }
}
