/*
 * Draws up to four sets of pictures in one window with one renderer, which Run opens and hands to
 * each set in turn. Each set loads its own scene into a Stage, steps simulated time forward until
 * the wanted moment, and then saves its shots. Stage holds the frame counter that undrawn and
 * drawn frames share, so the clock runs on without a jump between them. Sets that need a free
 * viewpoint call StillCamera first and pass Shoot a callback that places the camera before every
 * drawn frame.
 */
using System.Globalization;
using System.Numerics;
using Airvantorix.AI.Air;
using Airvantorix.Aircraft;
using Airvantorix.Content.Scenes;
using Airvantorix.Content.Units.Air;
using Airvantorix.Engine;
using Airvantorix.Engine.Audio;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Hosting;
using Airvantorix.Engine.Input;
using Airvantorix.Engine.Mathematics;
using Airvantorix.Engine.RaylibBackend.Rendering;
using Airvantorix.Engine.RaylibBackend.Window;
using Airvantorix.Engine.Rendering;
using Airvantorix.Engine.Storage;
using Airvantorix.Engine.Widgets;
using Airvantorix.View;
using Raylib_cs;
using Camera = Airvantorix.Engine.Rendering.Camera;

namespace Airvantorix.Bench;

/// <summary>
/// Pictures of the computer's aircraft at work over the battle map, on the fixed clock: one of each kind
/// (fighter, bomber, helicopter, tanker) flying the air route, seen from close behind and from 1 km; the
/// dogfight of eight enemies and four friends after a minute and a half, seen from behind a fighter that is
/// attacking; and the player's jet joined up behind the tanker, taking fuel. Needs a display:
/// xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Airvantorix.Bench -- air-shots --out /tmp/air
/// (--kinds, --dogfight, --joinup or --base for one set only; base: the circuit pilot's touch-down and its taxi over the service pads).
/// </summary>
public static class AirShots
{
    /// <summary>
    /// Returns 0 even if a picture could not be saved; Shoot prints the error and the run goes on.
    /// </summary>
    public static int Run(string[] args)
    {
        string outDir = "/tmp/air";
        // A trailing --out without a value keeps the default folder, and of several the last one
        // counts. The inner ++i steps over the value so that it is not read as an option.
        for (int i = 0; i < args.Length; i++)
            if (args[i] == "--out" && i + 1 < args.Length) outDir = args[++i];
        Directory.CreateDirectory(outDir);
        var options = new DesktopOptions { Title = "Airvantorix air shots", TargetFps = 0 };
        using var window = new DesktopWindow(options);
        // Declared after the window because using variables are disposed in reverse order: the
        // renderer goes while the window still exists.
        using var renderer = new RaylibRenderer();
        // The first match in this chain wins, so --kinds together with --base draws the kinds
        // alone. With none of the four flags the text stays empty and all sets run.
        string only = args.Contains("--kinds") ? "kinds" : args.Contains("--dogfight") ? "dogfight" : args.Contains("--joinup") ? "joinup" : args.Contains("--base") ? "base" : "";
        if (only is "" or "kinds") Kinds(window, renderer, outDir);
        if (only is "" or "dogfight") Dogfight(window, renderer, outDir);
        if (only is "" or "joinup") JoinUp(window, renderer, outDir);
        if (only is "" or "base") AirBase(window, renderer, outDir);
        return 0;
    }

    /// <summary>
    /// A new registry and in-memory store for each scene, so nothing set in one picture set reaches
    /// the next or the disk. The mission number must be in the store before the scene is built,
    /// which is why Stage.Load calls this first.
    /// </summary>
    private static ServiceRegistry Services(int mission)
    {
        var services = new ServiceRegistry();
        var store = new MemoryPreferenceStore();
        store.SetInt("LevelNum", mission);
        services.Add<IPreferenceStore>(store);
        services.Add(new InputState(new NullInputSource()));
        services.Add(new AudioSystem(new SilentAudioBackend()));
        services.Add(new DrawingLayer(new NullDrawBackend()));
        services.Add(new WidgetSystem());
        return services;
    }

    private sealed class Stage(GameLoop loop, GameFrame frame)
    {
        /// <summary>
        /// Frames run so far, drawn or not; times FrameSeconds it is the time given to the next
        /// frame, so the first one runs at time 0.
        /// </summary>
        private long _frames;
        public Scene Scene => loop.Scene!;

