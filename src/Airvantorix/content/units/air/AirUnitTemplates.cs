using System.Numerics;
using Airvantorix.AI;
using Airvantorix.AI.Air;
using Airvantorix.Base;
using Airvantorix.Content.Effects;
using Airvantorix.Content.Jets;
using Airvantorix.Contracts;
using Airvantorix.Content.Sounds;
using Airvantorix.Content.Terrain;
using Airvantorix.Content.Weapons;
using Airvantorix.Engine;
using Airvantorix.Engine.Audio;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Mathematics;
using Airvantorix.Engine.Physics;
using Airvantorix.Engine.Rendering;
using Airvantorix.Weapons;

namespace Airvantorix.Content.Units.Air;

/// <summary>
/// Registers every air unit of <see cref="AirUnitTable"/> with a scene's templates under "Units_Air\" and
/// its name, and builds one when it is first asked for: the root tagged with its side, carrying the
/// computer pilot with the unit's values, the painted hull, a body for gravity and contacts, the exhausts
/// with the engine's sound, the landing gear and its wheels, the rotors of a helicopter, smoke and fire for
/// damage and the crash, the route follower, the stores and the gun. The weapon templates must be
/// registered too ("Weapon_AI\...", "RayCast\RayCastToTarget" and the explosions).
/// </summary>
public static class AirUnitTemplates
{
    /// <summary>Debris a round knocks off a hull.</summary>
    public const string BrokenParts = AirUnitTable.Folder + "\\FX\\BrokenParts";

    private static readonly Lazy<Texture> HealthBar = new(() => Texture.Solid("air-unit-health", 4, 4, Color32.White));

    public static void Register(TemplateLibrary templates)
    {
        foreach (var unit in AirUnitTable.All)
            templates.Register(AirUnitTable.PathOf(unit), root => Build(root, unit, templates));
        templates.Register(BrokenParts, BuildBrokenParts);
    }

    /// <summary>
    /// Makes the short-lived things a fight of <paramref name="aircraft"/> computer aircraft uses ahead of
    /// time: their rounds (a burst of 14 at most every few seconds each, a spent round lasting seconds and
    /// a missed one 15 s), missiles, flares and bombs, and the blasts, strikes and debris they leave. Once
    /// loaded, a fight that stays within these makes no new copies.
    /// </summary>
    public static void PrewarmFight(Scene scene, int aircraft)
    {
        if (aircraft <= 0) return;
        void Warm(string path, int count) => scene.Pool(path)?.Prewarm(count);
        Warm(WeaponPaths.Enemy + "\\" + WeaponPaths.Bullet, aircraft * 30);
        Warm(WeaponPaths.Enemy + WeaponPaths.HeatMissile, aircraft);
        Warm(WeaponPaths.Enemy + WeaponPaths.BVRmissile, aircraft);
        Warm(WeaponPaths.Enemy + WeaponPaths.Flare, aircraft * 3);
        Warm(WeaponEffects.ExplosionMedium, aircraft);
        Warm(WeaponEffects.ExplosionLarge, aircraft);
        Warm(WeaponEffects.ImpactSparks, aircraft * 4);
        Warm(WeaponEffects.ImpactGround, aircraft * 4);
        Warm(WeaponEffects.ImpactWater, aircraft);
        Warm(BrokenParts, aircraft * 4);
    }

