/*
 * Starts the headless game with a prepared data folder and a timed input script, then flies it for
 * a number of frames and reads the jet's pitch. This covers the path from the controls file and
 * the devices through the bindings to the moving aircraft. The tests share a serial collection, as
 * one of them adds a sink to the process-wide log.
 */
using Airvantorix.Aircraft;
using Airvantorix.Aircraft.Controls;
using Airvantorix.Engine.Diagnostics;
using Airvantorix.Engine.Mathematics;
using Airvantorix.Launch;
using Airvantorix.Tests.Launch;

namespace Airvantorix.Tests.Aircraft.Controls;

/// <summary>The controls file and the gamepad as the whole game meets them, started as the command line starts it.</summary>
[Collection("headless runs")]
public sealed class ControlsInGameTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("av-controls-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Everything must be on disk before the game starts, since the launch options only point at
    /// the folder and the script. The random folder name keeps one start from finding another's
    /// files. The caller owns the returned rig and disposes it. Each script line is a time in
    /// seconds, then what happens to an input.
    /// </summary>
    private (GameRig Rig, string Dir) Start(string script, string? controls = null, int scheme = 1)
    {
        var dir = Path.Combine(_root, Guid.NewGuid().ToString("N"), "share", "Airvantorix");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "prefs.json"), $$"""{ "JoyStickUse": {{scheme}} }""");
        if (controls is not null) File.WriteAllText(Path.Combine(dir, ControlBindings.FileName), controls);
        var path = Path.Combine(dir, "input.txt");
        File.WriteAllText(path, script);
        return (GameRig.Start(new LaunchOptions { Headless = true, DataDir = dir, FreeFlight = true, InputScript = path }), dir);
    }

    /// <summary>
    /// Positive is nose down. Wrapping makes a slight climb read as -2 rather than 358, so the
    /// comparisons hold on both sides of level.
    /// </summary>
    private static float Pitch(GameRig rig) => Rotations.Wrap180(rig.Scene.FindBehaviour<MoveAirBase>()!.Object.EulerAngles.X);

    [Fact]
    public void A_rebinding_in_the_controls_file_takes_effect_and_the_old_key_does_nothing()
    {
        const string controls = """{ "actions": { "StickVertical": { "keys": ["I"], "negativeKeys": ["K"] } } }""";
        var (rebound, _) = Start("0.5 down W\n1.5 up W\n1.5 down I\n", controls);
        using (rebound)
        {
            rebound.RunFrames(90);
            Assert.InRange(Pitch(rebound), -0.5f, 0.5f); // W is no longer the stick
            rebound.RunFrames(60);
            Assert.True(Pitch(rebound) > 3f, $"pitch {Pitch(rebound)}"); // I pushes it forward
        }
    }

    [Fact]
    public void A_truncated_controls_file_is_kept_aside_and_the_game_flies_on_the_defaults()
    {
        var (rig, dir) = Start("0.5 down W\n", """{ "actions": { "Gun": { "keys": [ "Sp""");
        using (rig)
        {
            rig.RunFrames(120);
            Assert.True(Pitch(rig) > 3f, $"pitch {Pitch(rig)}");
        }
        Assert.Single(Directory.GetFiles(dir, ControlBindings.FileName + ".corrupt-*"));
        // Loaded once the game has closed: the broken file was replaced by a fresh one, so reading
        // it gives exactly the defaults.
        var fresh = ControlBindings.Load(dir, _ => { });
        Assert.Equal(ControlsFile.Write(new ControlBindings()), ControlsFile.Write(fresh));
    }

    [Fact]
    public void A_gamepad_that_vanishes_mid_flight_is_told_once_and_the_keyboard_flies_on()
    {
        var lines = new List<string>();
        var (rig, _) = Start("0.5 axis LeftY -1\n1.0 gamepad off\n2.0 down S\n");
        using (rig)
        {
            Log.AddSink(lines.Add); // after the start, which sets the run's own sinks
            var stick = rig.Scene.FindBehaviour<Airvantorix.Engine.Widgets.Joystick>()!;
            rig.RunFrames(60);
            // The pad's LeftY of -1 arrives as +1, because the default binding inverts that axis.
            Assert.Equal(1f, stick.Vertical, 4);
            rig.RunFrames(60);
            Assert.Equal(0f, stick.Vertical, 4); // let go: the stick is back at rest
            // The pad has already tilted the nose, so S is judged by the change from here and not
            // from level.
            float afterPad = Pitch(rig);
            rig.RunFrames(60);
            Assert.True(Pitch(rig) < afterPad - 2f, $"pitch {Pitch(rig)} after {afterPad}"); // S pulls the nose up
        }
        // The pad stays away for many frames, but the loss is logged once.
        Assert.Single(lines, l => l.Contains("gamepad is gone", StringComparison.Ordinal));
    }
}
