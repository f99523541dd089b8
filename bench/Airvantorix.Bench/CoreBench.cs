/*
 * Measures three parts of the engine core without a display and prints one line of JSON for each
 * result. Every measurement follows the same order: build a scene, run unmeasured steps until the
 * load has settled, then time a fixed number of steps on the calling thread. The message and
 * bullet loads also read that thread's allocation counter before and after. The hooks load drives
 * whole frames of the battle map through BattleMapRig and compares medians over several rounds.
 */
using System.Diagnostics;
using System.Globalization;
using Airvantorix.Aircraft;
using Airvantorix.Engine;
using Airvantorix.Engine.Audio;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Hosting;
using Airvantorix.Engine.Input;
using Airvantorix.Engine.Storage;
using Airvantorix.Engine.Widgets;

namespace Airvantorix.Bench;

/// <summary>
/// The engine core under load. Usage: core [hooks|messages|pool] [--frames N] [--rounds N] [--steps N]
/// hooks: a headless frame of the battle map (its physics steps, the frame, widgets and the drawing
/// pass) with and without 10,000 inert behaviours added, measured in alternating rounds on fresh loads.
/// messages: 1,000 value-argument messages per physics step (sends of a float and an int, broadcasts
/// of a vector and a bool over an object with four children), bytes per step and time per message.
/// pool: a gun's worth of bullet-like copies (a fast body with a small sphere, a behaviour, a trail and
/// a mesh renderer), --per-step of them (default 2, 100 rounds a second) taken per step, each released
/// after a second of flight, against copies made and destroyed: bytes and time per step in steady state.
/// </summary>
public static class CoreBench
{
    public static int Run(string[] args)
    {
        // The first argument names the load unless it is an option, so a command line that begins
        // with --frames runs all three. A name that matches none of the tests below runs nothing.
        var what = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : "all";
        int frames = Option(args, "--frames", 600);
        int rounds = Option(args, "--rounds", 5);
        if (what is "hooks" or "all") Hooks(frames, rounds);
        if (what is "messages" or "all") MessageLoad(Option(args, "--steps", 5000));
        if (what is "pool" or "all")
        {
            int steps = Option(args, "--steps", 5000);
            int perStep = Option(args, "--per-step", 2);
            // Both ways run on a scene of their own with the same counts, so the two printed lines
            // can be compared directly.
            Bullets(steps, perStep, pooled: true);
            Bullets(steps, perStep, pooled: false);
        }
        return 0;
    }

    /// <summary>
    /// Sender reaches these methods by their names as text, so renaming one or changing its
    /// parameter means changing the matching call there too.
    /// </summary>
    private sealed class Listener : Behaviour
    {
        public double Sum;
        public void Damage(float amount) => Sum += amount;
        public void AddScore(int points) => Sum += points;
        public void DoShake(System.Numerics.Vector3 v) => Sum += v.X;
        public void IsLanding(bool down) => Sum += down ? 1 : 0;
    }

    private sealed class Sender : Behaviour
    {
        public SceneObject Target = null!;
        protected override void OnPhysicsStep()
        {
            // 250 turns of four messages make the 1000 that PerStep in MessageLoad divides by;
            // change both together. A broadcast counts as one message however many listeners it
            // reaches.
            for (int i = 0; i < 250; i++)
            {
                Messages.Send(Target, "Damage", 0.25f);
                Messages.Send(Target, "AddScore", 2);
                Messages.Broadcast(Target, "DoShake", System.Numerics.Vector3.UnitX);
                Messages.Broadcast(Target, "IsLanding", true);
            }
        }
    }

