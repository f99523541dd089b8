using System.Numerics;
using Airvantorix.Aircraft;
using Airvantorix.Content.Jets;
using Airvantorix.Engine;
using Airvantorix.Engine.Mathematics;
using static Airvantorix.Aircraft.MoveAirBase;

namespace Airvantorix.Tests.Aircraft;

/// <summary>The flight model stepped on its own, with no scene: a plain airframe, the pilot's axes, a tank.</summary>
public sealed class FlightModelTests
{
    private const float Dt = GameClock.DefaultPhysicsStep;

    [Fact]
    public void Climb_out_pitches_up_for_about_260_steps_then_levels_for_about_340()
    {
        var f = new FreeFlight { Speed = 27f };
        int climb = 0, level = 0;
        float pitchAt100 = 0f, pitchAtTop = 0f;
        for (int i = 0; i < 700; i++)
        {
            float before = f.Model.tacckOffTimer;
            f.Step();
            if (before <= 2.6f) { climb++; pitchAtTop = f.Pitch; }
            else if (before < 6f) level++;
            if (i == 99) pitchAt100 = f.Pitch;
        }
        Assert.InRange(climb, 259, 262);
        Assert.InRange(level, 338, 342);
        // 100 steps of 0.07° nose-up, less the small nose-down drift of the resting stick value.
        Assert.InRange(pitchAt100, -7.01f, -6.3f);
        Assert.InRange(pitchAtTop, -18.3f, -15f);
        // The levelling eases the climb back towards level without reaching it.
        Assert.InRange(f.Pitch, pitchAtTop * 0.7f, -3f);
        Assert.True(f.Frame.Position.Y > 0f);
    }

    [Theory]
    [InlineData(6.3f)]
    [InlineData(7.8f)]
    public void Handling_starts_at_a_third_and_grows_until_it_first_exceeds_the_configured_value(float configured)
    {
        var f = new FreeFlight(t => t with { handling = configured }) { Speed = 27f };
        Assert.Equal(configured / 3f, f.Model.handling, 4);
        Assert.Equal(configured, f.Model.baseHandling);
        Assert.Equal((configured - 7.2f) / 10f + 0.25f, f.Model.dogFighHandling, 5);
        f.Step(10);
        Assert.Equal(configured / 3f + 0.1f, f.Model.handling, 3);
        f.Step(1000);
        Assert.InRange(f.Model.handling, configured + 1e-6f, configured + 0.0101f);
    }

    [Theory]
    [InlineData(AirPlaneState.Fly, 25f, 40f, true, 25.06f)]    // at the stall speed, throttle above
    [InlineData(AirPlaneState.Fly, 30f, 40f, true, 30.15f)]    // inside the range
    [InlineData(AirPlaneState.Fly, 50f, 50f, true, 50f)]       // at the top, nothing commanded
    [InlineData(AirPlaneState.Fly, 30f, 20f, true, 29.75f)]    // slowing above the stall speed
    [InlineData(AirPlaneState.Landing, 20f, 10f, true, 19.97f)] // slowing below it
    [InlineData(AirPlaneState.Landing, 0.01f, 0f, true, 0f)]   // stops at zero instead of bouncing back up
    [InlineData(AirPlaneState.Fly, 30f, 40f, false, 30f)]      // no fuel, no acceleration
    [InlineData(AirPlaneState.Fly, 30f, 20f, false, 30f)]      // nor, in the air, any slowing: the jet glides
    [InlineData(AirPlaneState.Landing, 20f, 10f, false, 19.97f)] // on the ground the brakes still work
    [InlineData(AirPlaneState.Crash, 30f, 40f, true, 30f)]     // a falling jet does not follow the throttle
    public void Speed_follows_the_throttle_by_fixed_amounts_per_step(AirPlaneState state, float speed, float throttle, bool hasFuel, float expected)
    {
        var f = new FreeFlight();
        f.Model.airPlaneState = state;
        f.Model.speed = speed;
        f.Model.FollowThrottle(throttle, slowerHeld: false, fasterHeld: false, hasFuel);
        Assert.Equal(expected, f.Model.speed, 4);
    }

