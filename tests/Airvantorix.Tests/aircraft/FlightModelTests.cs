using System.Numerics;
using Airvantorix.Aircraft;
using Airvantorix.Engine;
using Airvantorix.Engine.Mathematics;
using static Airvantorix.Aircraft.MoveAirBase;

namespace Airvantorix.Tests.Aircraft;

public sealed class FlightModelTests
{
    private const float Dt = GameClock.DefaultPhysicsStep;

    [Theory]
    [InlineData(AirPlaneState.Fly, 27f)]
    [InlineData(AirPlaneState.Landing, 0f)]
    public void StartSpeedDependsOnTheInitialState(AirPlaneState state, float expected)
    {
        using var rig = JetRig.Create(j => { j.airPlaneState = state; j.speed = 40f; });
        rig.Step();
        Assert.Equal(expected, rig.Jet.speed, 4);
        Assert.Equal(expected, rig.Jet.Throttle.Value, 4);
    }

    [Fact]
    public void ClimbOutPitchesUpForAbout260StepsThenLevelsForAbout340()
    {
        using var rig = JetRig.Create();
        int climb = 0, level = 0;
        float pitchAt100 = 0f, pitchAtTop = 0f;
        for (int i = 0; i < 700; i++)
        {
            float before = rig.Jet.tacckOffTimer;
            rig.Step();
            if (before <= 2.6f) { climb++; pitchAtTop = Pitch(rig); }
            else if (before < 6f) level++;
            if (i == 99) pitchAt100 = Pitch(rig);
        }
        Assert.InRange(climb, 259, 262);
        Assert.InRange(level, 338, 342);
        // 100 steps of 0.07° nose-up, less the small nose-down drift of the resting stick value.
        Assert.InRange(pitchAt100, -7.01f, -6.3f);
        Assert.InRange(pitchAtTop, -18.3f, -15f);
        // The levelling eases the climb back towards level without reaching it.
        Assert.InRange(Pitch(rig), pitchAtTop * 0.7f, -3f);
        Assert.True(rig.JetObject.Position.Y > 300f);
    }

    private static float Pitch(JetRig rig) => Rotations.Wrap180(rig.JetObject.EulerAngles.X);

    [Fact]
    public void FreeFlightHasNoClimbOut()
    {
        using var rig = JetRig.Create(settings: [("FreeFly", 1)]);
        rig.Step(50);
        Assert.True(rig.Jet.isFreeFly);
        Assert.Equal(0f, rig.Jet.tacckOffTimer);
        Assert.InRange(Rotations.Wrap180(rig.JetObject.EulerAngles.X), -0.01f, 0.5f);
        Assert.Equal(27f * Dt * 50, rig.JetObject.Position.Z, 1);
    }

    [Fact]
    public void HandlingStartsAtAThirdAndGrowsUntilItFirstExceedsTheConfiguredValue()
    {
        using var rig = JetRig.Create(j => j.handling = 6.3f);
        Assert.Equal(2.1f, rig.Jet.handling, 4);
        Assert.Equal(6.3f, rig.Jet.baseHandling);
        Assert.Equal((6.3f - 7.2f) / 10f + 0.25f, rig.Jet.dogFighHandling, 5);
        rig.Step(10);
        Assert.Equal(2.2f, rig.Jet.handling, 3);
        rig.Step(1000);
        Assert.InRange(rig.Jet.handling, 6.3f + 1e-6f, 6.3f + 0.0101f);
    }

    [Theory]
    [InlineData(25f, 40f, 25.06f)]   // at the stall speed, throttle above
    [InlineData(30f, 40f, 30.15f)]   // inside the range
    [InlineData(50f, 50f, 50f)]      // at the top, nothing commanded
    [InlineData(30f, 20f, 29.75f)]   // slowing above the stall speed
    [InlineData(20f, 10f, 19.97f)]   // slowing below it
    [InlineData(0.01f, 0f, 0f)]      // stops at zero instead of bouncing back up
    public void SpeedFollowsTheThrottleByFixedAmountsPerStep(float speed, float throttle, float expected)
    {
        using var rig = JetRig.Create(j => j.airPlaneState = AirPlaneState.Landing);
        rig.Step();
        rig.Jet.airPlaneState = AirPlaneState.AutoPilot; // no state step: only the throttle rule moves the speed
        rig.Jet.speed = speed;
        rig.Jet.Throttle.Value = throttle;
        rig.Step();
        Assert.Equal(expected, rig.Jet.speed, 4);
    }

    [Fact]
    public void TheKeyboardMovesTheThrottleAndTheSpeedFollows()
    {
        using var rig = JetRig.Create();
        rig.Keys.Hold(Engine.Input.Key.Digit2);
        rig.Step(10);
        Assert.Equal(32f, rig.Jet.Throttle.Value, 3);
        Assert.Equal(27f + 10 * 0.15f, rig.Jet.speed, 3);
        rig.Keys.Release(Engine.Input.Key.Digit2);
        rig.Keys.Hold(Engine.Input.Key.Digit1);
        rig.Step(4);
        Assert.Equal(30f, rig.Jet.Throttle.Value, 3);
        // Key 1 slows as if the throttle were below the speed, while the throttle still above it adds its share.
        Assert.Equal(28.5f - 4 * (0.25f - 0.15f), rig.Jet.speed, 3);
    }

