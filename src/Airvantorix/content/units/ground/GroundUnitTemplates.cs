using System.Numerics;
using Airvantorix.AI;
using Airvantorix.AI.Ground;
using Airvantorix.Content.Effects;
using Airvantorix.Content.Sounds;
using Airvantorix.Content.Weapons;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Audio;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Physics;
using Airvantorix.Engine.Rendering;
using Airvantorix.Weapons;

namespace Airvantorix.Content.Units.Ground;

/// <summary>
/// Registers every unit of <see cref="GroundUnitTable"/> with a scene's templates under "Units_Ground\"
/// and its name, the flak shell under "Weapon_P\TOOP", and the debris and flak-burst effects, and builds
/// a unit when it is first asked for: the root tagged with its side, its model, a box that stands for it
/// in contacts (moved by the unit itself; a fixed target's never moves), the unit's behaviour with the
/// table's values, the route it joins, its engine's sound, the smoke that shows when it is badly hit,
/// and its missiles, guns, flak gun and radar dish. The weapon and effect templates must be registered too
/// ("Weapon_AI\...", "Weapon_P\Bullet", "Effects\...").
/// </summary>
public static class GroundUnitTemplates
{
    public const string BrokenParts = GroundUnitTable.Folder + "\\FX\\BrokenParts";
    public const string FlakBurst = GroundUnitTable.Folder + "\\FX\\FlakBurst";
    public const string ShellPath = WeaponPaths.Player + "\\" + AntiAirTOOP.ShellName;

    private static readonly Lazy<Texture> HealthBar = new(() => Texture.Solid("ground-unit-health", 4, 4, Color32.White));
    private static readonly Material Paint = new(Color32.White);
    private static readonly Material ShellPaint = new(new Color32(60, 58, 54));

    public static void Register(TemplateLibrary templates)
    {
        foreach (var unit in GroundUnitTable.All)
            templates.Register(GroundUnitTable.PathOf(unit), root => Build(root, unit, templates));
        templates.Register(BrokenParts, BuildBrokenParts);
        templates.Register(FlakBurst, BuildFlakBurst);
        templates.Register(ShellPath, root => BuildShell(root, templates));
    }

    /// <summary>
    /// Fills the pools a fight of about <paramref name="units"/> ground units draws on (their rounds,
    /// missiles, flak shells and bursts, debris and the impacts of rounds), so that a steady fight makes
    /// no new objects. The pools still grow past these if a fight needs more.
    /// </summary>
    public static void PrewarmFight(Scene scene, int units)
    {
        if (units <= 0) return;
        void Warm(string path, int count) => scene.Pool(path)?.Prewarm(count);
        Warm(WeaponPaths.Enemy + "\\" + WeaponPaths.Bullet, units * 12);
        Warm(WeaponPaths.Enemy + WeaponPaths.GTAmissile, units / 2 + 4);
        Warm(ShellPath, 48);
        Warm(FlakBurst, 48);
        Warm(BrokenParts, units * 2);
        Warm(WeaponEffects.ImpactSparks, units * 2);
        Warm(WeaponEffects.ImpactGround, units * 4);
        Warm(WeaponEffects.ImpactWater, units);
        Warm(WeaponEffects.ExplosionMedium, 8);
        Warm(WeaponEffects.ExplosionLarge, 8);
    }

