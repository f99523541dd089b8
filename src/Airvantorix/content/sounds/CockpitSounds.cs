using Airvantorix.Engine.Audio;
using static Airvantorix.Content.Sounds.SoundSynth;

namespace Airvantorix.Content.Sounds;

/// <summary>
/// The shared sounds of a scene, made once on first use: five button clicks, the jamming noise, the radio call
/// that opens a mission, the enemy-lock tones, the thud of a hit and the enemy pilot's garbled radio.
/// </summary>
public static class CockpitSounds
{
    private static readonly Lazy<AudioClip>[] ClickClips =
    [
        new(() => Click("click_1", 2400f, 0.035f)),
        new(() => Click("click_2", 1800f, 0.045f)),
        new(() => Click("click_3", 3200f, 0.03f)),
        new(() => Click("click_4", 1300f, 0.06f)),
        new(() => Click("click_5", 900f, 0.08f)),
    ];
    private static readonly Lazy<AudioClip> Jam = new(() => Make("jamming", 2.2f, 0.6f, JammingWave));
    private static readonly Lazy<AudioClip> Operation = new(() => Make("main_operation", 3.2f, 0.7f, OperationWave));
    private static readonly Lazy<AudioClip> AirLock = new(() => Make("enemy_air_lock", 1.2f, 0.6f, () => LockWave(1050f, 8f, 1.2f)));
    private static readonly Lazy<AudioClip> GroundLock = new(() => Make("enemy_ground_lock", 1.2f, 0.6f, () => LockWave(620f, 5f, 1.2f)));
    private static readonly Lazy<AudioClip> Hit = new(() => Make("damage", 0.7f, 0.8f, DamageWave));
    private static readonly Lazy<AudioClip> Pilot = new(() => Make("enemy_pilot", 2.4f, 0.6f, () => RadioVoice(0xE1u, 2.4f, 145f)));

    /// <summary>Click 1 to 5.</summary>
    public static AudioClip ButtonClick(int which) => ClickClips[Math.Clamp(which, 1, ClickClips.Length) - 1].Value;
    public static AudioClip Jamming => Jam.Value;
    public static AudioClip MainOperation => Operation.Value;
    public static AudioClip EnemyAirLock => AirLock.Value;
    public static AudioClip EnemyGroundLock => GroundLock.Value;
    public static AudioClip Damage => Hit.Value;
    public static AudioClip EnemyPilot => Pilot.Value;

    /// <summary>A tick of a tone and a little noise that dies within a few milliseconds.</summary>
    private static AudioClip Click(string name, float tone, float seconds) => Make(name, seconds, 0.6f, () =>
    {
        var noise = new Noise((uint)tone);
        return t => (MathF.Sin(2f * MathF.PI * tone * t) * 0.8f + noise.Next() * 0.4f) * Smooth(t / 0.0008f) * MathF.Exp(-t / (seconds * 0.25f));
    });

    /// <summary>Crackle and a warbling carrier, as a jammer sounds on the radio.</summary>
    private static Func<float, float> JammingWave()
    {
        var noise = new Noise(0x7A11u);
        var band = new LowPass(2600f);
        float phase = 0f;
        return t =>
        {
            float warble = 700f + 350f * MathF.Sin(2f * MathF.PI * 7f * t) + 200f * MathF.Sin(2f * MathF.PI * 0.9f * t);
            phase += 2f * MathF.PI * warble / SampleRate;
            float n = noise.Next();
            float crackle = MathF.Abs(n) > 0.985f ? n * 3f : 0f;
            float hiss = band.Next(n);
            float chop = 0.6f + 0.4f * MathF.Sign(MathF.Sin(2f * MathF.PI * 13f * t));
            return (hiss * 0.8f + crackle + 0.45f * MathF.Sin(phase)) * chop * Edges(t, 2.2f, 0.08f);
        };
    }

