using System.Globalization;
using System.Numerics;
using Airvantorix.Aircraft;
using Airvantorix.Content.Effects;
using Airvantorix.Content.Scenes;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Audio;
using Airvantorix.Engine.Input;
using Airvantorix.Engine.RaylibBackend.Drawing;
using Airvantorix.Engine.RaylibBackend.Window;
using Airvantorix.Launch;
using Airvantorix.Weapons;

namespace Airvantorix.Bench;

/// <summary>
/// Screenshots of the jet's effects on the battle map, each staged on the jet as it flies out from the base: the
/// sound barrier's vapour (from the chase view just after the bang and a second later, from the side and from a rear
/// quarter), the smoke of a badly hurt jet, an explosion ahead, the view of a hit pilot (blood,
/// a cracked windscreen and a missile warning), the vapour of the first manoeuvre, the Tomcat's swept wings, and
/// "all": smoke, hit, sound barrier and explosions together, repeated for as long as a --hold lasts.
/// Needs a display; under a virtual one:
/// xvfb-run -a -s "-screen 0 1280x720x24 -noreset" dotnet run -c Release --project bench/Airvantorix.Bench -- effect-shots --out /tmp/effects
/// --only NAME takes one shot; --frames N frames before the effect starts (240); --uncapped runs as fast as it can
/// and --hold N keeps drawing N more frames once the shot's moment has come (for the frame rate with the effect
/// on screen). Writes NAME.png and prints one JSON line per shot with its frame rates (over the whole run, and
/// the median frame after the warm-up).
/// </summary>
public static class EffectShots
{
    private sealed record Shot(string Name, string Jet, int After, Action<MoveAirBase, int> Stage);

    private static readonly Shot[] Shots =
    [
        new("barrier", "Mig 29", 12, (jet, f) => Barrier(jet, 0.2f)),
        new("barrier-1s", "Mig 29", 12, (jet, f) => Barrier(jet, 1f)),
        new("barrier-3s", "Mig 29", 12, (jet, f) => Barrier(jet, 3f)),
        new("barrier-side", "Mig 29", 12, (jet, f) => { Barrier(jet, 0.3f); LookFrom(jet, new Vector3(-24f, 3f, 2f)); }),
        new("barrier-quarter", "Mig 29", 12, (jet, f) => { Barrier(jet, 0.3f); LookFrom(jet, new Vector3(-16f, 7f, -20f)); }),
        new("smoke", "Mig 29", 150, (jet, f) => { if (f == 0) jet.Damage(70f); }),
        new("explosion", "Mig 29", 14, (jet, f) =>
        {
            if (f != 0) return;
            var at = jet.Object.Position + jet.Object.Forward * 45f + jet.Object.Up * 4f;
            jet.Scene.Pool(EffectTable.PathOf(EffectKind.Explosion, EffectSize.Large))!.Take(at, Quaternion.Identity);
        }),
        new("hit", "Mig 29", 12, (jet, f) =>
        {
            if (f != 0) return;
            jet.Damage(60f);
            jet.StartRoutine(jet.BrokenGlassShow(jet.Overlays.BrokenGlass_1_Image));
            var missile = jet.Scene.CreateObject("missile");
            missile.SetActive(false);
            missile.AddBehaviour<HeatMissile>();
            jet.StartRoutine(jet.EnemyMissileAlert(missile));
        }),
        new("cobra", "Sukhoi-35", 14, (jet, f) => { if (f == 0) jet.StartRoutine(jet.CobraManover()); }),
        new("flight", "Mig 29", 1, (jet, f) => { }),
        new("tomcat", "F14 Tomcat", 200, (jet, f) => jet.speed = 40f + f * 0.5f),
        // Everything at once, kept going for a --hold: the smoke of a hurt jet, the blood, glass and warning of
        // a hit, the sound barrier broken once a second and an explosion ahead every two seconds.
        new("all", "Mig 29", 60, (jet, f) =>
        {
            jet.speed = f % 60 < 30 ? 145f : 130f;
            if (f == 0)
            {
                jet.Damage(70f);
                jet.StartRoutine(jet.BrokenGlassShow(jet.Overlays.BrokenGlass_1_Image));
                var missile = jet.Scene.CreateObject("missile");
                missile.SetActive(false);
                missile.AddBehaviour<HeatMissile>();
                jet.StartRoutine(jet.EnemyMissileAlert(missile));
            }
            if (f % 120 == 0)
            {
                var at = jet.Object.Position + jet.Object.Forward * 60f + jet.Object.Up * 4f;
                jet.Scene.Pool(EffectTable.PathOf(EffectKind.Explosion, EffectSize.Large))!.Take(at, Quaternion.Identity);
            }
        }),
    ];

