using System.Numerics;
using Airvantorix.Content.Jets;
using Airvantorix.Engine;
using Airvantorix.Engine.Mathematics;
using static Airvantorix.Aircraft.MoveAirBase;

namespace Airvantorix.Aircraft;

/// <summary>What happened during one state step, for the jet to act on.</summary>
[Flags]
public enum FlightEvents
{
    None = 0,
    /// <summary>The jet left the runway state and flies.</summary>
    TookOff = 1,
    /// <summary>The stall wants the gear down while it is up.</summary>
    LowerGear = 2,
    /// <summary>Flying speed wants the gear up while it is down.</summary>
    RaiseGear = 4,
    /// <summary>The crash step ran.</summary>
    Crashing = 8,
    /// <summary>The first crash step: the jet has just begun to fall.</summary>
    CrashBegan = 16,
    /// <summary>The first dead step.</summary>
    Died = 32,
}

/// <summary>
/// The kinematic flight of the player's jet, free of any scene: it moves an <see cref="IAirframe"/>
/// along its own forward axis by <c>speed</c> × step and turns it explicitly from the pilot's axes; the
/// physics body behind the airframe only supplies gravity (runway, stall, no fuel, crash), drag and
/// contacts. It owns the state machine (<c>Landing</c>, <c>Fly</c>, <c>Crash</c>, <c>Dead</c>), the speed and
/// its rule of following the throttle, the handling and the climb-out after take-off, and the smooth
/// turning helpers that the limits, the joystick aim and the dog-fight assist use. Many rates are per
/// step, not per second, as the design gives them.
/// </summary>
public sealed class FlightModel
{
    private const float ClimbOutEnd = 2.6f;
    private const float LevellingEnd = 6f;
    private const float ClimbOutStep = 0.01f;

    private readonly IAirframe _frame;
    private readonly SceneRandom _random;

    /// <param name="random">Draws the spin direction when a crash begins.</param>
    public FlightModel(JetTemplate template, IAirframe frame, SceneRandom random)
    {
        Template = template;
        _frame = frame;
        _random = random;
        airPlaneState = template.airPlaneState;
        speed = template.speed;
        baseHandling = template.handling;
        handling = baseHandling / 3f;
        dogFighHandling = (baseHandling - 7.2f) / 10f + 0.25f;
    }

    public JetTemplate Template { get; }
    public IAirframe Airframe => _frame;

    public AirPlaneState airPlaneState;
    public float speed;
    /// <summary>The current manoeuvrability: a third of the configured value at creation, recovered in flight.</summary>
    public float handling;
    /// <summary>The configured handling.</summary>
    public float baseHandling;
    /// <summary>Dog-fight assist gain.</summary>
    public float dogFighHandling;
    /// <summary>Climb-out counter after take-off; advances per step, not per second.</summary>
    public float tacckOffTimer;
    /// <summary>Runway settling time.</summary>
    public float centerOfMassTimer;
    /// <summary>Free-flight mode: no climb-out.</summary>
    public bool isFreeFly;
    /// <summary>One-way flags: the crash has begun, the death has been handled.</summary>
    public bool isCrash, isDead;
    /// <summary>Spin direction of the crash, drawn when it begins.</summary>
    public float crashRotate = 1f;
    /// <summary>First or second evasive manoeuvre running; <see cref="isOnManeuver"/> is what others are told.</summary>
    public bool isManeuver, isManeuver_2, isOnManeuver;
    /// <summary>The first manoeuvre's clock (it starts at 1) and the dog-fight assist's ramp (0.5 is idle): the
    /// joystick aim levels the wings by them.</summary>
    public float cobraManoverTimer = 1f, smoothDogFightTimer = 0.5f;
    public bool isDogFight;
    /// <summary>The tank is empty: no thrust, the jet glides on what height and speed it has.</summary>
    public bool engineOut;
    /// <summary>Target bearing scratch values of <see cref="InViweFind"/>.</summary>
    public float blipX, blipY;
    public Vector2 returnDegreeToTarget = new(float.PositiveInfinity, float.PositiveInfinity);
    /// <summary>Roll gain of the tilt scheme.</summary>
    public float rotationValue = 7f;
    /// <summary>Yaw gain of the arrow scheme.</summary>
    public float rotationSimple = 1f;

