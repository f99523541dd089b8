using System.Numerics;
using Airvantorix.AI.Air;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Audio;
using Airvantorix.Engine.Diagnostics;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Hosting;
using Airvantorix.Engine.Input;
using Airvantorix.Engine.Mathematics;
using Airvantorix.Engine.Physics;
using Airvantorix.Engine.Rendering;
using Airvantorix.Engine.Storage;
using Airvantorix.Engine.Widgets;
using Airvantorix.Progress;

namespace Airvantorix.Tests.AI.Air;

/// <summary>
/// A small scene for the computer's aircraft: flat ground tagged "Terrain" at height 0 (and the sea
/// beyond x = 4 km when asked for), the map reference point at the origin, a settings store with the
/// mission the test gives, a line-of-sight probe whose answer the test sets, and whatever units the test
/// places. Frames run through the hosts' own frame at 60 a second.
/// </summary>
internal sealed class AirRig : IDisposable
{
    public const double FrameSeconds = HeadlessHost.FrameSeconds;
    public const float GroundSize = 8000f;
    private readonly GameFrame _frame;
    private long _frames;

    private AirRig(Scene scene, GameFrame frame, EventRecorder events)
    {
        Scene = scene;
        _frame = frame;
        Events = events;
    }

    public Scene Scene { get; }
    public EventRecorder Events { get; }
    public DrawingLayer Drawing => _frame.Drawing;

    /// <summary>What every line-of-sight probe of the scene answers from now on.</summary>
    public bool ClearShot
    {
        set
        {
            foreach (var sight in Scene.All<TestSight>()) sight.Answer = value;
        }
    }

    /// <param name="content">Places units and targets before loading finishes.</param>
    /// <param name="mission">The stored mission number; none means no settings store.</param>
    public static AirRig Create(Action<Scene> content, int? mission = 5, bool freeFly = false, int sceneIndex = 1, int seed = 11,
        bool ground = true, bool sea = false, IDrawBackend? draw = null)
    {
        var scene = new Scene(sceneIndex, "air-test", seed);
        var drawing = new DrawingLayer(draw ?? new NullDrawBackend());
        scene.Services.Add(drawing);
        if (mission is int m)
        {
            var store = new MemoryPreferenceStore();
            store.SetInt("LevelNum", m);
            store.SetInt("FreeFly", freeFly ? 1 : 0);
            scene.Services.Add<IPreferenceStore>(store);
            scene.CreateObject("GameSetting").AddBehaviour<GameSetting>();
        }
        var events = new EventRecorder();
        scene.Events.Attach(events);
        scene.CreateObject(SceneNames.MiddleOfTerrain);
        if (ground) AddGround(scene, sea);
        scene.Templates.Register("RayCast\\RayCastToTarget", root => root.AddBehaviour(new TestSight()));
        content(scene);

        var director = new SceneDirector(_ => scene);
        director.Load(scene.Index);
        var frame = new GameFrame(new GameLoop(director), new InputState(new NullInputSource()), new WidgetSystem(), drawing,
            new AudioSystem(new SilentAudioBackend()));
        return new AirRig(scene, frame, events);
    }

    /// <summary>Flat ground at height 0; with the sea, east of x = 2 km the ground falls to a sea floor 60 m down
    /// under a water volume whose surface is at height 0.</summary>
    private static void AddGround(Scene scene, bool sea)
    {
        var terrain = scene.CreateObject("Terrain");
        terrain.Tag = Tags.Terrain;
        const int Samples = 81;
        float cell = GroundSize / (Samples - 1);
        var heights = new float[Samples * Samples];
        if (sea)
            for (int z = 0; z < Samples; z++)
                for (int x = 0; x < Samples; x++)
                    if (-GroundSize / 2f + x * cell >= SeaFrom + cell) heights[z * Samples + x] = -60f;
        scene.Physics.AddTerrain(terrain, new Heightfield(Samples, Samples, cell, new Vector3(-GroundSize / 2f, 0f, -GroundSize / 2f), heights));
        if (!sea) return;
        var water = scene.CreateObject("Water");
        water.Tag = Tags.water;
        var body = scene.AttachBody(water, BodyKind.Static);
        body.AddBox(new Vector3((SeaFrom + GroundSize / 2f) / 2f, -50f, 0f), new Vector3(GroundSize / 2f - SeaFrom, 100f, GroundSize), trigger: true);
    }

