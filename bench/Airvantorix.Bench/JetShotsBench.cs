using System.Globalization;
using System.Numerics;
using Airvantorix.Aircraft;
using Airvantorix.Content.Jets;
using Airvantorix.Content.Scenes;
using Airvantorix.Engine;
using Airvantorix.Engine.Audio;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Hosting;
using Airvantorix.Engine.Input;
using Airvantorix.Engine.Mathematics;
using Airvantorix.Engine.Physics;
using Airvantorix.Engine.RaylibBackend.Rendering;
using Airvantorix.Engine.RaylibBackend.Window;
using Raylib_cs;
using Airvantorix.Engine.Rendering;
using Airvantorix.Engine.Storage;
using Airvantorix.Engine.Widgets;
using Airvantorix.Mission;
using Airvantorix.View;
using Camera = Airvantorix.Engine.Rendering.Camera;

namespace Airvantorix.Bench;

/// <summary>
/// Close views of every jet over the battle map, saved as pictures: each jet in turn is posed in the
/// sky off the coast and shot from ahead and to the left, from behind and to the right with its
/// afterburners lit, and from the chase camera's place. Needs a display; under a virtual one:
/// xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run -c Release --project bench/Airvantorix.Bench -- jets --out /tmp/jets --width 1920 --height 1080
/// Options: --detail low|medium|high, --jet NAME (one jet), --frames N (frames a pose is held before
/// its shot). Prints one line per picture.
/// With --measure, it shoots nothing and times instead what the jet costs: the first jet (or --jet) seen
/// from the chase camera's place and close up, with the jet hidden, its flames alone and at each detail
/// step, a different state every frame (--rounds N: N × 100 frames each), so a machine shared with other
/// work slows all of them alike. Prints one JSON line: the mean frame time in milliseconds of the middle
/// half of each state's frames.
/// </summary>
public static class JetShotsBench
{
    private sealed record Shot(string Name, Vector3 Eye, float Yaw, float Throttle, float Distance);

    // Eye offsets in the jet's frame (times its length), and the heading that puts the sun on the side seen.
    private static readonly Shot[] Shots =
    [
        new("front", Vector3.Normalize(new Vector3(-1f, 0.42f, 1.05f)), 180f, 0.55f, 0.78f),
        new("rear", Vector3.Normalize(new Vector3(1.05f, 0.62f, -1f)), 0f, 1f, 0.85f),
        new("chase", Vector3.Normalize(new Vector3(0f, 0.2f, -1f)), 20f, 0.8f, 1.3f),
    ];

