using System.Collections;
using System.Numerics;
using Airvantorix.Aircraft.Controls;
using Airvantorix.Base;
using Airvantorix.Content.Jets;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Audio;
using Airvantorix.Engine.Device;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Physics;
using Airvantorix.Engine.Widgets;
using Airvantorix.Mission;
using Airvantorix.Weapons;

namespace Airvantorix.Aircraft;

/// <summary>
/// The player's jet: the behaviour on its root object that answers the combatant contracts and the
/// messages the jet receives, and runs its parts in their fixed order each physics step. The parts hold
/// the state: the flight model (motion, state machine, speed), the pilot's axes, the throttle, the fuel
/// tank, the G meter, the region limits, the landing gear, the hull (health), the jamming (stealth), the
/// evasive manoeuvres, the dog-fight assist, the swing wings, the flight effects, the wreck, the warnings,
/// the screen effects and the texts. The jet's per-template values are one <see cref="JetTemplate"/>, set
/// before creation and held whole.
/// </summary>
public sealed class MoveAirBase : Behaviour, IAirPlane, IRadar
{
    public enum AirPlaneState { Landing, Fly, AutoPilot, Crash, Dead }

    public enum CONTROLSYSTEM { titlControl, simpleJoystick, arrowControl }

    private IRadar? _radar;
    private PlayerActions? _actions;
    private WeaponSystem? _weaponSystem;
    private GunBase? _gunBase;

    /// <summary>The jet's template values; set before creation (a jet without one flies the construction defaults).</summary>
    public JetTemplate Template { get; set; } = JetTemplate.Default;

    // ----- parts: the gear and the effects carry what the jet's builder gives them; the rest exist from creation on -----

    public LandingGear Gear { get; private set; } = new();
    /// <summary>Repair, refuelling and rearming in the air base's volumes and behind the tanker.</summary>
    public BaseServices Services { get; private set; } = new();
    /// <summary>The join-up behind the tanker while the refuel button is held.</summary>
    public AerialRefuelling Refuelling { get; private set; } = new();
    public JetEffects Effects { get; private set; } = new();
    public SwingWings Wings { get; private set; } = new();
    public JetWreck Wreck { get; private set; } = new();
    public JetWarnings Warnings { get; private set; } = new();
    public ScreenEffects Overlays { get; private set; } = new();
    public Manoeuvres Manoeuvres { get; private set; } = new();
    public DogFightAssist Assist { get; private set; } = new();
    public FlightModel Flight { get; private set; } = null!;
    public PilotInput Pilot { get; private set; } = null!;
    /// <summary>The on-screen joystick, arrow buttons, throttle and tilt switch, and the keys that work them.</summary>
    public PilotControls Controls { get; } = new();
    public ThrottleControl Throttle { get; private set; } = null!;
    public FuelTank Tank { get; private set; } = null!;
    public GMeter GMeter { get; private set; } = null!;
    public RegionLimits Limits { get; private set; } = null!;
    public JetHull Hull { get; private set; } = null!;
    public Jamming Jamming { get; private set; } = null!;
    /// <summary>The in-game texts of the jet, rebuilt each physics step.</summary>
    public JetTexts Texts { get; private set; } = null!;

    // ----- scene references -----

    /// <summary>Aim point kept ahead of the jet.</summary>
    public SceneObject? Front_Pos;
    public SceneObject? MiddleOfTerrain;
    public SceneObject? SmoothLookAtPos;
    /// <summary>The chase or cockpit view is active (written by the camera rig).</summary>
    public bool isMainCamera = true;
    /// <summary>Index of the active scene (0 menu, 1 battle map).</summary>
    public int buildIndex;
    public PhysicsBody? Body { get; private set; }
    /// <summary>The radar contract of the object "Radar" found at start-up.</summary>
    public IRadar? radar => _radar;
    /// <summary>The jet's own sound source (crash alarm, wreck, warnings, the bang, breathing).</summary>
    public AudioSource? Sound { get; private set; }
    /// <summary>The objects of the scene's camera manager, game manager and spawner, when the scene has them:
    /// they hear the jet's crash and death.</summary>
    public SceneObject? CameraManager, GameManager, Spawner;
    /// <summary>The panels the death switches: the main in-game panel, the won and failed panels.</summary>
    public SceneObject? Canvas_Main, Canvas_win, Canvas_failed;
    /// <summary>The on-screen joystick's object, hidden at death.</summary>
    public SceneObject? JoystickObject;

    // ----- the state other subsystems read and write by its design names -----