    /// <summary>
    /// The jet through the sound barrier, its vapour shown as it is <paramref name="age"/> seconds after the bang
    /// whatever the frame rate: a slow frame under a loaded machine covers several physics steps.
    /// </summary>
    private static void Barrier(MoveAirBase jet, float age)
    {
        jet.speed = 145f;
        if (jet.Effects.soundBreakSmoke is not { ActiveSelf: true } vapour) return;
        jet.Effects.soundBreakTimer = age;
        vapour.GetBehaviourInChildren<VapourShell>()?.Show(age, JetEffects.SoundBarrierVapour);
    }

    /// <summary>Puts the view at a point in the jet's own frame, looking at the jet (after the camera rig has moved, so it holds for this frame).</summary>
    private static void LookFrom(MoveAirBase jet, Vector3 local)
    {
        if (jet.Scene.MainCamera?.Object is not { } camera) return;
        var at = jet.Object.TransformPoint(local);
        camera.SetPose(at, Airvantorix.Engine.Mathematics.Rotations.LookRotation(Vector3.Normalize(jet.Object.Position - at), jet.Object.Up));
    }

    public static int Run(string[] args)
    {
        string folder = "/tmp/effects";
        int frames = 240, hold = 0;
        bool uncapped = false;
        string? only = null;
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
                switch (args[i])
                {
                    case "--out": folder = Next(); break;
                    case "--frames": frames = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--only": only = Next(); break;
                    case "--uncapped": uncapped = true; break;
                    case "--hold": hold = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    default: throw new ArgumentException($"unknown option {args[i]}");
                }
            }
            Directory.CreateDirectory(folder);
            foreach (var shot in Shots)
                if (only is null || shot.Name == only) Take(shot, Path.Combine(folder, shot.Name + ".png"), frames, hold, uncapped);
            return 0;
        }
        catch (Exception ex) when (ex is ArgumentException or FormatException or OverflowException or DisplayUnavailableException or LaunchException)
        {
            Console.Error.WriteLine(ex.Message);
            return 2;
        }
    }

    private static void Take(Shot shot, string path, int warmup, int hold, bool uncapped)
    {
        var data = Path.Combine(Path.GetTempPath(), "airvantorix-effect-shots");
        var options = new LaunchOptions { Scene = BattleMapScene.Index, DataDir = data, Width = 1280, Height = 720, Jet = shot.Jet, FreeFlight = true };
        var draw2D = new RaylibDrawBackend();
        using var session = GameSession.Open(options, new HostBackends(new NullInputSource(), new SilentAudioBackend(), draw2D));
        using var host = new DesktopHost(session.Frame, new DesktopOptions
        {
            Width = 1280, Height = 720, Frames = warmup + shot.After + hold, ScreenshotPath = hold > 0 ? null : path,
            TargetFps = uncapped ? 0 : 60, Title = "Airvantorix effect shots",
        }, draw2D);
        var scene = session.Start();
        var jet = scene.FindBehaviour<MoveAirBase>() ?? throw new InvalidOperationException("the battle map has no player's jet");
        scene.CreateObject("EffectShotScript").AddBehaviour(new ShotScript { Jet = jet, Shot = shot, Warmup = warmup });
        var result = host.Run();
        draw2D.Dispose();
        string F(double v) => v.ToString("0.0", CultureInfo.InvariantCulture);
        Console.WriteLine($"{{\"shot\":\"{path}\",\"saved\":{(result.ScreenshotSaved ? "true" : "false")},\"fps\":{F(result.Fps)},\"measured_fps\":{F(result.MeasuredFps)},\"median_frame_ms\":{F(result.MedianFrameMs)}}}");
    }

    private sealed class ShotScript : Behaviour
    {
        public MoveAirBase Jet = null!;
        public Shot Shot = null!;
        public int Warmup;
        private int _frame;

        protected override void OnFrame()
        {
            if (_frame++ >= Warmup) Shot.Stage(Jet, _frame - Warmup - 1);
        }
    }
}
