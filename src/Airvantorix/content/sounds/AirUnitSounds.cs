using Airvantorix.Engine.Audio;

namespace Airvantorix.Content.Sounds;

/// <summary>
/// The sounds of the computer's aircraft, made once on first use: the helicopter's rotor beat (a loop),
/// the landing gear's hydraulic run and lock as it goes up or down, the roar of a take-off run, and the
/// explosion of an aircraft that is destroyed. Noise comes from a fixed seed, so every run sounds alike.
/// </summary>
public static class AirUnitSounds
{
    public const int SampleRate = 22050;
    /// <summary>Blade passes per second of the main rotor (four blades).</summary>
    public const float RotorBeat = 13f;

    private static readonly Lazy<AudioClip> Rotor = new(MakeRotor);
    private static readonly Lazy<AudioClip> GearUp = new(() => MakeGear("gear-up", 1.25f, rising: true));
    private static readonly Lazy<AudioClip> GearDown = new(() => MakeGear("gear-down", 1.25f, rising: false));
    private static readonly Lazy<AudioClip> TakeOff = new(MakeTakeOff);
    private static readonly Lazy<AudioClip> Explosion = new(MakeExplosion);

    public static AudioClip RotorLoop => Rotor.Value;
    public static AudioClip GearRetract => GearUp.Value;
    public static AudioClip GearExtend => GearDown.Value;
    public static AudioClip TakeOffRoar => TakeOff.Value;
    public static AudioClip Blast => Explosion.Value;

    /// <summary>The rotor: a thump and a slap of air at every blade pass over a low turbine hum; one second
    /// holds a whole number of passes, so the loop joins without a seam.</summary>
    private static AudioClip MakeRotor()
    {
        int n = SampleRate;
        var noise = new Noise(0x1B873593u);
        var samples = new float[n];
        float low = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float phase = t * RotorBeat % 1f;
            float slap = MathF.Exp(-phase * 28f);
            low += (noise.Next() - low) * 0.08f;
            float thump = MathF.Sin(2f * MathF.PI * 52f * phase / RotorBeat) * MathF.Exp(-phase * 12f);
            float hum = MathF.Sin(2f * MathF.PI * 220f * t) * 0.05f + MathF.Sin(2f * MathF.PI * 440f * t) * 0.02f;
            samples[i] = 0.55f * slap * low * 3f + 0.35f * thump + hum;
        }
        return Normalised("rotor", samples, 0.8f);
    }

    /// <summary>A hydraulic whine that bends up (retracting) or down (extending) and ends in the lock's clunk.</summary>
    private static AudioClip MakeGear(string name, float seconds, bool rising)
    {
        int n = (int)(seconds * SampleRate);
        var noise = new Noise(rising ? 0x68E31DA4u : 0xB5297A4Du);
        var samples = new float[n];
        float phase = 0f, band = 0f;
        float run = seconds - 0.25f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float k = Math.Clamp(t / run, 0f, 1f);
            float frequency = rising ? 300f + 160f * k : 460f - 160f * k;
            phase += 2f * MathF.PI * frequency / SampleRate;
            float envelope = t < run ? Smooth(t / 0.08f) * (1f - 0.3f * k) : 0f;
            band += (noise.Next() - band) * 0.3f;
            float whine = (MathF.Sin(phase) * 0.6f + band * 0.25f) * envelope;
            float lockAt = t - run;
            float clunk = lockAt >= 0f ? MathF.Exp(-lockAt * 30f) * (MathF.Sin(2f * MathF.PI * 95f * lockAt) + noise.Next() * 0.6f) : 0f;
            samples[i] = 0.35f * whine + 0.8f * clunk;
        }
        return Normalised(name, samples, 0.7f);
    }

    /// <summary>The take-off run: the engines' roar swelling and brightening as the power comes up.</summary>
    private static AudioClip MakeTakeOff()
    {
        float seconds = 3f;
        int n = (int)(seconds * SampleRate);
        var noise = new Noise(0x2545F491u);
        var samples = new float[n];
        float low = 0f, mid = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float swell = Smooth(t / 0.9f) * (1f - Smooth((t - 2.2f) / 0.8f));
            float white = noise.Next();
            low += (white - low) * 0.03f;
            mid += (white - mid) * (0.08f + 0.1f * Math.Clamp(t / seconds, 0f, 1f));
            samples[i] = swell * (low * 2.6f + (mid - low) * 0.9f + MathF.Sin(2f * MathF.PI * 70f * t) * 0.12f);
        }
        return Normalised("takeoff", samples, 0.8f);
    }

    /// <summary>A blast: a sharp crack, then a deep rumble that rolls away over two seconds.</summary>
    private static AudioClip MakeExplosion()
    {
        float seconds = 2.6f;
        int n = (int)(seconds * SampleRate);
        var noise = new Noise(0x9E3779B9u);
        var samples = new float[n];
        float low = 0f, lower = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float white = noise.Next();
            low += (white - low) * 0.05f;
            lower += (low - lower) * 0.05f;
            float crack = white * MathF.Exp(-t * 40f);
            float rumble = (low * 1.5f + lower * 6f) * Smooth(t / 0.01f) * MathF.Exp(-t * 1.6f);
            float thud = MathF.Sin(2f * MathF.PI * (48f - 14f * t) * t) * MathF.Exp(-t * 3f);
            samples[i] = crack * 0.6f + rumble + thud * 0.5f;
        }
        return Normalised("explosion", samples, 0.95f);
    }

    private static AudioClip Normalised(string name, float[] samples, float peakTo)
    {
        float peak = 0f;
        foreach (var s in samples) peak = MathF.Max(peak, MathF.Abs(s));
        float gain = peak > 0f ? peakTo / peak : 1f;
        for (int i = 0; i < samples.Length; i++) samples[i] *= gain;
        return AudioClip.FromSamples(name, samples, SampleRate);
    }

    private static float Smooth(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3f - 2f * x);
    }

    /// <summary>White noise in [−1, 1] from a fixed seed (xorshift).</summary>
    private struct Noise(uint seed)
    {
        private uint _state = seed == 0 ? 1u : seed;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return _state / (float)uint.MaxValue * 2f - 1f;
        }
    }
}
