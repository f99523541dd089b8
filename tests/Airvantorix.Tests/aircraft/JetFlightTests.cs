/*
 * Flies a jet in the rig's small scene and compares its state with worked-out values. Each test
 * builds its own rig, often takes one step to get start-up done, then changes speed, health,
 * attitude or held inputs and steps again. Inputs pass through the widgets before each physics
 * step, so key and stick tests cover the path from device to flight model.
 */
using System.Numerics;
using Airvantorix.Aircraft;
using Airvantorix.Engine;
using Airvantorix.Engine.Mathematics;
using static Airvantorix.Aircraft.MoveAirBase;

namespace Airvantorix.Tests.Aircraft;

/// <summary>The whole jet flying in a small scene: start-up, settings, keys and gamepad, gear, clamps and the crash.</summary>
public sealed class JetFlightTests
{
    /// <summary>
    /// Enters only the expected values; the rig steps by its scene's own clock, so both must use
    /// the same step.
    /// </summary>
    private const float Dt = GameClock.DefaultPhysicsStep;

    [Theory]
    [InlineData(AirPlaneState.Fly, 27f)]
    [InlineData(AirPlaneState.Landing, 0f)]
    public void Start_speed_depends_on_the_initial_state(AirPlaneState state, float expected)
    {
        // The template's 40 matches neither expected value: the state decides the start, 27 in the
        // air and 0 on the runway.
        using var rig = JetRig.Create(t => t with { airPlaneState = state, speed = 40f });
        rig.Step();
        Assert.Equal(expected, rig.Jet.speed, 4);
        Assert.Equal(expected, rig.Jet.Throttle.Value, 4);
    }

    [Fact]
    public void Free_flight_has_no_climb_out()
    {
        using var rig = JetRig.Create(settings: [("FreeFly", 1)]);
        rig.Step(50);
        Assert.True(rig.Jet.Flight.isFreeFly);
        Assert.Equal(0f, rig.Jet.Flight.tacckOffTimer);
        Assert.InRange(Rotations.Wrap180(rig.JetObject.EulerAngles.X), -0.01f, 0.5f);
        // 50 steps of 0.02 s at 27 units a second carry it 27 units along Z.
        Assert.Equal(27f * Dt * 50, rig.JetObject.Position.Z, 1);
    }

    [Fact]
    public void The_keyboard_moves_the_throttle_and_the_speed_follows()
    {
        using var rig = JetRig.Create();
        rig.Keys.Hold(Engine.Input.Key.Digit2);
        rig.Step(10);
        // The held key adds 0.5 per step: 27 + 10 × 0.5 = 32. That stays ahead of the speed, which
        // gains its full 0.15 per step.
        Assert.Equal(32f, rig.Jet.Throttle.Value, 3);
        Assert.Equal(27f + 10 * 0.15f, rig.Jet.speed, 3);
        rig.Keys.Release(Engine.Input.Key.Digit2);
        rig.Keys.Hold(Engine.Input.Key.Digit1);
        rig.Step(4);
        Assert.Equal(30f, rig.Jet.Throttle.Value, 3);
        // Key 1 slows as if the throttle were below the speed, while the throttle still above it adds its share.
        Assert.Equal(28.5f - 4 * (0.25f - 0.15f), rig.Jet.speed, 3);
    }

    [Theory]
    [InlineData(0, 0.003f)]
    [InlineData(1, 0.0015f)]
    public void Fuel_burns_with_speed_and_the_upgrade_halves_it(int helpFuel, float rate)
    {
        using var rig = JetRig.Create(t => t with { fuel = 1f }, settings: [("HelpFuel", helpFuel)]);
        rig.Step();
        float before = rig.Jet.fuel;
        rig.Step(100);
        Assert.Equal(rate, rig.Jet.Tank.fuelRedactionRate, 6);
        // Without the upgrade this burns 100 × 0.02 × 27 × 0.003 × 0.75 = 0.1215, with it 0.06075,
        // so the tank of 1 does not run dry and the speed holds.
        Assert.Equal(before - 100 * Dt * 27f * rate * 0.75f, rig.Jet.fuel, 5);
    }

    [Fact]
    public void Below_the_stall_speed_gravity_acts_and_the_gear_comes_down()
    {
        using var rig = JetRig.Create();
        rig.Step();
        Assert.False(rig.Jet.Gear.openClose); // flying speed: the gear went up
        Assert.False(rig.Jet.Body!.UseGravity);
        rig.Jet.speed = 20f;
        rig.Jet.Throttle.Value = 20f;
        rig.Step();
        Assert.True(rig.Jet.Body.UseGravity);
        Assert.True(rig.Jet.Gear.openClose);
        Assert.False(rig.Jet.IsTackOff);
    }

