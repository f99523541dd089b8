using Airvantorix.Engine.Audio;
using static Airvantorix.Content.Sounds.SoundSynth;

namespace Airvantorix.Content.Sounds;

/// <summary>
/// What the player's jet sounds like when things go wrong or fast, made once on first use: the double crack
/// of the sound barrier, the jet blowing up, the wreck burning (a loop) and the splash of a jet that hits the sea.
/// </summary>
public static class JetSounds
{
    private static readonly Lazy<AudioClip> Bang = new(() => Make("sound_barrier", 1.8f, 0.95f, BarrierBang));
    private static readonly Lazy<AudioClip> Blast = new(() => Make("jet_explosion", 3.2f, 0.95f, JetBlast));
    private static readonly Lazy<AudioClip> Burning = new(() => MakeLoop("wreck_burning", 3f, 0.25f, 0.7f, Fire));
    private static readonly Lazy<AudioClip> Splash = new(() => Make("water_splash", 2.6f, 0.9f, WaterFall));

    public static AudioClip SoundBarrier => Bang.Value;
    public static AudioClip Explosion => Blast.Value;
    public static AudioClip BurningFire => Burning.Value;
    public static AudioClip WaterSplash => Splash.Value;

    // Two sharp pressure steps a tenth of a second apart (the bow and tail shocks), each ringing down
    // into a low rumble that rolls on for a second.
    private static Func<float, float> BarrierBang()
    {
        var noise = new Noise(0x51AB1E5u);
        var body = new LowPass(900f);
        var rumble = new LowPass(120f);
        return t =>
        {
            float n = noise.Next();
            float crack = Hit(t, 0f, 0.002f, 0.018f) + 0.85f * Hit(t, 0.11f, 0.002f, 0.02f);
            float roll = Hit(t, 0.02f, 0.05f, 0.45f);
            body.Cutoff = 300f + 2400f * crack;
            return crack * body.Next(n) * 3f + roll * rumble.Next(n) * 4f + crack * MathF.Sin(2f * MathF.PI * 55f * t);
        };
    }

    // A hard attack whose bright crackle darkens fast, a long low roar and a sinking thump underneath.
    private static Func<float, float> JetBlast()
    {
        var noise = new Noise(0xB1A57u);
        var roar = new LowPass(2000f);
        var sub = new LowPass(90f);
        float phase = 0f;
        return t =>
        {
            float n = noise.Next();
            roar.Cutoff = 180f + 2600f * MathF.Exp(-t / 0.25f);
            float env = Hit(t, 0f, 0.004f, 0.9f);
            phase += 2f * MathF.PI * (38f + 30f * MathF.Exp(-t / 0.3f)) / SampleRate;
            float thump = Hit(t, 0f, 0.01f, 0.5f) * MathF.Sin(phase);
            return env * roar.Next(n) * 2.2f + Hit(t, 0.05f, 0.1f, 1.2f) * sub.Next(n) * 5f + thump * 0.8f;
        };
    }

    // A low roar of burning fuel with the crackle and pops of the wreck.
    private static Func<float, float> Fire()
    {
        var noise = new Noise(0xF12Eu);
        var roar = new LowPass(260f);
        var crackle = new LowPass(3500f);
        var pops = new Noise(0x9091u);
        float pop = 0f;
        return t =>
        {
            float n = noise.Next();
            if (pops.Next() > 0.9993f) pop = 1f;
            pop *= 0.992f;
            float flicker = 0.75f + 0.25f * MathF.Sin(2f * MathF.PI * 1.7f * t) * MathF.Sin(2f * MathF.PI * 0.43f * t);
            return roar.Next(n) * 3f * flicker + crackle.Next(n) * pop * 0.9f;
        };
    }

    // The slap on the surface, then spray falling back and the water closing over.
    private static Func<float, float> WaterFall()
    {
        var noise = new Noise(0x5EA5u);
        var hiss = new LowPass(5000f);
        var body = new LowPass(400f);
        return t =>
        {
            float n = noise.Next();
            hiss.Cutoff = 1200f + 4000f * MathF.Exp(-t / 0.6f);
            float slap = Hit(t, 0f, 0.003f, 0.08f);
            float spray = Hit(t, 0.05f, 0.15f, 0.8f);
            float gurgle = Hit(t, 0.3f, 0.2f, 0.7f) * (0.6f + 0.4f * MathF.Sin(2f * MathF.PI * 9f * t));
            return slap * body.Next(n) * 5f + spray * hiss.Next(n) * 1.5f + gurgle * body.Next(n) * 2f;
        };
    }
}
