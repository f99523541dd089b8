/*
 * Flies whole missions from launch options and checks how pausing, restarting, leaving, losing and
 * the help panels change the scene. Start writes a script of timed key presses, launches the game
 * with it and attaches one recorder; the tests then run frames to moments just before and just
 * after something is due. Input comes from the script or from direct calls to the manager.
 * Restarting and leaving replace the scene, so the manager is looked up again at each use, while a
 * scene kept in a variable stays the old one.
 */
using Airvantorix.Aircraft;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Audio;
using Airvantorix.Engine.Diagnostics;
using Airvantorix.Engine.Widgets;
using Airvantorix.Launch;
using Airvantorix.Mission;
using Airvantorix.Tests.Launch;

namespace Airvantorix.Tests.Mission;

/// <summary>
/// The flow of a whole mission on the battle map, started as the command line starts it: pause and its
/// keys, continue, restart, leave, the loss, the first mission's help, and the cases where two of them meet
/// (a pause in slow motion, a restart while the jet goes down).
/// </summary>
[Collection("headless runs")]
public sealed class MissionFlowTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("av-flow-").FullName;
    private readonly EventRecorder _events = new();

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private GameRig Start(string script = "", int mission = 3)
    {
        var input = Path.Combine(_root, "input.txt");
        // Written even when the script is empty, as the launch options name this file in either
        // case.
        File.WriteAllText(input, script);
        var rig = GameRig.Start(new LaunchOptions
        {
            Headless = true, Mission = mission, DataDir = Path.Combine(_root, "d", "share", "Airvantorix"), InputScript = input,
        });
        rig.Scene.Events.Attach(_events);
        // A scene built later has its own event source. Attaching the same recorder there keeps
        // the events of a restart in one list with those before it.
        rig.Session.Director.SceneBuilt += s => s.Events.Attach(_events);
        return rig;
    }

    private static GameManager_AM Manager(GameRig rig) => rig.Scene.FindBehaviour<GameManager_AM>()!;

    /// <summary>
    /// Gives a number of frames at 60 a second, not seconds. Rounding keeps a product such as 1.05
    /// * 60 from losing a frame if it falls just short of a whole number.
    /// </summary>
    private static int Seconds(double s) => (int)Math.Round(s * 60);

    [Theory]
    [InlineData("1.0 tap Escape", "2.0 tap Escape")]
    [InlineData("1.0 tap P", "2.0 tap P")]
    [InlineData("1.0 button Start tap", "2.0 button Start tap")]
    public void The_pause_key_stops_time_and_sound_and_shows_the_screen_and_pressed_again_resumes(string pause, string resume)
    {
        using var rig = Start(pause + "\n" + resume);
        // Halfway between the two presses at 1.0 s and 2.0 s.
        rig.RunFrames(Seconds(1.5));
        var scene = rig.Scene;
        var manager = Manager(rig);
        var audio = scene.Services.Get<AudioSystem>()!;
        long steps = scene.Clock.StepCount;
        Assert.True(manager.IsPaused);
        Assert.Equal(0f, scene.Clock.TimeScale);
        Assert.True(audio.Paused);
        Assert.True(scene.Find(GameManager_AM.CanvasPause)!.ActiveSelf);
        Assert.IsType<Button>(scene.Services.Get<WidgetSystem>()!.Focused); // Enter picks Continue at once

        rig.RunFrames(Seconds(0.4));
        Assert.Equal(steps, scene.Clock.StepCount); // nothing moves while paused

        rig.RunFrames(Seconds(0.2)); // the second press at 2.0 s
        Assert.False(manager.IsPaused);
        Assert.Equal(1f, scene.Clock.TimeScale);
        Assert.False(audio.Paused);
        Assert.True(scene.Find(GameManager_AM.CanvasPause)!.ActiveSelf); // the screen goes half a second after the click
        // Now at 2.55 s, just past the half second that the screen stays after the press at 2.0 s.
        rig.RunFrames(Seconds(0.45));
        Assert.Null(scene.Find(GameManager_AM.CanvasPause));
        Assert.True(scene.Clock.StepCount > steps);
        // The order counts: the choice to continue is recorded before time runs again.
        Assert.Equal([EventTypes.Pause, EventTypes.Continue, EventTypes.Resume],
            _events.Events.Where(e => e.Type is EventTypes.Pause or EventTypes.Continue or EventTypes.Resume).Select(e => e.Type));
    }

    [Fact]
    public void A_pause_during_slow_motion_resumes_in_slow_motion_and_the_slow_motion_still_ends_on_time()
    {
        using var rig = Start("0.6 tap Escape\n1.6 tap Escape");
        rig.RunFrames(Seconds(0.5));
        var scene = rig.Scene;
        var play = scene.FindBehaviour<GamePlay>()!;
        play.SlowMotion(0.6f);
        // Frame 37 is about 0.617 s. The slow motion began at 0.5 s and was paused at 0.6 s, so
        // about 0.03 s of scaled time has gone by, well inside the range below.
        rig.RunFrames(7); // paused at 0.6 s, part of the way through
        Assert.True(Manager(rig).IsPaused);
        float timer = play.slowMotionTimer;
        Assert.InRange(timer, 0.001f, 0.2f);

        rig.RunFrames(Seconds(1.05)); // resumed at 1.6 s
        Assert.False(Manager(rig).IsPaused);
        // Resuming has to bring back the speed from before the pause; going to 1 would cut the
        // slow motion short.
        Assert.Equal(GamePlay.SlowTimeScale, scene.Clock.TimeScale);
        Assert.Equal(0.006f, scene.Clock.PhysicsStep, 5);
        // The timer goes on from where the pause caught it and does not start again from zero.
        Assert.True(play.slowMotionTimer >= timer);

        rig.RunFrames(Seconds(3)); // 0.6 scaled seconds at 0.3 is 2 real seconds
        Assert.Equal((1f, GameClock.DefaultPhysicsStep, GamePlay.GameState.None), (scene.Clock.TimeScale, scene.Clock.PhysicsStep, play.gameState));
        // The resume event carries the time scale that was returned to.
        Assert.Equal(GamePlay.SlowTimeScale, _events.Events.Single(e => e.Type == EventTypes.Resume).Value);
    }

    [Fact]
    public void Restart_while_the_jet_goes_down_flies_the_mission_again_from_its_start()
    {
        using var rig = Start();
        rig.RunFrames(30);
        var first = rig.Scene;
        var jet = first.FindBehaviour<MoveAirBase>()!;
        jet.Damage(10000f);
        first.FindBehaviour<GamePlay>()!.SlowMotion(2.5f); // a slow motion running as well
        rig.RunFrames(20);
        // Crash is the way down and Dead comes later. The restart has to arrive in between, before
        // the loss is declared.
        Assert.Equal(MoveAirBase.AirPlaneState.Crash, jet.airPlaneState);

        Manager(rig).RestartGame();
        Manager(rig).RestartGame(); // a second click changes nothing
        rig.RunFrames(Seconds(0.3));
        // The restart is delayed: at 0.3 s the old scene still runs, and by 0.6 s the new one has
        // taken its place.
        Assert.Same(first, rig.Scene);
        rig.RunFrames(Seconds(0.3));
        var second = rig.Scene;
        Assert.NotSame(first, second);
        Assert.Equal(1, second.Index);
        // The slow motion of the old scene must not carry over into the new clock.
        Assert.Equal((1f, GameClock.DefaultPhysicsStep), (second.Clock.TimeScale, second.Clock.PhysicsStep));
        var again = second.FindBehaviour<MoveAirBase>()!;
        rig.RunFrames(60);
        Assert.Equal(MoveAirBase.AirPlaneState.Fly, again.airPlaneState);
        Assert.False(Manager(rig).IsLost);
        // Both calls fell within the delay, yet only one restart is recorded.
        Assert.Single(_events.Events, e => e.Type == EventTypes.Restart);
        Assert.DoesNotContain(_events.Events, e => e.Type == EventTypes.Loss); // it went down, but never died
    }

    [Fact]
    public void The_jet_s_death_loses_the_mission_and_the_failed_screen_offers_a_restart_and_leaving()
    {
        using var rig = Start();
        rig.RunFrames(10);
        var scene = rig.Scene;
        var jet = scene.FindBehaviour<MoveAirBase>()!;
        jet.Damage(10000f);
        // Looks once a second for up to a minute, since the time the wreck takes to come down is
        // not fixed here.
        for (int i = 0; i < 60 && jet.airPlaneState != MoveAirBase.AirPlaneState.Dead; i++) rig.RunFrames(60);
        Assert.Equal(MoveAirBase.AirPlaneState.Dead, jet.airPlaneState);
        Assert.True(Manager(rig).IsLost);
        // The spawner hears of the death too, which stops it from sending more units.
        Assert.True(scene.FindBehaviour<GameInstantiator>()!.isDead);
        var failed = scene.Find(SceneNames.CanvasFailed)!;
        Assert.NotNull(failed.FindChild(MissionFlowScreens.RestartButton + "_failed"));
        Assert.NotNull(failed.FindChild(MissionFlowScreens.LeaveButton + "_failed"));
        Assert.Single(_events.Events, e => e.Type == EventTypes.Loss);

        Manager(rig).ExitGame();
        rig.RunFrames(Seconds(0.45));
        // Leaving is delayed by about half a second: still the mission at 0.45 s, the menu at 0.55
        // s.
        Assert.Same(scene, rig.Scene);
        rig.RunFrames(Seconds(0.1));
        Assert.Equal(0, rig.Scene.Index); // back in the menu
        // The scene left behind stays stopped, and the next line shows that leaving goes to the
        // menu without closing the game.
        Assert.Equal(0f, scene.Clock.TimeScale);
        Assert.False(rig.Session.Frame.QuitRequested);
    }

    [Fact]
    public void The_first_mission_shows_its_help_panels_from_35_s_each_for_7_5_s()
    {
        using var rig = Start(mission: 1);
        var panels = Manager(rig).help_UI;
        rig.RunFrames(Seconds(34.9));
        Assert.All(panels, p => Assert.False(p!.ActiveSelf));
        rig.RunFrames(Seconds(0.2));
        Assert.True(panels[0]!.ActiveSelf);
        Assert.Equal(1, panels[0]!.GetBehaviour<AnimationController>()!.GetInteger(GameManager_AM.HelpAnimParameter));
        // Now at 42.6 s. The first panel ended at 42.5 s, and the second took over at once.
        rig.RunFrames(Seconds(7.5));
        Assert.False(panels[0]!.ActiveSelf);
        Assert.True(panels[1]!.ActiveSelf);
        // Now at 57.6 s, just past 35 + 3 * 7.5 = 57.5 s, when the last of the three panels goes.
        rig.RunFrames(Seconds(15));
        Assert.All(panels, p => Assert.False(p!.ActiveSelf));
        // The value of each event is the panel's index, so this checks their order and that none
        // is shown twice.
        Assert.Equal([0f, 1f, 2f], _events.Events.Where(e => e.Type == EventTypes.Help).Select(e => e.Value));
    }

    [Fact]
    public void A_later_mission_shows_no_help()
    {
        using var rig = Start(mission: 2);
        // Longer than the 57.5 s after which the first mission's last panel is gone, so a late
        // panel would be caught as well.
        rig.RunFrames(Seconds(60));
        Assert.DoesNotContain(_events.Events, e => e.Type == EventTypes.Help);
    }
}