        /// <summary>Simulated seconds without drawing.</summary>
        public void Advance(double seconds)
        {
            // Counts 60 frames to the second and drops any fraction: 7 gives 420 steps, 0.01 gives
            // none.
            for (long n = (long)(seconds * 60); n > 0; n--) Step();
        }

        public void Step() => frame.Run(_frames++ * HeadlessHost.FrameSeconds, HeadlessHost.FrameSeconds, new SurfaceSize(1280, 720));

        /// <summary>A few drawn frames (so the view settles), the last one saved.</summary>
        public void Shoot(DesktopWindow window, RaylibRenderer renderer, string file, Action? aim = null)
        {
            // The renderer is attached only while shooting and taken off again at the end, which
            // keeps the steps between shots free of drawing. The four frames still move the
            // simulation on.
            frame.View = renderer;
            for (int i = 0; i < 4; i++)
            {
                // Called before the frame runs, so the camera is placed from where the previous
                // frame left the aircraft. It has to be repeated for each frame because the
                // aircraft keep moving.
                aim?.Invoke();
                Raylib.BeginDrawing();
                frame.Run(_frames++ * HeadlessHost.FrameSeconds, HeadlessHost.FrameSeconds,
                    new SurfaceSize(window.Width, window.Height, window.RenderWidth, window.RenderHeight));
                // Saved after the fourth frame is drawn but before EndDrawing presents it.
                if (i == 3) Console.WriteLine(window.SaveScreenshot(file, out var error) ? file : $"{file}: {error}");
                Raylib.EndDrawing();
            }
            frame.View = null;
        }

        public static Stage Load(Func<ServiceRegistry, Scene> build, int mission)
        {
            var services = Services(mission);
            // The builder ignores the scene number it is given, so the index loaded below yields
            // whatever scene the caller's build makes.
            var director = new SceneDirector(_ => build(services));
            var loop = new GameLoop(director);
            director.Load(BattleMapScene.Index);
            return new Stage(loop, GameFrame.Bare(loop));
        }
    }

    /// <summary>A still camera instead of the chase camera, put behind and above a unit (or where asked).</summary>
    private static SceneObject StillCamera(Scene scene)
    {
        var camera = scene.FindWithTag(Camera.MainCameraTag)!;
        // An enabled chase camera would go on steering the same object and undo the poses set by
        // the callbacks. Nothing turns it on again, so shots from the chase view must come before
        // this call.
        if (camera.GetBehaviour<ChaseCamera>() is { } chase) chase.Enabled = false;
        return camera;
    }

    /// <summary>
    /// Height is added along the world's vertical, not the unit's own, so a banking aircraft does
    /// not swing the camera sideways. Distance and height must not both be zero, or there is no
    /// direction to look in.
    /// </summary>
    private static void Behind(SceneObject camera, SceneObject unit, float distance, float above)
    {
        var eye = unit.Position - unit.Forward * distance + Vector3.UnitY * above;
        camera.Position = eye;
        camera.Rotation = Rotations.LookRotation(unit.Position - eye);
    }

