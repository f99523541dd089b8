using Airvantorix.Engine;
using Airvantorix.Engine.Widgets;

namespace Airvantorix.Mission;

/// <summary>
/// The mission's slow motion: asked for a length, it slows time to 0.3 with a physics step of 0.006 s, shows
/// the progress bar "Slider_GamePlay" filling in scaled physics time, and puts time back to normal once the
/// length is used up. A request while slow motion runs only replaces the length.
/// </summary>
public sealed class GamePlay : Behaviour
{
    public enum GameState { SlowMotion, None }

    public const float SlowTimeScale = 0.3f;
    public const string SliderName = "Slider_GamePlay";

    public GameState gameState = GameState.None;
    /// <summary>Time spent in slow motion, in scaled physics time.</summary>
    public float slowMotionTimer;
    public float slowMotionTime = 2.5f;
    public Slider? Slider_GamePlay;

    protected override void OnCreate()
    {
        Clock.TimeScale = 1f;
        Clock.PhysicsStep = GameClock.DefaultPhysicsStep;
    }

    protected override void OnStart()
    {
        Slider_GamePlay ??= Scene.FindIncludingInactive(SliderName)?.GetBehaviour<Slider>();
        Slider_GamePlay?.Object.SetActive(false);
    }

    public void SlowMotion(float time)
    {
        gameState = GameState.SlowMotion;
        slowMotionTime = time;
        if (Clock.TimeScale != 1f || slowMotionTimer != 0f) return;
        Clock.TimeScale = SlowTimeScale;
        Clock.PhysicsStep = SlowTimeScale * GameClock.DefaultPhysicsStep;
        if (Slider_GamePlay is { } bar)
        {
            bar.MinValue = 0f;
            bar.MaxValue = time;
        }
    }

    protected override void OnPhysicsStep()
    {
        if (gameState != GameState.SlowMotion) return;
        slowMotionTimer += Clock.PhysicsStep;
        if (Clock.TimeScale != 1f && Slider_GamePlay is { } bar)
        {
            bar.Object.SetActive(true);
            bar.Value = slowMotionTimer;
        }
        if (slowMotionTimer >= slowMotionTime && Clock.TimeScale != 1f)
        {
            gameState = GameState.None;
            ResetSlowMotion();
        }
    }

    public void ResetSlowMotion()
    {
        if (Slider_GamePlay is { } bar)
        {
            bar.Object.SetActive(false);
            bar.Value = 0f;
        }
        Clock.TimeScale = 1f;
        Clock.PhysicsStep = GameClock.DefaultPhysicsStep;
        slowMotionTimer = 0f;
    }
}
