using System.Numerics;
using Airvantorix.Content.Sounds;
using Airvantorix.Engine;
using Airvantorix.Engine.Audio;
using Airvantorix.Engine.Rendering;
using Airvantorix.Weapons;

namespace Airvantorix.Content.Weapons;

/// <summary>
/// The weapons' one-off effects as templates of the scene, each a few billboards (glows added, smoke and
/// dust blended) bursting once: explosions in three sizes, and the strikes of a round on the ground, on
/// water and on anything else. They come from pools, so a fight makes no new ones once it is under way.
/// </summary>
public static class WeaponEffects
{
    public const string Folder = "Effects";
    public const string ExplosionSmall = Folder + "\\Explosion_Small";
    public const string ExplosionMedium = Folder + "\\Explosion_Medium";
    public const string ExplosionLarge = Folder + "\\Explosion_Large";
    public const string ImpactGround = Folder + "\\Impact_Ground";
    public const string ImpactWater = Folder + "\\Impact_Water";
    public const string ImpactSparks = Folder + "\\Impact_Sparks";

    public static string ExplosionOf(BlastSize size) => size switch
    {
        BlastSize.Small => ExplosionSmall,
        BlastSize.Medium => ExplosionMedium,
        _ => ExplosionLarge,
    };

    public static void Register(TemplateLibrary templates)
    {
        templates.Register(ExplosionSmall, root => Explosion(root, 1f, WeaponSounds.ExplosionSmall));
        templates.Register(ExplosionMedium, root => Explosion(root, 1.8f, WeaponSounds.ExplosionMedium));
        templates.Register(ExplosionLarge, root => Explosion(root, 3f, WeaponSounds.ExplosionLarge));
        templates.Register(ImpactGround, GroundStrike);
        templates.Register(ImpactWater, WaterStrike);
        templates.Register(ImpactSparks, MetalStrike);
    }

    /// <summary>A fireball, rolling smoke and flying sparks, all scaled by <paramref name="s"/> (1 = a small blast, about 3 m).</summary>
    private static void Explosion(SceneObject root, float s, AudioClip clip)
    {
        var burst = root.AddBehaviour(new EffectBurst { Lifetime = 3.5f + s * 0.3f, Clip = clip });
        burst.Sound = root.AddBehaviour(new AudioSource { Volume = Math.Min(1f, 0.5f + 0.17f * s) });
        Add(root, burst, (int)(5 + 2.5f * s), new ParticleEmitter
        {
            StartSize = 3.2f * s, EndSizeFactor = 2.2f, StartLifetime = 0.55f, Variation = 0.35f,
            StartColor = new Color32(255, 214, 130, 255), EndColor = new Color32(210, 60, 16, 0),
            StartSpeed = 5f * s, SpreadAngle = 180f, Drag = 2.5f, GravityModifier = -0.15f,
            Blend = BlendKind.Additive, Emissive = true,
        });
        Add(root, burst, (int)(4 + 1.5f * s), new ParticleEmitter
        {
            StartSize = 3.5f * s, EndSizeFactor = 2.8f, StartLifetime = 3f, Variation = 0.3f,
            StartColor = new Color32(56, 52, 48, 190), EndColor = new Color32(128, 124, 118, 0),
            StartSpeed = 2.5f * s, SpreadAngle = 180f, Drag = 1.2f, GravityModifier = -0.06f,
            Blend = BlendKind.Alpha,
        });
        Add(root, burst, (int)(6 + 2.5f * s), new ParticleEmitter
        {
            StartSize = 0.5f * s, EndSizeFactor = 0.3f, StartLifetime = 0.9f, Variation = 0.4f,
            StartColor = new Color32(255, 236, 170, 255), EndColor = new Color32(255, 110, 30, 0),
            StartSpeed = 22f * s, SpreadAngle = 180f, GravityModifier = 1f, Drag = 0.4f,
            Blend = BlendKind.Additive, Emissive = true,
        });
    }

    /// <summary>Dust thrown back up the round's path, and a spark or two.</summary>
    private static void GroundStrike(SceneObject root)
    {
        var burst = root.AddBehaviour(new EffectBurst { Lifetime = 1.2f });
        Add(root, burst, 3, new ParticleEmitter
        {
            StartSize = 1.4f, EndSizeFactor = 2.6f, StartLifetime = 0.9f,
            StartColor = new Color32(128, 110, 82, 200), EndColor = new Color32(158, 142, 116, 0),
            StartSpeed = 4f, SpreadAngle = 35f, LocalDirection = new Vector3(0f, 1f, -0.6f), GravityModifier = 0.3f, Drag = 1.5f,
            Blend = BlendKind.Alpha,
        });
        Add(root, burst, 3, Sparks(10f, 0.3f));
    }

    /// <summary>A white spout that rises and falls back.</summary>
    private static void WaterStrike(SceneObject root)
    {
        var burst = root.AddBehaviour(new EffectBurst { Lifetime = 1.2f });
        Add(root, burst, 5, new ParticleEmitter
        {
            StartSize = 1.1f, EndSizeFactor = 2f, StartLifetime = 0.8f,
            StartColor = new Color32(226, 238, 255, 220), EndColor = new Color32(255, 255, 255, 0),
            StartSpeed = 9f, SpreadAngle = 14f, LocalDirection = new Vector3(0f, 1f, -0.2f), GravityModifier = 1.3f,
            Blend = BlendKind.Alpha,
        });
    }

    /// <summary>A strike on a hull: a short flash and a spray of sparks.</summary>
    private static void MetalStrike(SceneObject root)
    {
        var burst = root.AddBehaviour(new EffectBurst { Lifetime = 0.8f });
        Add(root, burst, 1, new ParticleEmitter
        {
            StartSize = 2.2f, EndSizeFactor = 0.5f, StartLifetime = 0.09f, Variation = 0.1f,
            StartColor = new Color32(255, 226, 170, 255), StartSpeed = 0f, SpreadAngle = 0f,
            Blend = BlendKind.Additive, Emissive = true,
        });
        Add(root, burst, 5, Sparks(14f, 0.45f));
    }

    private static ParticleEmitter Sparks(float speed, float size) => new()
    {
        StartSize = size, EndSizeFactor = 0.4f, StartLifetime = 0.3f, Variation = 0.4f,
        StartColor = new Color32(255, 230, 160, 255), EndColor = new Color32(255, 120, 40, 0),
        StartSpeed = speed, SpreadAngle = 70f, LocalDirection = -Vector3.UnitZ, GravityModifier = 1f,
        Blend = BlendKind.Additive, Emissive = true,
    };

    /// <summary>An emitter on a child of the effect that only bursts (no steady emission).</summary>
    private static void Add(SceneObject root, EffectBurst burst, int count, ParticleEmitter emitter)
    {
        var child = root.Scene.CreateObject("Puff" + burst.Emitters.Count, root);
        emitter.EmissionRate = 0f;
        emitter.Emitting = false;
        emitter.MaxParticles = Math.Max(1, count);
        child.AddBehaviour(emitter);
        burst.Emitters.Add(emitter);
        burst.Counts = [.. burst.Counts, count];
    }
}
