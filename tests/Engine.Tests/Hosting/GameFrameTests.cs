/*
 * Checks the order in which GameFrame runs the parts of a frame, and how it behaves when the view
 * fails or the quit key is pressed. Small fakes for input, widget, game object, view and audio
 * append their names to one shared Parts list. Build wires them into a real scene, loop and frame;
 * the tests then run frames and compare the list.
 */
using Airvantorix.Engine.Audio;
using Airvantorix.Engine.Diagnostics;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Hosting;
using Airvantorix.Engine.Input;
using Airvantorix.Engine.Rendering;
using Airvantorix.Engine.Widgets;

namespace Airvantorix.Engine.Tests.Hosting;

/// <summary>
/// The log's sinks are static state; xUnit runs classes of one collection one after another, so
/// others in "log" do not swap the sinks meanwhile.
/// </summary>
[Collection("log")]
public class GameFrameTests
{
    /// <summary>Every part of a frame writes its name into one shared list.</summary>
    private sealed class Parts
    {
        public readonly List<string> Calls = [];
        /// <summary>
        /// Stays (0, 0) unless a view is called, which the run without a view relies on.
        /// </summary>
        public (int W, int H) Rendered;
    }

    private sealed class Source(Parts parts, ScriptedInputSource? script = null) : IInputSource
    {
        public void Fill(InputFrame frame, double time)
        {
            parts.Calls.Add("input");
            // Without a script the frame is left untouched, so no key appears pressed.
            script?.Fill(frame, time);
        }
    }

    private sealed class Panel : Widget
    {
        /// <summary>
        /// Set by the object initializer in Build before the behaviour joins the scene; the null!
        /// just quiets the compiler until then.
        /// </summary>
        public Parts Parts = null!;
        protected internal override void OnWidgetUpdate(InputState? input, float deltaSeconds) => Parts.Calls.Add("widgets");
        protected internal override void Draw(DrawingLayer layer, RectF rect, WidgetTheme theme) => Parts.Calls.Add("widgets drawn");
    }

    private sealed class Game : Behaviour
    {
        public Parts Parts = null!;
        protected internal override void OnPhysicsStep() => Parts.Calls.Add("step");
        protected internal override void OnFrame() => Parts.Calls.Add("frame");
        protected internal override void OnDrawPass() => Parts.Calls.Add("drawing pass");
    }

    private sealed class View(Parts parts, bool fail = false) : IRenderBackend
    {
        public RenderStats LastFrame => default;
        public void Render(Scene scene, int width, int height)
        {
            parts.Calls.Add("view");
            // Call and size are stored before the throw, so a failing view still leaves its trace
            // in the list.
            parts.Rendered = (width, height);
            if (fail) throw new InvalidOperationException("no GPU");
        }
        public void Dispose() { }
    }

    /// <summary>
    /// Only Update writes to the list, since that is the call expected once a frame; Play is
    /// forwarded to a silent backend to get a voice number.
    /// </summary>
    private sealed class Speaker(Parts parts) : IAudioBackend
    {
        private readonly SilentAudioBackend _silent = new();
        public string Name => "speaker";
        public bool IsSilent => true;
        public int Play(AudioClip clip, float volume, float pitch, bool loop, bool startPaused) => _silent.Play(clip, volume, pitch, loop, startPaused);
        public void SetParameters(int voice, float volume, float pitch) { }
        public void Pause(int voice) { }
        public void Resume(int voice) { }
        public void Stop(int voice) { }
        public bool IsAlive(int voice) => false;
        public void Update(float deltaSeconds) => parts.Calls.Add("audio");
        public void Dispose() { }
    }

    /// <summary>
    /// The scene is created up front and the director's factory returns that same instance, so
    /// tests can inspect the scene the frame runs. The objects are added before the director loads
    /// it.
    /// </summary>
    private static (GameFrame Frame, Scene Scene) Build(Parts parts, IRenderBackend? view, ScriptedInputSource? script = null)
    {
        var scene = new Scene(1, "frame");
        scene.CreateObject("panel").AddBehaviour(new Panel { Parts = parts });
        scene.CreateObject("game").AddBehaviour(new Game { Parts = parts });
        var director = new SceneDirector(_ => scene);
        director.Load(1);
        var frame = new GameFrame(new GameLoop(director), new InputState(new Source(parts, script)), new WidgetSystem(),
            new DrawingLayer(new NullDrawBackend()), new AudioSystem(new Speaker(parts))) { View = view };
        return (frame, scene);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_frame_runs_input_widgets_tick_view_widgets_drawn_drawing_pass_and_audio_in_that_order(bool withView)
    {
        var parts = new Parts();
        var (frame, scene) = Build(parts, withView ? new View(parts) : null);
        // The 0.02 s frame equals one physics step, so "step" appears exactly once. The surface
        // has two sizes: the scene's screen uses 800 by 600, while the view renders at 1600 by
        // 1200.
        frame.Run(0, 0.02, new SurfaceSize(800, 600, 1600, 1200));

        string[] expected = withView
            ? ["input", "widgets", "step", "frame", "view", "widgets drawn", "drawing pass", "audio"]
            : ["input", "widgets", "step", "frame", "widgets drawn", "drawing pass", "audio"];
        Assert.Equal(expected, parts.Calls);
        Assert.Equal((800, 600), (scene.Screen.Width, scene.Screen.Height));
        Assert.Equal(withView ? (1600, 1200) : (0, 0), parts.Rendered);
        Assert.Equal(1, frame.Count);
    }

    [Fact]
    public void A_failing_view_is_logged_once_and_the_rest_of_every_frame_still_runs()
    {
        var lines = new List<string>();
        Log.SetSinks(lines.Add);
        // Clears the memory of messages logged once; without it an earlier test's identical
        // message could suppress the line expected here.
        Log.ResetOnce();
        try
        {
            var parts = new Parts();
            var (frame, _) = Build(parts, new View(parts, fail: true));
            for (int i = 0; i < 3; i++) frame.Run(i * 0.02, 0.02, new SurfaceSize(800, 600));
            // The view throws in each of the three frames, yet the parts after it must run three
            // times and the error must be logged a single time.
            Assert.Equal(3, parts.Calls.Count(c => c == "drawing pass"));
            Assert.Equal(3, parts.Calls.Count(c => c == "audio"));
            Assert.Single(lines, l => l.Contains("no GPU"));
        }
        finally
        {
            // Runs even if an assertion fails, so later tests do not write into this test's list.
            Log.SetSinks(Console.Error.WriteLine);
        }
    }

    [Fact]
    public void The_quit_key_ends_a_headless_run_after_the_frame_it_is_pressed_in()
    {
        var parts = new Parts();
        // No view is needed: the script reaches the frame through Source, and the key tap at 0.5 s
        // is what should stop the run.
        var (frame, scene) = Build(parts, null, ScriptedInputSource.Parse("0.5 tap Escape"));
        frame.QuitKey = Key.Escape;
        var result = new HeadlessHost(frame).Run(10);

        // The frame at 0.5 s is the 31st; it still runs to its end.
        Assert.Equal(31, result.Frames);
        // The first frame starts at time 0, so the frame starting at 0.5 s follows 30 others;
        // simulated time counts that last frame in full, 31/60 s.
        Assert.Equal(31.0 / 60, result.SimSeconds, 9);
        Assert.Equal(25, scene.Clock.StepCount); // 31 frames of 1/60 s hold 25 whole steps of 0.02 s
        // Audio is the last part of a frame, so finding it at the end shows the quit did not cut
        // the frame short.
        Assert.Equal("audio", parts.Calls[^1]);
    }
}