    /// <summary>A radio squelch, three rising call tones and a short burst of a controller's voice.</summary>
    private static Func<float, float> OperationWave()
    {
        var noise = new Noise(0x0Bu);
        var band = new LowPass(3000f);
        var voice = RadioVoice(0x0Cu, 1.6f, 120f);
        return t =>
        {
            float squelch = band.Next(noise.Next()) * (Smooth(t / 0.02f) * Smooth((0.22f - t) / 0.05f) + Smooth((t - 3.0f) / 0.02f) * 0.8f);
            float tones = 0f;
            for (int i = 0; i < 3; i++)
            {
                float start = 0.3f + i * 0.22f;
                float local = t - start;
                if (local is < 0f or > 0.18f) continue;
                float f = 880f * MathF.Pow(1.25f, i);
                tones += MathF.Sin(2f * MathF.PI * f * local) * Smooth(local / 0.01f) * Smooth((0.18f - local) / 0.02f);
            }
            float speech = t is > 1.2f and < 2.8f ? voice(t - 1.2f) : 0f;
            return (squelch * 0.6f + tones * 0.6f + speech) * Edges(t, 3.2f, 0.05f);
        };
    }

    /// <summary>A warbling lock tone: <paramref name="rate"/> pulses a second around <paramref name="f"/> hertz.</summary>
    private static Func<float, float> LockWave(float f, float rate, float length) => t =>
    {
        float local = t * rate % 1f;
        float gate = Smooth(local / 0.05f) * Smooth((0.6f - local) / 0.05f);
        float p = 2f * MathF.PI * f * t;
        return gate * (MathF.Sin(p) + 0.3f * MathF.Sin(1.5f * p)) * Edges(t, length, 0.03f);
    };

    /// <summary>A low thump of the airframe and a short metallic rattle.</summary>
    private static Func<float, float> DamageWave()
    {
        var noise = new Noise(0xDA3Au);
        var low = new LowPass(400f);
        float phase = 0f;
        return t =>
        {
            float f = 50f + 120f * MathF.Exp(-t * 20f);
            phase += 2f * MathF.PI * f / SampleRate;
            float thump = MathF.Sin(phase) * MathF.Exp(-t * 7f);
            float n = noise.Next();
            float rattle = (n - low.Next(n)) * MathF.Exp(-t * 12f) * (0.6f + 0.4f * MathF.Sin(2f * MathF.PI * 37f * t));
            return thump + 0.5f * rattle;
        };
    }

    /// <summary>Speech-like radio: a buzzing voice through two moving vowel resonances in syllables, band-limited and
    /// clipped like a cheap transmitter. No words: it only sounds like someone talking.</summary>
    private static Func<float, float> RadioVoice(uint seed, float length, float pitch)
    {
        var noise = new Noise(seed);
        var random = new Noise(seed * 2654435761u);
        float phase = 0f, syllableEnd = 0f, f1 = 500f, f2 = 1500f, t1 = 500f, t2 = 1500f;
        var r1 = new Resonator();
        var r2 = new Resonator();
        var hiss = new LowPass(3400f);
        return t =>
        {
            if (t >= syllableEnd)
            {
                syllableEnd = t + 0.12f + 0.1f * MathF.Abs(random.Next());
                t1 = 350f + 450f * MathF.Abs(random.Next());
                t2 = 900f + 1400f * MathF.Abs(random.Next());
            }
            f1 += (t1 - f1) * 0.002f;
            f2 += (t2 - f2) * 0.002f;
            float syllable = MathF.Max(0f, MathF.Sin(MathF.PI * (1f - (syllableEnd - t) / 0.2f)));
            float f0 = pitch * (1f + 0.08f * MathF.Sin(2f * MathF.PI * 1.3f * t));
            phase += 2f * MathF.PI * f0 / SampleRate;
            float buzz = (phase / MathF.PI % 2f) - 1f; // a saw rich in harmonics
            float v = r1.Next(buzz, f1, 80f) + 0.6f * r2.Next(buzz, f2, 120f);
            v = MathF.Tanh(v * 2.5f * syllable) + 0.15f * hiss.Next(noise.Next());
            return v * Edges(t, length, 0.05f);
        };
    }

    /// <summary>A two-pole resonance at a frequency that may move from sample to sample.</summary>
    private sealed class Resonator
    {
        private float _y1, _y2;

        public float Next(float x, float frequency, float bandwidth)
        {
            float r = MathF.Exp(-MathF.PI * bandwidth / SampleRate);
            float c = 2f * r * MathF.Cos(2f * MathF.PI * frequency / SampleRate);
            float y = (1f - r) * x + c * _y1 - r * r * _y2;
            _y2 = _y1;
            _y1 = y;
            return y;
        }
    }
}