    /// <summary>Fills a fresh root object with the unit.</summary>
    public static void Build(SceneObject root, AirUnitType unit, TemplateLibrary templates)
    {
        var scene = root.Scene;
        var model = AirUnitModels.For(unit);
        root.Tag = unit.Side;

        var ai = new MoveAirBaseAI
        {
            airPlaneState = unit.airPlaneState,
            searchTags = [.. unit.searchTags],
            isFighterJet = unit.isFighterJet, isBomber = unit.isBomber, isParazit = unit.isParazit, reFuelTanker = unit.reFuelTanker,
            health = unit.health, minSpeed = unit.minSpeed, maxSpeed = unit.maxSpeed, speed = unit.minSpeed + 2f,
            stealth = unit.stealth, handling = unit.handling, maxRadarDistance = unit.maxRadarDistance,
            attack_Distance = unit.attack_Distance, max_Near = unit.max_Near, smoothRotate = unit.smoothRotate,
            rayCastDistance = unit.rayCastDistance, rayCatRotValue = unit.rayCatRotValue, maxHeight = unit.maxHeight,
            ARRIVE_DISTANCE = unit.ARRIVE_DISTANCE, wayPontStartTime = unit.wayPontStartTime,
            useRandomPos = unit.useRandomPos, maxRandomPos = unit.maxRandomPos, MinMaxLevel = unit.MinMaxLevel,
            ResourcePath = WeaponPaths.RayCast,
            TakeOff_fx = unit.Kind == AirUnitKind.Helicopter ? null : AirUnitSounds.TakeOffRoar,
            wheelsOpen_fx = AirUnitSounds.GearExtend, wheelsClose_fx = AirUnitSounds.GearRetract,
            Explotion_pf = templates.Load(WeaponEffects.ExplosionLarge),
            damageBrokenParts = templates.Load(BrokenParts),
            healthBar_txt = HealthBar.Value,
        };
        root.AddBehaviour(ai);
        root.AddBehaviour(new AudioSource { Volume = 0.9f });
        root.AddBehaviour(new MeshRenderer { Mesh = model.Mesh, Material = model.Material });
        root.AddBehaviour(new WaypointManager());
        if (unit.Kind == AirUnitKind.Fighter) ai.afterburner = Afterburner.Attach(scene, root, model);

        AddBody(scene, root, model, unit);
        if (unit.reFuelTanker) AddRefuellingPoint(scene, root, model);
        AddExhausts(scene, root, ai, model, unit);
        if (unit.Kind == AirUnitKind.Helicopter) AddRotors(scene, root, ai);
        else AddGear(scene, root, ai, model);
        AddDamageEffects(scene, root, ai, model);
        AddStores(scene, root, ai, model, unit);
        FarSilhouette.Hold(root);
    }

    private static void AddBody(Scene scene, SceneObject root, JetModel model, AirUnitType unit)
    {
        // The body supplies gravity and contacts; the computer pilot moves the object itself.
        var body = scene.AttachBody(root, BodyKind.Dynamic);
        body.Mass = unit.Mass;
        body.UseGravity = false;
        var (min, max) = model.Mesh.Bounds();
        var size = max - min;
        var centre = (min + max) * 0.5f;
        float radius = MathF.Max(0.8f, MathF.Min(size.X, size.Y) * 0.3f);
        body.AddCapsule(centre, radius, MathF.Max(size.Z, 2f * radius + 0.1f), CapsuleAxis.Z);
        // A fighter's or a helicopter's hull is its fuselage for rounds and blasts; the wings of the big
        // ones reach far beyond it. A second shape doubles what the physics does for a body every step.
        if (unit.Kind is AirUnitKind.Bomber or AirUnitKind.Tanker)
            body.AddBox(centre, new Vector3(size.X, MathF.Max(0.3f, size.Y * 0.15f), size.Z * 0.35f));
    }

    /// <summary>Where the tanker's boom ends, behind and below its tail, and around it the fuel volume a jet
    /// flies into to take fuel: wide and deep enough to hold a jet that keeps station by hand.</summary>
    private static void AddRefuellingPoint(Scene scene, SceneObject root, JetModel model)
    {
        var (min, _) = model.Mesh.Bounds();
        var point = scene.CreateObject(AerialRefuelling.PointName, root);
        point.Tag = Tags.fuelR;
        point.LocalPosition = new Vector3(0f, RefuelDrop, min.Z - RefuelTrail);
        root.Body!.AddBox(point.LocalPosition, RefuelVolume, trigger: true, owner: point);
    }

    /// <summary>How far the refuelling point trails behind the tanker's tail and hangs below it, and the fuel volume's size.</summary>
    public const float RefuelTrail = 24f, RefuelDrop = -5f;
    public static readonly Vector3 RefuelVolume = new(26f, 16f, 36f);