    /// <summary>Fills a fresh root object with the unit.</summary>
    public static void Build(SceneObject root, GroundUnitType unit, TemplateLibrary templates)
    {
        var scene = root.Scene;
        var model = GroundUnitModels.For(unit.Look);
        root.Tag = unit.Side;
        root.AddBehaviour(new MeshRenderer { Mesh = model.Body, Material = Paint });
        bool fixedInPlace = unit.Kind == GroundUnitKind.Target || unit.isStatic;
        // Land units and boats move themselves: their body only meets what is dynamic (aircraft) and the sea.
        var body = scene.AttachBody(root, fixedInPlace ? BodyKind.Static : BodyKind.Kinematic);
        body.AddBox((model.BoxMin + model.BoxMax) * 0.5f, model.BoxMax - model.BoxMin);

        var smoke = scene.CreateObject("DamageSmoke", root);
        smoke.LocalPosition = model.SmokePoint;
        EffectTemplates.Fire(smoke, EffectTable.Of(unit.Burning));
        smoke.SetActive(false);
        var blast = templates.Load(EffectTable.PathOf(EffectKind.Explosion, unit.Blast));
        var debris = templates.Load(BrokenParts);

        if (unit.Kind == GroundUnitKind.Target)
        {
            root.AddBehaviour(new StaticAI
            {
                health = unit.health, destroyLevelNum = unit.destroyLevelNum, maxRadarDistance = unit.maxRadarDistance, handling = unit.handling,
                damageSmoke = smoke, Explotion_pf = blast, damageBrokenParts = debris, healthBar_txt = HealthBar.Value,
            });
        }
        else
        {
            bool sea = unit.Kind == GroundUnitKind.Boat;
            // The route is joined before the way-point list would collect points by their tag.
            root.AddBehaviour(new RouteJoiner { Sea = sea });
            // A ground unit drives only the route it joined: its list never collects points by tag.
            root.AddBehaviour(new WaypointManager { wayPointTag = "", isRandomPoint = false });
            var ai = root.AddBehaviour(new MoveVehicleBaseAI
            {
                vehicleState = unit.vehicleState, searchTags = [.. unit.searchTags],
                isStatic = unit.isStatic, isFighterVehicle = unit.isFighterVehicle, OnWater = sea, isParazit = unit.isParazit,
                health = unit.health, minSpeed = unit.minSpeed, maxSpeed = unit.maxSpeed, handling = unit.handling,
                maxChaseDistance = unit.maxChaseDistance, maxRadarDistance = unit.maxRadarDistance, max_Near = unit.max_Near,
                smoothRotate = unit.smoothRotate, ARRIVE_DISTANCE = unit.ARRIVE_DISTANCE, wayPontStartTime = unit.wayPontStartTime,
                MinMaxLevel = unit.MinMaxLevel, AttackStateTime = unit.AttackStateTime,
                damageSmoke = smoke, Explotion_pf = blast, damageBrokenParts = debris, healthBar_txt = HealthBar.Value,
            });
            if (!unit.isStatic)
                ai.EngineSound = root.AddBehaviour(new AudioSource { Clip = sea ? GroundUnitSounds.BoatLoop : GroundUnitSounds.DieselLoop, Loop = true, Volume = 0f });
            if (unit.Followers.Count > 0)
                root.AddBehaviour(new ConvoyLeader { Followers = [.. unit.Followers.Select(GroundUnitTable.PathOf)] });
            if (unit.Missiles > 0 || unit.isFighterVehicle) AddSight(scene, root, ai, model);
            if (unit.Missiles > 0) AddMissiles(scene, root, model, unit);
        }
        AddGuns(scene, root, model, unit);
        if (unit.FlakShells > 0f && model.Flak is { } flak) AddFlak(scene, root, flak, unit);
        if (model.Dish is { } dish)
        {
            var spinning = Part(scene, root, "Dish", dish);
            spinning.AddBehaviour(new Spinner { DegreesPerSecond = 40f });
        }
        FarSilhouette.Hold(root);
    }

    private static void AddSight(Scene scene, SceneObject root, MoveVehicleBaseAI ai, GroundModel model)
    {
        var probe = scene.CreateObject("RayCastToTarget", root);
        probe.LocalPosition = model.Sight;
        ai.rayCast_AI = probe.AddBehaviour<RayCastToTarget>();
    }

    /// <summary>The missile store: the missiles seen on their rails, hidden one by one as they go, then the launch point.</summary>
    private static void AddMissiles(Scene scene, SceneObject root, GroundModel model, GroundUnitType unit)
    {
        var stores = scene.CreateObject("WeaponSystem_G", root);
        // A friendly site's missiles come from the player's folder: they hunt the enemy's aircraft.
        var system = stores.AddBehaviour(new WeaponSystem_G
        {
            GTAMissileCountIndex = new Vector2(unit.Missiles, 0f),
            ResourcePath = unit.Side == Tags.groundenemy ? WeaponPaths.Enemy : WeaponPaths.Player,
        });
        int rails = Math.Min(unit.MissileRails, model.Rails.Count);
        for (int i = 0; i < rails; i++)
        {
            var rail = scene.CreateObject("GTAMissile_" + i, stores);
            rail.LocalPosition = model.Rails[i].Position;
            rail.LocalRotation = model.Rails[i].Rotation;
            if (model.Missile is { } mesh) rail.AddBehaviour(new MeshRenderer { Mesh = mesh, Material = Paint });
            system.GTAMissile_3D.Add(rail);
        }
        var point = scene.CreateObject("GTAMissile_pos", stores);
        var launch = model.LaunchPoint ?? (model.Rails.Count > 0 ? model.Rails[0] : new Mount(model.Sight, Quaternion.Identity));
        point.LocalPosition = launch.Position;
        point.LocalRotation = launch.Rotation;
        system.GTAMissile_pos = point;
    }

