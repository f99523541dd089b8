/*
 * Turns the rows of WeaponTable into templates that can build complete weapon objects. Register
 * only stores a callback per path; when a weapon is made, the callback receives an empty root
 * object and BuildMissile, BuildBullet or BuildFlare adds behaviour, sound, meshes and effects to
 * it. The builders fetch explosion and impact effects from the same library, so the effects have
 * to be registered before any weapon is built. The two materials are shared by the weapons built
 * here.
 */
using System.Numerics;
using Airvantorix.Content.Sounds;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Audio;
using Airvantorix.Engine.Rendering;
using Airvantorix.Weapons;

namespace Airvantorix.Content.Weapons;

/// <summary>
/// Registers the weapon templates of both sides with a scene, one per row of <see cref="WeaponTable"/>:
/// "Weapon_P\..." for the player's, "Weapon_AI\..." for the computer's, the line-of-sight probe at
/// "RayCast\RayCastToTarget", and the effects they leave. Nothing is built until a weapon is first made.
/// </summary>
public static class WeaponTemplates
{
    public const string LineOfSight = WeaponPaths.RayCast + "\\RayCastToTarget";

    /// <summary>
    /// White because the row's colours go into the mesh through WeaponModels.Store, which lets one
    /// material serve each missile and bomb. Altering it at run time would alter all of them.
    /// </summary>
    private static readonly Material Paint = new(Color32.White);
    private static readonly Material Glow = new(Color32.White) { Emissive = true };

    public static void Register(TemplateLibrary templates)
    {
        // The builders load these effects by path from this library, so they must be present
        // before the first missile or bullet is built.
        WeaponEffects.Register(templates);
        foreach (var record in WeaponTable.Missiles)
        {
            // The builder needs the template that Register has yet to return, so the lambda
            // captures the variable and reads it later. This holds only while Register does not
            // run the builder itself, since self would still be null. Declaring it inside the loop
            // gives each row its own variable.
            Template? self = null;
            self = templates.Register(record.Path, root => BuildMissile(root, record, templates, self!));
        }
        // No self here: BuildBullet has no use for its own template.
        foreach (var record in WeaponTable.Bullets)
            templates.Register(record.Path, root => BuildBullet(root, record, templates));
        foreach (var record in WeaponTable.Flares)
        {
            Template? self = null;
            self = templates.Register(record.Path, root => BuildFlare(root, record, self!));
        }
        // The probe has no row in the table, as it is a bare object with one behaviour.
        templates.Register(LineOfSight, root => root.AddBehaviour<RayCastToTarget>());
    }

    /// <summary>
    /// Sets up the behaviour from the row, then the model, and then either the extra bodies of a
    /// bomb or the smoke and flame of a missile.
    /// </summary>
    private static void BuildMissile(SceneObject root, MissileRecord r, TemplateLibrary templates, Template self)
    {
        var scene = root.Scene;
        // The default arm catches Bomb and any kind without an arm of its own. Only a bomb is
        // handed its own template.
        MissileBase missile = r.Kind switch
        {
            MissileKind.Heat => new HeatMissile(),
            MissileKind.RadarGuided => new BVRmissile(),
            MissileKind.GroundToAir => new GTAmissile(),
            _ => new Bomb { bombTemplate = self },
        };
        // Copied by hand, so a field added to MissileRecord has no effect until it is assigned
        // here as well. The values are set before AddBehaviour attaches the missile; Sound, Model,
        // SmokeTrail and Flame follow only afterwards.
        missile.missileName = r.missileName;
        missile.speed = r.speed;
        missile.lookAtDump = r.lookAtDump;
        missile.firstRotation = r.firstRotation;
        missile.destroyTime = r.destroyTime;
        missile.baseDamage = r.baseDamage;
        missile.forceRadious = r.forceRadious;
        missile.forcePower = r.forcePower;
        missile.turnOnTime = r.turnOnTime;
        missile.isEnemy = r.isEnemy;
        missile.searchTag = r.searchTag;
        missile.hitRadius = r.hitRadius;
        missile.explotionWeapon = templates.Load(WeaponEffects.ExplosionOf(r.Blast));
        root.Tag = r.Kind == MissileKind.Bomb ? Tags.Bomb : Tags.missile;
        root.AddBehaviour(missile);
        missile.Sound = root.AddBehaviour(new AudioSource { Volume = 0.8f });

        // One mesh serves the model and, for a bomb, the three bodies beside it.
        var mesh = WeaponModels.Store(r.Look);
        var model = scene.CreateObject("Model", root);
        missile.Model = model.AddBehaviour(new MeshRenderer { Mesh = mesh, Material = Paint });
        if (missile is Bomb bomb)
        {
            // Three more bombs hang beside this one: one release drops all four.
            float side = r.Look.Radius * 2.6f;
            // Offsets are 2.6 radii from the centre: with the table's Radius of 0.2 that is 0.52,
            // so the bodies hang left, right and below, 0.12 clear of the middle one.
            foreach (var offset in (Vector3[])[new(side, 0f, 0f), new(-side, 0f, 0f), new(0f, -side, 0f)])
            {
                // Numbered from the list before the part is added to it, giving Bomb_1 to Bomb_3.
                var part = scene.CreateObject("Bomb_" + (bomb.attachedBombs.Count + 1), root);
                part.LocalPosition = offset;
                part.AddBehaviour(new MeshRenderer { Mesh = mesh, Material = Paint });
                bomb.attachedBombs.Add(part);
            }
            // Bombs have no motor, so firstSound, SmokeTrail and Flame are not set for them.
            return;
        }
        missile.firstSound = WeaponSounds.MissileLaunchClip;
        // Half a length behind the centre, as -Z is aft: a Length of 2.9 puts smoke and flame at z
        // = -1.45.
        var tail = new Vector3(0f, 0f, -r.Look.Length * 0.5f);
        var smoke = scene.CreateObject("Smoke", root);
        smoke.LocalPosition = tail;
        missile.SmokeTrail = smoke.AddBehaviour(new Trail
        {
            Width = 0.7f, EndWidth = 3.4f, Lifetime = 2.2f, MinVertexDistance = 5f, MaxPoints = 72,
            Color = r.Smoke, EndColor = r.Smoke with { A = 0 },
        });
        var flame = scene.CreateObject("Flame", root);
        flame.LocalPosition = tail;
        // Scales with the body: a Radius of 0.065 gives a StartSize of 0.585. At 45 particles with
        // a lifetime of 0.07 about three are alive at once, well below the cap of 8.
        missile.Flame = flame.AddBehaviour(new ParticleEmitter
        {
            StartSize = r.Look.Radius * 9f, EndSizeFactor = 0.35f, StartLifetime = 0.07f, Variation = 0.25f,
            StartColor = new Color32(255, 236, 180, 255), EndColor = new Color32(255, 120, 40, 0),
            StartSpeed = 14f, EmissionRate = 45f, SpreadAngle = 4f, LocalDirection = -Vector3.UnitZ,
            Blend = BlendKind.Additive, Emissive = true, MaxParticles = 8,
        });
    }

