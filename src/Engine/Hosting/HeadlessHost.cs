using System.Diagnostics;

namespace Airvantorix.Engine.Hosting;

/// <summary>What a headless run did.</summary>
public readonly record struct HeadlessResult(long Steps, long Frames, double SimSeconds, double WallSeconds);

/// <summary>
/// Runs the same loop as the window, on a fixed clock: 60 frames per simulated second, physics steps
/// at the physics step interleaved by the loop's accumulator, a drawing pass each frame. It runs as
/// fast as the machine allows, and the same inputs give the same run, step for step.
/// </summary>
public sealed class HeadlessHost
{
    public const int FramesPerSecond = 60;
    private readonly GameLoop _loop;

    public HeadlessHost(GameLoop loop) => _loop = loop;

    /// <summary>Called before each frame with the simulated time at its start (input replay).</summary>
    public Action<double>? BeforeFrame { get; set; }
    /// <summary>The drawing pass of a frame; by default the loop's own.</summary>
    public Action? Draw { get; set; }
    /// <summary>Called after each frame's drawing pass.</summary>
    public Action? AfterFrame { get; set; }
    /// <summary>Set to end the run early (the game asked to quit).</summary>
    public bool StopRequested { get; set; }

    public HeadlessResult Run(double simulatedSeconds)
    {
        long frames = (long)Math.Round(simulatedSeconds * FramesPerSecond);
        const double dt = 1.0 / FramesPerSecond;
        long steps0 = _loop.TotalSteps, frames0 = _loop.TotalFrames;
        var watch = Stopwatch.StartNew();
        long f = 0;
        for (; f < frames && !StopRequested; f++)
        {
            BeforeFrame?.Invoke(f * dt);
            _loop.Tick(dt);
            if (Draw is { } draw) draw(); else _loop.Draw();
            AfterFrame?.Invoke();
        }
        watch.Stop();
        return new HeadlessResult(_loop.TotalSteps - steps0, _loop.TotalFrames - frames0, f * dt, watch.Elapsed.TotalSeconds);
    }
}