    [Fact]
    public void The_jet_counts_as_airborne_only_once_the_gear_is_fully_up()
    {
        using var rig = JetRig.Create();
        // 2.5 s wait (125 steps) then about 92 frames of gear travel.
        rig.StepWithFrame(200);
        Assert.False(rig.Jet.IsTackOff);
        // The gear needs about 125 + 92 = 217 frames, so 200 falls short and 230 is past it.
        rig.StepWithFrame(30);
        Assert.True(rig.Jet.IsTackOff);
    }

    [Fact]
    public void Health_and_speed_never_go_negative()
    {
        using var rig = JetRig.Create();
        rig.Step();
        // Written directly rather than through Damage; after one step both read zero, and the lost
        // health has already turned flight into a crash.
        rig.Jet.health = -20f;
        rig.Jet.speed = -3f;
        rig.Step();
        Assert.Equal(0f, rig.Jet.health);
        Assert.Equal(0f, rig.Jet.speed);
        Assert.Equal(AirPlaneState.Crash, rig.Jet.airPlaneState);
    }

    [Fact]
    public void The_crash_ends_dead_when_the_jet_has_stopped()
    {
        using var rig = JetRig.Create();
        rig.Step();
        rig.Jet.Damage(150f);
        rig.Step();
        Assert.Equal("crash", rig.JetObject.Tag);
        Assert.True(rig.Jet.Flight.isCrash);
        // A crashing jet loses 0.03 per step, so 0.02 is gone after the first step and the second
        // finds it at rest and ends in death.
        rig.Jet.speed = 0.02f;
        rig.Step(2);
        Assert.Equal(AirPlaneState.Dead, rig.Jet.airPlaneState);
        Assert.True(rig.Jet.IsDead);
        Assert.Equal("Dead", rig.JetObject.Tag);
        Assert.Equal(0f, rig.Jet.fuel);
    }

    [Fact]
    public void G_value_follows_the_change_of_the_attitude_and_is_clamped()
    {
        using var rig = JetRig.Create(settings: [("FreeFly", 1)]);
        rig.Step(2);
        Assert.Equal(0f, rig.Jet.Gforce, 3);
        rig.JetObject.EulerAngles = new Vector3(0f, 1f, 0f);
        rig.Step();
        // The value compares the attitude with the previous step's: one degree reads 2, and the
        // jumps to 300 and back both hit the limit with the same sign.
        Assert.Equal(2f, rig.Jet.Gforce, 2);
        rig.JetObject.EulerAngles = new Vector3(0f, 300f, 0f);
        rig.Step();
        Assert.Equal(10f, rig.Jet.Gforce);
        rig.JetObject.EulerAngles = new Vector3(0f, 1f, 0f);
        rig.Step();
        Assert.Equal(10f, rig.Jet.Gforce);
    }

    [Theory]
    [InlineData(0, false)] // the stick lowers the aim point
    [InlineData(1, true)]  // the stick is a control column: pulled back, the nose rises
    [InlineData(2, false)] // the down arrow dives
    public void The_down_key_works_the_schemes_own_control_and_right_rolls_right(int scheme, bool noseUp)
    {
        using var rig = JetRig.Create(settings: [("FreeFly", 1), ("JoyStickUse", scheme)]);
        rig.Step();
        rig.Keys.Hold(Engine.Input.Key.Down);
        rig.Step(40);
        // The angle may come back as 350 instead of −10, so it is wrapped before its sign is read;
        // negative pitch is nose up.
        float pitch = Rotations.Wrap180(rig.JetObject.EulerAngles.X);
        Assert.True(noseUp ? pitch < -1f : pitch > 1f, $"pitch {pitch}");
        rig.Keys.Release(Engine.Input.Key.Down);
        rig.Keys.Hold(Engine.Input.Key.D);
        rig.Step(40);
        Assert.True(Rotations.Wrap180(rig.JetObject.EulerAngles.Z) < -1f);
    }

    [Fact]
    public void The_gamepad_stick_pitches_and_rolls_and_the_triggers_move_the_throttle()
    {
        using var rig = JetRig.Create(settings: [("FreeFly", 1), ("JoyStickUse", 1)]);
        rig.Step();
        // The first Stick call also plugs in the pad with both triggers at −1, their rest
        // position, so the throttle is left alone until the right trigger is pressed.
        rig.Keys.Stick(Engine.Input.GamepadAxis.LeftY, -1f); // stick forward: nose down
        rig.Step(40);
        Assert.True(Rotations.Wrap180(rig.JetObject.EulerAngles.X) > 1f);
        rig.Keys.Stick(Engine.Input.GamepadAxis.LeftY, 0.05f); // inside the dead zone: no pitch input
        rig.Keys.Stick(Engine.Input.GamepadAxis.LeftX, 1f);
        rig.Step(40);
        Assert.True(Rotations.Wrap180(rig.JetObject.EulerAngles.Z) < -1f);

        float before = rig.Jet.Throttle.Value;
        rig.Keys.Stick(Engine.Input.GamepadAxis.RightTrigger, 1f);
        rig.Step(10);
        Assert.True(rig.Jet.Throttle.Value > before);
    }
}
