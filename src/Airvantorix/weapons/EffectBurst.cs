using Airvantorix.Engine;
using Airvantorix.Engine.Audio;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Weapons;

/// <summary>
/// A one-off effect (an explosion, an impact, a splash): at each start it clears its emitters, bursts each
/// by its count, plays its sound once and goes back to its pool when its time is up.
/// </summary>
public sealed class EffectBurst : Behaviour
{
    /// <summary>The emitters and how many particles each bursts at the start.</summary>
    public List<ParticleEmitter> Emitters = [];
    public int[] Counts = [];
    public AudioClip? Clip;
    public AudioSource? Sound;
    public float Lifetime = 2f;

    protected override void OnCreate()
    {
        for (int i = 0; i < Emitters.Count; i++)
        {
            var e = Emitters[i];
            e.Clear();
            e.Emit(i < Counts.Length ? Counts[i] : 0);
        }
        if (Clip is not null) Sound?.PlayOneShot(Clip);
        Scene.Release(Object, Lifetime);
    }
}