    [Fact]
    public void An_empty_tank_costs_a_fraction_of_the_speed_each_step_and_the_jet_falls()
    {
        var f = new FreeFlight(t => t with { fuel = 0f }) { Speed = 27f, Throttle = 50f };
        f.Model.isFreeFly = true; // level: no climb or dive to trade speed against
        f.Step(10);
        Assert.Equal(27f * MathF.Pow(0.9995f, 10), f.Model.speed, 0.002f); // and the glide's trace of the resting stick's drift
        Assert.Equal(0f, f.Tank.fuel);
        Assert.True(f.Frame.Gravity);
    }

    [Theory]
    [InlineData(-20f, 40f, false)] // a climb costs g × sin 20° a second
    [InlineData(20f, 40f, false)]  // a dive gives it back, with or without the throttle
    [InlineData(0f, 40f, false)]   // level: only the tank's loss per step
    [InlineData(-20f, 40f, true)]  // the same climb with fuel: the throttle holds the speed
    public void With_the_engine_out_height_and_speed_trade_against_each_other(float pitch, float speed, bool fuelled)
    {
        var f = new FreeFlight(t => t with { fuel = fuelled ? 50f : 0f }) { Speed = speed };
        f.Model.isFreeFly = true;
        f.Frame.Rotation = Rotations.FromEuler(pitch, 0f, 0f);
        f.Step();      // the tank finds itself empty
        float before = f.Speed;
        f.Step(50);    // one second
        float gravity = 9.81f * MathF.Sin(pitch * Rotations.Deg2Rad);
        float expected = fuelled ? before : (before + gravity * 1f) * MathF.Pow(0.9995f, 50);
        Assert.Equal(expected, f.Speed, 0.15f);
        Assert.Equal(!fuelled, f.Model.engineOut);
    }

    [Fact]
    public void Stalled_with_the_engine_out_the_jet_drops_nose_down_and_leaves_its_gear_alone()
    {
        var f = new FreeFlight(t => t with { fuel = 0f }) { Speed = 20f, GearDown = false };
        f.Model.isFreeFly = true;
        f.Step();
        var events = f.Model.Step(Dt, f.Pilot, 20f, 100f, gearDown: false);
        Assert.Equal(FlightEvents.None, events); // no gear comes down: nothing powers it
        Assert.True(f.Frame.Gravity);
        Assert.Equal(9.81f / FlightModel.DeadStickSink, f.Frame.Drag, 4);
        float pitch = f.Pitch;
        f.Step(50);
        Assert.InRange(f.Pitch, pitch + 10f, pitch + 16f); // the nose falls
    }

    [Theory]
    [InlineData(20f, false, false, FlightEvents.LowerGear, true)]  // stalled with the gear up
    [InlineData(20f, true, false, FlightEvents.None, true)]        // stalled, gear already down
    [InlineData(20f, true, true, FlightEvents.None, false)]        // a manoeuvre keeps gravity off
    [InlineData(25.5f, true, false, FlightEvents.None, false)]     // flying, not yet fast enough for the gear
    [InlineData(27f, true, false, FlightEvents.RaiseGear, false)]  // flying speed: gear up
    public void The_stall_switches_gravity_on_and_asks_for_the_gear(float speed, bool gearDown, bool manoeuvre, FlightEvents expected, bool gravity)
    {
        var f = new FreeFlight { Speed = speed, GearDown = gearDown };
        f.Model.isManeuver = manoeuvre;
        var events = f.Model.Step(Dt, f.Pilot, speed, 100f, gearDown);
        Assert.Equal(expected, events);
        Assert.Equal(gravity, f.Frame.Gravity);
        Assert.Equal(gravity ? 0 : 1, f.Frame.SpinStops);
        Assert.Equal(speed * 0.13f, f.Frame.Drag, 5);
    }

