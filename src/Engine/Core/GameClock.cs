namespace Airvantorix.Engine;

/// <summary>
/// The game clock: a time scale, an adjustable physics step, game time in scaled seconds and the frame
/// time. During a physics step <see cref="DeltaTime"/> is the physics step, as game code expects.
/// </summary>
public sealed class GameClock
{
    public const float DefaultPhysicsStep = 0.02f;
    private float _timeScale = 1f;
    private float _physicsStep = DefaultPhysicsStep;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) ? Math.Clamp(value, 0f, 100f) : 1f;
    }

    /// <summary>Length of one physics step in scaled seconds.</summary>
    public float PhysicsStep
    {
        get => _physicsStep;
        set => _physicsStep = float.IsFinite(value) ? Math.Clamp(value, 0.0005f, 0.5f) : DefaultPhysicsStep;
    }

    /// <summary>Scaled seconds since the scene started (advances by whole physics steps inside one).</summary>
    public double Time { get; internal set; }
    /// <summary>Unscaled seconds since the scene started.</summary>
    public double RealTime { get; internal set; }
    /// <summary>Scaled length of the current frame, or the physics step while one runs.</summary>
    public float DeltaTime => InPhysicsStep ? _physicsStep : FrameDeltaTime;
    public float FrameDeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public bool InPhysicsStep { get; internal set; }
    public long FrameCount { get; internal set; }
    public long StepCount { get; internal set; }

    /// <summary>
    /// A float length in seconds as the decimal value it was written as (0.02f becomes 0.02, not
    /// 0.0199999995…), so that fifty steps of 0.02 s make exactly one second of game time.
    /// </summary>
    public static double Seconds(float value) => float.IsFinite(value) ? (double)(decimal)value : 0d;

    /// <summary>Tolerance for comparing accumulated times.</summary>
    public const double Epsilon = 1e-9;
}