    public AirPlaneState airPlaneState { get => Flight.airPlaneState; set => Flight.airPlaneState = value; }
    public float speed { get => Flight.speed; set => Flight.speed = value; }
    public float health { get => Hull.health; set => Hull.health = value; }
    public float fuel { get => Tank.fuel; set => Tank.fuel = value; }
    public float minSpeed => Template.minSpeed;
    public float maxSpeed => Template.maxSpeed;

    // ----- contracts -----

    public bool IsTackOff => Gear.IsTackOff;
    public float Speed => Flight.speed;
    public float Health => Hull.health;
    public float Stealth => Jamming.stealth;
    public float Handling => Flight.handling;
    public bool IsDogFight { get => Flight.isDogFight; set => Flight.isDogFight = value; }
    public float Gforce => GMeter.gforce;
    public bool IsManeuver => Flight.isOnManeuver;

    /// <summary>The target selected by the radar among the jet's descendants.</summary>
    public SceneObject? SelectedTarget => OwnRadar()?.SelectedTarget;

    public float MaxSpeed => Template.maxSpeed;
    public float Fuel => Tank.fuel;
    public bool IsDead => Flight.isDead;
    public bool IsManeuver_2 => Flight.isManeuver_2;
    /// <summary>The maximum radar distance of the jet's own radar (0 without one).</summary>
    public float Radar => OwnRadar() is IRadarRange r ? r.MaxRadarDistance : 0f;
    /// <summary>Last accelerometer x and y.</summary>
    public float HorizontalAX => Pilot.Accelerometer.X;
    public float VerticalAX => Pilot.Accelerometer.Y;

    /// <summary>Start size of the first exhaust emitter; setting it drives the engine effects.</summary>
    public float EnginePower
    {
        get => Effects.EnginePower;
        set => Effects.ApplyEnginePower(value, Flight);
    }