    public float minSpeed => Template.minSpeed;
    public float maxSpeed => Template.maxSpeed;
    public bool IsManeuvering => isManeuver || isManeuver_2;
    /// <summary>Dead, or the death already handled.</summary>
    public bool IsDeadState => airPlaneState == AirPlaneState.Dead || isDead;
    public bool IsCrashing => airPlaneState == AirPlaneState.Crash || isCrash;
    /// <summary>In the last flight step the jet dived at full throttle: the dive holds and builds its speed.</summary>
    public bool IsDiving { get; private set; }

    /// <summary>The nose must point this far below the horizon for a dive to build speed, degrees.</summary>
    public const float DiveAngle = 10f;
    /// <summary>A dive builds speed up to this many times the top speed.</summary>
    public const float DiveLimit = 2.8f;
    private const float Gravity = 9.81f;

    public Vector3 Position => _frame.Position;
    public Vector3 EulerAngles => Rotations.ToEuler(_frame.Rotation);
    public Vector3 Forward => Vector3.Transform(Rotations.Forward, _frame.Rotation);

    /// <summary>
    /// One state step: the runway roll, normal flight, the crash or the wreck.
    /// </summary>
    /// <param name="dt">The physics step.</param>
    /// <param name="throttle">The commanded speed (take-off needs it above the speed).</param>
    /// <param name="health">Nothing left ends the flight: a crash in the air, death on the runway.</param>
    /// <param name="gearDown">The landing gear is down or going down.</param>
    public FlightEvents Step(float dt, PilotInput pilot, float throttle, float health, bool gearDown)
    {
        switch (airPlaneState)
        {
            case AirPlaneState.Landing: return Landing(dt, pilot, throttle, health);
            case AirPlaneState.Fly: return Fly(dt, pilot, throttle, health, gearDown);
            case AirPlaneState.Crash: return Crash(dt, pilot, health);
            case AirPlaneState.Dead: return Dead();
            default: return FlightEvents.None; // AutoPilot: declared, nothing enters it
        }
    }

    private FlightEvents Landing(float dt, PilotInput pilot, float throttle, float health)
    {
        centerOfMassTimer += dt;
        if (centerOfMassTimer < 5f) _frame.StopSpin();

        if (health <= 0f) airPlaneState = AirPlaneState.Dead;

        Translate(new Vector3(0f, 0f, speed * dt));
        if (speed >= minSpeed)
            Rotate(new Vector3(pilot.VerticalAxis * Math.Clamp(speed * 0.5f, 0f, 10f) * handling * 0.5f * MathF.Min(1f, dt), 0f, 0f));
        Rotate(new Vector3(0f, pilot.HorizontalRudder * Math.Clamp(speed, 0f, 10f) * MathF.Min(1f, dt), 0f));
        float steer = speed > 2f ? 4.5f : Math.Clamp(speed, 0f, 3f);
        Rotate(new Vector3(0f, pilot.HorizontalAxis * steer * handling * MathF.Min(1f, dt), 0f));

        _frame.SetDrag(speed >= minSpeed / 1.6f ? speed * 0.13f : speed < 0.1f ? 0.5f : speed * 0.07f);

        if (speed > minSpeed && throttle > speed)
        {
            tacckOffTimer = 0f;
            _frame.SetGravity(false);
            airPlaneState = AirPlaneState.Fly;
            return FlightEvents.TookOff;
        }
        _frame.SetGravity(true);
        return FlightEvents.None;
    }