    private static void AddExhausts(Scene scene, SceneObject root, MoveAirBaseAI ai, JetModel model, AirUnitType unit)
    {
        bool jet = unit.Kind is AirUnitKind.Fighter;
        var sizes = new float[model.ExhaustPoints.Count];
        for (int i = 0; i < model.ExhaustPoints.Count; i++)
        {
            var exhaust = scene.CreateObject($"Exhaust{i}", root);
            exhaust.LocalPosition = model.ExhaustPoints[i];
            var flame = exhaust.AddBehaviour(new ParticleEmitter
            {
                StartSize = unit.ExhaustStartSize, EndSizeFactor = jet ? 0.3f : 2.2f, StartLifetime = 0.12f,
                StartColor = jet ? new Color32(255, 170, 90, 190) : new Color32(120, 118, 112, 70),
                EndColor = jet ? new Color32(255, 90, 40, 0) : new Color32(150, 148, 144, 0),
                StartSpeed = jet ? 30f : 12f, EmissionRate = jet ? 60f : 30f, SpreadAngle = 6f, LocalDirection = -Vector3.UnitZ,
                Blend = jet ? BlendKind.Additive : BlendKind.Alpha, Emissive = jet, MaxParticles = 32,
            });
            sizes[i] = unit.ExhaustStartSize;
            ai.enginePower.Add(flame);
            ai.Engines.Add(exhaust);
            if (i < 2)
            {
                var clip = unit.Kind == AirUnitKind.Helicopter ? AirUnitSounds.RotorLoop : EngineSound.Loop;
                exhaust.AddBehaviour(new AudioSource { Clip = clip, Loop = true, PlayOnStart = true, Volume = 0f });
                ai.MainParts ??= exhaust;
            }
        }
        ai.EnginePowerStartSize = sizes;
    }

    private static void AddRotors(Scene scene, SceneObject root, MoveAirBaseAI ai)
    {
        var main = scene.CreateObject("MainRotor", root);
        main.LocalPosition = AirUnitModels.MainRotorHub;
        // The rotor spins about its own x axis: stand that axis upright.
        main.LocalRotation = Rotations.FromEuler(0f, 0f, 90f);
        main.AddBehaviour(new MeshRenderer { Mesh = AirUnitModels.Rotor(4, 7.2f, 0.55f, 0.9f), Material = GearLegs.Paint });
        var tail = scene.CreateObject("TailRotor", root);
        tail.LocalPosition = AirUnitModels.TailRotorHub;
        tail.AddBehaviour(new MeshRenderer { Mesh = AirUnitModels.Rotor(2, 1.4f, 0.26f, 0f), Material = GearLegs.Paint });
        ai.rotors_H.Add(main);
        ai.rotors_H.Add(tail);
        ai.Engines.Add(main);
    }

    /// <summary>The gear legs, each turning about its own fold axis, and the wheels' contact points below them.</summary>
    private static void AddGear(Scene scene, SceneObject root, MoveAirBaseAI ai, JetModel model)
    {
        var (legs, _) = GearLegs.Build(scene, root, model);
        var hubs = GearLegs.Hubs(model);
        for (int i = 0; i < 3; i++)
        {
            ai.wheelsOpenClose[i] = legs[i];
            var contact = scene.CreateObject(GearLegs.Names[i] + "_Contact", root);
            contact.LocalPosition = hubs[i] - new Vector3(0f, model.WheelRadius, 0f);
            ai.wheelColliders[i] = contact;
        }
    }

    /// <summary>Smoke that trails a badly hit unit, fire and black smoke from its crash on; both hidden until needed.</summary>
    private static void AddDamageEffects(Scene scene, SceneObject root, MoveAirBaseAI ai, JetModel model)
    {
        var (min, max) = model.Mesh.Bounds();
        float scale = Math.Clamp((max.Z - min.Z) / 16f, 0.7f, 2.5f);
        var smoke = scene.CreateObject("DamageSmoke", root);
        smoke.LocalPosition = new Vector3(0f, 0.3f, min.Z * 0.4f);
        smoke.AddBehaviour(new ParticleEmitter
        {
            StartSize = 1.6f * scale, EndSizeFactor = 4f, StartLifetime = 2.6f, Variation = 0.3f,
            StartColor = new Color32(70, 68, 66, 170), EndColor = new Color32(140, 138, 134, 0),
            StartSpeed = 2f, EmissionRate = 18f, SpreadAngle = 25f, LocalDirection = -Vector3.UnitZ, Drag = 0.8f,
            GravityModifier = -0.03f, Blend = BlendKind.Alpha, MaxParticles = 64,
        });
        smoke.SetActive(false);
        ai.damageSmoke = smoke;

        var fire = scene.CreateObject("CrashFire", root);
        fire.LocalPosition = new Vector3(0f, 0.2f, min.Z * 0.2f);
        fire.AddBehaviour(new ParticleEmitter
        {
            StartSize = 2.2f * scale, EndSizeFactor = 0.5f, StartLifetime = 0.5f, Variation = 0.35f,
            StartColor = new Color32(255, 196, 90, 230), EndColor = new Color32(230, 70, 20, 0),
            StartSpeed = 5f, EmissionRate = 40f, SpreadAngle = 30f, LocalDirection = -Vector3.UnitZ,
            Blend = BlendKind.Additive, Emissive = true, MaxParticles = 48,
        });
        var black = scene.CreateObject("CrashSmoke", fire);
        black.AddBehaviour(new ParticleEmitter
        {
            StartSize = 2.6f * scale, EndSizeFactor = 4.5f, StartLifetime = 3.5f, Variation = 0.3f,
            StartColor = new Color32(32, 30, 28, 200), EndColor = new Color32(90, 88, 84, 0),
            StartSpeed = 3f, EmissionRate = 20f, SpreadAngle = 35f, LocalDirection = -Vector3.UnitZ, Drag = 0.6f,
            GravityModifier = -0.04f, Blend = BlendKind.Alpha, MaxParticles = 96,
        });
        fire.SetActive(false);
        ai.CrashFire = fire;
    }