    private IRadar? OwnRadar()
    {
        // The jet's own radar is a descendant; the jet itself answers IRadar too, so skip this object.
        var children = Object.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var r = children[i].GetBehaviourInChildren<IRadar>();
            if (r is not null) return r;
        }
        return null;
    }

    // ----- copies, creation and start-up -----

    /// <summary>A copy of a jet template gets its own gear and effects, on its own objects.</summary>
    protected override void OnCopied(TemplateCopy copy)
    {
        Gear = Gear.CopyFor(copy);
        Services = Services.CopyFor();
        Refuelling = new AerialRefuelling();
        Effects = Effects.CopyFor(copy);
        Wings = Wings.CopyFor(copy);
        Wreck = Wreck.CopyFor(copy);
        Warnings = Warnings.CopyFor();
        Overlays = Overlays.CopyFor();
        Manoeuvres = new Manoeuvres();
        Assist = new DogFightAssist();
    }

    protected override void OnCreate()
    {
        var t = Template;
        Flight = new FlightModel(t, new ObjectAirframe(Object), Scene.Random);
        Pilot = new PilotInput();
        Hull = new JetHull(t.health);
        Tank = new FuelTank(t.fuel);
        Jamming = new Jamming(t.stealth);
        Throttle = new ThrottleControl(t.maxSpeed);
        GMeter = new GMeter();
        Limits = new RegionLimits();
        Texts = new JetTexts();
        Gear.Moved = RecordGear;
        Gear.Play = PlayOnce;

        Body = Object.Body;
        if (Body is not null) Body.ContinuousCollision = true;
        Sound = GetBehaviour<AudioSource>();
        Effects.FindEngineSounds();
        buildIndex = Scene.Index;
        Front_Pos ??= Object.FindChild("Front_Pos");

        if (t.useRandomPos)
        {
            float dx = Scene.Random.Range(-t.maxRandomPos, t.maxRandomPos);
            float dz = Scene.Random.Range(-t.maxRandomPos, t.maxRandomPos);
            Object.Position += new Vector3(dx, 0f, dz);
        }
    }

    protected override void OnStart()
    {
        var settings = JetSettings.Read(Scene);
        Pilot.cursorPosition = new Vector2(Scene.Screen.Width / 2f, Scene.Screen.Height / 2f);

        if (airPlaneState == AirPlaneState.Fly)
        {
            speed = minSpeed + 2f;
            Gear.isLandingSkid = false;
        }
        else if (airPlaneState == AirPlaneState.Landing)
        {
            speed = 0f;
        }

        Pilot.ControlSystem = (CONTROLSYSTEM)Math.Clamp(settings.JoyStickUse, 0, 2);
        Controls.BindJoystick(this);
        _actions = PlayerActions.Of(Scene);

        // Groups of look-ups: a group whose scene object is missing ends there and the next one runs.
        StartGroupAimPoint();
        StartGroupMain(settings);
        Effects.AttachManoeuvreCone(Object, Scene.Find(ManuverEffectName));
        Refuelling.Bind(Scene);
        Gear.Bind();
        Services.FuelIndicator = Scene.FindIncludingInactive(BaseServices.FuelIndicatorName)?.GetBehaviour<AnimationController>();

        Scene.Events.Record(EventTypes.Spawn, Object);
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
        var slider = Scene.Find(ThrottleControl.SliderName)?.GetBehaviour<Slider>();
        if (Throttle.Bind(slider, settings.LevelNum, speed, minSpeed)) Invoke(DelayedCalls.EnableSpeedSlider, 5f);

        MiddleOfTerrain = Scene.Find(SceneNames.MiddleOfTerrain);
        if (MiddleOfTerrain is null) return; // without the map reference the rest of this group is skipped
        Controls.BindToggle(this);

        Texts.Bind();
        Warnings.Bind(Scene);
        Overlays.Bind(Scene);
        BindPanels();
        _radar = Contract.Get<IRadar>(Scene.Find(SceneNames.Radar));

        if (settings.HelpFuel == 1) Tank.fuelRedactionRate *= 0.5f;
        Jamming.StartUp(settings.StealthPlus == 1);
        Flight.isFreeFly = settings.FreeFly == 1;

        if (Effects.NightLampRoutine(settings.GraphicQuality, Flight) is { } blink) StartRoutine(blink);
        if (!string.IsNullOrEmpty(settings.YourName)) Texts.PilotName = settings.YourName;
        _weaponSystem = GetBehaviourInChildren<WeaponSystem>();
        _gunBase = GetBehaviourInChildren<GunBase>();
        BindManoeuvres();
        if (settings.ParazitPlus == 1) StartRoutine(ParazitEnabeled());
        Controls.BindHelpImage(Scene);
    }

    /// <summary>The panels the death switches, the won and failed ones hidden until the mission ends.</summary>
    private void BindPanels()
    {
        Canvas_Main = Scene.FindIncludingInactive(SceneNames.CanvasMain);
        Canvas_win = Scene.FindIncludingInactive(SceneNames.CanvasWin);
        Canvas_failed = Scene.FindIncludingInactive(SceneNames.CanvasFailed);
        Canvas_win?.SetActive(false);
        Canvas_failed?.SetActive(false);
        JoystickObject = Scene.FindIncludingInactive(SceneNames.VariableJoystick);
    }

    // ----- each physics step -----

    protected override void OnPhysicsStep()
    {
        float dt = Clock.DeltaTime;
        GMeter.Update(Object.EulerAngles);

        bool flying = airPlaneState == AirPlaneState.Fly;
        var happened = Flight.Step(dt, Pilot, Throttle.Value, Hull.health, Gear.openClose);
        // The manoeuvres end the flight step, even the one in which the health ran out.
        if (flying) ManoeuvreStep();
        AfterStateStep(happened);
        OnWheels(dt);

        if (airPlaneState != AirPlaneState.Dead)
        {
            InputHandle();
            if (Pilot.isAccelerometerOn) InputAccelarate();
            if (Front_Pos is not null) Front_Pos.LocalPosition = new Vector3(0f, 0f, 0.7f * speed);
        }

        if (Hull.health < 0f) Hull.health = 0f;
        if (Flight.speed < 0f) Flight.speed = 0f;

        Texts.UpdateFlight(this);
        Tank.Burn(dt, Flight);
        EnginePower = airPlaneState == AirPlaneState.Dead ? 0f : speed;
        Texts.UpdateFuel(this);
        var middle = MiddleOfTerrain is { IsDestroyed: false } m ? m.Position : (Vector3?)null;
        Limits.Step(Flight, middle, Hull.health, Tank.fuel, buildIndex, dt);
        if (Effects.SoundBarrierStep(speed, !Flight.IsDeadState, Sound, dt)) BrokeSoundBarrier();
        AssistLetGo();
    }

    private void AfterStateStep(FlightEvents happened)
    {
        if (happened == FlightEvents.None) return;
        if ((happened & FlightEvents.LowerGear) != 0 && Gear.Command(up: false) is { } lower) StartRoutine(lower);
        if ((happened & FlightEvents.RaiseGear) != 0 && Gear.Command(up: true) is { } raise) StartRoutine(raise);
        if ((happened & FlightEvents.TookOff) != 0) Scene.Events.Record(EventTypes.TakeOff, Object);
        if ((happened & FlightEvents.CrashBegan) != 0) BeginCrash();
        if ((happened & FlightEvents.Crashing) != 0) Effects.NightLamp?.SetActive(false);
        if ((happened & FlightEvents.Died) != 0) Die();
    }

    /// <summary>One input step, each physics step unless the jet is dead: the pilot's axes, speed following
    /// the throttle, the wing-tip vapour.</summary>
    public void InputHandle()
    {
        Controls.InputStep(this);
        Effects.WingsTailStep(Pilot.VerticalAxis, airPlaneState);
        if (Wings.HasParts) WingRotaion();
    }

    /// <summary>Tilt steering, each physics step while the tilt switch is on.</summary>
    public void InputAccelarate() => Controls.TiltStep(this);

    /// <summary>The tilt switch changed (on every change, on or off): steering switched and calibrated.</summary>
    public void AccelarateToggle(bool x) => Controls.ToggleChanged(this, x);

    /// <summary>Hides the tilt help (a delayed self-call after it was shown).</summary>
    public void AcceleroMeterHelp_img() => Controls.HideHelpImage();

    // ----- operations the on-screen hold-buttons post by name -----

    public void ArrowRight() => Pilot.ArrowRight();
    public void ArrowLeft() => Pilot.ArrowLeft();

    public void ArrowHorUp()
    {
        Pilot.ArrowHorUp();
        BackTofirstRotation();
    }

    public void ArrowUp() => Pilot.ArrowUp();
    public void ArrowDown() => Pilot.ArrowDown();
    public void ArrowVerUp() => Pilot.ArrowVerUp();
    public void TurnRudderLeft() => Pilot.TurnRudderLeft();
    public void TurnRudderRight() => Pilot.TurnRudderRight();
    public void ResetVerticalAccelarateFirst() => Controls.Calibrate(this);

    public void TurnHorizontalJoyStick(float value) => Pilot.TurnHorizontalJoyStick(value);

    public void TurnVerticalJoyStick(float value) => Pilot.TurnVerticalJoyStick(value);

    /// <summary>Makes the throttle usable again (delayed self-call at the start of mission 2).</summary>
    public void EnableSpeedSlider() => Throttle.Interactable = true;

    protected override void OnDrawPass()
    {
        if (Scene.Services.Get<DrawingLayer>() is { } layer) Texts.Draw(layer, this);
    }

    /// <summary>Copies the current state into <paramref name="state"/>.</summary>
    public void ReadState(ref JetState state)
    {
        state.airPlaneState = Flight.airPlaneState;
        state.speed = Flight.speed;
        state.minSpeed = minSpeed;
        state.maxSpeed = maxSpeed;
        state.throttle = Throttle.Value;
        state.fuel = Tank.fuel;
        state.health = Hull.health;
        state.handling = Flight.handling;
        state.baseHandling = Flight.baseHandling;
        state.gforce = GMeter.gforce;
        state.tacckOffTimer = Flight.tacckOffTimer;
        state.IsTackOff = Gear.IsTackOff;
        state.IsManeuver = Flight.isOnManeuver;
        state.position = Object.Position;
        state.euler = Object.EulerAngles;
    }

    // ----- steering helpers, for the limits, the joystick aim, the dog-fight assist and refuelling -----

    public void SmoothLookAt(SceneObject? targetLookat, float dump)
    {
        if (targetLookat is not null) Flight.SmoothLookAt(targetLookat.Position, dump, Clock.DeltaTime);
    }

    public void SmoothLookAtPosition(Vector3 targetPos, float dump) => Flight.SmoothLookAtPosition(targetPos, dump, Clock.DeltaTime);

    public void BackTofirstRotation() => Flight.BackTofirstRotation(Pilot.RollCommand, Clock.DeltaTime);

    public void BackTofirstRotation_Z(float dump) => Flight.BackTofirstRotation_Z(dump, Clock.DeltaTime);

    public void BackTofirstRotationX(float dump) => Flight.BackTofirstRotationX(dump, Clock.DeltaTime);

    /// <summary>Off-axis angles of a target (the last ones again without a target).</summary>
    public Vector2 DegreeToTarget(SceneObject? target) =>
        target is null ? Flight.returnDegreeToTarget : Flight.DegreeToTarget(target.Position);

    public void InViweFind(Vector3 from, Vector3 to) => Flight.InViweFind(from, to);

    public float DegreeFind(Vector3 from, Vector3 to) => Flight.DegreeFind(from, to);

    // ----- on the ground -----

    /// <summary>A wheel touched (true) or left (false) the ground.</summary>
    public void IsLanding(bool isLanding)
    {
        var before = airPlaneState;
        bool alive = airPlaneState != AirPlaneState.Dead && !Flight.isDead;
        bool crashing = Flight.IsCrashing;
        if (isLanding && speed < minSpeed + 3f && alive && !crashing && !Flight.isManeuver)
        {
            airPlaneState = AirPlaneState.Landing;
            if (Gear.LandingSkid_fx is { } skid && !Gear.isLandingSkid)
            {
                if (Gear.SmokeTier is { } smoke && Gear.wheelColliders[1] is { } left && Gear.wheelColliders[2] is { } right)
                {
                    Scene.Pool(smoke).Take(left.Position, left.Rotation);
                    Scene.Pool(smoke).Take(right.Position, left.Rotation);
                }
                Gear.isLandingSkid = true;
                PlayOnce(skid);
            }
            if (before != AirPlaneState.Landing)
            {
                _rolledOut = true;
                Scene.Events.Record(EventTypes.Landing, Object, value: speed, detail: EventTypes.ByTouchDown);
            }
        }
        else if (alive && !crashing && speed >= minSpeed)
        {
            // A fast touch-down is a touch-and-go; a lift-off at flying speed returns to flight.
            Gear.isLandingSkid = false;
            airPlaneState = AirPlaneState.Fly;
            if (before == AirPlaneState.Landing) Scene.Events.Record(EventTypes.TakeOff, Object);
        }
    }

    /// <summary>
    /// After the state step: the wheels carry the jet wherever they stand on the ground; on the runway the nose
    /// wheel steers with the stick (and the tilt) and the wheel models follow their contacts. A jet that touched
    /// down and rolled to a stop says so once.
    /// </summary>
    private void OnWheels(float dt)
    {
        if (Body is not { } body || airPlaneState is not (AirPlaneState.Landing or AirPlaneState.Fly)) return;
        WheelSupport.Carry(Object, body, Gear.Sensors);
        if (airPlaneState != AirPlaneState.Landing) return;
        Gear.ApplyToVisuals(speed * dt, Template.maxSteeringAngle * Math.Clamp(Pilot.HorizontalAxis + Pilot.HorizontalAccelarate, -1f, 1f));
        if (_rolledOut && speed <= 0f)
        {
            _rolledOut = false;
            Scene.Events.Record(EventTypes.Landing, Object, detail: EventTypes.Stopped);
        }
    }

    /// <summary>The jet touched down and has not yet come to rest.</summary>
    private bool _rolledOut;

    /// <summary>Starts the gear routine: true retracts, false extends. Each start runs to its own end.</summary>
    public void WheelsOpenClose(bool state) => StartRoutine(Gear.Move(state));

    private void RecordGear(bool up) => Scene.Events.Record(EventTypes.Gear, Object, detail: up ? EventTypes.Up : EventTypes.Down);

    // ----- hits, crash and death -----

    /// <summary>
    /// A hit lowers the health; at zero the jet crashes in the air or dies on the runway. A big hit covers the
    /// view in blood, a lesser one (not while crashing) in a lighter splash; none while the view is from the
    /// target. Badly hurt, the jet smokes.
    /// </summary>
    public void Damage(float damage) => Hurt(damage, EventTypes.ByHit);

    private void Hurt(float damage, string cause)
    {
        float lost = Hull.Damage(damage, Flight);
        if (Flight.isDead) return;
        if (ScreenEffects.Shown(Scene) && ScreenEffects.BloodFor(damage, Flight.isCrash) is var blood and >= 0)
            StartRoutine(BloodShow(Overlays.DamageBlood_img[blood]));
        Wreck.SmokeRule(Hull.health, Hull.isFallInWater);
        if (lost > 0f) Scene.Events.Record(EventTypes.Damage, Object, value: lost, detail: cause);
    }

    /// <summary>Touch-down damage reported by one of the jet's own wheels, priced by the body's sink rate.</summary>
    public void Damage(SceneObject GO)
    {
        if (!Gear.IsWheel(GO)) return;
        float lost = Hull.TouchDown(Body?.Velocity.Y ?? 0f, Flight);
        Wreck.SmokeRule(Hull.health, Hull.isFallInWater);
        if (lost > 0f) Scene.Events.Record(EventTypes.Damage, Object, value: lost, detail: EventTypes.ByTouchDown);
    }

    /// <summary>Fades a blood picture over the view; afterwards the pilot breathes hard if still alive.</summary>
    public IEnumerator BloodShow(OverlayImage? imageBlood) => Overlays.BloodShow(imageBlood, Object, Sound);

    /// <summary>A crack in the windscreen where a bullet struck.</summary>
    public IEnumerator BrokenGlassShow(OverlayImage? imageBulletGlass) => Overlays.BrokenGlassShow(imageBulletGlass, Scene);

    /// <summary>Any contact in the air costs 1000 × the body's own speed (what gravity and earlier contacts gave it)
    /// and the other body's speed; the ground stops the jet; a bullet cracks the windscreen and shakes the view.</summary>
    protected override void OnContactEnter(in Contact contact)
    {
        if (airPlaneState != AirPlaneState.Landing)
        {
            Hurt((Body?.Velocity.Length() ?? 0f) * 1000f, EventTypes.ByContact);
            if (contact.Other.Body is { } otherBody) Hurt(otherBody.Velocity.Length(), EventTypes.ByContact);
        }
        if (contact.Other.CompareTag(Tags.Terrain))
        {
            speed = 0f;
            Throttle.Value = 0f;
        }
        if (contact.Other.CompareTag(Tags.Bullet) && !Flight.isDead)
        {
            if (ScreenEffects.Shown(Scene)) StartRoutine(BrokenGlassShow(Overlays.BrokenGlass_1_Image));
            if (Scene.MainCamera?.Object is { } camera)
            {
                float distance = Vector3.Distance(Object.Position, camera.Position);
                Messages.Broadcast(camera, MessageNames.DoShake, Math.Clamp(1f / distance, 0f, 1f));
            }
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Owner is SceneObject o && o.CompareTag(Tags.water))
        {
            airPlaneState = AirPlaneState.Dead;
            Hull.isFallInWater = true;
        }
        if (Services.Enter(other) is { } service && !Flight.IsCrashing) UseService(service, (SceneObject)other.Owner!);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!Services.FuelStep(other, Clock.StepCount)) return;
        if (Services.Refuel(Tank)) Scene.Events.Record(EventTypes.Refuel, Object, FuelSource(other), Tank.fuel, EventTypes.Full);
    }

    protected override void OnTriggerExit(Collider other) => Services.Exit(other);

    /// <summary>Coming into a service volume: repaired to the starting health, the fuel indicator lit (refuelling runs
    /// while the jet stays), or the stores filled again.</summary>
    private void UseService(string service, SceneObject volume)
    {
        switch (service)
        {
            case Tags.healthR:
                Hull.health = Hull.baseHealth * 100f;
                PlayOnce(Services.healthR_fx);
                Wreck.damageSmoke_fb?.SetActive(false);
                Scene.Events.Record(EventTypes.Repair, Object, volume, Hull.health);
                break;
            case Tags.fuelR:
                if (!Services.isRefuelingDone) PlayOnce(Services.fuelR_fx);
                Services.FuelIndicator?.SetInteger(BaseServices.IndicatorState, 1);
                Invoke(DelayedCalls.ResetRefuelingAnim, 2f);
                Scene.Events.Record(EventTypes.Refuel, Object, FuelSource(volume), Tank.fuel, EventTypes.Start);
                break;
            case Tags.weaponR:
                Messages.Broadcast(Object, MessageNames.ReloadWeapons);
                PlayOnce(Services.weaponR_fx);
                break;
        }
    }

    /// <summary>What a fuel volume belongs to: the tanker that trails it, or the base.</summary>
    private static SceneObject FuelSource(Collider volume) => FuelSource((SceneObject)volume.Owner!);

    private static SceneObject FuelSource(SceneObject volume) => volume.GetBehaviourInParent<IAirPlane>() is Behaviour tanker ? tanker.Object : volume;

    /// <summary>The refuel indicator back at rest (a delayed self-call, 2 s after entering a fuel volume).</summary>
    public void ResetRefuelingAnim() => Services.FuelIndicator?.SetInteger(BaseServices.IndicatorState, 0);

    /// <summary>One step of the join-up behind the tanker (posted each physics step while the refuel button is held).</summary>
    public void AirReFueling() => Refuelling.Step(this);

    /// <summary>Does nothing: the jet has no autopilot.</summary>
    public void AutoPilot() { }

    private void PlayOnce(AudioClip? clip)
    {
        if (clip is not null) Sound?.PlayOneShot(clip);
    }

    // ----- warnings -----

    /// <summary>A missile closes in: its sound, a line naming its kind and the warning icon.</summary>
    public IEnumerator EnemyMissileAlert(SceneObject t)
    {
        string? kind = JetWarnings.LineFor(t);
        var icon = (Scene.Services.Get<TextureLibrary>() ?? TextureLibrary.Shared).Load(JetWarnings.WarningIconPath);
        Scene.Events.Record(EventTypes.Warning, Object, t, detail: EventTypes.MissileWarning);
        return Warnings.EnemyMissileAlert(kind, !Flight.IsDeadState, Sound, icon);
    }

    /// <summary>A unit of tag <paramref name="t"/> locked its radar on the jet.</summary>
    public IEnumerator isLockedToTarget(string t)
    {
        Scene.Events.Record(EventTypes.Warning, Object.Name, t, detail: EventTypes.LockWarning);
        if (!Flight.IsDeadState) Scene.FindBehaviour<Audio.SoundManager>()?.EnemyLocked(t);
        return Warnings.isLockedToTarget(t, !Flight.IsDeadState, Sound);
    }

    // ----- crash and death -----

    /// <summary>The first crash step: the cockpit view, the alarm, the jet's systems told, tagged as falling.</summary>
    private void BeginCrash()
    {
        Messages.Send(CameraManager, MessageNames.FrontCamera);
        if (Sound is not null && Wreck.crashAlarm_fx is { } alarm)
        {
            Sound.Clip = alarm;
            Sound.Loop = false;
            Sound.Play();
        }
        Messages.Broadcast(Object, MessageNames.IsCrash);
        Effects.ConeSize = 0.01f;
        Object.Tag = Tags.crash;
        Scene.Events.Record(EventTypes.Crash, Object);
    }

    /// <summary>
    /// The first dead step: tagged dead with its aim point, the mission lost on screen, smoke over the wreck,
    /// the wreck broken up, the others told, the explosion, then fire on land or the splash in the sea.
    /// </summary>
    private void Die()
    {
        Object.Tag = Tags.Dead;
        if (Front_Pos is not null) Front_Pos.Tag = Tags.Dead;
        bool inWater = Hull.isFallInWater;

        Canvas_Main?.SetActive(false);
        Canvas_win?.SetActive(false);
        Canvas_failed?.SetActive(true);
        JoystickObject?.SetActive(false);

        Wreck.SmokeAtDeath(inWater);
        Wreck.BreakUp(Scene, Body?.Velocity ?? Vector3.Zero, Object.Position, Gear);

        Messages.Send(CameraManager, MessageNames.MainCamera);
        var mainCamera = Scene.MainCamera?.Object;
        Messages.Send(mainCamera, MessageNames.IsDead);
        if (inWater) Messages.Send(mainCamera, MessageNames.IsDeadNull);
        Messages.Broadcast(Object, MessageNames.IsDead);
        _gunBase?.IsDead();
        _weaponSystem?.IsDead();
        Messages.Send(CameraManager, MessageNames.IsDead);
        Messages.Send(GameManager, MessageNames.IsDead);
        Messages.Send(Spawner, MessageNames.IsDead);

        Explotion();
        if (!inWater) Wreck.FireEnd_fb?.SetActive(true);
        else if (Wreck.waterFallEnd_fb is { } splash) Scene.Pool(splash).Take(Object.Position, Quaternion.Identity);
        WreckSound(inWater);

        Hull.health = 0f;
        Tank.fuel = 0f;
        Limits.ClearWarning();
        Warnings.ClearLine();
        Effects.wingsTail[0]?.Object.SetActive(false);
        Scene.Services.Get<IDeviceActions>()?.Vibrate();
        Scene.Events.Record(EventTypes.Death, Object, detail: inWater ? EventTypes.InWater : null);
    }

    /// <summary>The wreck burns on land; in the sea the splash is heard once.</summary>
    private void WreckSound(bool inWater)
    {
        if (Sound is null) return;
        if (Wreck.burningEndFire_fx is { } burning && !inWater)
        {
            Sound.Clip = burning;
            Sound.Loop = true;
            Sound.Play();
        }
        else if (Wreck.waterFallEnd_fx is { } splash)
        {
            Sound.Clip = splash;
            Sound.Loop = false;
            Sound.Play();
        }
    }

    /// <summary>The explosion effect at the jet and a camera shake that fades with distance.</summary>
    public void Explotion()
    {
        if (Wreck.Explotion_fb is { } explosion) Scene.Pool(explosion).Take(Object.Position, Object.Rotation);
        var camera = Scene.MainCamera?.Object;
        if (camera is null) return;
        float distance = Vector3.Distance(Object.Position, camera.Position);
        if (distance > 0f) Messages.Broadcast(camera, MessageNames.DoShake, 1.3f / distance);
    }

    /// <summary>The jamming upgrade's routine: stealth bonus cycles until the jet is dead.</summary>
    public IEnumerator ParazitEnabeled() => Jamming.ParazitEnabeled(Flight, RecordJamming);

    private void RecordJamming(bool on) =>
        Scene.Events.Record(EventTypes.Jamming, Object, value: Jamming.stealth, detail: on ? EventTypes.On : EventTypes.Off);

    // ----- evasive manoeuvres, the dog-fight assist, slow motion, flight effects -----

    public const string ManuverEffectName = "ManuverEffect";
    /// <summary>The shake of the view as the jet breaks the sound barrier.</summary>
    public const float SoundBarrierShake = 0.05f;

    /// <summary>Start-up: the manoeuvre buttons start their manoeuvres, shown only for jets that handle well enough.</summary>
    private void BindManoeuvres()
    {
        var first = Scene.FindIncludingInactive(Manoeuvres.FirstButtonName)?.GetBehaviour<Button>();
        var second = Scene.FindIncludingInactive(Manoeuvres.SecondButtonName)?.GetBehaviour<Button>();
        Manoeuvres.Bind(first, second, Flight.baseHandling, () => StartRoutine(CobraManover()), () => StartRoutine(CobraManover_2()));
    }

    /// <summary>The first evasive manoeuvre (its button); only in flight with the gear up and the other not running.</summary>
    public IEnumerator CobraManover() => Manoeuvres.Begin(0, this, RecordManoeuvreStart, () => Invoke(DelayedCalls.ResetCobraManover, 0f)) ?? Nothing();

    /// <summary>The second evasive manoeuvre (its button).</summary>
    public IEnumerator CobraManover_2() => Manoeuvres.Begin(1, this, RecordManoeuvreStart, () => Invoke(DelayedCalls.ResetCobraManover2, 0f)) ?? Nothing();

    private static IEnumerator Nothing()
    {
        yield break;
    }

    /// <summary>Re-arms the first manoeuvre's button (25 s after it began), if the jet still flies.</summary>
    public void ResetCobraManover() => Manoeuvres.Reset(0, Flight);

    public void ResetCobraManover_2() => Manoeuvres.Reset(1, Flight);

    private void RecordManoeuvreStart(int which) =>
        Scene.Events.Record(EventTypes.Manoeuvre, Object, value: which + 1, detail: EventTypes.Start);

    private void ManoeuvreStep()
    {
        int ended = Manoeuvres.Step(this, Clock.DeltaTime);
        if (ended > 0) Scene.Events.Record(EventTypes.Manoeuvre, Object, value: ended, detail: EventTypes.End);
    }

    /// <summary>An angular impulse about the jet's own x axis (negative lifts the nose); it acts for one step,
    /// as the flight step clears the spin before the next.</summary>
    internal void PitchImpulse(float amount) => Body?.AddTorqueImpulse(Object.Right * amount);

    /// <summary>Asks the scene's game-play manager for slow motion.</summary>
    internal void RequestSlowMotion(float seconds, SceneObject? target, bool byPilot = false)
    {
        var plays = Scene.All<GamePlay>();
        if (plays.Count > 0) plays[0].SlowMotion(seconds);
        Scene.Events.Record(EventTypes.SlowMotion, Object, target, seconds, byPilot ? EventTypes.ByPilot : EventTypes.ByManoeuvre);
    }

    /// <summary>One step of the dog-fight assist (each input step while held).</summary>
    public void DogFight()
    {
        var (tookHold, target) = Assist.Step(this, Clock.DeltaTime, Clock.StepCount);
        if (tookHold) Scene.Events.Record(EventTypes.Assist, Object, target, detail: EventTypes.On);
    }

    /// <summary>The assist's button was let go: the ramp starts again from rest.</summary>
    public void NoDogFight() => Flight.smoothDogFightTimer = DogFightAssist.Idle;

    private void AssistLetGo()
    {
        if (Assist.LetGo(Clock.StepCount)) Scene.Events.Record(EventTypes.Assist, Object, detail: EventTypes.Off);
    }

    /// <summary>The name of the main camera's object (empty without one).</summary>
    public string MainCameraName => Scene.MainCamera?.Object.Name ?? "";

    /// <summary>Swing wings, each input step: they sweep back as the speed rises and forward as it falls.</summary>
    public void WingRotaion() => Wings.WingRotaion(speed, Clock.DeltaTime);

    private void BrokeSoundBarrier()
    {
        if (Scene.MainCamera?.Object is { } camera) Messages.Broadcast(camera, MessageNames.DoShake, SoundBarrierShake);
        Scene.Events.Record(EventTypes.SoundBarrier, Object, value: speed);
    }

    /// <summary>Presses of the pilot's manoeuvre and slow-motion actions, read once a frame. A manoeuvre key starts its
    /// manoeuvre itself only where the scene has no button for it (a button is pressed by its key).</summary>
    protected override void OnFrame()
    {
        if (_actions is null || Flight.IsDeadState) return;
        if (Manoeuvres.cobraManover is null && _actions.WasPressed(PlayerAction.Manoeuvre)) StartRoutine(CobraManover());
        if (Manoeuvres.cobraManover_2 is null && _actions.WasPressed(PlayerAction.Manoeuvre2)) StartRoutine(CobraManover_2());
        if (_actions.WasPressed(PlayerAction.SlowMotion)) RequestSlowMotion(Manoeuvres.SlowMotionSeconds, radar?.SelectedTarget, byPilot: true);
    }
}

/// <summary>A radar that can tell its reach (answered by the jet's own radar component).</summary>
public interface IRadarRange
{
    float MaxRadarDistance { get; }
}
