using Airvantorix.Engine.Audio;

namespace Airvantorix.Menu;

/// <summary>
/// The menu's short sounds, made on first use: a soft click for buttons, a rising pair of tones for a mission
/// pick, a whoosh for a jet change, a low swell for the loading screen, a bright chord for a purchase and a
/// falling rattle for the not-enough-gold message.
/// </summary>
public static class MenuSounds
{
    public const int SampleRate = 22050;

    private static readonly Lazy<AudioClip> ClickClip = new(() => AudioClip.Generate("menu-click", 0.06f, SampleRate,
        t => 0.5f * MathF.Exp(-t * 90f) * MathF.Sin(2f * MathF.PI * 2200f * t)));

    private static readonly Lazy<AudioClip> MissionClip = new(() => AudioClip.Generate("menu-mission", 0.3f, SampleRate,
        t => 0.35f * (Tone(t, 0f, 660f, 18f) + Tone(t, 0.11f, 990f, 14f))));

    private static readonly Lazy<AudioClip> JetClip = new(() =>
    {
        uint seed = 12345;
        float low = 0f;
        return AudioClip.Generate("menu-jet", 0.45f, SampleRate, t =>
        {
            seed = seed * 1664525u + 1013904223u;
            float noise = (seed >> 8) / 8388608f - 1f;
            float cutoff = 0.05f + 0.25f * MathF.Sin(MathF.PI * t / 0.45f);
            low += cutoff * (noise - low);
            return 0.6f * low * MathF.Sin(MathF.PI * t / 0.45f);
        });
    });

    private static readonly Lazy<AudioClip> LoadingClip = new(() => AudioClip.Generate("menu-loading", 1.2f, SampleRate,
        t => 0.3f * MathF.Sin(MathF.PI * t / 1.2f) * (MathF.Sin(2f * MathF.PI * 110f * t) + 0.5f * MathF.Sin(2f * MathF.PI * 165f * t))));

    private static readonly Lazy<AudioClip> BuyClip = new(() => AudioClip.Generate("menu-buy", 0.5f, SampleRate,
        t => 0.25f * (Tone(t, 0f, 784f, 8f) + Tone(t, 0.05f, 988f, 8f) + Tone(t, 0.1f, 1175f, 8f))));

    private static readonly Lazy<AudioClip> ChainClip = new(() => AudioClip.Generate("menu-chain", 0.5f, SampleRate,
        t => 0.3f * MathF.Exp(-t * 4f) * MathF.Sin(2f * MathF.PI * (520f - 500f * t) * t) * (MathF.Sin(2f * MathF.PI * 24f * t) > 0 ? 1f : 0.3f)));

    public static AudioClip Click => ClickClip.Value;
    public static AudioClip MissionPick => MissionClip.Value;
    public static AudioClip JetChange => JetClip.Value;
    public static AudioClip Loading => LoadingClip.Value;
    public static AudioClip Buy => BuyClip.Value;
    public static AudioClip ChainFall => ChainClip.Value;

    private static float Tone(float t, float start, float frequency, float decay)
    {
        if (t < start) return 0f;
        float u = t - start;
        return MathF.Min(1f, u / 0.004f) * MathF.Exp(-u * decay) * MathF.Sin(2f * MathF.PI * frequency * u);
    }
}
