using Airvantorix.Engine.Audio;
using static Airvantorix.Content.Sounds.SoundSynth;

namespace Airvantorix.Content.Sounds;

/// <summary>
/// The cockpit's warning tones, made once on first use: the urgent two-tone missile warning (long enough
/// that the warning stays up for three seconds after the sound), the slower pulsing radar-lock tone, and the
/// rising and falling alarm of a jet that is going down.
/// </summary>
public static class WarningSounds
{
    private static readonly Lazy<AudioClip> Missile = new(() => Make("missile_warning", 6f, 0.7f, MissileTone));
    private static readonly Lazy<AudioClip> Lock = new(() => Make("radar_locked", 2.4f, 0.7f, LockTone));
    private static readonly Lazy<AudioClip> Crash = new(() => Make("crash_alarm", 4f, 0.7f, CrashTone));

    public static AudioClip MissileAlert => Missile.Value;
    public static AudioClip RadarLocked => Lock.Value;
    public static AudioClip CrashAlarm => Crash.Value;

    /// <summary>Eight beeps a second alternating 1.3 and 1 kHz, soft-edged, fading out over the last second.</summary>
    private static Func<float, float> MissileTone() => t =>
    {
        float slot = t * 8f;
        int beep = (int)slot;
        float local = (slot - beep) / 8f;
        float gate = Smooth(local / 0.004f) * Smooth((0.085f - local) / 0.004f);
        float f = beep % 2 == 0 ? 1300f : 1000f;
        float phase = 2f * MathF.PI * f * t;
        return gate * (MathF.Sin(phase) + 0.3f * MathF.Sin(3f * phase)) * Edges(t, 6f, 1f);
    };

    /// <summary>A steady 820 Hz tone pulsed four times a second.</summary>
    private static Func<float, float> LockTone() => t =>
    {
        float local = t % 0.25f;
        float gate = Smooth(local / 0.01f) * Smooth((0.17f - local) / 0.01f);
        float phase = 2f * MathF.PI * 820f * t;
        return gate * (MathF.Sin(phase) + 0.2f * MathF.Sin(2f * phase)) * Edges(t, 2.4f, 0.05f);
    };

    /// <summary>A siren sweeping 600 to 1100 Hz and back twice a second.</summary>
    private static Func<float, float> CrashTone()
    {
        float phase = 0f;
        return t =>
        {
            float sweep = 0.5f - 0.5f * MathF.Cos(2f * MathF.PI * 2f * t);
            phase += 2f * MathF.PI * (600f + 500f * sweep) / SampleRate;
            float square = MathF.Sin(phase) + MathF.Sin(3f * phase) / 3f + MathF.Sin(5f * phase) / 5f;
            return square * Edges(t, 4f, 0.05f);
        };
    }
}