    private FlightEvents Fly(float dt, PilotInput pilot, float throttle, float health, bool gearDown)
    {
        var events = FlightEvents.None;
        if (engineOut) Glide(dt);
        else Dive(dt, throttle);
        if (!isFreeFly)
        {
            if (tacckOffTimer <= ClimbOutEnd)
            {
                tacckOffTimer += ClimbOutStep;
                Rotate(new Vector3(-0.07f, 0f, 0f));
                centerOfMassTimer = 0f;
            }
            if (tacckOffTimer >= ClimbOutEnd && tacckOffTimer < LevellingEnd)
            {
                tacckOffTimer += ClimbOutStep;
                BackTofirstRotationX(0.065f, dt);
            }
        }

        Translate(new Vector3(0f, 0f, speed * dt));
        Rotate(new Vector3(0f, pilot.HorizontalRudder * Math.Clamp(speed / 3f, 0f, 10f) * MathF.Min(1f, dt), 0f));

        float v = pilot.VerticalRotate + pilot.turnVerticalJoyStick;
        float hAxis = pilot.HorizontalRotate + pilot.turnHorizontalJoyStick;
        float h = handling;
        switch (pilot.ControlSystem)
        {
            case CONTROLSYSTEM.titlControl:
                Rotate(new Vector3(v * Math.Clamp(400f / (speed + 1f), 8f, 10f) * h * -0.5f * MathF.Min(1f, 0.8f * dt), 0f, 0f));
                Rotate(new Vector3(0f, 0f, -(hAxis * rotationValue * h) * MathF.Min(1f, 0.9f * dt)));
                break;
            case CONTROLSYSTEM.simpleJoystick:
                Rotate(new Vector3(v * Math.Clamp(500f / (speed + 1f), 8f, 12f) * h * 0.5f * MathF.Min(1f, 0.8f * dt), 0f, 0f));
                Rotate(new Vector3(0f, 0f, h * (hAxis * -12f) * MathF.Min(1f, 0.9f * dt)));
                break;
            default:
                Rotate(new Vector3(v * Math.Clamp(500f / (speed + 1f), 8f, 14f) * h * 0.5f * MathF.Min(1f, 0.8f * dt), 0f, 0f));
                float roll = EulerAngles.Z;
                if (!pilot.isAccelerometerOn && (roll < 80f || roll > 280f))
                    Rotate(new Vector3(0f, 0f, h * (hAxis * -5f) * MathF.Min(1f, 0.9f * dt)));
                else if (pilot.turnHorizontalJoyStick > 0f) pilot.turnHorizontalJoyStick -= 0.1f;
                else if (pilot.turnHorizontalJoyStick < 0f) pilot.turnHorizontalJoyStick += 0.1f;
                RotateWorld(new Vector3(0f, h * (rotationSimple * hAxis * 0.5f) / 6f, 0f));
                if (!pilot.isArrowHorizontal && !pilot.isArrowVertical && !pilot.isAccelerometerOn && !IsManeuvering)
                    BackTofirstRotation(pilot.RollCommand, dt);
                break;
        }

        _frame.SetDrag(MathF.Max(0f, speed * 0.13f));
        if (handling <= baseHandling) handling += 0.01f;

        if (speed < minSpeed && !IsManeuvering)
        {
            _frame.SetGravity(true);
            if (engineOut) DeadStickStall(dt);
            else if (!gearDown) events |= FlightEvents.LowerGear;
        }
        else
        {
            _frame.SetGravity(false);
            _frame.StopSpin();
        }

        if (speed > minSpeed + 1f && gearDown) events |= FlightEvents.RaiseGear;

        if (health <= 0f) airPlaneState = AirPlaneState.Crash;
        return events;
    }

    /// <summary>
    /// A dive at full throttle: with the nose more than 10° below the horizon and no manoeuvre flown, the pull of
    /// gravity along the flight path adds to the speed (g × sin of the dive angle) up to 2.8 times the top
    /// speed, and the throttle's slowing rule waits until the jet levels out or the throttle comes back. That is
    /// how a jet reaches the sound barrier, far above the speed the throttle alone gives.
    /// </summary>
    private void Dive(float dt, float throttle)
    {
        float pitch = Rotations.Wrap180(EulerAngles.X); // positive: nose down
        IsDiving = pitch > DiveAngle && throttle >= maxSpeed && !IsManeuvering;
        if (IsDiving && speed < maxSpeed * DiveLimit)
            speed = MathF.Min(maxSpeed * DiveLimit, speed + Gravity * MathF.Sin(pitch * Rotations.Deg2Rad) * dt);
    }

    /// <summary>Falling speed a stalled jet with no engine reaches under gravity, m/s.</summary>
    public const float DeadStickSink = 40f;
    /// <summary>How fast the nose of a stalled jet with no engine drops, degrees per second.</summary>
    public const float DeadStickNoseDrop = 15f;

    /// <summary>
    /// No thrust: gravity along the flight path is all that changes the speed besides the tank's loss, so a climb
    /// costs speed and a dive gives it back (up to the dive limit). The jet can trade height for speed, not keep both.
    /// </summary>
    private void Glide(float dt)
    {
        IsDiving = false;
        if (IsManeuvering) return;
        float pitch = Rotations.Wrap180(EulerAngles.X); // positive: nose down
        speed = Math.Clamp(speed + Gravity * MathF.Sin(pitch * Rotations.Deg2Rad) * dt, 0f, maxSpeed * DiveLimit);
    }