    public static int Run(string[] args)
    {
        string outDir = "/tmp/jets";
        var options = new DesktopOptions { Title = "Airvantorix jets", TargetFps = 0, WarmupFrames = 0 };
        int hold = 8, rounds = 12;
        string? only = null;
        bool measure = false;
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
                switch (args[i])
                {
                    case "--out": outDir = Next(); break;
                    case "--width": options.Width = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--height": options.Height = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--detail": JetModels.Detail = Enum.Parse<JetDetail>(Next(), ignoreCase: true); break;
                    case "--jet": only = Next(); break;
                    case "--frames": hold = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--measure": measure = true; break;
                    case "--rounds": rounds = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    default: throw new ArgumentException($"unknown option {args[i]}");
                }
            }
            var jets = JetCatalogue.All.Where(j => only is null || j.Name == only).ToList();
            if (jets.Count == 0) throw new ArgumentException($"no jet named \"{only}\"");
            return measure ? Measure(options, jets[0], rounds) : Shoot(outDir, options, jets, hold);
        }
        catch (Exception ex) when (ex is ArgumentException or FormatException or OverflowException or DisplayUnavailableException)
        {
            Console.Error.WriteLine(ex.Message);
            return 2;
        }
    }

    /// <summary>The battle map with its own jet and chase camera set aside: the posed jet and a still camera take their place.</summary>
    internal static (GameLoop Loop, Scene Scene, SceneObject Camera, Vector3 Spot) Stage(int sceneIndex = BattleMapScene.Index)
    {
        var services = new ServiceRegistry();
        services.Add<IPreferenceStore>(new MemoryPreferenceStore());
        services.Add(new InputState(new NullInputSource()));
        services.Add(new AudioSystem(new SilentAudioBackend()));
        services.Add(new DrawingLayer(new NullDrawBackend()));
        services.Add(new WidgetSystem());
        var director = new SceneDirector(new GameScenes(services, 1).Build);
        var loop = new GameLoop(director);
        director.Load(sceneIndex);
        var scene = loop.Scene!;
        var flights = new List<MoveAirBase>();
        scene.FindBehaviours(flights);
        foreach (var flight in flights) flight.Object.SetActive(false);
        var camera = scene.FindWithTag(Camera.MainCameraTag)!;
        camera.GetBehaviour<ChaseCamera>()!.Enabled = false;

        var runway = BattleMapScene.Map.MainRunway;
        return (loop, scene, camera, runway.ToWorld(-runway.Length * 0.5f - 2500f, 0f, 420f));
    }

    private static SceneObject PoseJet(Scene scene, JetTemplate template, Vector3 spot)
    {
        var jet = scene.Instantiate(PlayerJetChooser.PathOf(template.Name), spot, Quaternion.Identity)!;
        jet.GetBehaviour<MoveAirBase>()!.Enabled = false;
        if (jet.Body is { } body) body.Kind = BodyKind.Static;
        return jet;
    }

    private static void Frame(SceneObject jet, SceneObject camera, Shot shot, Vector3 spot)
    {
        var rotation = Rotations.FromEuler(0f, shot.Yaw, -8f);
        jet.Position = spot;
        jet.Rotation = rotation;
        jet.GetBehaviour<Afterburner>()!.Throttle01 = shot.Throttle;
        var eye = spot + Vector3.Transform(shot.Eye * (JetModels.Create(jet.Name).Length * shot.Distance), rotation);
        camera.Position = eye;
        camera.Rotation = Rotations.LookRotation(spot - eye);
    }

    private static int Shoot(string outDir, DesktopOptions options, List<JetTemplate> jets, int hold)
    {
        var (loop, scene, camera, spot) = Stage();
        Directory.CreateDirectory(outDir);
        int jetIndex = 0, shotIndex = 0, frame = 0;
        SceneObject? posed = null;
        Window(loop, options, before: () =>
        {
            if (frame != 0) return true;
            var template = jets[jetIndex];
            if (posed is null || posed.Name != template.Name)
            {
                if (posed is not null) scene.Destroy(posed);
                posed = PoseJet(scene, template, spot);
            }
            Frame(posed, camera, Shots[shotIndex], spot);
            return true;
        }, after: window =>
        {
            if (++frame < hold) return;
            string file = Path.Combine(outDir, $"{Slug(jets[jetIndex].Name)}-{Shots[shotIndex].Name}-{options.Width}x{options.Height}.png");
            Console.WriteLine(window.SaveScreenshot(file, out var error) ? file : $"{file}: {error}");
            frame = 0;
            if (++shotIndex == Shots.Length)
            {
                shotIndex = 0;
                jetIndex++;
            }
        }, done: () => jetIndex == jets.Count);
        return 0;
    }

    /// <summary>A window showing the scene frame after frame until <paramref name="done"/>: the
    /// game's own frame, with a hook before it and one after the 3D view, before presenting.</summary>
    internal static void Window(GameLoop loop, DesktopOptions options, Func<bool> before, Action<DesktopWindow> after, Func<bool> done)
    {
        using var window = new DesktopWindow(options);
        using var renderer = new RaylibRenderer();
        var frame = GameFrame.Bare(loop);
        frame.View = renderer;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double last = 0;
        while (!window.CloseRequested && !done())
        {
            double now = clock.Elapsed.TotalSeconds;
            if (!before()) break;
            Raylib.BeginDrawing();
            frame.Run(now, Math.Min(now - last, 0.25), new SurfaceSize(window.Width, window.Height, window.RenderWidth, window.RenderHeight));
            last = now;
            after(window);
            Raylib.EndDrawing();
        }
    }

    private static int Measure(DesktopOptions options, JetTemplate template, int rounds)
    {
        var (loop, scene, camera, spot) = Stage();
        var jet = PoseJet(scene, template, spot);
        var hull = jet.GetBehaviour<MeshRenderer>()!;
        var flames = new List<MeshRenderer>();
        jet.GetBehavioursInChildren(flames);
        flames.Remove(hull);
        // The jet hidden, its flames alone, then the hull and flames at each detail step: one state a
        // frame in turn, so a load that comes and goes over seconds weighs on every state alike.
        string[] states = ["none", "flames", .. Enum.GetNames<JetDetail>().Select(n => n.ToLowerInvariant())];
        Shot[] poses = [Shots[2], Shots[0]];
        const int Warm = 60;
        int perPose = Warm + rounds * 100 * states.Length;
        var times = new List<double>[poses.Length, states.Length];
        for (int p = 0; p < poses.Length; p++)
            for (int st = 0; st < states.Length; st++) times[p, st] = [];
        int frame = 0, pose = 0, shown = -1;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double last = 0;
        bool finished = false;
        Window(loop, options, before: () =>
        {
            double now = clock.Elapsed.TotalMilliseconds;
            if (shown >= 0 && frame > Warm) times[pose, shown].Add(now - last);
            last = now;
            if (frame == perPose)
            {
                frame = 0;
                shown = -1;
                if (++pose == poses.Length) { finished = true; return false; }
            }
            int state = frame % states.Length;
            hull.Visible = state > 1;
            foreach (var f in flames) f.Visible = state > 0;
            if (state > 1)
            {
                var model = JetModels.Create(template.Name, (JetDetail)(state - 2));
                hull.Mesh = model.Mesh;
                hull.Material = model.Material;
            }
            Frame(jet, camera, poses[pose], spot);
            shown = state;
            frame++;
            return true;
        }, after: _ => { }, done: () => finished);
        var parts = new List<string>();
        for (int p = 0; p < poses.Length; p++)
            for (int st = 0; st < states.Length; st++)
            {
                var list = times[p, st];
                list.Sort();
                // The middle half: the frames a stall elsewhere on the machine did not hit.
                double mean = list.Skip(list.Count / 4).Take(list.Count / 2).Average();
                parts.Add(FormattableString.Invariant($"\"{poses[p].Name}_{states[st]}_ms\":{mean:F2}"));
            }
        Console.WriteLine($"{{\"jet\":\"{template.Name}\",\"width\":{options.Width},\"height\":{options.Height},\"frames_per_state\":{rounds * 100},{string.Join(",", parts)}}}");
        return 0;
    }

    private static string Slug(string name) => new(name.ToLowerInvariant().Select(c => char.IsLetterOrDigit(c) ? c : '-').ToArray());
}