    /// <summary>
    /// A round gets no mesh; the short tracer trail is what shows it in flight.
    /// </summary>
    private static void BuildBullet(SceneObject root, BulletRecord r, TemplateLibrary templates)
    {
        root.Tag = Tags.Bullet;
        var bullet = root.AddBehaviour(new Bullet
        {
            BaseDamage = r.BaseDamage, activateTime = r.activateTime, GravityTime = r.GravityTime, destroyTime = r.destroyTime,
            expParticles = templates.Load(WeaponEffects.ImpactSparks),
            expSparkGround = templates.Load(WeaponEffects.ImpactGround),
            expSparkWater = templates.Load(WeaponEffects.ImpactWater),
            expo_FX = WeaponSounds.HitMetal, expoGround_FX = WeaponSounds.HitGround, expoWater_FX = WeaponSounds.HitWater,
        });
        bullet.Sound = root.AddBehaviour(new AudioSource { Volume = 0.6f });
        bullet.Tracer = root.AddBehaviour(new Trail
        {
            Width = 0.6f, EndWidth = 0.15f, Lifetime = 0.1f, MinVertexDistance = 1f, MaxPoints = 8,
            Color = r.Tracer, EndColor = r.Tracer with { A = 0 }, Blend = BlendKind.Additive, Emissive = true,
        });
    }

    private static void BuildFlare(SceneObject root, FlareRecord r, Template self)
    {
        var scene = root.Scene;
        // The side's tag rather than one for flares, so that a search for that side's aircraft
        // finds the flare too.
        root.Tag = r.Tag;
        var flare = root.AddBehaviour(new Flare { destroyTime = r.destroyTime, flareTemplate = self });
        root.AddBehaviour(new AudioSource { Clip = WeaponSounds.FlarePopClip, PlayOnStart = true, Volume = 0.7f });
        root.AddBehaviour(new MeshRenderer { Mesh = WeaponModels.Flare, Material = Glow });
        // About 13 particles are alive at once (30 × 0.45), close to the cap of 16, so raise
        // MaxParticles along with the rate or lifetime.
        flare.Glow = root.AddBehaviour(new ParticleEmitter
        {
            StartSize = 2.4f, EndSizeFactor = 0.5f, StartLifetime = 0.45f, Variation = 0.25f,
            StartColor = r.Glow, EndColor = new Color32(255, 150, 60, 0),
            StartSpeed = 0.5f, EmissionRate = 30f, SpreadAngle = 180f, GravityModifier = -0.05f,
            Blend = BlendKind.Additive, Emissive = true, MaxParticles = 16,
        });
        foreach (var offset in (Vector3[])[new(0.3f, 0f, 0f), new(-0.3f, 0f, 0f)])
        {
            // Contract.IsFlare recognises decoys by "Flare" in the name, so keep that word in
            // these names.
            var part = scene.CreateObject("Flare_" + (flare.attachedFlares.Count + 1), root);
            part.LocalPosition = offset;
            part.AddBehaviour(new MeshRenderer { Mesh = WeaponModels.Flare, Material = Glow });
            flare.attachedFlares.Add(part);
        }
    }
}
