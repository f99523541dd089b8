/*
 * Drives the jet from creation through each physics step: start-up reads the settings, then
 * PhysicsStep runs one routine picked by airPlaneState and lets input, fuel, limits and sound
 * effects follow in a fixed order. All of them share speed, which Fly turns into forward motion,
 * FollowThrottle moves toward the throttle, and FuelStep lowers once the tank is empty. Creation
 * must come before start-up, because the throttle built there is bound later. A handler may change
 * airPlaneState: the rest of that step already sees the new state, but its handler first runs in
 * the next step.
 */
using System.Numerics;
using Airvantorix.Contracts;
using Airvantorix.Engine;

namespace Airvantorix.Aircraft;

public partial class MoveAirBase
{
    /// <summary>
    /// Both limits are compared with tacckOffTimer, which grows by ClimbOutStep per physics step,
    /// not by seconds. From zero, the climb-out takes about 260 steps at 0.07 degrees each, roughly
    /// 18 degrees nose-up, and levelling about 340 more.
    /// </summary>
    private const float ClimbOutEnd = 2.6f;
    private const float LevellingEnd = 6f;
    private const float ClimbOutStep = 0.01f;

    // ----- creation -----

    protected override void OnCreate()
    {
        baseHealth = health / 100f;
        // Must be stored before the division below: Fly restores handling toward this value by
        // 0.01 per step. With 9, the jet starts at 3 and needs about 600 flight steps to regain
        // full handling.
        baseHandling = handling;
        handling /= 3f;
        // Uses the full handling, not the reduced one: 9 gives (9 - 7.2) / 10 + 0.25 = 0.43.
        dogFighHandling = (baseHandling - 7.2f) / 10f + 0.25f;

        _body = Object.Body;
        if (_body is not null) _body.ContinuousCollision = true;
        FindEngineSounds();
        buildIndex = Scene.Index;
        Front_Pos ??= Object.FindChild("Front_Pos");
        _throttle = new ThrottleControl(this);

        if (useRandomPos)
        {
            float dx = Scene.Random.Range(-maxRandomPos, maxRandomPos);
            float dz = Scene.Random.Range(-maxRandomPos, maxRandomPos);
            Object.Position += new Vector3(dx, 0f, dz);
        }
    }

    // ----- start-up -----

    protected override void OnStart()
    {
        var settings = JetSettings.Read(Scene);
        cursorPosition = new Vector2(Scene.Screen.Width / 2f, Scene.Screen.Height / 2f);

        if (airPlaneState == AirPlaneState.Fly)
        {
            // Starts above both gear thresholds in Fly, so a jet created in the air neither stalls
            // nor keeps its gear down.
            speed = minSpeed + 2f;
            isLandingSkid = false;
        }
        else if (airPlaneState == AirPlaneState.Landing)
        {
            speed = 0f;
        }

        // The clamp keeps a stored number outside 0 to 2 from becoming an undefined scheme: -1
        // gives 0 and 7 gives 2.
        ControlSystem = (CONTROLSYSTEM)Math.Clamp(settings.JoyStickUse, 0, 2);
        _keyboard = DirectFlightInput.FromScene(Scene);

        // Groups of look-ups: a group whose scene object is missing ends there and the next one runs.
        StartGroupAimPoint();
        StartGroupMain(settings);
        StartGroupEffects();
    }

    /// <summary>The aim-point object of the joystick-aim scheme, 20 units ahead of the jet.</summary>
    private void StartGroupAimPoint()
    {
        SmoothLookAtPos = Scene.Find("SmoothLookAtPos");
        if (SmoothLookAtPos is null) return;
        SmoothLookAtPos.Position = Object.Position + Object.Forward * 20f;
    }

    private void StartGroupMain(in JetSettings settings)
    {
        // Bound ahead of the map look-up, so the throttle works even when the early return below
        // skips the rest.
        _throttle.Bind(Scene, settings.LevelNum);

        MiddleOfTerrain = Scene.Find(SceneNames.MiddleOfTerrain);
        if (MiddleOfTerrain is null) return; // without the map reference the rest of this group is skipped

        _texts.Bind();
        _radar = Contract.Get<IRadar>(Scene.Find(SceneNames.Radar));

        if (settings.HelpFuel == 1) fuelRedactionRate *= 0.5f;
        if (settings.StealthPlus == 1) stealth *= 1.5f;
        // Taken after the upgrade, so the bonus counts: 1000 becomes 1500 and is then lifted to
        // 2000. ParazitEnabeled adds and later subtracts this same amount, so changing it while
        // jamming is on would leave stealth shifted.
        tempStealth = Math.Clamp(stealth, 2000f, 6000f);
        isFreeFly = settings.FreeFly == 1;

        StartNightLamp(settings.GraphicQuality);
        if (!string.IsNullOrEmpty(settings.YourName)) _texts.PilotName = settings.YourName;
        if (settings.ParazitPlus == 1) StartRoutine(ParazitEnabeled());
    }