    /// <summary>
    /// Stalled with no engine: the wings no longer carry the jet, it drops under gravity with its nose falling and
    /// its gear left as it is (nothing powers it down), so it meets the ground as a crash, not a landing.
    /// </summary>
    private void DeadStickStall(float dt)
    {
        _frame.SetDrag(Gravity / DeadStickSink);
        if (Rotations.Wrap180(EulerAngles.X) < 60f) Rotate(new Vector3(DeadStickNoseDrop * dt, 0f, 0f));
    }

    /// <summary>Falling after the health ran out: the pilot can still steer a little while it spins down.</summary>
    private FlightEvents Crash(float dt, PilotInput pilot, float health)
    {
        var events = FlightEvents.Crashing;
        Translate(new Vector3(0f, 0f, speed * dt));
        float s = pilot.ControlSystem == CONTROLSYSTEM.titlControl ? -10f : 10f;
        Rotate(new Vector3(pilot.VerticalAxis * s * handling * 0.5f * MathF.Min(1f, dt), 0f, 0f));
        Rotate(new Vector3(0f, pilot.HorizontalRudder * Math.Clamp(speed / 3f, 0f, 10f) * MathF.Min(1f, dt), 0f));
        Rotate(new Vector3(0f, 0f, pilot.HorizontalAxis * -15f * handling * MathF.Min(1f, dt)));

        _frame.SetGravity(true);
        _frame.SetDrag(0.25f);
        speed = speed < 0f ? 0f : speed - 0.03f;

        if (!isCrash)
        {
            _frame.StopSpin();
            isCrash = true;
            crashRotate = _random.Range(-2, 2);
            events |= FlightEvents.CrashBegan;
        }

        Rotate(new Vector3(0f, 0f, dt * 10f * crashRotate));
        if (speed <= 0f && health <= 0f) airPlaneState = AirPlaneState.Dead;
        return events;
    }

    /// <summary>The wreck keeps falling and slowing.</summary>
    private FlightEvents Dead()
    {
        _frame.SetGravity(true);
        _frame.SetDrag(0.01f);
        speed = speed < 0f ? 0f : speed - 0.5f;
        if (isDead) return FlightEvents.None;
        isDead = true;
        return FlightEvents.Died;
    }

    /// <summary>
    /// Speed follows the commanded speed by fixed amounts per step: faster above the stall speed when
    /// slowing, faster inside the speed range when accelerating. No fuel, no acceleration (and in the air no change at
    /// all: the jet glides); no change while crashing.
    /// </summary>
    public void FollowThrottle(float throttle, bool slowerHeld, bool fasterHeld, bool hasFuel)
    {
        if (airPlaneState == AirPlaneState.Crash) return;
        // With the engine out in the air there is nothing to follow: the glide alone sets the speed.
        if (!hasFuel && airPlaneState == AirPlaneState.Fly) return;
        bool diveHolds = IsDiving && airPlaneState == AirPlaneState.Fly && !slowerHeld;
        if ((throttle < speed && !diveHolds) || slowerHeld)
        {
            // Slowing stops at zero: a speed driven below zero would count as "below the throttle" and be
            // pushed up again, and a jet with the throttle closed would creep for ever.
            if (speed > minSpeed) speed -= 0.25f;
            else if (speed > 0f) speed = MathF.Max(0f, speed - 0.03f);
            else speed = 0f;
        }
        if ((throttle > speed || fasterHeld) && hasFuel)
        {
            if (speed > minSpeed && speed < maxSpeed) speed += 0.15f;
            else speed += 0.06f;
        }
    }

    /// <summary>An empty tank: the jet loses a fraction of its speed each step and falls.</summary>
    public void RunOutOfFuel()
    {
        speed -= speed * 0.0005f;
        _frame.SetGravity(true);
    }

    // ----- smooth turning -----

