using Airvantorix.Engine.Audio;
using static Airvantorix.Content.Sounds.SoundSynth;

namespace Airvantorix.Content.Sounds;

/// <summary>
/// The sounds of the units on the ground and at sea, made once on first use: a diesel's knock for the
/// trucks and launchers, a boat's deep throb with water slapping at the hull, a turret cannon's burst of
/// heavy rounds, the flak gun's hollow bark and the crack of a flak shell bursting overhead.
/// </summary>
public static class GroundUnitSounds
{
    private static readonly Lazy<AudioClip> Diesel = new(() => MakeLoop("ground_diesel", 1f, 0.08f, 0.7f, DieselWave));
    private static readonly Lazy<AudioClip> Boat = new(() => MakeLoop("ground_boat", 2f, 0.15f, 0.7f, BoatWave));
    private static readonly Lazy<AudioClip> Cannon = new(() => Make("ground_cannon", 1.5f, 0.9f, CannonWave));
    private static readonly Lazy<AudioClip> FlakGun = new(() => Make("ground_flak_fire", 0.9f, 0.9f, FlakFireWave));
    private static readonly Lazy<AudioClip> FlakBurst = new(() => Make("ground_flak_burst", 1.4f, 0.85f, FlakBurstWave));

    /// <summary>A truck's or launcher's engine, looped.</summary>
    public static AudioClip DieselLoop => Diesel.Value;
    /// <summary>A boat's engines and its wash, looped.</summary>
    public static AudioClip BoatLoop => Boat.Value;
    /// <summary>A burst of a turret's cannon.</summary>
    public static AudioClip CannonBurst => Cannon.Value;
    /// <summary>One shot of a flak battery.</summary>
    public static AudioClip FlakFire => FlakGun.Value;
    /// <summary>A flak shell bursting.</summary>
    public static AudioClip FlakShellBurst => FlakBurst.Value;

    // Firing strokes at 12 a second (whole numbers per loop), each a thud of dark noise over a 36 Hz hum.
    private static Func<float, float> DieselWave()
    {
        var noise = new Noise(0x5EEDu);
        var dark = new LowPass(180f);
        return t =>
        {
            float stroke = t * 12f % 1f;
            float knock = MathF.Exp(-stroke * 9f);
            float rumble = dark.Next(noise.Next());
            float hum = MathF.Sin(2f * MathF.PI * 36f * t) * 0.35f + MathF.Sin(2f * MathF.PI * 72f * t) * 0.12f;
            return rumble * (1.2f + 2.2f * knock) + hum * (0.6f + 0.4f * knock);
        };
    }

    // A slow throb of big engines under broadband wash that swells twice a loop.
    private static Func<float, float> BoatWave()
    {
        var noise = new Noise(0xB0A7u);
        var dark = new LowPass(90f);
        var wash = new LowPass(900f);
        return t =>
        {
            float white = noise.Next();
            float throb = MathF.Sin(2f * MathF.PI * 24f * t) * (0.5f + 0.5f * MathF.Sin(2f * MathF.PI * 3f * t));
            float swell = 0.55f + 0.45f * MathF.Sin(2f * MathF.PI * t);
            float low = dark.Next(white);
            return low * 2.2f + throb * 0.3f + (wash.Next(white) - low * 0.5f) * 0.35f * swell;
        };
    }

    // Six heavy rounds, a fifth of a second apart: a blast of noise with a falling boom each.
    private static Func<float, float> CannonWave()
    {
        var noise = new Noise(0xCA11u);
        var body = new LowPass(600f);
        return t =>
        {
            float phase = t * 5f;
            int round = (int)phase;
            if (round >= 6) return body.Next(0f);
            float local = (phase - round) / 5f;
            float env = MathF.Exp(-local * 28f);
            float boom = MathF.Sin(2f * MathF.PI * (70f - 120f * local) * local) * MathF.Exp(-local * 14f);
            return body.Next(noise.Next()) * env * 2.2f + boom * 0.8f;
        };
    }

    private static Func<float, float> FlakFireWave()
    {
        var noise = new Noise(0xF1A4u);
        var body = new LowPass(420f);
        return t =>
        {
            float env = Hit(t, 0f, 0.004f, 0.12f);
            float boom = MathF.Sin(2f * MathF.PI * (58f - 30f * t) * t) * Hit(t, 0f, 0.006f, 0.25f);
            return body.Next(noise.Next()) * env * 2.5f + boom + noise.Next() * Hit(t, 0f, 0.001f, 0.01f) * 0.5f;
        };
    }

    // A sharp crack, then a rolling rumble that dies away (heard from afar, its highs go first).
    private static Func<float, float> FlakBurstWave()
    {
        var noise = new Noise(0xB005u);
        var roll = new LowPass(260f);
        return t =>
        {
            float white = noise.Next();
            float crack = white * Hit(t, 0f, 0.002f, 0.03f);
            float rumble = roll.Next(white) * Hit(t, 0.01f, 0.05f, 0.45f) * 3f;
            return crack + rumble;
        };
    }
}