    // ----- each physics step -----

    protected override void OnPhysicsStep() => PhysicsStep();

    /// <summary>One physics step of the jet, in its fixed order.</summary>
    public virtual void PhysicsStep()
    {
        // Runs before the handler moves the jet, so it measures the turning since the previous
        // step began.
        UpdateGforce();

        switch (airPlaneState)
        {
            case AirPlaneState.Landing: Landing(); break;
            case AirPlaneState.Fly: Fly(); break;
            case AirPlaneState.Crash: Crash(); break;
            case AirPlaneState.Dead: Dead(); break;
            case AirPlaneState.AutoPilot: AutoPilot(); break;
        }

        if (airPlaneState != AirPlaneState.Dead)
        {
            InputHandle();
            if (isAccelerometerOn) InputAccelarate();
            if (Front_Pos is not null) Front_Pos.LocalPosition = new Vector3(0f, 0f, 0.7f * speed);
        }

        // Handlers may overshoot slightly below zero, as Crash does when it takes 0.03 from a
        // smaller speed; the texts and the fuel use below must not see that.
        if (health < 0f) health = 0f;
        if (speed < 0f) speed = 0f;

        _texts.UpdateFlight(this);
        FuelStep();
        EnginePower = airPlaneState == AirPlaneState.Dead ? 0f : speed;
        _texts.UpdateFuel(this);
        LimitsStep();
        SoundBarrierStep();
    }

    /// <summary>G value from the change of the length of the Euler-angle vector; a wrap through 0/360 is limited by the clamp.</summary>
    private void UpdateGforce()
    {
        currentRotation = Object.EulerAngles.Length();
        // A change of 3 gives 6; a wrap from 359 to 1 would give 716 and is held at 10.
        gforce = MathF.Abs(Math.Clamp((currentRotation - lastFrameRotation) * 2f, -10f, 10f));
        lastFrameRotation = currentRotation;
    }