    /// <summary>Turns smoothly towards a point (world up as the up hint), by the fraction Δt × <paramref name="dump"/>.</summary>
    public void SmoothLookAtPosition(Vector3 targetPos, float dump, float dt)
    {
        var dir = targetPos - _frame.Position;
        if (dir.LengthSquared() < 1e-12f) return;
        _frame.Rotation = Rotations.Slerp(_frame.Rotation, Rotations.LookRotation(dir, Rotations.Up), dt * dump);
    }

    /// <summary>Banks towards a point and turns towards it by the fraction Δt × <paramref name="dump"/>.</summary>
    public void SmoothLookAt(Vector3 target, float dump, float dt)
    {
        var own = _frame.Position;
        InViweFind(target, own);
        float bank = DegreeFind(target, own);
        if (blipX < 0f && blipY != 0f) Rotate(new Vector3(0f, 0f, bank));
        else if (blipX > 0f && blipY != 0f) Rotate(new Vector3(0f, 0f, -bank));

        var dir = target - _frame.Position;
        if (dir.LengthSquared() < 1e-12f) return;
        _frame.Rotation = Rotations.Slerp(_frame.Rotation, Rotations.LookRotation(dir, Rotations.Up), dt * dump);
    }

    /// <summary>Levels the wings, with a rate that grows with the roll command.</summary>
    public void BackTofirstRotation(float rollCommand, float dt) =>
        BackTofirstRotation_Z(1f + MathF.Abs(rollCommand) * 0.6f, dt);

    /// <summary>Levels the wings (Euler z towards 0) by the fraction Δt × <paramref name="dump"/>.</summary>
    public void BackTofirstRotation_Z(float dump, float dt)
    {
        var e = EulerAngles;
        _frame.Rotation = Rotations.Lerp(_frame.Rotation, Rotations.FromEuler(e.X, e.Y, 0f), dt * dump);
    }

    /// <summary>Levels the pitch (Euler x towards 0) by the fraction Δt × <paramref name="dump"/>.</summary>
    public void BackTofirstRotationX(float dump, float dt)
    {
        var e = EulerAngles;
        _frame.Rotation = Rotations.Lerp(_frame.Rotation, Rotations.FromEuler(0f, e.Y, e.Z), dt * dump);
    }

    /// <summary>Off-axis angles of a target point: both are small when it lies near the jet's longitudinal axis.</summary>
    public Vector2 DegreeToTarget(Vector3 target)
    {
        var d = target - _frame.Position;
        var q = _frame.Rotation;
        returnDegreeToTarget = new Vector2(
            MathF.Abs(Rotations.Angle(d, Vector3.Transform(Rotations.Up, q)) - 90f),
            MathF.Abs(Rotations.Angle(d, Vector3.Transform(Rotations.Right, q)) - 90f));
        return returnDegreeToTarget;
    }

    /// <summary>Bearing of <paramref name="to"/> seen from <paramref name="from"/> relative to the jet's heading,
    /// scaled by distance; stored in <see cref="blipX"/> and <see cref="blipY"/>.</summary>
    public void InViweFind(Vector3 from, Vector3 to)
    {
        float theta = BearingAngle(from, to);
        float s = Vector3.Distance(from, to) / -2000f;
        blipX = s * MathF.Cos(theta);
        blipY = s * MathF.Sin(theta);
    }

    /// <summary>|cos| of the same bearing angle: 1 abeam, 0 ahead or behind.</summary>
    public float DegreeFind(Vector3 from, Vector3 to) => MathF.Abs(MathF.Cos(BearingAngle(from, to)));

    private float BearingAngle(Vector3 from, Vector3 to) =>
        (MathF.Atan2(to.X - from.X, to.Z - from.Z) * Rotations.Rad2Deg - EulerAngles.Y - 90f) * Rotations.Deg2Rad;

    /// <summary>Turns by Euler angles (degrees) about the jet's own axes.</summary>
    public void Turn(Vector3 eulerDegrees) => Rotate(eulerDegrees);

    // Turns by Euler angles about the jet's own axes (on the right) or the world's (on the left).
    private void Rotate(Vector3 eulerDegrees) => _frame.Rotation = _frame.Rotation * Rotations.FromEuler(eulerDegrees);
    private void RotateWorld(Vector3 eulerDegrees) => _frame.Rotation = Rotations.FromEuler(eulerDegrees) * _frame.Rotation;
    private void Translate(Vector3 offset) => _frame.Position += Vector3.Transform(offset, _frame.Rotation);
}
