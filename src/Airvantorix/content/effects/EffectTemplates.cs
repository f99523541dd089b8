using System.Numerics;
using Airvantorix.Content.Sounds;
using Airvantorix.Engine;
using Airvantorix.Engine.Audio;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Content.Effects;

/// <summary>
/// The ready-made effects, registered with a scene's templates under <see cref="EffectTable.PathOf"/>:
/// explosions and splashes (one-off: take a copy from the scene's pool of the template and it returns by
/// itself) and fire and smoke (lasting: copy one under the object that burns or smokes, and switch it on
/// and off). Every particle is a soft sprite; blended smoke and spray fade near the camera in the renderer,
/// and each effect keeps to a few dozen particles so a software renderer stays fast.
/// </summary>
public static class EffectTemplates
{
    public static void RegisterAll(TemplateLibrary templates)
    {
        foreach (var scale in EffectTable.Sizes)
        {
            var s = scale;
            templates.Register(EffectTable.PathOf(EffectKind.Explosion, s.Size), root => Explosion(root, s));
            templates.Register(EffectTable.PathOf(EffectKind.Fire, s.Size), root => Fire(root, s));
            templates.Register(EffectTable.PathOf(EffectKind.Smoke, s.Size), root => Smoke(root, s));
            templates.Register(EffectTable.PathOf(EffectKind.Splash, s.Size), root => Splash(root, s));
        }
    }

    /// <summary>A white flash, a rolling fireball, flying embers and dark smoke that rises and spreads.</summary>
    public static void Explosion(SceneObject root, EffectScale s)
    {
        float r = s.Radius, d = s.Density;
        var burst = root.AddBehaviour(new OneShotEffect { Lifetime = s.Seconds, Clip = JetSounds.Explosion, Volume = s.Volume });
        Add(root, burst, "Smoke", Count(10, d), new ParticleEmitter
        {
            StartSize = 1.1f * r, EndSizeFactor = 3.2f, StartLifetime = s.Seconds * 0.7f, Variation = 0.35f,
            StartSpeed = 1.3f * r, SpreadAngle = 180f, Drag = 1.3f, GravityModifier = -0.05f, ShapeRadius = 0.4f * r,
            StartColor = new Color32(52, 46, 42, 215), EndColor = new Color32(128, 124, 120, 0),
        });
        Add(root, burst, "Fireball", Count(12, d), new ParticleEmitter
        {
            StartSize = 1.2f * r, EndSizeFactor = 2.2f, StartLifetime = 0.9f, Variation = 0.35f,
            StartSpeed = 2.4f * r, SpreadAngle = 180f, Drag = 3.5f, GravityModifier = -0.12f, ShapeRadius = 0.25f * r,
            StartColor = new Color32(255, 214, 130, 240), EndColor = new Color32(190, 44, 12, 0),
            Blend = BlendKind.Additive, Emissive = true,
        });
        Add(root, burst, "Embers", Count(16, d), new ParticleEmitter
        {
            StartSize = MathF.Max(0.25f, 0.16f * r), EndSizeFactor = 0.4f, StartLifetime = 1.5f, Variation = 0.4f,
            StartSpeed = 4f * r + 8f, SpreadAngle = 180f, Drag = 0.6f, GravityModifier = 1f,
            StartColor = new Color32(255, 196, 96, 255), EndColor = new Color32(255, 80, 20, 0),
            Blend = BlendKind.Additive, Emissive = true,
        });
        Add(root, burst, "Flash", 2, new ParticleEmitter
        {
            StartSize = 2.6f * r, EndSizeFactor = 1.4f, StartLifetime = 0.18f, Variation = 0.1f, StartSpeed = 0f, SpreadAngle = 0f,
            StartColor = new Color32(255, 250, 225, 255), EndColor = new Color32(255, 190, 110, 0),
            Blend = BlendKind.Additive, Emissive = true,
        });
        burst.Sound = root.AddBehaviour(new AudioSource());
    }

    /// <summary>Tongues of flame licking up from a burning wreck under a tall column of black smoke; lasting.</summary>
    public static void Fire(SceneObject root, EffectScale s)
    {
        float r = s.Radius, d = s.Density;
        Lasting(root, "FireSmoke", new ParticleEmitter
        {
            StartSize = 1.1f * r, EndSizeFactor = 3.6f, StartLifetime = 6f, Variation = 0.3f, EmissionRate = 4f * d,
            StartSpeed = 1.3f * r, SpreadAngle = 12f, Drag = 0.25f, GravityModifier = -0.04f, ShapeRadius = 0.3f * r,
            StartColor = new Color32(38, 34, 30, 205), EndColor = new Color32(112, 110, 106, 0),
            LocalDirection = Vector3.UnitY, MaxParticles = Count(30, d),
        });
        Lasting(root, "Flames", new ParticleEmitter
        {
            StartSize = 0.9f * r, EndSizeFactor = 0.45f, StartLifetime = 0.8f, Variation = 0.35f, EmissionRate = 14f * d,
            StartSpeed = 1.1f * r, SpreadAngle = 18f, GravityModifier = -0.2f, ShapeRadius = 0.45f * r,
            StartColor = new Color32(255, 188, 84, 225), EndColor = new Color32(214, 56, 10, 0),
            LocalDirection = Vector3.UnitY, Blend = BlendKind.Additive, Emissive = true, MaxParticles = Count(18, d),
        });
    }