    private static void Kinds(DesktopWindow window, RaylibRenderer renderer, string outDir)
    {
        // The order matters: index 1 must stay the bomber for the retry below, and units is filled
        // in parallel with this list.
        AirUnitType[] kinds = [AirUnitTable.Enemy("Mig 29"), AirUnitTable.Bomber, AirUnitTable.Helicopter, AirUnitTable.Tanker];
        var stage = Stage.Load(s => AirCombatStage.BuildDogfight(s, seed: 4, enemies: 0, friends: 0), mission: 5);
        var scene = stage.Scene;
        var route = scene.Find("AirRoute")!.Children.ToList();
        var units = new List<MoveAirBaseAI>();
        for (int i = 0; i < kinds.Length; i++) units.Add(AirCombatStage.OnRoute(scene, kinds[i], route, i * 2));
        // One second lets the units start up, so that IsDestroyed shows whether the bomber has
        // left.
        stage.Advance(1);
        // Some bombers stay away from a mission (they leave at start-up): send another until one flies.
        for (int tries = 0; tries < 20 && units[1].Object.IsDestroyed; tries++)
        {
            // Uses the same last argument as the first bomber got (1 * 2). Every try adds a second
            // for the other aircraft too, so the pictures begin between 8 and 28 simulated seconds
            // into the flight. After 20 tries the loop gives up and the printed line shows the
            // state.
            units[1] = AirCombatStage.OnRoute(scene, kinds[1], route, 2);
            stage.Advance(1);
        }
        stage.Advance(7);
        var camera = StillCamera(scene);
        for (int i = 0; i < units.Count; i++)
        {
            var unit = units[i].Object;
            var p = unit.Position;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{kinds[i].Name}: {units[i].airPlaneState}, {p.Y - BattleMapScene.Map.HeightAt(p.X, p.Z):F0} m above the ground, destroyed {unit.IsDestroyed}"));
            string name = kinds[i].Kind.ToString().ToLowerInvariant();
            // The larger aircraft are seen from 90 m and the others from 45 m; the factor 0.3 then
            // puts the camera 27 m or 13.5 m up, the same downward angle for both.
            float near = kinds[i].Kind is AirUnitKind.Bomber or AirUnitKind.Tanker ? 90f : 45f;
            stage.Shoot(window, renderer, Path.Combine(outDir, $"{name}-near.png"), () => Behind(camera, unit, near, near * 0.3f));
            stage.Shoot(window, renderer, Path.Combine(outDir, $"{name}-1km.png"), () => Behind(camera, unit, 1000f, 150f));
        }
    }

    private static void Dogfight(DesktopWindow window, RaylibRenderer renderer, string outDir)
    {
        var stage = Stage.Load(s => AirCombatStage.BuildDogfight(s, seed: 1), mission: 5);
        var scene = stage.Scene;
        var camera = StillCamera(scene);
        for (int shot = 0; shot < 3; shot++)
        {
            // One battle runs on through the three shots, at about 90, 110 and 130 seconds; each
            // shot adds its own four frames.
            stage.Advance(shot == 0 ? 90 : 20);
            // Behind a fighter that is attacking, its target ahead of it in the picture.
            var units = scene.All<MoveAirBaseAI>();
            MoveAirBaseAI? hunter = null;
            for (int i = 0; i < units.Count; i++)
                if (units[i].airPlaneState == MoveAirBaseAI.AirPlaneState.Attack && units[i].target is not null) { hunter = units[i]; break; }
            // With nobody attacking, the first unit stands in as the subject. With no units left
            // the set ends here and the remaining pictures are not made.
            hunter ??= units.Count > 0 ? units[0] : null;
            if (hunter is null) return;
            stage.Shoot(window, renderer, Path.Combine(outDir, $"dogfight-{shot + 1}.png"), () =>
            {
                var eye = hunter.Object.Position - hunter.Object.Forward * 70f + Vector3.UnitY * 18f;
                camera.Position = eye;
                // Looks 30% of the way to the target, so with the target 1000 m off the aim point
                // is 300 m ahead and the fighter stays in view. The target is read again for each
                // frame, since it can be lost or destroyed between them; then the fighter itself
                // is the aim.
                var look = hunter.target is { IsDestroyed: false } t ? Vector3.Lerp(hunter.Object.Position, t.Position, 0.3f) : hunter.Object.Position;
                camera.Rotation = Rotations.LookRotation(look - eye);
            });
        }
    }

    /// <summary>Holds the refuel button for the jet each physics step, as a pilot would.</summary>
    private sealed class RefuelHold : Behaviour
    {
        protected override void OnPhysicsStep() => GetBehaviour<MoveAirBase>()?.AirReFueling();
    }