    private static void MessageLoad(int steps)
    {
        const int PerStep = 1000;
        using var scene = new Scene(1, "messages");
        var jet = scene.CreateObject("jet");
        jet.AddBehaviour<Listener>();
        // The listeners on these children give each broadcast an object tree to walk, beyond the
        // jet's own listener.
        for (int i = 0; i < 4; i++) scene.CreateObject("part" + i, jet).AddBehaviour<Listener>();
        scene.CreateObject("sender").AddBehaviour(new Sender { Target = jet });
        scene.FinishLoading();
        // Warm-up, so that first-call compilation and set-up costs stay out of the figures.
        for (int i = 0; i < 200; i++) scene.RunPhysicsStep();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < steps; i++) scene.RunPhysicsStep();
        watch.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Milliseconds become nanoseconds and are shared over steps and messages: 5000 steps in
        // 500 ms give 100 ns per message. The number of steps must be above zero.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{{\"bench\":\"messages\",\"steps\":{steps},\"messages_per_step\":{PerStep},\"ns_per_message\":{watch.Elapsed.TotalMilliseconds * 1e6 / steps / PerStep:F1},\"bytes_per_step\":{(double)bytes / steps:F1}}}"));
    }

    private sealed class Round : Behaviour
    {
        public int Age;
        /// <summary>
        /// Must match how the copy was made: pooled copies go back by Release, instantiated ones
        /// end by Destroy.
        /// </summary>
        public bool Pooled;
        protected override void OnCreate() => Age = 0;
        protected override void OnPhysicsStep()
        {
            Object.Translate(new System.Numerics.Vector3(0, 0, 16f));
            // Ends the flight on the 50th step, one second at the 0.02 s used in Bullets. Age has
            // to be back at 0 before a copy flies again, or it would be released on its first
            // step.
            if (++Age < 50) return;
            if (Pooled) Scene.Release(Object);
            else Scene.Destroy(Object);
        }
    }

    private static void Bullets(int steps, int perStep, bool pooled)
    {
        using var scene = new Scene(1, "bullets");
        // Built once, outside the template's builder, so that the builder only has to refer to it.
        var mesh = new Airvantorix.Engine.Rendering.MeshData();
        mesh.AddTriangle(System.Numerics.Vector3.Zero, System.Numerics.Vector3.UnitX, System.Numerics.Vector3.UnitY, Airvantorix.Engine.Rendering.Color32.White);
        var template = scene.Templates.Register("Weapon_P\\Bullet", root =>
        {
            root.Tag = "Bullet";
            root.AddBehaviour(new Round { Pooled = pooled });
            root.AddBehaviour(new Airvantorix.Engine.Rendering.MeshRenderer { Mesh = mesh });
            root.AddBehaviour(new Airvantorix.Engine.Rendering.Trail { Lifetime = 0.3f, MinVertexDistance = 4f });
            var body = scene.AttachBody(root);
            body.UseGravity = false;
            body.ContinuousCollision = true;
            body.AddSphere(System.Numerics.Vector3.Zero, 0.1f);
        });
        var ground = scene.AttachBody(scene.CreateObject("Ground"), Airvantorix.Engine.Physics.BodyKind.Static);
        ground.AddBox(new System.Numerics.Vector3(0, -1, 0), new System.Numerics.Vector3(4000, 1, 4000));
        scene.FinishLoading();
        var pool = scene.Pool(template);
        void Step(int i)
        {
            for (int k = 0; k < perStep; k++)
            {
                // Spreads the starting points over x = 0 to 96, so rounds fired in the same step
                // do not start inside each other. At two per step, step 0 uses 0 and 1, step 1
                // uses 2 and 3, and the 98th round is back at 0.
                var at = new System.Numerics.Vector3((i * perStep + k) % 97, 2, 0);
                if (pooled) pool.Take(at, System.Numerics.Quaternion.Identity);
                else scene.Instantiate(template, at, System.Numerics.Quaternion.Identity);
            }
            scene.RunPhysicsStep();
            scene.RunFrame(0.02);
        }
        // 500 steps are ten lifetimes of a round, so by then as many end as are fired, about 100
        // in flight at two per step. Measuring earlier would count the growth of the load as well.
        for (int i = 0; i < 500; i++) Step(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < steps; i++) Step(i);
        watch.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Built after the clock and the allocation counter have been read, so the text and the
        // count do not weigh on the result. The filter leaves out rounds that are not active.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{{\"bench\":\"{(pooled ? "pool" : "instantiate")}\",\"steps\":{steps},\"copies_per_step\":{perStep},\"alive\":{scene.All<Round>().Count(r => r.IsActiveAndEnabled)},\"copies_made\":{(pooled ? pool.Made : steps * perStep)},\"ms_per_step\":{watch.Elapsed.TotalMilliseconds / steps:F4},\"bytes_per_step\":{(double)bytes / steps:F1}}}"));
    }

    /// <summary>
    /// Overrides no hook, so the time it adds is what the engine spends on a behaviour with nothing
    /// to do.
    /// </summary>
    private sealed class Inert : Behaviour;

    private static void Hooks(int frames, int rounds)
    {
        const int Extra = 10_000;
        var rig = new BattleMapRig();
        var plain = new List<double>();
        var loaded = new List<double>();
        // Plain and loaded runs alternate, so a slow drift in the machine's speed falls on both.
        // At least one round is needed, as Median cannot take an empty list.
        for (int r = 0; r < rounds; r++)
        {
            plain.Add(rig.MsPerFrame(frames, _ => { }));
            loaded.Add(rig.MsPerFrame(frames, scene =>
            {
                for (int i = 0; i < Extra; i++) scene.CreateObject("inert").AddBehaviour<Inert>();
            }));
        }
        double a = Median(plain), b = Median(loaded);
        // The added share is relative to the plain frame: 2.0 ms against 2.1 ms gives 5.00
        // percent.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{{\"bench\":\"hooks\",\"frames\":{frames},\"rounds\":{rounds},\"inert_behaviours\":{Extra},\"ms_per_frame\":{a:F4},\"ms_per_frame_with_inert\":{b:F4},\"added_percent\":{(b - a) / a * 100:F2}}}"));
    }

    /// <summary>The battle map on the headless frame order, with the jet kept flying level and healthy.</summary>
    private sealed class BattleMapRig
    {
        private readonly SceneDirector _director;
        private readonly GameLoop _loop;
        /// <summary>
        /// Input, layer and widgets are kept in fields as well as in the registry because
        /// MsPerFrame drives the very instances the scene is given.
        /// </summary>
        private readonly InputState _input = new(new NullInputSource());
        private readonly DrawingLayer _layer = new(new NullDrawBackend());
        private readonly WidgetSystem _widgets = new();

        public BattleMapRig()
        {
            var services = new ServiceRegistry();
            services.Add<IPreferenceStore>(new MemoryPreferenceStore());
            services.Add(_input);
            services.Add(new AudioSystem(new SilentAudioBackend()));
            services.Add(_layer);
            services.Add(_widgets);
            _director = new SceneDirector(new GameScenes(services, 1).Build);
            _loop = new GameLoop(_director);
        }

        public double MsPerFrame(int frames, Action<Scene> prepare)
        {
            // Loads anew for each measurement, so the objects added by an earlier prepare are not
            // carried over.
            _director.Load(1);
            var scene = _loop.Scene!;
            prepare(scene);
            var jet = scene.FindBehaviour<MoveAirBase>()!;
            const double Dt = 1.0 / 60;
            void Frame(int f)
            {
                // Health and fuel are restored each frame, and a jet below 400 is lifted to 600,
                // so that it keeps flying however long the run is and the load stays comparable.
                jet.health = 100;
                jet.fuel = 100;
                var p = jet.Object.Position;
                if (p.Y < 400) jet.Object.Position = p with { Y = 600 };
                // Input comes first because the widgets read it, and both drawing calls must lie
                // between BeginPass and EndPass.
                _input.Update(f * Dt, 1280, 720);
                _widgets.Update(scene, _input, (float)Dt);
                _loop.Tick(Dt);
                _layer.BeginPass(1280, 720);
                _widgets.Draw(scene, _layer);
                _loop.Draw();
                _layer.EndPass();
            }
            // Two simulated seconds left out of the timing, so loading and first-use costs do not
            // count.
            for (int f = 0; f < 120; f++) Frame(f);
            var watch = Stopwatch.StartNew();
            for (int f = 0; f < frames; f++) Frame(f);
            return watch.Elapsed.TotalMilliseconds / frames;
        }
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        // For an even count this takes the upper of the two middle values: 1, 2, 3, 4 gives 3.
        return sorted[sorted.Count / 2];
    }

    /// <summary>
    /// Falls back when the name is absent or is the last argument; a value that is not a whole
    /// number makes int.Parse throw. Only the first occurrence is read.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }
}
