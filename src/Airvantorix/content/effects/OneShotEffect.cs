using Airvantorix.Engine;
using Airvantorix.Engine.Audio;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Content.Effects;

/// <summary>
/// A one-off effect (an explosion, a splash): at each start of its copy it clears its emitters, bursts each
/// by its count, plays its sound once and ends its copy's life when its time is up (a pooled copy goes
/// back to its pool).
/// </summary>
public sealed class OneShotEffect : Behaviour
{
    /// <summary>The emitters and how many particles each bursts at the start.</summary>
    public List<ParticleEmitter> Emitters = [];
    public int[] Counts = [];
    public AudioClip? Clip;
    public float Volume = 1f;
    public AudioSource? Sound;
    /// <summary>Seconds of game time the copy lives.</summary>
    public float Lifetime = 3f;

    protected override void OnCreate()
    {
        for (int i = 0; i < Emitters.Count; i++)
        {
            var e = Emitters[i];
            e.Clear();
            e.Emit(i < Counts.Length ? Counts[i] : 0);
        }
        if (Clip is not null) Sound?.PlayOneShot(Clip, Volume);
        Scene.Release(Object, Lifetime);
    }
}
