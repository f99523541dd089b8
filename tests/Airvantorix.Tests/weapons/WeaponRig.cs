using System.Numerics;
using Airvantorix.Content.Weapons;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Diagnostics;
using Airvantorix.Engine.Mathematics;
using Airvantorix.Engine.Physics;
using Airvantorix.Tests.Aircraft;
using Airvantorix.Weapons;

namespace Airvantorix.Tests.Weapons;

/// <summary>
/// A scene built for weapon tests: the weapon templates, flat ground far below (or none), targets the test
/// places, and a clock that runs physics steps with a frame after each (delayed calls and releases happen
/// in frames). Events are recorded.
/// </summary>
internal sealed class WeaponRig : IDisposable
{
    public const float Dt = 0.02f;

    public Scene Scene { get; }
    public EventRecorder Events { get; } = new();
    public HeldKeys Keys { get; } = new();
    public HeightfieldCollider? Ground { get; }
    public Engine.Audio.SilentAudioBackend Sound { get; } = new();

    private WeaponRig(Scene scene, HeightfieldCollider? ground)
    {
        Scene = scene;
        Ground = ground;
    }

    /// <param name="groundHeight">Height of a flat terrain 8 km across, or none for open sky.</param>
    /// <param name="content">Adds objects before loading finishes.</param>
    /// <param name="settings">Stored values for the scene's settings store ("LevelNum", "FreeFly" …); none: no store.</param>
    /// <param name="audio">With the scene's sound played on a silent backend (the tests can see what was played).</param>
    public static WeaponRig Create(float? groundHeight = 0f, Action<Scene>? content = null, int seed = 7, (string Key, int Value)[]? settings = null,
        bool audio = true)
    {
        var scene = new Scene(1, "weapons", seed);
        var input = new Engine.Input.InputState(new Engine.Input.NullInputSource());
        scene.Services.Add(input);
        if (settings is not null)
        {
            var store = new Engine.Storage.MemoryPreferenceStore();
            foreach (var (key, value) in settings) store.SetInt(key, value);
            scene.Services.Add<Engine.Storage.IPreferenceStore>(store);
            scene.CreateObject("GameSetting").AddBehaviour<Airvantorix.Progress.GameSetting>();
        }
        WeaponTemplates.Register(scene.Templates);
        HeightfieldCollider? ground = null;
        if (groundHeight is { } h)
        {
            var terrain = scene.CreateObject("Terrain");
            terrain.Tag = Tags.Terrain;
            var field = new Heightfield(65, 65, 125f, new Vector3(-4000f, h, -4000f));
            ground = scene.Physics.AddTerrain(terrain, field);
        }
        var rig = new WeaponRig(scene, ground);
        if (audio) scene.Services.Add(new Engine.Audio.AudioSystem(rig.Sound));
        input.Source = rig.Keys;
        scene.Events.Attach(rig.Events);
        content?.Invoke(scene);
        scene.FinishLoading();
        return rig;
    }

    /// <summary>A physics step followed by a frame of the same length.</summary>
    public void Step(int count = 1)
    {
        var input = Scene.Services.Get<Engine.Input.InputState>()!;
        for (int i = 0; i < count; i++)
        {
            input.Update(Scene.Clock.Time, 1280, 720);
            Scene.RunPhysicsStep();
            Scene.RunFrame(Dt);
            Scene.Services.Get<Engine.Audio.AudioSystem>()?.Update(Dt, Scene);
        }
    }

    /// <summary>Steps until the condition holds or the time runs out; true when it held.</summary>
    public bool StepUntil(Func<bool> done, float seconds)
    {
        int steps = (int)MathF.Ceiling(seconds / Dt);
        for (int i = 0; i < steps; i++)
        {
            if (done()) return true;
            Step();
        }
        return done();
    }

    public void Seconds(float seconds) => Step((int)MathF.Round(seconds / Dt));

    /// <summary>A copy of a weapon template from its pool, placed and (optionally) handed a target.</summary>
    public SceneObject Take(string path, Vector3 position, Vector3 forward, SceneObject? target = null, float launcherSpeed = 0f, string? tag = null)
    {
        var copy = Scene.Pool(path)!.Take(position, Rotations.LookRotation(forward));
        if (target is not null) Contract.Get<IMissile>(copy)!.TargetInfo(target, tag ?? target.Tag, launcherSpeed);
        return copy;
    }

    public int Count(string type) => Events.Events.Count(e => e.Type == type);

    /// <summary>How many times a clip was started.</summary>
    public int Played(Engine.Audio.AudioClip clip) => Sound.Events.Count(e => e.Kind == Engine.Audio.AudioEventKind.Play && e.Clip == clip.Name);

    public void Dispose() => Scene.Dispose();
}

/// <summary>
/// The player's jet as the weapon system sees it: an airborne aircraft tagged "Player" (a test target)
/// carrying a weapon system with pylons, launch points and counters, and the radar's target to hand over.
/// </summary>
internal sealed class ArmedJet
{
    public required TestTarget Jet { get; init; }
    public required WeaponSystem Stores { get; init; }