    [Fact]
    public void TheCrashStateDoesNotFollowTheThrottle()
    {
        using var rig = JetRig.Create();
        rig.Step();
        rig.Jet.Damage(500f);
        Assert.Equal(AirPlaneState.Crash, rig.Jet.airPlaneState);
        rig.Jet.Throttle.Value = 50f;
        rig.Step();
        Assert.Equal(27f - 0.03f, rig.Jet.speed, 4);
    }

    [Theory]
    [InlineData(0, 0.003f)]
    [InlineData(1, 0.0015f)]
    public void FuelBurnsWithSpeedAndTheUpgradeHalvesIt(int helpFuel, float rate)
    {
        using var rig = JetRig.Create(j => j.fuel = 1f, settings: [("HelpFuel", helpFuel)]);
        rig.Step();
        float before = rig.Jet.fuel;
        rig.Step(100);
        Assert.Equal(rate, rig.Jet.fuelRedactionRate, 6);
        Assert.Equal(before - 100 * Dt * 27f * rate * 0.75f, rig.Jet.fuel, 5);
    }

    [Fact]
    public void WithoutFuelTheJetSlowsByAFractionPerStepAndFalls()
    {
        using var rig = JetRig.Create(j => j.fuel = 0f);
        rig.Step(); // speed 27, throttle 27
        rig.Jet.Throttle.Value = 50f;
        rig.Step(10);
        Assert.Equal(27f * MathF.Pow(0.9995f, 11), rig.Jet.speed, 3);
        Assert.Equal(0f, rig.Jet.fuel);
        Assert.True(rig.Jet.Body!.UseGravity);
    }

    [Fact]
    public void BelowTheStallSpeedGravityActsAndTheGearComesDown()
    {
        using var rig = JetRig.Create();
        rig.Step();
        Assert.False(rig.Jet.openClose); // flying speed: the gear went up
        Assert.False(rig.Jet.Body!.UseGravity);
        rig.Jet.speed = 20f;
        rig.Jet.Throttle.Value = 20f;
        rig.Step();
        Assert.True(rig.Jet.Body.UseGravity);
        Assert.True(rig.Jet.openClose);
        Assert.False(rig.Jet.IsTackOff);
    }

    [Fact]
    public void TheJetCountsAsAirborneOnlyOnceTheGearIsFullyUp()
    {
        using var rig = JetRig.Create();
        // 2.5 s wait (125 steps) then about 92 frames of gear travel.
        rig.StepWithFrame(200);
        Assert.False(rig.Jet.IsTackOff);
        rig.StepWithFrame(30);
        Assert.True(rig.Jet.IsTackOff);
    }

    [Fact]
    public void HealthAndSpeedNeverGoNegative()
    {
        using var rig = JetRig.Create();
        rig.Step();
        rig.Jet.health = -20f;
        rig.Jet.speed = -3f;
        rig.Step();
        Assert.Equal(0f, rig.Jet.health);
        Assert.Equal(0f, rig.Jet.speed);
        Assert.Equal(AirPlaneState.Crash, rig.Jet.airPlaneState);
    }

    [Fact]
    public void TheCrashEndsDeadWhenTheJetHasStopped()
    {
        using var rig = JetRig.Create();
        rig.Step();
        rig.Jet.Damage(150f);
        rig.Step();
        Assert.Equal("crash", rig.JetObject.Tag);
        Assert.True(rig.Jet.isCrash);
        rig.Jet.speed = 0.02f;
        rig.Step(2);
        Assert.Equal(AirPlaneState.Dead, rig.Jet.airPlaneState);
        Assert.True(rig.Jet.IsDead);
        Assert.Equal("Dead", rig.JetObject.Tag);
        Assert.Equal(0f, rig.Jet.fuel);
    }

    [Fact]
    public void GValueFollowsTheChangeOfTheAttitudeAndIsClamped()
    {
        using var rig = JetRig.Create(settings: [("FreeFly", 1)]);
        rig.Step(2);
        Assert.Equal(0f, rig.Jet.gforce, 3);
        rig.JetObject.EulerAngles = new Vector3(0f, 1f, 0f);
        rig.Step();
        Assert.Equal(2f, rig.Jet.gforce, 2);
        rig.JetObject.EulerAngles = new Vector3(0f, 300f, 0f);
        rig.Step();
        Assert.Equal(10f, rig.Jet.gforce);
        rig.JetObject.EulerAngles = new Vector3(0f, 1f, 0f);
        rig.Step();
        Assert.Equal(10f, rig.Jet.gforce);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void DownPullsTheNoseUpAndRightRollsRightInEveryScheme(int scheme)
    {
        using var rig = JetRig.Create(settings: [("FreeFly", 1), ("JoyStickUse", scheme)]);
        rig.Step();
        rig.Keys.Hold(Engine.Input.Key.Down);
        rig.Step(40);
        Assert.True(Rotations.Wrap180(rig.JetObject.EulerAngles.X) < -1f);
        rig.Keys.Release(Engine.Input.Key.Down);
        rig.Keys.Hold(Engine.Input.Key.D);
        rig.Step(40);
        Assert.True(Rotations.Wrap180(rig.JetObject.EulerAngles.Z) < -1f);
    }

    [Fact]
    public void TheGamepadStickPitchesAndRollsAndTheTriggersMoveTheThrottle()
    {
        using var rig = JetRig.Create(settings: [("FreeFly", 1)]);
        rig.Step();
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