    [Theory]
    [InlineData(26f, 30f, 100f, AirPlaneState.Fly)]     // above the take-off speed with the throttle ahead
    [InlineData(26f, 20f, 100f, AirPlaneState.Landing)] // throttle behind the speed: keeps rolling
    [InlineData(25f, 30f, 100f, AirPlaneState.Landing)] // not above the take-off speed
    [InlineData(0f, 0f, 0f, AirPlaneState.Dead)]        // health gone on the runway
    public void On_the_runway_the_jet_takes_off_only_above_the_stall_speed_with_the_throttle_ahead(float speed, float throttle, float health, AirPlaneState after)
    {
        var f = new FreeFlight(t => t with { airPlaneState = AirPlaneState.Landing }) { Speed = speed };
        f.Model.tacckOffTimer = 6f;
        var events = f.Model.Step(Dt, f.Pilot, throttle, health, gearDown: true);
        Assert.Equal(after, f.Model.airPlaneState);
        bool tookOff = after == AirPlaneState.Fly;
        Assert.Equal(tookOff ? FlightEvents.TookOff : FlightEvents.None, events);
        Assert.Equal(!tookOff, f.Frame.Gravity);
        Assert.Equal(tookOff ? 0f : 6f, f.Model.tacckOffTimer);
        Assert.Equal(speed * Dt, f.Frame.Position.Z, 5); // rolls along its nose either way
    }

    [Fact]
    public void A_crash_begins_once_spins_down_and_ends_in_one_death()
    {
        var f = new FreeFlight { Speed = 0.1f, Health = 0f };
        f.Model.Step(Dt, f.Pilot, 0f, 0f, gearDown: true);
        Assert.Equal(AirPlaneState.Crash, f.Model.airPlaneState);

        var log = new List<FlightEvents>();
        int stopsBefore = f.Frame.SpinStops;
        for (int i = 0; i < 6; i++) log.Add(f.Model.Step(Dt, f.Pilot, 0f, 0f, gearDown: true));

        Assert.Equal(FlightEvents.Crashing | FlightEvents.CrashBegan, log[0]);
        Assert.Equal(FlightEvents.Crashing, log[1]);
        Assert.Equal(1, f.Frame.SpinStops - stopsBefore);
        Assert.Contains(f.Model.crashRotate, new[] { -2f, -1f, 0f, 1f });
        // 0.1 loses 0.03 per step: the fourth crash step leaves it at rest, the next step is the death.
        Assert.Equal(FlightEvents.Died, log[4]);
        Assert.Equal(FlightEvents.None, log[5]);
        Assert.True(f.Model.isCrash && f.Model.isDead);
        Assert.True(f.Frame.Gravity);
        Assert.Equal(0.01f, f.Frame.Drag);
    }

    [Theory]
    // Speed 27, handling 6.3 / 3, step 0.02: pitch = V × clamp(k / 28, lo, hi) × 2.1 × ±0.5 × 0.016.
    [InlineData(CONTROLSYSTEM.titlControl, 1f, 0f, -0.168f, 0f, 0f)]
    [InlineData(CONTROLSYSTEM.simpleJoystick, 1f, 0f, 0.2016f, 0f, 0f)]
    [InlineData(CONTROLSYSTEM.arrowControl, 1f, 0f, 0.2352f, 0f, 0f)]
    // Roll: titl −H × 7 × 2.1 × 0.018, simple 2.1 × (H × −12) × 0.018, arrow 2.1 × (H × −5) × 0.018 with a
    // world yaw of 2.1 × (H × 0.5) / 6.
    [InlineData(CONTROLSYSTEM.titlControl, 0f, 0.5f, 0f, 0f, -0.1323f)]
    [InlineData(CONTROLSYSTEM.simpleJoystick, 0f, 0.5f, 0f, 0f, -0.2268f)]
    [InlineData(CONTROLSYSTEM.arrowControl, 0f, 0.5f, 0f, 0.0875f, -0.0945f)]
    public void Each_scheme_turns_the_jet_by_its_own_gains(CONTROLSYSTEM scheme, float v, float hAxis, float pitch, float yaw, float roll)
    {
        var f = new FreeFlight { Speed = 27f };
        f.Model.isFreeFly = true;
        f.Pilot.ControlSystem = scheme;
        f.Pilot.VerticalRotate = v;
        f.Pilot.HorizontalRotate = hAxis;
        f.Pilot.isArrowHorizontal = true; // an arrow held: no wing levelling in the arrow scheme
        f.Model.Step(Dt, f.Pilot, 27f, 100f, gearDown: false);
        var e = f.Model.EulerAngles;
        Assert.Equal(pitch, Rotations.Wrap180(e.X), 2e-4f);
        Assert.Equal(yaw, Rotations.Wrap180(e.Y), 2e-4f);
        Assert.Equal(roll, Rotations.Wrap180(e.Z), 2e-4f);
    }