    /// <summary>Normal flight: climb-out, forward motion, rudder, pitch and roll, drag, handling, stall and gear.</summary>
    public virtual void Fly()
    {
        float dt = Dt;
        if (!isFreeFly)
        {
            if (tacckOffTimer <= ClimbOutEnd)
            {
                tacckOffTimer += ClimbOutStep;
                Object.Rotate(new Vector3(-0.07f, 0f, 0f), Space.Self);
                centerOfMassTimer = 0f;
            }
            if (tacckOffTimer >= ClimbOutEnd && tacckOffTimer < LevellingEnd)
            {
                tacckOffTimer += ClimbOutStep;
                BackTofirstRotationX(0.065f);
            }
        }

        Object.Translate(new Vector3(0f, 0f, speed * dt), Space.Self);
        // The yaw rate grows with speed up to a cap: at full rudder, speed 15 gives 5 degrees per
        // second, and 30 or more gives 10.
        Object.Rotate(new Vector3(0f, HorizontalRudder * Math.Clamp(speed / 3f, 0f, 10f) * MathF.Min(1f, dt), 0f), Space.Self);

        float v = VerticalRotate + turnVerticalJoyStick;
        float hAxis = HorizontalRotate + turnHorizontalJoyStick;
        float h = handling;
        switch (ControlSystem)
        {
            case CONTROLSYSTEM.titlControl:
                // Pitch is livelier when slow: the factor is 10 up to speed 39 and falls to 8 from
                // 49 on. The negative sign makes a positive axis raise the nose, the reverse of
                // the other two schemes.
                Object.Rotate(new Vector3(v * Math.Clamp(400f / (speed + 1f), 8f, 10f) * h * -0.5f * MathF.Min(1f, 0.8f * dt), 0f, 0f), Space.Self);
                Object.Rotate(new Vector3(0f, 0f, -(hAxis * rotationValue * h) * MathF.Min(1f, 0.9f * dt)), Space.Self);
                break;
            case CONTROLSYSTEM.simpleJoystick:
                Object.Rotate(new Vector3(v * Math.Clamp(500f / (speed + 1f), 8f, 12f) * h * 0.5f * MathF.Min(1f, 0.8f * dt), 0f, 0f), Space.Self);
                Object.Rotate(new Vector3(0f, 0f, h * (hAxis * -12f) * MathF.Min(1f, 0.9f * dt)), Space.Self);
                break;
            default:
                Object.Rotate(new Vector3(v * Math.Clamp(500f / (speed + 1f), 8f, 14f) * h * 0.5f * MathF.Min(1f, 0.8f * dt), 0f, 0f), Space.Self);
                float roll = Object.EulerAngles.Z;
                // Roll input acts only within 80 degrees of level on either side: 285 is a
                // 75-degree bank and passes, 100 does not. Beyond that, or with the accelerometer
                // on, the joystick offset is run down toward zero instead.
                if (!isAccelerometerOn && (roll < 80f || roll > 280f))
                    Object.Rotate(new Vector3(0f, 0f, h * (hAxis * -5f) * MathF.Min(1f, 0.9f * dt)), Space.Self);
                else if (turnHorizontalJoyStick > 0f) turnHorizontalJoyStick -= 0.1f;
                else if (turnHorizontalJoyStick < 0f) turnHorizontalJoyStick += 0.1f;
                // Turning about the world's vertical axis keeps the heading change level however
                // far the jet is banked.
                Object.Rotate(new Vector3(0f, h * (rotationSimple * hAxis * 0.5f) / 6f, 0f), Space.World);
                if (!isArrowHorizontal && !isArrowVertical && !isAccelerometerOn && !IsManeuvering) BackTofirstRotation();
                break;
        }

        if (_body is not null) _body.Drag = MathF.Max(0f, speed * 0.13f);
        if (handling <= baseHandling) handling += 0.01f;

        // Below minSpeed the jet falls and lowers its gear; only above minSpeed + 1 does it raise
        // it again. The gap keeps the gear from cycling when speed hovers at the limit. Manoeuvres
        // are exempt because they shed speed on purpose.
        if (speed < minSpeed && !IsManeuvering)
        {
            if (_body is not null) _body.UseGravity = true;
            if (!openClose)
            {
                // Set before the call so the next step does not start the same gear movement
                // again.
                openClose = true;
                WheelsOpenClose(false);
            }
        }
        else if (_body is not null)
        {
            _body.UseGravity = false;
            _body.AngularVelocity = Vector3.Zero;
        }

        if (speed > minSpeed + 1f && openClose)
        {
            openClose = false;
            WheelsOpenClose(true);
        }

        if (health <= 0f)
        {
            airPlaneState = AirPlaneState.Crash;
            health = 0f;
        }

        // Stays after the block that zeroes the angular velocity, which would otherwise wipe out a
        // pitch impulse given here.
        ManeuverStep();
    }

    /// <summary>Declared state without behaviour: nothing enters it.</summary>
    public virtual void AutoPilot() { }

    // ----- speed and fuel -----

    /// <summary>
    /// Speed follows the commanded speed by fixed amounts per step: faster above the stall speed when
    /// slowing, faster inside the speed range when accelerating. No fuel, no acceleration.
    /// </summary>
    public void FollowThrottle(bool slowerHeld, bool fasterHeld)
    {
        if (airPlaneState == AirPlaneState.Crash) return;
        if (_throttle.Value < speed || slowerHeld)
        {
            // Slowing stops at zero: a speed driven below zero would count as "below the throttle" and be
            // pushed up again, and a jet with the throttle closed would creep for ever.
            if (speed > minSpeed) speed -= 0.25f;
            else if (speed > 0f) speed = MathF.Max(0f, speed - 0.03f);
            else speed = 0f;
        }
        // Tested against the speed just lowered, so both branches can run in one step: with the
        // throttle at 100, 100.1 drops to 99.85 and returns to 100. Holding the slower key below
        // the throttle setting nets -0.10 inside the speed range.
        if ((_throttle.Value > speed || fasterHeld) && fuel > 0f)
        {
            if (speed > minSpeed && speed < maxSpeed) speed += 0.15f;
            else speed += 0.06f;
        }
    }

    private void FuelStep()
    {
        // Use scales with speed, so a standing jet burns nothing; at speed 100 and a rate of 0.01
        // it is 0.75 per second.
        fuel -= Dt * speed * fuelRedactionRate * 0.75f;
        if (fuel <= 0f)
        {
            fuel = 0f;
            speed -= speed * 0.0005f;
            // Fly may have switched gravity off earlier in this step, so it has to be switched on
            // again here each step while the tank is empty.
            if (_body is not null) _body.UseGravity = true;
        }
    }
}