    private static void JoinUp(DesktopWindow window, RaylibRenderer renderer, string outDir)
    {
        MoveAirBaseAI? tanker = null;
        // The callback runs inside Load, so tanker is set by the time Load returns; the later
        // tanker! relies on that.
        var stage = Stage.Load(s =>
        {
            var scene = BattleMapScene.Build(s, seed: 2);
            var route = scene.Find("AirRoute")!.Children.ToList();
            tanker = AirCombatStage.OnRoute(scene, AirUnitTable.Tanker, route, 0);
            var jet = scene.FindWithTag(Contracts.Tags.Player)!.GetBehaviour<MoveAirBase>()!;
            // Starts the jet below the 70 that the loop further down waits for, so the picture
            // catches it with fuel still flowing in. The with expression makes a changed copy and
            // leaves the former template as it was.
            jet.Template = jet.Template with { fuel = 40f };
            var t = tanker.Object;
            // Starts 400 m behind the tanker, 10 m higher and on the same heading.
            jet.Object.SetPose(t.Position - t.Forward * 400f + Vector3.UnitY * 10f, t.Rotation);
            jet.Object.AddBehaviour<RefuelHold>();
            return scene;
        }, mission: 1);
        var player = stage.Scene.FindWithTag(Contracts.Tags.Player)!.GetBehaviour<MoveAirBase>()!;
        stage.Advance(20);
        stage.Shoot(window, renderer, Path.Combine(outDir, "joinup-closing.png"));
        // Stops as soon as fuel reaches 70, or after 2400 steps (40 seconds). The pictures are
        // taken in either case; the printed fuel and distance tell which it was.
        for (int i = 0; i < 40 * 60 && player.fuel < 70f; i++) stage.Step();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"fuel {player.fuel:F1} at {Vector3.Distance(player.Object.Position, tanker!.Object.Position):F0} m from the tanker"));
        stage.Shoot(window, renderer, Path.Combine(outDir, "joinup-refuelling.png"));
        var camera = StillCamera(stage.Scene);
        stage.Shoot(window, renderer, Path.Combine(outDir, "joinup-side.png"), () =>
        {
            // Aims at the midpoint between the two aircraft from 90 m to the tanker's right, so
            // both are in the picture.
            var mid = Vector3.Lerp(player.Object.Position, tanker.Object.Position, 0.5f);
            var eye = mid + tanker.Object.Right * 90f + Vector3.UnitY * 15f;
            camera.Position = eye;
            camera.Rotation = Rotations.LookRotation(mid - eye);
        });
    }

    private static void AirBase(DesktopWindow window, RaylibRenderer renderer, string outDir)
    {
        var runway = BattleMapScene.Map.MainRunway;
        var stage = Stage.Load(s =>
        {
            var scene = BattleMapScene.Build(s, seed: 2);
            var jet = scene.FindWithTag(Contracts.Tags.Player)!.GetBehaviour<MoveAirBase>()!;
            // The jet is placed on the same runway the pilot is given next; the two must agree.
            Content.Base.RunwayStart.PlaceOnRunway(jet, runway);
            jet.Object.AddBehaviour(new Airvantorix.Base.CircuitPilot { runway = runway });
            return scene;
        }, mission: 1);
        var jet = stage.Scene.FindWithTag(Contracts.Tags.Player)!;
        var pilot = jet.GetBehaviour<Airvantorix.Base.CircuitPilot>()!;
        stage.Advance(3);
        stage.Shoot(window, renderer, Path.Combine(outDir, "base-take-off-roll.png"));
        // Leaves on the first step in the Rollout phase, so the shot shows its beginning. The
        // limit is 900 simulated seconds, after which the picture is taken anyway.
        for (int i = 0; i < 900 * 60 && pilot.phase != Airvantorix.Base.CircuitPilot.Phase.Rollout; i++) stage.Step();
        stage.Shoot(window, renderer, Path.Combine(outDir, "base-touchdown.png"));
        var fuel = Content.Base.AirBaseServices.Pad(Contracts.Tags.fuelR);
        // The dot product measures how far the jet has come along the runway from its start
        // threshold, ignoring any sideways offset. With From at 500 the wait ends at 530, or after
        // 300 seconds.
        for (int i = 0; i < 300 * 60 && Vector3.Dot(jet.Position - runway.StartThreshold, runway.Direction) < fuel.From + 30f; i++) stage.Step();
        stage.Shoot(window, renderer, Path.Combine(outDir, "base-fuel-pad.png"));
        var camera = StillCamera(stage.Scene);
        stage.Shoot(window, renderer, Path.Combine(outDir, "base-pads-side.png"), () =>
        {
            var at = jet.Position;
            // Offsets follow the runway's axes rather than the jet's, so a turn while taxiing does
            // not swing the view: 120 m to the left, 60 m back and 30 m up.
            var eye = at - runway.Right * 120f - runway.Direction * 60f + Vector3.UnitY * 30f;
            camera.Position = eye;
            camera.Rotation = Rotations.LookRotation(at + runway.Direction * 120f - eye);
        });
    }
}
