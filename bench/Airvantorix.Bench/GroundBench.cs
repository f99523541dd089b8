using System.Globalization;
using System.Numerics;
using Airvantorix.AI.Ground;
using Airvantorix.Aircraft;
using Airvantorix.Content.Scenes;
using Airvantorix.Content.Units.Ground;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Audio;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Hosting;
using Airvantorix.Engine.Input;
using Airvantorix.Engine.Mathematics;
using Airvantorix.Engine.Physics;
using Airvantorix.Engine.RaylibBackend.Drawing;
using Airvantorix.Engine.RaylibBackend.Window;
using Airvantorix.Engine.Rendering;
using Airvantorix.Engine.Storage;
using Airvantorix.Engine.Widgets;
using Airvantorix.Launch;
using Airvantorix.View;
using Airvantorix.Weapons;

namespace Airvantorix.Bench;

/// <summary>
/// Ground units on the battle map. Headless (default): 40 moving units spread over the routes beside the
/// map's fixed sites, with aircraft tagged as the player's circling over them so that every gun and
/// launcher keeps firing; nothing can die, so each step does the same kind of work. After a warm-up it
/// prints what a steady physics step and a steady frame allocate, the rounds and missiles in flight and the
/// simulated speed.
/// --shots DIR: screenshots in a window of every kind of unit seen from 1 km at a pilot's height, and a
/// convoy under attack, into DIR.
/// --calm: the same units with no aircraft about (driving, searching and the frame, without the fight).
/// Usage: ground [--units N] [--warmup S] [--seconds S] [--calm] | ground --shots DIR [--only NAME] [--width W --height H]
/// </summary>
public static class GroundBench
{
    public static int Run(string[] args)
    {
        int units = 40;
        double warmup = 120, seconds = 60;
        string? shots = null, only = null;
        int width = 1280, height = 720;
        bool calm = false;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--units": units = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--warmup": warmup = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--shots": shots = Next(); break;
                case "--only": only = Next(); break;
                case "--width": width = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--height": height = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--calm": calm = true; break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        return shots is null ? Headless(units, warmup, seconds, calm) : Shots(shots, only, width, height);
    }

