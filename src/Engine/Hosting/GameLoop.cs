namespace Airvantorix.Engine.Hosting;

/// <summary>
/// One fixed-step loop for every host. Each tick adds the frame's scaled time to an accumulator, runs
/// as many physics steps as fit (at most <see cref="MaxCatchUpSteps"/> after a stall, dropping the rest
/// so the game slows down instead of spiralling), then the frame phase. The leftover fraction is kept
/// for smooth drawing. Scene changes requested during a tick happen at its end.
/// </summary>
public sealed class GameLoop
{
    private readonly SceneDirector _director;
    private double _accumulator;

    public GameLoop(SceneDirector director) => _director = director;

    public int MaxCatchUpSteps { get; set; } = 8;
    public Scene? Scene => _director.Current;
    public SceneDirector Director => _director;
    /// <summary>How far the clock is between the last physics step and the next, in [0, 1).</summary>
    public float Interpolation { get; private set; }
    public long TotalSteps { get; private set; }
    /// <summary>Interpolates moving objects between steps while a frame is drawn (see <see cref="BeginDrawing"/>).</summary>
    public PoseSmoothing Smoothing { get; } = new();
    public long TotalFrames { get; private set; }
    /// <summary>Called after every physics step (traces, recorders).</summary>
    public event Action<Scene>? AfterPhysicsStep;

    public void Tick(double unscaledDelta)
    {
        var scene = _director.Current;
        if (scene is null) return;
        if (!double.IsFinite(unscaledDelta) || unscaledDelta < 0) unscaledDelta = 0;
        var clock = scene.Clock;
        _accumulator += unscaledDelta * clock.TimeScale;
        double step = GameClock.Seconds(clock.PhysicsStep);
        int steps = 0;
        // Compare with a small tolerance so 60 frames of 1/60 s make exactly 50 steps of 0.02 s.
        while (_accumulator + GameClock.Epsilon >= step && steps < MaxCatchUpSteps)
        {
            scene.RunPhysicsStep();
            _accumulator -= step;
            step = GameClock.Seconds(clock.PhysicsStep); // slow motion may change it mid-tick
            steps++;
            TotalSteps++;
            Smoothing.AfterStep(scene);
            AfterPhysicsStep?.Invoke(scene);
            if (_director.HasPendingLoad) break;
        }
        if (steps == MaxCatchUpSteps && _accumulator >= step) _accumulator %= step;
        if (_accumulator < 0) _accumulator = 0;
        scene.RunFrame(unscaledDelta);
        TotalFrames++;
        Interpolation = (float)(_accumulator / step);
        if (_director.ApplyPendingLoad()) _accumulator = 0;
    }

    /// <summary>Before drawing the 3D view: moving objects go to their in-between poses.</summary>
    public void BeginDrawing()
    {
        if (_director.Current is { } scene) Smoothing.Apply(scene, Interpolation);
    }

    /// <summary>After drawing the 3D view: every object is back where the game left it.</summary>
    public void EndDrawing() => Smoothing.Restore();

    /// <summary>The drawing pass of the current scene (immediate-mode hooks).</summary>
    public void Draw() => _director.Current?.RunDrawPass();
}