    [Fact]
    public void The_pilots_axes_are_smoothed_and_rate_limited()
    {
        var pilot = new PilotInput { ControlSystem = CONTROLSYSTEM.simpleJoystick, HorizontalAxis = 1f, VerticalAxis = -1f };
        for (int i = 0; i < 10; i++) pilot.Step(rudderLeft: false, rudderRight: true);
        Assert.Equal(0.15f, pilot.turnHorizontalJoyStick, 4);   // 0.015 per step outside the joystick-aim scheme
        Assert.Equal(-0.35f, pilot.turnVerticalJoyStick, 4);    // 0.035 per step
        Assert.Equal(0.1f, pilot.HorizontalRotate, 4);          // 0.01 per step
        Assert.Equal(-0.1f, pilot.VerticalRotate, 4);
        Assert.Equal(10 * (0.025f - 0.01f), pilot.HorizontalRudder, 4); // held, then centring
        for (int i = 0; i < 40; i++) pilot.Step(false, false);
        Assert.InRange(pilot.HorizontalRudder, 0f, 0.0101f);     // centred to within one step, never past it
    }

    /// <summary>A jet without a scene: the flight model, its pilot and tank, stepped in the jet's order.</summary>
    private sealed class FreeFlight
    {
        public TestAirframe Frame { get; } = new();
        public PilotInput Pilot { get; } = new();
        public FlightModel Model { get; }
        public FuelTank Tank { get; }
        public float Throttle;
        public float Health = 100f;
        public bool GearDown = true;

        public FreeFlight(Func<JetTemplate, JetTemplate>? template = null)
        {
            var t = template?.Invoke(JetTemplate.Default) ?? JetTemplate.Default;
            Model = new FlightModel(t, Frame, new SceneRandom(3));
            Tank = new FuelTank(t.fuel);
        }

        public float Speed
        {
            get => Model.speed;
            init { Model.speed = value; Throttle = value; }
        }

        public float Pitch => Rotations.Wrap180(Model.EulerAngles.X);

        public void Step(int count = 1)
        {
            for (int i = 0; i < count; i++)
            {
                var events = Model.Step(Dt, Pilot, Throttle, Health, GearDown);
                if ((events & FlightEvents.RaiseGear) != 0) GearDown = false;
                if ((events & FlightEvents.LowerGear) != 0) GearDown = true;
                Pilot.Step(false, false);
                Model.FollowThrottle(Throttle, false, false, Tank.HasFuel);
                Tank.Burn(Dt, Model);
            }
        }
    }

    private sealed class TestAirframe : IAirframe
    {
        private Quaternion _rotation = Quaternion.Identity;
        public Vector3 Position { get; set; }
        public Quaternion Rotation { get => _rotation; set => _rotation = Quaternion.Normalize(value); }
        public float Drag { get; private set; }
        public bool Gravity { get; private set; }
        public int SpinStops { get; private set; }
        public void SetDrag(float drag) => Drag = drag;
        public void SetGravity(bool on) => Gravity = on;
        public void StopSpin() => SpinStops++;
    }
}
