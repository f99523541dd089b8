using System.Globalization;
using System.Numerics;
using Airvantorix.Content.Jets;
using Airvantorix.Content.Scenes;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Audio;
using Airvantorix.Engine.Input;
using Airvantorix.Engine.Mathematics;
using Airvantorix.Engine.RaylibBackend.Drawing;
using Airvantorix.Engine.RaylibBackend.Window;
using Airvantorix.Engine.Rendering;
using Airvantorix.Launch;
using Airvantorix.Radar;

namespace Airvantorix.Bench;

/// <summary>
/// Screenshots of the radar over the battle map: enemy jets, ground units, friends and a missile placed
/// around the player's jet (they keep station with it), the scope in air-to-air and air-to-ground with a
/// target locked, at 1280×720 and 1920×1080. Needs a display; under a virtual one:
/// xvfb-run -a -s "-screen 0 1920x1080x24 -noreset" dotnet run -c Release --project bench/Airvantorix.Bench -- radar-shots --out /tmp/radar
/// (-noreset: each picture opens a window of its own, and a virtual display that resets when the last window
/// closes refuses the next one). --size WxH takes one size only; --frames N frames per picture (240).
/// Writes radar-WxH-MODE.png into the folder and prints one JSON line per picture.
/// </summary>
public static class RadarShots
{
    public static int Run(string[] args)
    {
        string folder = "/tmp/radar";
        int frames = 240;
        var sizes = new List<(int W, int H)> { (1280, 720), (1920, 1080) };
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
                switch (args[i])
                {
                    case "--out": folder = Next(); break;
                    case "--frames": frames = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--size":
                        var parts = Next().Split('x');
                        sizes = [(int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture))];
                        break;
                    default: throw new ArgumentException($"unknown option {args[i]}");
                }
            }
            Directory.CreateDirectory(folder);
            foreach (var (w, h) in sizes)
                foreach (var mode in new[] { Radar_X.RadarState.ATA, Radar_X.RadarState.ATG })
                    Shoot(Path.Combine(folder, $"radar-{w}x{h}-{mode}.png"), w, h, mode, frames);
            return 0;
        }
        catch (Exception ex) when (ex is ArgumentException or FormatException or OverflowException or DisplayUnavailableException or LaunchException)
        {
            Console.Error.WriteLine(ex.Message);
            return 2;
        }
    }

    private static void Shoot(string path, int width, int height, Radar_X.RadarState mode, int frames)
    {
        var data = Path.Combine(Path.GetTempPath(), "airvantorix-radar-shots");
        var options = new LaunchOptions { Scene = BattleMapScene.Index, DataDir = data, Width = width, Height = height };
        var draw2D = new RaylibDrawBackend();
        using var session = GameSession.Open(options, new HostBackends(new NullInputSource(), new SilentAudioBackend(), draw2D));
        using var host = new DesktopHost(session.Frame, new DesktopOptions
        {
            Width = width, Height = height, Frames = frames, ScreenshotPath = path, TargetFps = 60, Title = "Airvantorix radar shots",
        }, draw2D);
        var scene = session.Start();
        var jet = scene.FindWithTag(Tags.Player) ?? throw new InvalidOperationException("the battle map has no player's jet");
        var radar = jet.GetBehaviourInChildren<Radar_X>() ?? throw new InvalidOperationException("the player's jet carries no radar");
        PlaceTargets(scene, jet);
        scene.CreateObject("RadarShotScript").AddBehaviour(new ShotScript { Radar = radar, Mode = mode, Frames = frames });

        var result = host.Run();
        draw2D.Dispose();
        Console.WriteLine($"{{\"shot\":\"{path}\",\"saved\":{(result.ScreenshotSaved ? "true" : "false")},\"fps\":{result.Fps.ToString("0.0", CultureInfo.InvariantCulture)}}}");
    }

    /// <summary>Offsets are (right, up, ahead) of the jet in metres; ground units stand on the terrain.</summary>
    private static void PlaceTargets(Scene scene, SceneObject jet)
    {
        var jetMesh = JetModels.Create("Mig 29");
        var friendMesh = JetModels.Create("F-16");
        var tank = TankMesh();
        Air(scene, jet, "Bandit 1", Tags.airenemy, new Vector3(35f, 18f, 650f), 160f, jetMesh);
        Air(scene, jet, "Bandit 2", Tags.airenemy, new Vector3(-380f, 90f, 1900f), 70f, jetMesh);
        Air(scene, jet, "Bandit 3", Tags.airenemy, new Vector3(2600f, 300f, -900f), 250f, jetMesh);
        Air(scene, jet, "Bandit 4", Tags.airenemy, new Vector3(-3200f, 0f, 3800f), 120f, jetMesh);
        Air(scene, jet, "Wingman", Tags.friends, new Vector3(140f, 4f, -40f), 0f, friendMesh);
        Air(scene, jet, "Missile", Tags.missile, new Vector3(1300f, -50f, 1500f), 225f, null);
        Ground(scene, jet, "Tank 1", Tags.groundenemy, new Vector3(-90f, 0f, 1300f), 40f, tank);
        Ground(scene, jet, "Tank 2", Tags.groundenemy, new Vector3(420f, 0f, 2300f), 300f, tank);
        Ground(scene, jet, "SAM site", Tags.groundenemy, new Vector3(-2400f, 0f, 1200f), 0f, tank);
        Ground(scene, jet, "Convoy", Tags.friendsGround, new Vector3(1800f, 0f, -1400f), 90f, tank);
    }

    private static void Air(Scene scene, SceneObject jet, string name, string tag, Vector3 offset, float yaw, JetModel? model)
    {
        var o = scene.CreateObject(name);
        o.Tag = tag;
        if (model is not null) o.AddBehaviour(new MeshRenderer { Mesh = model.Mesh, Material = model.Material });
        o.AddBehaviour(new Station { Leader = jet, Offset = offset, Yaw = yaw });
    }

    private static void Ground(Scene scene, SceneObject jet, string name, string tag, Vector3 offset, float yaw, MeshData mesh)
    {
        var o = scene.CreateObject(name);
        o.Tag = tag;
        o.AddBehaviour(new MeshRenderer { Mesh = mesh, Material = new Material(Color32.White) });
        o.AddBehaviour(new Station { Leader = jet, Offset = offset, Yaw = yaw, OnGround = true });
    }

    private static MeshData TankMesh()
    {
        var m = new MeshData();
        var olive = new Color32(92, 104, 64);
        Box(m, new Vector3(-2.2f, 0f, -3.6f), new Vector3(2.2f, 1.6f, 3.6f), olive);
        Box(m, new Vector3(-1.3f, 1.6f, -1.6f), new Vector3(1.3f, 2.6f, 1.4f), olive);
        Box(m, new Vector3(-0.2f, 1.9f, 1.4f), new Vector3(0.2f, 2.3f, 6f), new Color32(70, 78, 50));
        return m;
    }

    private static void Box(MeshData m, Vector3 a, Vector3 b, Color32 c)
    {
        Vector3 P(float x, float y, float z) => new(x, y, z);
        m.AddQuad(P(a.X, b.Y, a.Z), P(b.X, b.Y, a.Z), P(b.X, b.Y, b.Z), P(a.X, b.Y, b.Z), c, Vector3.UnitY);
        m.AddQuad(P(a.X, a.Y, a.Z), P(b.X, a.Y, a.Z), P(b.X, b.Y, a.Z), P(a.X, b.Y, a.Z), c, -Vector3.UnitZ);
        m.AddQuad(P(a.X, a.Y, b.Z), P(b.X, a.Y, b.Z), P(b.X, b.Y, b.Z), P(a.X, b.Y, b.Z), c, Vector3.UnitZ);
        m.AddQuad(P(a.X, a.Y, a.Z), P(a.X, a.Y, b.Z), P(a.X, b.Y, b.Z), P(a.X, b.Y, a.Z), c, -Vector3.UnitX);
        m.AddQuad(P(b.X, a.Y, a.Z), P(b.X, a.Y, b.Z), P(b.X, b.Y, b.Z), P(b.X, b.Y, a.Z), c, Vector3.UnitX);
    }

    /// <summary>Keeps an object at a fixed place around the jet (in its frame, heading only), at a yaw of its own.</summary>
    private sealed class Station : Behaviour
    {
        public SceneObject Leader = null!;
        public Vector3 Offset;
        public float Yaw;
        public bool OnGround;

        protected override void OnStart() => Keep();
        protected override void OnPhysicsStep() => Keep();

        private void Keep()
        {
            var heading = Rotations.FromEuler(0f, Leader.EulerAngles.Y, 0f);
            var p = Leader.Position + Vector3.Transform(Offset, heading);
            if (OnGround) p.Y = MathF.Max(BattleMapScene.Map.HeightAt(p.X, p.Z), BattleMapScene.Map.WaterLevel);
            Object.SetPose(p, heading * Rotations.FromEuler(0f, Yaw, 0f));
        }
    }

    /// <summary>Drives the radar as a pilot would: switches to air-to-ground at once when asked, then steps to the nearest target ahead.</summary>
    private sealed class ShotScript : Behaviour
    {
        public Radar_X Radar = null!;
        public Radar_X.RadarState Mode;
        public int Frames;
        private int _frame;

        protected override void OnFrame()
        {
            _frame++;
            if (_frame == 2 && Mode == Radar_X.RadarState.ATG) Radar.RadarStateChange();
            // After the search of the new mode: step until the first target ahead is locked, with its closing box.
            if (_frame == Frames - 40)
            {
                for (int i = 0; i <= Radar.Targets.Count; i++)
                {
                    Radar.TargetChange();
                    if (Radar.SelectedTarget is { } t && Radar.Targets.TargetInViewObj(Radar.Targets.IndexOf(t)) is not null) break;
                }
            }
        }
    }
}