    public static ArmedJet Add(Scene scene, Vector3 position, int heat = 4, int bvr = 2, int atg = 2, int bombs = 6, int flares = 10,
        int heatModels = 4, bool bay = false, bool counters = true)
    {
        var jet = TestTarget.Add(scene, "Jet", position, Vector3.UnitZ, Tags.Player, Course.Straight, 50f);
        var o = scene.CreateObject("WeaponSystem", jet.Object);
        var stores = o.AddBehaviour(new WeaponSystem
        {
            HeatMissileCountIndex = new Vector2(heat, 0), BVRMissileCountIndex = new Vector2(bvr, 0),
            ATGMissileCountIndex = new Vector2(atg, 0), BombCountIndex = new Vector2(bombs, 0), FlareCountIndex = new Vector2(flares, 0),
        });
        SceneObject Point(string name, Vector3 local)
        {
            var p = scene.CreateObject(name, o);
            p.LocalPosition = local;
            return p;
        }
        stores.HeatMissile_pos = Point("HeatMissile_pos", new Vector3(0, -3, 0));
        stores.BVRMissile_pos = Point("BVRMissile_pos", new Vector3(0, -3, 1));
        stores.ATGMissile_pos = Point("ATGMissile_pos", new Vector3(0, -3, 2));
        stores.Bomb_pos = Point("Bomb_pos", new Vector3(0, -3, 3));
        stores.Flare_pos = Point("Flare_pos", new Vector3(0, -2, -8));
        for (int i = 0; i < heatModels; i++) stores.HeatMissile_3D.Add(Point("HeatMissile_" + i, new Vector3(-6 + 4 * i, -2, 0)));
        if (bay)
        {
            stores.MissileBox.Add(Point("BayDoor_R", new Vector3(1, -2, 0)));
            stores.MissileBox.Add(Point("BayDoor_L", new Vector3(-1, -2, 0)));
            stores.MISSILEBOXSTATE = WeaponSystem.MissileBoxState.CLOSE;
        }
        if (counters)
        {
            foreach (var name in new[] { WeaponNames.HeatMissileText, WeaponNames.BVRmissileText, WeaponNames.ATGmissileText, WeaponNames.BombText, WeaponNames.FlareText })
                scene.CreateObject(name).AddBehaviour(new Engine.Widgets.TextLabel { Color = new Engine.Rendering.Color32(200, 210, 220) });
        }
        return new ArmedJet { Jet = jet, Stores = stores };
    }

    public string Counter(Scene scene, string name) => scene.Find(name)!.GetBehaviour<Engine.Widgets.TextLabel>()!.Text;

    public Engine.Rendering.Color32 CounterColour(Scene scene, string name) => scene.Find(name)!.GetBehaviour<Engine.Widgets.TextLabel>()!.Color;
}

/// <summary>How a test target flies.</summary>
public enum Course { Still, Straight, Circle }

/// <summary>
/// A target for the weapons: a body the size of a jet (or as given), moved by itself each step along a
/// straight line or a level circle, answering the aircraft contracts and counting the damage it takes.
/// </summary>
internal sealed class TestTarget : Behaviour, IAirPlane, IVehicle, IRadar
{
    public Course Course { get; set; } = Course.Straight;
    public float SpeedValue { get; set; } = 40f;
    /// <summary>Turn rate of a circling target, degrees per second (positive: to the right).</summary>
    public float TurnRate { get; set; } = 8f;
    public bool Airborne { get; set; } = true;
    public bool Manoeuvring { get; set; }
    public float Taken { get; private set; }
    public SceneObject? Selected { get; set; }
    public List<float> Damages { get; } = [];
    /// <summary>Who each damage came from, as the sender named it (none: nobody was named).</summary>
    public List<SceneObject?> Sources { get; } = [];
    /// <summary>Off: only the total is kept (a long fight must not grow the list).</summary>
    public bool KeepsEachDamage { get; set; } = true;

    public bool IsTackOff => Airborne;
    public float Speed => SpeedValue;
    public float Health => 100f - Taken;
    public float Stealth => 0f;
    public float Handling => 1f;
    public bool IsDogFight { get; set; }
    public float Gforce => 1f;
    public bool IsManeuver => Manoeuvring;
    public bool TargetOnManover { get; set; }
    public SceneObject? SelectedTarget => Selected;

    public void Damage(float damage)
    {
        Taken += damage;
        if (!KeepsEachDamage) return;
        Damages.Add(damage);
        Sources.Add(DamageSource.By);
    }

    protected override void OnPhysicsStep()
    {
        float dt = Clock.DeltaTime;
        if (Course == Course.Circle) Object.Rotate(0f, TurnRate * dt, 0f);
        if (Course != Course.Still) Object.Translate(new Vector3(0f, 0f, SpeedValue * dt));
    }

    /// <summary>A target object with a body and a box collider, tagged as given.</summary>
    public static TestTarget Add(Scene scene, string name, Vector3 position, Vector3 forward, string tag = Tags.airenemy,
        Course course = Course.Straight, float speed = 40f, Vector3? size = null)
    {
        var o = scene.CreateObject(name, position, Rotations.LookRotation(forward));
        o.Tag = tag;
        var body = scene.AttachBody(o, BodyKind.Dynamic);
        body.UseGravity = false;
        body.Mass = 10000f;
        body.AddBox(Vector3.Zero, size ?? new Vector3(10f, 3f, 14f));
        var t = o.AddBehaviour(new TestTarget { Course = course, SpeedValue = speed });
        return t;
    }
}
