using Airvantorix.Engine.Audio;

namespace Airvantorix.Content.Sounds;

/// <summary>
/// The radar's two cockpit tones, made once on first use: a short falling double click when the
/// selection moves to another target, and the bright warbling lock tone when the new target lies ahead.
/// Both are soft-edged so they never click against the engine.
/// </summary>
public static class RadarSounds
{
    public const int SampleRate = 22050;

    private static readonly Lazy<AudioClip> Change = new(MakeChange);
    private static readonly Lazy<AudioClip> Lock = new(MakeLock);

    /// <summary>The selection moved to another target.</summary>
    public static AudioClip ChangeTarget => Change.Value;

    /// <summary>The selected target lies ahead: the lock tone.</summary>
    public static AudioClip LockToTarget => Lock.Value;

    private static AudioClip MakeChange() =>
        AudioClip.Generate("radar-change", 0.14f, SampleRate, t =>
        {
            // Two 45 ms pips, the second a fourth lower, each with a fast attack and an exponential tail.
            float first = Pip(t, 0f, 1480f);
            float second = Pip(t, 0.07f, 1110f);
            return 0.55f * (first + second);
        });

    private static AudioClip MakeLock() =>
        AudioClip.Generate("radar-lock", 0.42f, SampleRate, t =>
        {
            // A square-ish tone at 1.9 kHz whose pitch warbles 14 times a second, gated into three bursts.
            float burst = t % 0.14f;
            float gate = Smooth(burst / 0.008f) * Smooth((0.1f - burst) / 0.008f);
            float f = 1900f + 120f * MathF.Sin(2f * MathF.PI * 14f * t);
            float phase = 2f * MathF.PI * f * t;
            float tone = MathF.Sin(phase) + MathF.Sin(3f * phase) / 3f + MathF.Sin(5f * phase) / 5f;
            return 0.42f * gate * tone;
        });

    private static float Pip(float t, float start, float frequency)
    {
        float local = t - start;
        if (local < 0f || local > 0.06f) return 0f;
        float envelope = Smooth(local / 0.003f) * MathF.Exp(-local / 0.018f);
        return envelope * MathF.Sin(2f * MathF.PI * frequency * local);
    }

    /// <summary>0 below 0, 1 above 1, a smooth rise between.</summary>
    private static float Smooth(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3f - 2f * x);
    }
}