    private static int Headless(int count, double warmup, double seconds, bool calm)
    {
        var services = new ServiceRegistry();
        var store = new MemoryPreferenceStore();
        store.SetInt("LevelNum", 5);
        services.Add<IPreferenceStore>(store);
        var input = new InputState(new NullInputSource());
        services.Add(input);
        var layer = new DrawingLayer(new NullDrawBackend());
        services.Add(layer);
        services.Add(new WidgetSystem());
        var director = new SceneDirector(_ => BattleMapScene.Build(services, 1, withMission: false));
        var scene = director.Load(BattleMapScene.Index);
        var events = new Losses();
        scene.Events.Attach(events);
        foreach (var jet in scene.All<MoveAirBase>().ToList()) scene.Destroy(jet.Object);
        var crowd = AddMovers(scene, count);
        var flyers = new List<Overflight>();
        for (int i = 0; i < crowd.Count && !calm; i += 4) flyers.Add(Overflight.Over(scene, crowd[i], i));
        GroundUnitTemplates.PrewarmFight(scene, count);

        double frameDue = 0, clock = 0;
        long frames = 0;
        void Frame()
        {
            scene.RunFrame(HeadlessHost.FrameSeconds);
            layer.BeginPass(1280, 720);
            scene.RunDrawPass();
            layer.EndPass();
            frames++;
        }
        void Advance(Action step, Action frame)
        {
            step();
            clock += scene.Clock.PhysicsStep;
            while (frameDue <= clock)
            {
                frame();
                frameDue += HeadlessHost.FrameSeconds;
            }
        }
        int warmSteps = (int)(warmup / scene.Clock.PhysicsStep);
        for (int i = 0; i < warmSteps; i++) { KeepAlive(scene); Advance(scene.RunPhysicsStep, Frame); }

        // Each step or frame that allocates is told on the error stream, with the objects it made.
        int known = scene.Objects.Count;
        void Report(string what, long bytes)
        {
            var made = scene.Objects.Skip(known).Select(o => o.Name).Distinct();
            Console.Error.WriteLine($"{what} at {scene.Clock.Time:F1}: {bytes} B, objects {known} -> {scene.Objects.Count}: {string.Join(", ", made.Take(8))}");
            known = scene.Objects.Count;
        }
        int steps = (int)(seconds / scene.Clock.PhysicsStep);
        long stepBytes = 0, frameBytes = 0;
        int allocatingSteps = 0, allocatingFrames = 0;
        long rounds = 0, missiles = 0, shots0 = CountShots(scene);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < steps; i++)
        {
            KeepAlive(scene);
            Advance(() =>
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                scene.RunPhysicsStep();
                long used = GC.GetAllocatedBytesForCurrentThread() - before;
                if (used > 0) { allocatingSteps++; stepBytes += used; Report("step", used); }
            }, () =>
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                Frame();
                long used = GC.GetAllocatedBytesForCurrentThread() - before;
                if (used > 0) { allocatingFrames++; frameBytes += used; Report("frame", used); }
            });
            if (i % 50 == 0) { rounds += InFlight<Bullet>(scene, b => !b.isHit); missiles += InFlight<MissileBase>(scene, m => !m.isDead); }
        }
        watch.Stop();
        int samples = steps / 50 + 1;
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(c,
            $"{{\"ground_units\":{scene.All<MoveVehicleBaseAI>().Count},\"fixed_sites\":{scene.All<StaticAI>().Count},\"aircraft\":{flyers.Count},\"steady_seconds\":{seconds}," +
            $"\"steps\":{steps},\"speedup\":{seconds / watch.Elapsed.TotalSeconds:F1},\"rounds_in_flight\":{rounds / samples},\"missiles_in_flight\":{missiles / samples}," +
            $"\"rounds_made_while_steady\":{CountShots(scene) - shots0},\"dead\":{Dead(scene)},\"allocating_steps\":{allocatingSteps},\"step_bytes\":{stepBytes}," +
            $"\"allocating_frames\":{allocatingFrames},\"frame_bytes\":{frameBytes}}}"));
        foreach (var kill in events.Kills) Console.Error.WriteLine($"lost {kill.Subject} at {kill.Time:F0} s: {kill.Detail}");
        director.Unload();
        return 0;
    }

    /// <summary>No ground unit or site can die: each step does the same kind of work.</summary>
    internal static void KeepAlive(Scene scene)
    {
        var all = scene.All<MoveVehicleBaseAI>();
        for (int i = 0; i < all.Count; i++) all[i].health = 1e6f;
        var sites = scene.All<StaticAI>();
        for (int i = 0; i < sites.Count; i++) sites[i].health = 1e6f;
    }

    /// <summary>Moving units over the routes until <paramref name="count"/> are on the map, the kinds in turn (a convoy
    /// counts with its column of four); boats on the sea lanes, the rest on the roads, spaced along each route.</summary>
    internal static List<SceneObject> AddMovers(Scene scene, int count)
    {
        var roads = new List<RouteSet>();
        var lanes = new List<RouteSet>();
        foreach (var plan in BattleMapGround.Routes) (plan.Sea ? lanes : roads).Add(GroundCombatStage.Route(scene, plan.Name));
        var placed = new List<SceneObject>();
        var kinds = GroundUnitTable.EnemyOrder;
        int total = 0;
        for (int i = 0; total < count; i++)
        {
            var kind = kinds[i % kinds.Count];
            int size = kind.Followers.Count + 1;
            if (total + size > count) kind = GroundUnitTable.Truck;
            var routes = kind.Kind == GroundUnitKind.Boat ? lanes : roads;
            var route = routes[i % routes.Count];
            if (GroundUnits.OnRoute(scene, kind.Name, route, (i * 5) % route.Points.Count) is not { } unit) continue;
            placed.Add(unit);
            total += kind.Followers.Count + 1;
        }
        return placed;
    }

    private static int Dead(Scene scene) => scene.All<MoveVehicleBaseAI>().Count(u => u.IsDead);

    private static long CountShots(Scene scene) => scene.Pool(WeaponPaths.Enemy + "\\" + WeaponPaths.Bullet)!.Made;

    private static int InFlight<T>(Scene scene, Func<T, bool> live) where T : Behaviour
    {
        int n = 0;
        foreach (var b in scene.All<T>()) if (b.IsActiveAndEnabled && live(b)) n++;
        return n;
    }

    /// <summary>Keeps the kills of the run only (room made ahead, so keeping them allocates nothing in a steady step).</summary>
    private sealed class Losses : Engine.Diagnostics.IEventSink
    {
        public readonly List<Engine.Diagnostics.GameEvent> Kills = new(256);

        public void Receive(in Engine.Diagnostics.GameEvent e)
        {
            if (e.Type == EventTypes.Kill) Kills.Add(e);
        }
    }

    // ----- screenshots -----

    private static readonly (string Unit, string Place)[] Kinds =
    [
        ("Truck", "road"), ("Fuel Truck", "road"), ("Gun Truck", "road"), ("Missile Launcher", "road"), ("Jammer Truck", "road"),
        ("Convoy", "road"), ("Patrol Boat", "sea"), ("Frigate", "sea"),
        ("SAM Site", "site"), ("Fuel Depot", "site"), ("Radar Site", "site"), ("Hangar", "site"), ("Gun Turret", "site"), ("Flak Battery", "site"),
    ];

    private static int Shots(string dir, string? only, int width, int height)
    {
        Directory.CreateDirectory(dir);
        foreach (var (unit, place) in Kinds)
        {
            if (only is not null && only != unit) continue;
            Take(unit, place, Path.Combine(dir, unit.Replace(' ', '-').ToLowerInvariant() + ".png"), attack: false, width, height);
        }
        if (only is null or "attack") Take("Convoy", "road", Path.Combine(dir, "convoy-under-attack.png"), attack: true, width, height);
        return 0;
    }

    private static void Take(string unit, string place, string path, bool attack, int width, int height)
    {
        var data = Path.Combine(Path.GetTempPath(), "airvantorix-ground-shots");
        var options = new LaunchOptions { Scene = BattleMapScene.Index, DataDir = data, Width = width, Height = height, Mission = 5 };
        var draw2D = new RaylibDrawBackend();
        using var session = GameSession.Open(options, new HostBackends(new NullInputSource(), new SilentAudioBackend(), draw2D));
        int frames = attack ? 300 : 40;
        using var host = new DesktopHost(session.Frame, new DesktopOptions
        {
            Width = width, Height = height, Frames = frames, ScreenshotPath = path, TargetFps = 60, Title = "Airvantorix ground shots",
        }, draw2D);
        var scene = session.Start();
        SceneObject? subject = place switch
        {
            "site" => scene.All<Behaviour>().Select(b => b.Object).FirstOrDefault(o => o.Name.StartsWith(unit + " ", StringComparison.Ordinal)),
            "sea" => GroundUnits.OnRoute(scene, unit, GroundCombatStage.Route(scene, "Sea_South"), 3),
            _ => GroundUnits.OnRoute(scene, unit, GroundCombatStage.Route(scene, "Road_Coast"), 3),
        };
        if (subject is null) throw new InvalidOperationException($"nothing to show for {unit}");
        var camera = scene.MainCamera!.Object;
        var script = scene.CreateObject("GroundShotScript").AddBehaviour(new ShotScript
        {
            Subject = subject, Camera = camera, Attack = attack, Jet = scene.FindBehaviour<MoveAirBase>(),
        });
        if (attack) script.Flyer = Overflight.Over(scene, subject, 0);
        var result = host.Run();
        draw2D.Dispose();
        var seen = script.Seen;
        Console.WriteLine($"{{\"shot\":\"{path}\",\"saved\":{(result.ScreenshotSaved ? "true" : "false")},\"fps\":{result.Fps.ToString("0.0", CultureInfo.InvariantCulture)}," +
            $"\"unit_on_screen\":[{seen.X.ToString("0.00", CultureInfo.InvariantCulture)},{seen.Y.ToString("0.00", CultureInfo.InvariantCulture)}],\"unit_range\":{seen.Z.ToString("0", CultureInfo.InvariantCulture)}}}");
    }

    /// <summary>Keeps the pilot's jet 1 km from the unit and 250 m up (600 m and 160 m for the attack) with the game's chase view behind it,
    /// and in the attack the player's air-to-ground missiles come down on the column one after another.</summary>
    private sealed class ShotScript : Behaviour
    {
        public SceneObject Subject = null!, Camera = null!;
        public bool Attack;
        public Overflight? Flyer;
        public MoveAirBase? Jet;
        private int _frame;
        /// <summary>Where the unit last stood in the picture (x, y across the view from the bottom-left) and how far from the camera.</summary>
        public Vector3 Seen;
        private float _health;

        protected override void OnFrame()
        {
            _frame++;
            if (Subject.IsDestroyed || Jet is not { IsDestroyed: false } jet) return;
            var v = Scene.WorldToViewportPoint(Subject.Position);
            Seen = new Vector3(v.X, v.Y, Vector3.Distance(Camera.Position, Subject.Position));
            // The jet is a camera stand here: kept whole, with none of the blood or broken glass of the hits it takes.
            if (_frame == 1) _health = jet.health;
            jet.health = _health;
            foreach (var overlay in (ReadOnlySpan<string>)[ScreenEffects.Blood1Name, ScreenEffects.Blood2Name, ScreenEffects.BrokenGlassName])
                Scene.FindIncludingInactive(overlay)?.SetActive(false);
            // The pilot's jet is put back 1 km from the unit (600 m for the attack) at a pilot's height, nose on it,
            // every frame of a still (a boat's lane lies outside the mission region, whose limit would turn the jet
            // away) and now and then in the attack: the game's own chase view looks on from behind the jet.
            if (!Attack || _frame % 40 == 1)
            {
                var at = Subject.Position + Vector3.UnitY * 3f;
                var back = -Subject.Forward with { Y = 0f };
                if (back.LengthSquared() < 1e-4f) back = -Vector3.UnitZ;
                back = Vector3.Normalize(back);
                var side = Vector3.Cross(Vector3.UnitY, back);
                float range = Attack ? 600f : 1000f;
                var eye = at + (back * 0.8f + side * 0.6f) * range + Vector3.UnitY * (Attack ? 160f : 250f);
                eye.Y = MathF.Max(eye.Y, BattleMapScene.Map.HeightAt(eye.X, eye.Z) + 120f);
                // Nose right of and a little above the unit, so it stands left of the jet and below the horizon, clear of
                // the jet and of the head-up display's read-outs.
                var aim = at + Vector3.Cross(Vector3.UnitY, Vector3.Normalize(at - eye)) * (range * 0.45f) + Vector3.UnitY * (range * 0.075f);
                jet.Object.SetPose(eye, Rotations.LookRotation(aim - eye));
                jet.Object.Body?.Teleport(jet.Object.Position, jet.Object.Rotation);
                Camera.GetBehaviour<ChaseCamera>()?.Snap();
            }
            if (Attack && _frame % 45 == 20) Strike();
        }

        private void Strike()
        {
            var leader = Subject.GetBehaviour<ConvoyLeader>();
            var column = leader is null ? [Subject] : new List<SceneObject>([Subject, .. leader.Column]);
            var target = column.FirstOrDefault(o => !o.IsDestroyed && !o.CompareTag(Tags.Dead) && o != Subject && (_frame / 45) % 2 == 0) ?? Subject;
            if (target.IsDestroyed) return;
            var from = target.Position + new Vector3(300f, 350f, -200f);
            var missile = Scene.Pool(WeaponPaths.Player + WeaponPaths.ATGmissile)!.Take(from, Rotations.LookRotation(target.Position - from));
            missile.GetBehaviour<MissileBase>()?.TargetInfo(target, target.Tag, 120f);
        }
    }

    /// <summary>An aircraft tagged as the player's that circles 600 m round a unit, 300 m up, and shrugs off what hits it.</summary>
    private sealed class Overflight : Behaviour, IAirPlane
    {
        public SceneObject Around = null!;
        public float Angle;
        private Vector3 _centre;

        public bool IsTackOff => true;
        public float Speed => 90f;
        public float Health => 100f;
        public float Stealth => 0f;
        public float Handling => 1f;
        public bool IsDogFight { get; set; }
        public float Gforce => 1f;
        public bool IsManeuver => false;

        public void Damage(float damage) { }

        public static Overflight Over(Scene scene, SceneObject unit, int slot)
        {
            var o = scene.CreateObject("Overflight" + slot, unit.Position + new Vector3(0f, 300f, 600f), Quaternion.Identity);
            o.Tag = Tags.Player;
            var body = scene.AttachBody(o, BodyKind.Kinematic);
            body.AddBox(Vector3.Zero, new Vector3(11f, 3f, 16f));
            var mesh = Content.Jets.JetModels.Create("F-16");
            o.AddBehaviour(new MeshRenderer { Mesh = mesh.Mesh, Material = mesh.Material });
            return o.AddBehaviour(new Overflight { Around = unit, Angle = slot });
        }

        protected override void OnPhysicsStep()
        {
            if (!Around.IsDestroyed) _centre = Around.Position;
            const float Radius = 600f;
            Angle += Speed / Radius * Clock.DeltaTime;
            var p = _centre + new Vector3(MathF.Sin(Angle) * Radius, 300f, MathF.Cos(Angle) * Radius);
            var along = new Vector3(MathF.Cos(Angle), 0f, -MathF.Sin(Angle));
            Object.SetPose(p, Rotations.LookRotation(along));
        }
    }
}