    /// <summary>A dark trail of smoke with a flicker of flame at its root, left behind by whatever carries it; lasting.</summary>
    public static void Smoke(SceneObject root, EffectScale s)
    {
        float r = s.Radius, d = s.Density;
        Lasting(root, "Trail", new ParticleEmitter
        {
            StartSize = 1.1f * r, EndSizeFactor = 4.5f, StartLifetime = 3.4f, Variation = 0.3f, EmissionRate = 22f * d,
            StartSpeed = 0.5f * r, SpreadAngle = 25f, Drag = 0.7f, GravityModifier = -0.04f,
            StartColor = new Color32(40, 40, 42, 215), EndColor = new Color32(126, 126, 128, 0),
            LocalDirection = -Vector3.UnitZ, MaxParticles = Count(80, d),
        });
        Lasting(root, "Embers", new ParticleEmitter
        {
            StartSize = 0.4f * r, EndSizeFactor = 0.5f, StartLifetime = 0.22f, Variation = 0.3f, EmissionRate = 16f,
            StartSpeed = 0.8f * r, SpreadAngle = 20f,
            StartColor = new Color32(255, 150, 60, 210), EndColor = new Color32(200, 50, 10, 0),
            LocalDirection = -Vector3.UnitZ, Blend = BlendKind.Additive, Emissive = true, MaxParticles = 8,
        });
    }

    /// <summary>A column of white water thrown up, a ring of spray and a drifting mist.</summary>
    public static void Splash(SceneObject root, EffectScale s)
    {
        float r = s.Radius, d = s.Density;
        var burst = root.AddBehaviour(new OneShotEffect { Lifetime = s.Seconds });
        Add(root, burst, "Mist", Count(10, d), new ParticleEmitter
        {
            StartSize = 1.3f * r, EndSizeFactor = 3f, StartLifetime = 3.2f, Variation = 0.3f,
            StartSpeed = 0.6f * r, SpreadAngle = 85f, Drag = 0.8f, GravityModifier = -0.02f, ShapeRadius = 0.5f * r,
            StartColor = new Color32(232, 240, 250, 150), EndColor = new Color32(255, 255, 255, 0), LocalDirection = Vector3.UnitY,
        });
        Add(root, burst, "Column", Count(18, d), new ParticleEmitter
        {
            StartSize = 0.7f * r, EndSizeFactor = 2.2f, StartLifetime = 1.9f, Variation = 0.3f,
            StartSpeed = 3.2f * r, SpreadAngle = 16f, Drag = 0.3f, GravityModifier = 1f, ShapeRadius = 0.3f * r,
            StartColor = new Color32(226, 238, 250, 235), EndColor = new Color32(255, 255, 255, 0), LocalDirection = Vector3.UnitY,
        });
        Add(root, burst, "Spray", Count(22, d), new ParticleEmitter
        {
            StartSize = 0.55f * r, EndSizeFactor = 2.4f, StartLifetime = 1.4f, Variation = 0.35f,
            StartSpeed = 2.1f * r, SpreadAngle = 80f, Drag = 0.4f, GravityModifier = 0.8f, ShapeRadius = 0.4f * r,
            StartColor = new Color32(236, 244, 252, 220), EndColor = new Color32(255, 255, 255, 0), LocalDirection = Vector3.UnitY,
        });
    }

    private static int Count(int smallest, float density) => (int)MathF.Round(smallest * density);

    /// <summary>A burst emitter on its own child object: it emits only when the effect starts.</summary>
    private static void Add(SceneObject root, OneShotEffect burst, string name, int count, ParticleEmitter emitter)
    {
        emitter.Emitting = false;
        if (emitter.LocalDirection == Vector3.UnitZ) emitter.LocalDirection = Vector3.UnitY;
        emitter.MaxParticles = count;
        var child = root.Scene.CreateObject(name, root);
        burst.Emitters.Add(child.AddBehaviour(emitter));
        burst.Counts = [.. burst.Counts, count];
    }

    private static void Lasting(SceneObject root, string name, ParticleEmitter emitter) =>
        root.Scene.CreateObject(name, root).AddBehaviour(emitter);
}