    public const float SeaFrom = 2000f;

    /// <summary>
    /// A computer aircraft at <paramref name="at"/> heading <paramref name="yaw"/>: a dynamic body with a capsule
    /// (gravity off), the pilot configured by <paramref name="configure"/> before creation, and a fake gun and
    /// stores on children that count what they are told to fire.
    /// </summary>
    public static MoveAirBaseAI Unit(Scene scene, string name, string tag, Vector3 at, float yaw = 0f, Action<MoveAirBaseAI>? configure = null)
    {
        var o = scene.CreateObject(name, at, Rotations.FromEuler(0f, yaw, 0f));
        o.Tag = tag;
        var body = scene.AttachBody(o, BodyKind.Dynamic);
        body.UseGravity = false;
        body.Mass = 10000f;
        body.AddCapsule(Vector3.Zero, 1f, 14f, CapsuleAxis.Z);
        var ai = new MoveAirBaseAI();
        var stores = scene.CreateObject("Stores", o).AddBehaviour(new TestStores());
        ai.gunAI = stores;
        configure?.Invoke(ai);
        o.AddBehaviour(ai);
        return ai;
    }

    /// <summary>A plain target object with a body (so rays and contacts find it) and the aircraft contracts.</summary>
    public static TestTarget Target(Scene scene, string name, string tag, Vector3 at, float yaw = 0f)
    {
        var o = scene.CreateObject(name, at, Rotations.FromEuler(0f, yaw, 0f));
        o.Tag = tag;
        var body = scene.AttachBody(o, BodyKind.Kinematic);
        body.AddSphere(Vector3.Zero, 3f);
        return o.AddBehaviour(new TestTarget());
    }

    public void RunFrames(int count = 1)
    {
        for (int i = 0; i < count; i++)
        {
            _frame.Run(_frames * FrameSeconds, FrameSeconds, new SurfaceSize(1280, 720));
            _frames++;
        }
    }

    public void RunSeconds(double seconds) => RunFrames((int)Math.Round(seconds / FrameSeconds));

    /// <summary>Physics steps only, no frames (routines and delayed calls wait).</summary>
    public void Steps(int count)
    {
        for (int i = 0; i < count; i++) Scene.RunPhysicsStep();
    }

    public IEnumerable<GameEvent> Of(string type) => Events.Events.Where(e => e.Type == type);

    public void Dispose() => Scene.Dispose();
}

/// <summary>A line-of-sight probe that answers what the test says.</summary>
internal sealed class TestSight : Behaviour, ILineOfSight
{
    public bool Answer = true;
    public int Asked;

    public bool FireRayCast(SceneObject? target)
    {
        Asked++;
        return Answer;
    }
}

/// <summary>Counts the fire orders a unit gives: gun bursts and the weapon messages.</summary>
internal sealed class TestStores : Behaviour, IGunTrigger
{
    public int Bursts, Heat, Bvr, Bombs;
    public readonly List<string> Tags = [];

    public bool IsGunPlay { set { if (value) Bursts++; } }
    public void HeatMissile() => Heat++;
    public void BVRmissile() => Bvr++;
    public void Bomb() => Bombs++;
    public void TargetSearchTag(string tag) => Tags.Add(tag);
}

/// <summary>A target that answers the aircraft contracts, hears lock warnings and damage, and can fly straight.</summary>
internal sealed class TestTarget : Behaviour, IAirPlane, IVehicle
{
    public readonly List<string> LockedBy = [];

    public bool IsTackOff => true;
    public float Speed { get; set; }
    public float Health => 100f;
    public float Stealth { get; set; }
    /// <summary>All the damage received.</summary>
    public float Taken { get; private set; }
    public float Handling => 5f;
    public bool IsDogFight { get; set; }
    public float Gforce => 0f;
    public bool IsManeuver => false;
    public bool TargetOnManover { get; set; }

#pragma warning disable IDE1006 // the message's own name
    public void isLockedToTarget(string tag) => LockedBy.Add(tag);
#pragma warning restore IDE1006
    public void Damage(float amount) => Taken += amount;

    protected override void OnPhysicsStep() => Object.Position += Object.Forward * (Speed * Clock.DeltaTime);
}
