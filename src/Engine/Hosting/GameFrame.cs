using Airvantorix.Engine.Audio;
using Airvantorix.Engine.Diagnostics;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Input;
using Airvantorix.Engine.Rendering;
using Airvantorix.Engine.Widgets;

namespace Airvantorix.Engine.Hosting;

/// <summary>The size of the surface a frame is drawn on: layout pixels, and the framebuffer's device pixels.</summary>
public readonly record struct SurfaceSize(int Width, int Height, int RenderWidth, int RenderHeight)
{
    public SurfaceSize(int width, int height) : this(width, height, width, height) { }
}

/// <summary>
/// One frame of the game, the same for every host: input, then the widgets, then the loop's tick
/// (physics steps and the frame phase), then the 3D view, the widgets drawn, the drawing pass (so the
/// head-up display sits on top of the panels), and last the audio. A host only supplies the clock,
/// the surface size and, around <see cref="Run"/>, whatever presenting it does; with no
/// <see cref="View"/> (headless) the 3D view is skipped and nothing else changes.
/// </summary>
public sealed class GameFrame
{
    private readonly GameLoop _loop;

    public GameFrame(GameLoop loop, InputState input, WidgetSystem widgets, DrawingLayer drawing, AudioSystem audio)
    {
        _loop = loop ?? throw new ArgumentNullException(nameof(loop));
        Input = input ?? throw new ArgumentNullException(nameof(input));
        Widgets = widgets ?? throw new ArgumentNullException(nameof(widgets));
        Drawing = drawing ?? throw new ArgumentNullException(nameof(drawing));
        Audio = audio ?? throw new ArgumentNullException(nameof(audio));
    }

    /// <summary>A frame with no input, no sound and no 2D output (render demos, bare loops).</summary>
    public static GameFrame Bare(GameLoop loop) =>
        new(loop, new InputState(new NullInputSource()), new WidgetSystem(), new DrawingLayer(new NullDrawBackend()), new AudioSystem(new SilentAudioBackend()));

    public GameLoop Loop => _loop;
    public InputState Input { get; }
    public WidgetSystem Widgets { get; }
    public DrawingLayer Drawing { get; }
    public AudioSystem Audio { get; }
    /// <summary>Draws the 3D view of the scene; none when nothing is shown (headless).</summary>
    public IRenderBackend? View { get; set; }
    /// <summary>A key whose press ends the run (none by default).</summary>
    public Key QuitKey { get; set; } = Key.None;
    /// <summary>Set when the run should end after the current frame (quit key, the game's quit); hosts stop on it.</summary>
    public bool QuitRequested { get; set; }
    public long Count { get; private set; }
    /// <summary>Called at the start of every frame with its clock, its delta and its surface (recorders).</summary>
    public event Action<double, double, SurfaceSize>? Starting;

    /// <summary>
    /// Runs one frame. <paramref name="time"/> is the host clock at the frame's start (the input
    /// script's time base); <paramref name="delta"/> the unscaled seconds since the last frame.
    /// </summary>
    public void Run(double time, double delta, SurfaceSize surface)
    {
        if (!double.IsFinite(delta) || delta < 0) delta = 0;
        Starting?.Invoke(time, delta, surface);
        float dt = (float)delta;
        int w = surface.Width, h = surface.Height;

        var scene = _loop.Scene;
        FitScreen(scene, w, h);
        Input.Update(time, w, h);
        if (QuitKey != Key.None && Input.WasKeyPressed(QuitKey)) QuitRequested = true;
        if (scene is not null) Widgets.Update(scene, Input, dt);

        _loop.Tick(delta);
        scene = _loop.Scene; // a scene change lands at the end of the tick
        FitScreen(scene, w, h);

        if (View is { } view && scene is not null)
        {
            _loop.BeginDrawing();
            try { view.Render(scene, surface.RenderWidth, surface.RenderHeight); }
            catch (Exception ex)
            {
                // A broken frame must not end the game; say so once per kind of failure.
                Log.WriteOnce("render|" + ex.GetType().FullName, $"Renderer failed: {ex.GetType().Name}: {ex.Message}");
            }
            finally { _loop.EndDrawing(); }
        }

        Drawing.BeginPass(w, h);
        if (scene is not null) Widgets.Draw(scene, Drawing);
        _loop.Draw();
        Drawing.EndPass();

        Audio.Update(dt, scene);
        Count++;
    }

    private static void FitScreen(Scene? scene, int width, int height)
    {
        if (scene is null) return;
        scene.Screen.Width = width;
        scene.Screen.Height = height;
    }
}