    private static void AddGuns(Scene scene, SceneObject root, GroundModel model, GroundUnitType unit)
    {
        int count = Math.Min(unit.Guns.Count, model.Guns.Count);
        bool friend = unit.Side != Tags.groundenemy;
        for (int i = 0; i < count; i++)
        {
            var mount = unit.Guns[i];
            var part = Part(scene, root, "Gun" + i, model.Guns[i]);
            var muzzle = Muzzle(scene, part, model.Guns[i].Muzzle, mount.Heavy ? 2.2f : 1.3f);
            var gun = part.AddBehaviour(new GunAI
            {
                searchTags = [.. unit.searchTags], FireDistance = mount.FireDistance, bulletCount = mount.Rounds, isRotatableGun = true,
                ResourcePath = friend ? WeaponPaths.Player : WeaponPaths.Enemy, gun_position = muzzle,
                gunFire_FX = mount.Heavy ? GroundUnitSounds.CannonBurst : WeaponSounds.GunBurstClip,
            });
            gun.Sound = part.AddBehaviour(new AudioSource { Volume = 0.8f });
        }
    }

    private static void AddFlak(Scene scene, SceneObject root, TurningPart flak, GroundUnitType unit)
    {
        var part = Part(scene, root, "FlakGun", flak);
        var muzzle = scene.CreateObject("Muzzle", part);
        muzzle.LocalPosition = flak.Muzzle;
        var battery = part.AddBehaviour(new AntiAirTOOP { bulletCount = unit.FlakShells, gun_position = muzzle, fire_FX = GroundUnitSounds.FlakFire });
        battery.Sound = part.AddBehaviour(new AudioSource { Volume = 1f });
    }

    private static SceneObject Part(Scene scene, SceneObject root, string name, TurningPart part)
    {
        var o = scene.CreateObject(name, root);
        o.LocalPosition = part.Pivot;
        o.AddBehaviour(new MeshRenderer { Mesh = part.Mesh, Material = Paint });
        return o;
    }

    /// <summary>The muzzle with its flash: shown while the gun fires a burst.</summary>
    private static SceneObject Muzzle(Scene scene, SceneObject gun, Vector3 at, float size)
    {
        var muzzle = scene.CreateObject("Muzzle", gun);
        muzzle.LocalPosition = at;
        muzzle.AddBehaviour(new ParticleEmitter
        {
            StartSize = size, EndSizeFactor = 0.4f, StartLifetime = 0.06f, Variation = 0.3f,
            StartColor = new Color32(255, 228, 150, 255), EndColor = new Color32(255, 130, 40, 0),
            StartSpeed = 6f, EmissionRate = 60f, SpreadAngle = 12f, Emitting = false,
            Blend = BlendKind.Additive, Emissive = true, MaxParticles = 6, WorldSpace = false,
        });
        muzzle.SetActive(false);
        return muzzle;
    }

    /// <summary>A flak shell: a small dark slug that bursts into a black puff with a flash and a crack.</summary>
    private static void BuildShell(SceneObject root, TemplateLibrary templates)
    {
        var shell = root.AddBehaviour(new TOOP { explotionWeapon = templates.Load(FlakBurst) });
        var mesh = new ModelBuilder();
        mesh.Cylinder(new Vector3(0f, 0f, -0.4f), new Vector3(0f, 0f, 0.4f), 0.12f, 5, Color32.White);
        shell.Model = root.AddBehaviour(new MeshRenderer { Mesh = mesh.Mesh, Material = ShellPaint });
    }

    private static void BuildFlakBurst(SceneObject root)
    {
        var burst = root.AddBehaviour(new EffectBurst { Lifetime = 4.5f, Clip = GroundUnitSounds.FlakShellBurst });
        burst.Sound = root.AddBehaviour(new AudioSource { Volume = 0.5f });
        var puff = root.AddBehaviour(new ParticleEmitter
        {
            StartSize = 5f, EndSizeFactor = 2.6f, StartLifetime = 4f, Variation = 0.35f,
            StartColor = new Color32(34, 32, 30, 220), EndColor = new Color32(90, 88, 86, 0),
            StartSpeed = 3f, EmissionRate = 0f, SpreadAngle = 180f, Drag = 1.5f, GravityModifier = -0.01f,
            Blend = BlendKind.Alpha, MaxParticles = 8,
        });
        var flash = root.AddBehaviour(new ParticleEmitter
        {
            StartSize = 6f, EndSizeFactor = 0.6f, StartLifetime = 0.15f, Variation = 0.2f,
            StartColor = new Color32(255, 220, 140, 255), EndColor = new Color32(255, 110, 30, 0),
            StartSpeed = 0f, EmissionRate = 0f, SpreadAngle = 0f, Blend = BlendKind.Additive, Emissive = true, MaxParticles = 2,
        });
        burst.Emitters.Add(puff);
        burst.Emitters.Add(flash);
        burst.Counts = [7, 2];
    }

    /// <summary>Chips of metal and dirt with a few sparks, thrown back along the round's path.</summary>
    private static void BuildBrokenParts(SceneObject root) =>
        DebrisBurst.Build(root, new DebrisLook(0.45f, 1.2f, 10f, new Color32(82, 78, 66, 255), new Color32(70, 66, 58, 0), 0.3f, 0.3f));
}