    /// <summary>The stores (the computer's missiles, bombs and flares, launched from points under the hull)
    /// and the gun in the nose with its muzzle flash.</summary>
    private static void AddStores(Scene scene, SceneObject root, MoveAirBaseAI ai, JetModel model, AirUnitType unit)
    {
        var (min, max) = model.Mesh.Bounds();
        var stores = scene.CreateObject("WeaponSystem", root);
        var s = unit.Stores;
        var system = stores.AddBehaviour(new WeaponSystem
        {
            ResourcePath = WeaponPaths.Enemy,
            HeatMissileCountIndex = new Vector2(s.Heat, 0f),
            BVRMissileCountIndex = new Vector2(s.Bvr, 0f),
            BombCountIndex = new Vector2(s.Bombs, 0f),
            FlareCountIndex = new Vector2(s.Flares, 0f),
        });
        float belly = min.Y - 0.4f;
        system.HeatMissile_pos = Point(stores, "HeatMissile_pos", new Vector3(0f, belly, 0.5f));
        system.BVRMissile_pos = Point(stores, "BVRMissile_pos", new Vector3(0f, belly, 0f));
        system.ATGMissile_pos = Point(stores, "ATGMissile_pos", new Vector3(0f, belly, -0.5f));
        system.Bomb_pos = Point(stores, "Bomb_pos", new Vector3(0f, belly - 0.3f, 0f));
        // Flares leave from under the tail, facing back.
        system.Flare_pos = Point(stores, "Flare_pos", new Vector3(0f, min.Y + 0.2f, min.Z + 1f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));

        if (s.Rounds <= 0) return;
        var gunObject = scene.CreateObject("Gun", root);
        gunObject.LocalPosition = new Vector3(0f, min.Y * 0.3f, max.Z + 0.5f);
        var muzzle = scene.CreateObject("Muzzle", gunObject);
        muzzle.LocalPosition = new Vector3(0f, 0f, 0.3f);
        muzzle.AddBehaviour(new ParticleEmitter
        {
            StartSize = 1.1f, EndSizeFactor = 0.4f, StartLifetime = 0.05f, Variation = 0.3f,
            StartColor = new Color32(255, 230, 160, 255), EndColor = new Color32(255, 140, 50, 0),
            StartSpeed = 6f, EmissionRate = 90f, SpreadAngle = 10f, Emitting = false,
            Blend = BlendKind.Additive, Emissive = true, MaxParticles = 6, WorldSpace = false,
        });
        var gun = gunObject.AddBehaviour(new AirGun { gun_position = muzzle, bulletCount = s.Rounds, gunFire_FX = WeaponSounds.GunBurstClip });
        gun.Sound = gunObject.AddBehaviour(new AudioSource { Volume = 0.6f });
        ai.gunAI = gun;
    }

    private static SceneObject Point(SceneObject parent, string name, Vector3 local, Quaternion? rotation = null)
    {
        var o = parent.Scene.CreateObject(name, parent);
        o.LocalPosition = local;
        o.LocalRotation = rotation ?? Quaternion.Identity;
        return o;
    }

    /// <summary>Shards of skin and a few sparks, thrown back along the round's path.</summary>
    private static void BuildBrokenParts(SceneObject root) =>
        DebrisBurst.Build(root, new DebrisLook(0.35f, 1.3f, 9f, new Color32(70, 72, 74, 255), new Color32(60, 60, 60, 0), 0.25f, 0.35f));
}
