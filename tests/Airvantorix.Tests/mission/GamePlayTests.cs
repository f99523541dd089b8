/*
 * Steps a small scene by hand, one physics step at a time, and follows GamePlay's slow motion
 * through the clock, its timer and its bar. No frames are run, so the length of a slow motion is
 * simply a number of steps of 0.006 s.
 */
using Airvantorix.Content.Scenes;
using Airvantorix.Engine;
using Airvantorix.Engine.Widgets;
using Airvantorix.Mission;

namespace Airvantorix.Tests.Mission;

/// <summary>Slow motion on request: its length in scaled physics time, its bar, and a request while it runs.</summary>
public sealed class GamePlayTests
{
    private static (Scene Scene, GamePlay Play) Mission()
    {
        var scene = new Scene(1, "mission");
        // The overlays go in before GamePlay and before loading ends, so the bar is there when
        // GamePlay starts.
        MissionHudBuilder.BuildDamageOverlays(scene, scene.CreateObject("Canvas_Main"));
        var play = scene.CreateObject("GamePlay").AddBehaviour<GamePlay>();
        scene.FinishLoading();
        scene.RunPhysicsStep();
        return (scene, play);
    }

    [Fact]
    public void Slow_motion_runs_at_0_3_with_a_step_of_6_ms_for_its_length_in_scaled_step_time_and_shows_its_bar()
    {
        var (scene, play) = Mission();
        var bar = scene.FindIncludingInactive(GamePlay.SliderName)!;
        Assert.False(bar.ActiveSelf);

        play.SlowMotion(2.5f);
        Assert.Equal((0.3f, 0.006f), (scene.Clock.TimeScale, scene.Clock.PhysicsStep));
        int steps = 0;
        // The limit of 1000 turns a slow motion that never ends into a failed assert instead of a
        // hang.
        while (scene.Clock.TimeScale != 1f && steps < 1000)
        {
            scene.RunPhysicsStep();
            steps++;
            // The bar shows the scaled time gone by: 100 steps of 0.006 s make 0.6.
            if (steps == 100) Assert.Equal(100 * 0.006f, bar.GetBehaviour<Slider>()!.Value, 3);
        }
        Assert.InRange(steps, 416, 418); // 2.5 / 0.006
        Assert.Equal((1f, GameClock.DefaultPhysicsStep, 0f), (scene.Clock.TimeScale, scene.Clock.PhysicsStep, play.slowMotionTimer));
        Assert.False(bar.ActiveSelf);
        Assert.Equal(GamePlay.GameState.None, play.gameState);
    }

    [Fact]
    public void A_request_while_slow_motion_runs_only_replaces_its_length_and_does_not_restart_it()
    {
        var (scene, play) = Mission();
        play.SlowMotion(2.5f);
        for (int i = 0; i < 100; i++) scene.RunPhysicsStep();
        play.SlowMotion(1f);
        // The timer still holds the 0.6 s from the first request; a restart would have set it back
        // to zero.
        Assert.Equal(100 * 0.006f, play.slowMotionTimer, 3);
        int steps = 100;
        while (scene.Clock.TimeScale != 1f && steps < 1000)
        {
            scene.RunPhysicsStep();
            steps++;
        }
        // 1 / 0.006 is about 167 steps, of which 100 had run before the second request.
        Assert.InRange(steps, 166, 168); // the later, shorter length, counted from the first request
    }
}
