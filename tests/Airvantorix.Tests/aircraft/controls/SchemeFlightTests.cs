using System.Numerics;
using Airvantorix.Aircraft;
using Airvantorix.Engine.Mathematics;
using Airvantorix.Engine.Widgets;
using Airvantorix.Launch;
using Airvantorix.Tests.Launch;

namespace Airvantorix.Tests.Aircraft.Controls;

/// <summary>
/// The three control schemes flown from input scripts through the whole game as the command line starts it
/// (the hosts' own frame, the real widgets, the jet on the battle map, free flight so there is no climb-out).
/// After every physics step the jet's attitude has changed by what the design's formulas give for the axes the
/// controls produced from that input, and those axes are what the input gives.
/// </summary>
[Collection("headless runs")]
public sealed class SchemeFlightTests : IDisposable
{
    private const float Dt = 0.02f;
    private readonly string _root = Directory.CreateTempSubdirectory("av-schemes-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>What the flight step reads and what it changed, after each physics step.</summary>
    private readonly record struct Step(float Pitch, float Roll, float VerticalCommand, float HorizontalCommand, float VerticalAxis,
        float HorizontalAxis, float Speed, float Handling, Vector2 Stick, float TiltY, float TiltX, bool TiltOn, Vector3 AimPoint, Vector3 Position,
        Vector3 Forward, Vector3 Right, Vector3 Up, Quaternion Rotation, long Frame);

    private sealed class Flight : IDisposable
    {
        public required GameRig Rig { get; init; }
        public required MoveAirBase Jet { get; init; }
        public List<Step> Steps { get; } = [];
        public void Dispose() => Rig.Dispose();
    }

    private Flight Fly(int scheme, string script, double seconds)
    {
        var dir = Path.Combine(_root, $"s{scheme}-{Guid.NewGuid():N}", "share", "Airvantorix");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "prefs.json"), $$"""{ "JoyStickUse": {{scheme}} }""");
        var path = Path.Combine(dir, "input.txt");
        File.WriteAllText(path, script);
        var rig = GameRig.Start(new LaunchOptions { Headless = true, DataDir = dir, FreeFlight = true, InputScript = path });
        var jet = rig.Scene.FindBehaviour<MoveAirBase>()!;
        var flight = new Flight { Rig = rig, Jet = jet };
        var stick = rig.Scene.FindIncludingInactive("Variable Joystick")!.GetBehaviour<Joystick>()!;
        rig.Session.Loop.AfterPhysicsStep += _ =>
        {
            var o = jet.Object;
            var p = jet.Pilot;
            flight.Steps.Add(new Step(Rotations.Wrap180(o.EulerAngles.X), Rotations.Wrap180(o.EulerAngles.Z),
                p.VerticalRotate + p.turnVerticalJoyStick, p.HorizontalRotate + p.turnHorizontalJoyStick, p.VerticalAxis, p.HorizontalAxis,
                jet.speed, jet.Flight.handling, stick.Value, p.VerticalAccelarate, p.HorizontalAccelarate, p.isAccelerometerOn,
                jet.SmoothLookAtPos?.Position ?? Vector3.Zero, o.Position, o.Forward, o.Right, o.Up, o.Rotation, rig.Session.Frame.Count));
        };
        rig.RunFrames((int)(seconds * 60));
        return flight;
    }

    /// <summary>Pitch of one flight step (positive lowers the nose) for the scheme's gains.</summary>
    private static float FlightPitch(int scheme, in Step before) => scheme switch
    {
        0 => before.VerticalCommand * Math.Clamp(400f / (before.Speed + 1f), 8f, 10f) * before.Handling * -0.5f * MathF.Min(1f, 0.8f * Dt),
        1 => before.VerticalCommand * Math.Clamp(500f / (before.Speed + 1f), 8f, 12f) * before.Handling * 0.5f * MathF.Min(1f, 0.8f * Dt),
        _ => before.VerticalCommand * Math.Clamp(500f / (before.Speed + 1f), 8f, 14f) * before.Handling * 0.5f * MathF.Min(1f, 0.8f * Dt),
    };

    /// <summary>Pitch of the tilt steering in a step, from that step's reading, calibrated level.</summary>
    private static float TiltPitch(in Step now) =>
        now.TiltOn ? Dt * (now.TiltY - MathF.Abs(now.TiltX / 5f)) * 120f * (now.Speed / 430f + 1f) : 0f;

    private static void AssertPitchFollowsTheFormula(int scheme, Flight f, int from, int to)
    {
        for (int i = Math.Max(1, from); i < to; i++)
        {
            float expected = FlightPitch(scheme, f.Steps[i - 1]) + TiltPitch(f.Steps[i]);
            Assert.True(MathF.Abs(f.Steps[i].Pitch - f.Steps[i - 1].Pitch - expected) < 2e-3f,
                $"step {i}: pitch changed by {f.Steps[i].Pitch - f.Steps[i - 1].Pitch}, the formula gives {expected}");
        }
    }

    [Theory]
    [InlineData("1.0 down W\n", false)]         // keys ease the on-screen stick forward
    [InlineData("1.0 axis LeftY -1\n", true)]   // the left stick pushed forward moves it at once
    public void The_roll_stick_pushed_forward_lowers_the_nose_by_the_formula(string script, bool atOnce)
    {
        using var f = Fly(1, script, 2.0);
        int start = f.Steps.FindIndex(s => s.Stick.Y > 0f);
        Assert.True(start > 0);
        // The script's line comes in frame 60; keys move the stick 4 units a second, a quarter of a second to full travel.
        foreach (var s in f.Steps.Skip(start))
        {
            Assert.Equal(atOnce ? 1f : MathF.Min(1f, (s.Frame - 59) * 4f / 60f), s.Stick.Y, 4);
            Assert.Equal((0f, s.Stick.Y), (s.HorizontalAxis, s.VerticalAxis));
        }
        Assert.Equal(1f, f.Steps[^1].Stick.Y, 4);
        AssertPitchFollowsTheFormula(1, f, 1, f.Steps.Count);
        Assert.True(f.Steps[^1].Pitch > 5f, $"pitch {f.Steps[^1].Pitch}"); // nose well down
    }

    [Theory]
    [InlineData("1.0 move 1132 567\n1.0 press Left\n1.1 move 1260 567\n")] // the mouse drags the on-screen stick right
    [InlineData("1.0 axis LeftX 1\n")]                                     // the left stick pushed right
    public void The_roll_stick_pushed_right_banks_by_the_formula(string script)
    {
        using var f = Fly(1, script, 2.0);
        int start = f.Steps.FindIndex(s => s.Stick.X > 0f);
        Assert.InRange(start, 45, 75);
        foreach (var s in f.Steps.Skip(start))
        {
            Assert.True(s.Stick.X > 0.99f, $"stick {s.Stick}");
            Assert.Equal((s.Stick.X, 0f), (s.HorizontalAxis, s.VerticalAxis)); // the larger push only
        }
        // Each step: the pitch, then the roll about the jet's own axes, then the wings eased towards level by how
        // little the stick was pushed in the step before.
        for (int i = start + 1; i < f.Steps.Count; i++)
        {
            var before = f.Steps[i - 1];
            float roll = before.Handling * (before.HorizontalCommand * -12f) * MathF.Min(1f, 0.9f * Dt);
            var turned = before.Rotation * Rotations.FromEuler(FlightPitch(1, before), 0f, 0f) * Rotations.FromEuler(0f, 0f, roll);
            var e = Rotations.ToEuler(turned);
            float level = Dt * 0.7f / (MathF.Abs(before.VerticalAxis) * 5f + MathF.Abs(before.HorizontalAxis) * 5f + 0.75f);
            var expected = Rotations.Lerp(turned, Rotations.FromEuler(e.X, e.Y, 0f), level);
            var off = Rotations.ToEuler(Quaternion.Inverse(expected) * f.Steps[i].Rotation);
            Assert.True(new Vector3(Rotations.Wrap180(off.X), Rotations.Wrap180(off.Y), Rotations.Wrap180(off.Z)).Length() < 1e-3f,
                $"step {i}: {off} degrees off the formula");
        }
        Assert.True(f.Steps[^1].Roll < -10f, $"roll {f.Steps[^1].Roll}"); // banked right
    }

    [Theory]
    [InlineData("1.0 down Up\n2.0 up Up\n2.0 down D\n")]                      // keys hold the arrow buttons
    [InlineData("1.0 move 1131 487\n1.0 press Left\n2.0 release Left\n2.0 move 1215 570\n2.0 press Left\n")] // the mouse holds them
    public void The_arrow_buttons_climb_and_bank_by_the_formula(string script)
    {
        using var f = Fly(2, script, 3.0);
        int climb = f.Steps.FindIndex(s => s.VerticalAxis == -1f);
        int bank = f.Steps.FindIndex(s => s.HorizontalAxis > 0f);
        Assert.InRange(climb, 40, 60);
        Assert.True(bank > climb);
        // The up arrow holds the axis at a full climb; the right arrow adds 0.1 a step until just past 1.
        Assert.Equal(0.1f, f.Steps[bank].HorizontalAxis, 4);
        Assert.Equal(1.0000001f, f.Steps[bank + 10].HorizontalAxis, 5);
        Assert.Equal(f.Steps[bank + 10].HorizontalAxis, f.Steps[^1].HorizontalAxis);
        AssertPitchFollowsTheFormula(2, f, 1, bank);
        Assert.True(f.Steps[bank - 1].Pitch < -2f, $"pitch {f.Steps[bank - 1].Pitch}"); // nose up

        // While an arrow is held the step is: pitch and roll about the jet's own axes, then a yaw about the world's vertical.
        for (int i = bank + 1; i < f.Steps.Count; i++)
        {
            var before = f.Steps[i - 1];
            if (before.Roll is <= -80f or >= 80f) continue;
            float roll = before.Handling * (before.HorizontalCommand * -5f) * MathF.Min(1f, 0.9f * Dt);
            float yaw = before.Handling * (before.HorizontalCommand * 0.5f) / 6f;
            var expected = Rotations.FromEuler(0f, yaw, 0f) * before.Rotation * Rotations.FromEuler(FlightPitch(2, before), 0f, 0f) * Rotations.FromEuler(0f, 0f, roll);
            Assert.True(Rotations.Angle(expected, f.Steps[i].Rotation) < 1e-3f, $"step {i}: {Rotations.Angle(expected, f.Steps[i].Rotation)} degrees off the formula");
        }
        Assert.True(f.Steps[^1].Roll < -5f, $"roll {f.Steps[^1].Roll}"); // banked right
    }

    [Theory]
    [InlineData("1.0 press Right\n1.05 release Right\n1.5 move 640 540\n", 0.5f)] // the mouse steers: half-way down the lower half
    [InlineData("1.0 button Back tap\n1.5 axis RightY 0.6\n", 0.6f)]              // the gamepad's right stick tilts
    public void Tilt_steering_lowers_the_nose_by_the_formula_in_the_aim_scheme(string script, float travel)
    {
        using var f = Fly(0, script, 2.5);
        int on = f.Steps.FindIndex(s => s.TiltOn);
        Assert.InRange(on, 45, 60);
        Assert.Equal(0f, f.Jet.Controls.VerticalAccelarateFirst.Y); // calibrated level at the moment it went on
        float deadZone = script.Contains("Right\n") ? 0.02f : 0.15f;
        Assert.Equal((travel - deadZone) / (1f - deadZone), f.Steps[^1].TiltY, 4);
        AssertPitchFollowsTheFormula(0, f, on, f.Steps.Count);
        Assert.True(f.Steps[^1].Pitch > 3f, $"pitch {f.Steps[^1].Pitch}");
    }

    [Fact]
    public void In_the_aim_scheme_the_stick_moves_the_aim_point_and_the_nose_follows_it()
    {
        using var f = Fly(0, "1.0 down W\n", 2.0);
        int start = f.Steps.FindIndex(s => s.Stick.Y > 0f);
        for (int i = start; i < f.Steps.Count; i++)
        {
            var s = f.Steps[i];
            Assert.Equal((f.Steps[i - 1].VerticalAxis + s.Stick.Y) / 2f, s.VerticalAxis, 5);
            // Placed ahead and raised by the axis (measured from the pose before the step's own turn: within a few cm).
            var aim = s.Position + 30f * s.Forward + 0.9f * 15f * s.VerticalAxis * s.Up;
            Assert.True(Vector3.Distance(aim, s.AimPoint) < 0.5f, $"step {i}: aim point {s.AimPoint}, the formula gives {aim}");
        }
        Assert.True(f.Steps[^1].Pitch < -3f, $"pitch {f.Steps[^1].Pitch}"); // the nose rose towards it
        var cursor = f.Jet.Pilot.cursorPosition;
        Assert.InRange(cursor.Y, 0f, 360f); // drawn above the screen centre
    }
}
