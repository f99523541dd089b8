using System.Numerics;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Mathematics;
using Airvantorix.Engine.Widgets;
using static Airvantorix.Aircraft.MoveAirBase;

namespace Airvantorix.Aircraft.Controls;

/// <summary>
/// The jet's part that turns the pilot's controls into its axes: the on-screen joystick (steering an aim point in
/// the joystick-aim scheme, rolling and pitching directly in the roll scheme), the arrow buttons (through their
/// hold-buttons), the throttle, the rudder and assist keys, and the tilt steering with its calibration and help
/// picture. Keys, mouse and gamepad reach it through <see cref="PlayerActions"/>: they push the joystick and hold
/// the buttons (the content wires that), and are read here where the design reads keys.
/// </summary>
public sealed class PilotControls
{
    public const string ToggleName = "Accelarate_Toggle";
    public const string HelpImageName = "acceleroMeterHelp_img";
    public const string AimPointName = "SmoothLookAtPos";
    /// <summary>How long the tilt help stays up, in game seconds.</summary>
    public const float HelpSeconds = 10f;
    /// <summary>Throttle travel per second while a throttle key is held (or a trigger pulled), as a fraction of the top speed.</summary>
    public const float ThrottleRate = 0.5f;
    /// <summary>Throttle travel per wheel notch, as a fraction of the top speed.</summary>
    public const float WheelStep = 0.05f;

    /// <summary>The tilt help is shown once per run of the game, whatever the jet or the scene.</summary>
    private static bool _helpShown;

    public Joystick? RightJoystick;
    public Toggle? Accelarate_Toggle;
    public SceneObject? acceleroMeterHelp_img;
    /// <summary>Aim-steering gains of the joystick-aim scheme.</summary>
    public float SmoothLAPvalue, SmoothLAPvalueY;
    public float multyPlySmooth = 10f, multyPlySmoothTemp = 10f;
    /// <summary>The tilt reading taken when the tilt steering was switched.</summary>
    public Vector3 VerticalAccelarateFirst;
    /// <summary>The calibration was taken face down (z above 0).</summary>
    public bool isHandphoneRevDir;

    public PlayerActions? Actions { get; private set; }
    public TiltSource? Tilt { get; private set; }

    /// <summary>Forgets that the tilt help was shown (a test starts a fresh run).</summary>
    internal static void ForgetHelpShown() => _helpShown = false;

    // ----- start-up -----

    /// <summary>The joystick and the scheme's part of it: the arrow scheme hides the joystick's object.</summary>
    public void BindJoystick(MoveAirBase jet)
    {
        var scene = jet.Scene;
        Actions = PlayerActions.Of(scene);
        Tilt = Actions is null ? null : new TiltSource(Actions);
        RightJoystick ??= scene.FindIncludingInactive(SceneNames.VariableJoystick)?.GetBehaviour<Joystick>();
        if (jet.Pilot.ControlSystem == CONTROLSYSTEM.arrowControl) RightJoystick?.Object.SetActive(false);
        scene.FindBehaviour<ControlsOverlay>()?.Bind(jet);
    }

    /// <summary>The tilt switch: every change switches the tilt steering and calibrates it.</summary>
    public void BindToggle(MoveAirBase jet)
    {
        Accelarate_Toggle = jet.Scene.Find(ToggleName)?.GetBehaviour<Toggle>();
        if (Accelarate_Toggle is not null) Accelarate_Toggle.ValueChanged += jet.AccelarateToggle;
    }

    public void BindHelpImage(Scene scene)
    {
        acceleroMeterHelp_img = scene.FindIncludingInactive(HelpImageName);
        acceleroMeterHelp_img?.SetActive(false);
    }

    // ----- each physics step -----

    /// <summary>The input step: the scheme's stick reading and steering, the tilt reading, the smoothing, the rudder
    /// and throttle keys, speed following the throttle, and the assist key.</summary>
    public void InputStep(MoveAirBase jet)
    {
        var pilot = jet.Pilot;
        float dt = jet.Clock.DeltaTime;
        var stick = RightJoystick?.Value ?? Vector2.Zero;
        switch (pilot.ControlSystem)
        {
            case CONTROLSYSTEM.titlControl:
                pilot.HorizontalAxis = (pilot.HorizontalAxis + stick.X) / 2f;
                pilot.VerticalAxis = (pilot.VerticalAxis + stick.Y) / 2f;
                if (jet.SmoothLookAtPos is { } aim) SteerAtAimPoint(jet, aim);
                break;
            case CONTROLSYSTEM.simpleJoystick:
                if (jet.SmoothLookAtPos is not null) LevelWingsForRoll(jet);
                pilot.HorizontalAxis = stick.X;
                pilot.VerticalAxis = stick.Y;
                if (MathF.Abs(pilot.VerticalAxis) < MathF.Abs(pilot.HorizontalAxis)) pilot.VerticalAxis = 0f;
                else if (MathF.Abs(pilot.HorizontalAxis) < MathF.Abs(pilot.VerticalAxis)) pilot.HorizontalAxis = 0f;
                break;
            default:
                break; // the arrow buttons set the axes
        }

        var actions = Actions;
        pilot.Accelerometer = Tilt?.Reading ?? Engine.Input.InputState.FlatTilt;
        float rudder = actions?.Axis(PlayerAction.Rudder) ?? 0f;
        pilot.Step(rudder < -PlayerActions.AxisPress, rudder > PlayerActions.AxisPress);

        float throttle = actions?.Axis(PlayerAction.Throttle) ?? 0f;
        if (throttle != 0f && jet.Throttle.Interactable) jet.Throttle.Value += throttle * jet.maxSpeed * ThrottleRate * dt;
        jet.Flight.FollowThrottle(jet.Throttle.Value, throttle < -PlayerActions.AxisPress, throttle > PlayerActions.AxisPress, jet.Tank.HasFuel);

        if (actions is not null && actions.IsDown(PlayerAction.Assist)) Messages.Send(jet.Object, MessageNames.DogFight);
    }

    /// <summary>The joystick-aim scheme: the jet turns smoothly towards a point ahead that the stick moves.</summary>
    private void SteerAtAimPoint(MoveAirBase jet, SceneObject aimObject)
    {
        var pilot = jet.Pilot;
        var flight = jet.Flight;
        float h = pilot.HorizontalAxis, v = pilot.VerticalAxis;
        var o = jet.Object;
        var aim = o.Position + 30f * o.Forward + 0.9f * (15f * h * o.Right + 15f * v * o.Up);
        aimObject.Position = aim;
        if (jet.Scene.MainCamera is { } camera)
        {
            var screen = camera.WorldToScreenPoint(aim, jet.Scene.Screen);
            pilot.cursorPosition = new Vector2(screen.X, jet.Scene.Screen.Height - screen.Y); // y down, as the drawing pass counts
        }

        float ratio = MathF.Abs(h) + 0.01f / (MathF.Abs(v) + 0.01f);
        SmoothLAPvalue = Easing.SmoothStep(SmoothLAPvalue, Math.Clamp(ratio * 0.1f, 0.01f, 0.15f), 0.05f);
        float roll = o.EulerAngles.Z;
        bool opposes = (roll > 0f && roll < 180f && h > 0f) || (roll > 180f && roll < 360f && h < 0f);
        SmoothLAPvalueY = opposes ? 0f : Easing.SmoothStep(SmoothLAPvalueY, 1f, 0.05f);
        multyPlySmoothTemp = flight.IsManeuvering ? 1f : Math.Clamp(ratio, 0.33f, 1f) * 10f;
        multyPlySmooth = multyPlySmoothTemp;

        jet.SmoothLookAtPosition(aim, multyPlySmooth * SmoothLAPvalue * Math.Clamp(55f / jet.speed, 0.1f, 1f));
        Turn(jet, new Vector3(0f, SmoothLAPvalueY * h * 0.25f, 0f));

        if ((flight.isManeuver && flight.cobraManoverTimer > 3.5f) || !flight.IsManeuvering)
        {
            jet.BackTofirstRotation_Z(Math.Clamp(0.5f / (MathF.Abs(v) * 5f + MathF.Abs(h) * 5f + 0.75f), 0.01f, 0.4f));
            if (MathF.Abs(h) < 0.01f && MathF.Abs(v) < 0.01f && flight.smoothDogFightTimer == 0.5f) jet.BackTofirstRotation_Z(0.4f);
        }
    }

    /// <summary>The roll scheme levels the wings by how little the stick was pushed in the step before.</summary>
    private static void LevelWingsForRoll(MoveAirBase jet)
    {
        var pilot = jet.Pilot;
        var flight = jet.Flight;
        float h = pilot.HorizontalAxis, v = pilot.VerticalAxis;
        if (!flight.IsManeuvering) jet.BackTofirstRotation_Z(0.7f / (MathF.Abs(v) * 5f + MathF.Abs(h) * 5f + 0.75f));
        if (flight.isManeuver && MathF.Abs(h) < 0.01f && MathF.Abs(v) < 0.01f && flight.smoothDogFightTimer == 0.5f) jet.BackTofirstRotation_Z(0.7f);
    }

    /// <summary>Tilt steering, each physics step while the tilt switch is on: pitch from the tilt's y against the
    /// calibration, bank and yaw from its x; on the runway the tilt steers the wheels.</summary>
    public void TiltStep(MoveAirBase jet)
    {
        var pilot = jet.Pilot;
        float dt = jet.Clock.DeltaTime;
        float ha = pilot.HorizontalAccelarate;
        float speed = jet.speed;
        switch (jet.airPlaneState)
        {
            case AirPlaneState.Fly:
            {
                float z = pilot.Accelerometer.Z, first = VerticalAccelarateFirst.Y;
                float pitch;
                if (!isHandphoneRevDir)
                {
                    if (z > 0f) pilot.VerticalAccelarate = -1f;
                    pitch = dt * ((pilot.VerticalAccelarate - MathF.Abs(ha / 5f)) - first) * 120f * (speed / 430f + 1f);
                }
                else
                {
                    if (z < 0f) pilot.VerticalAccelarate = -1f;
                    pitch = dt * (first - (pilot.VerticalAccelarate - MathF.Abs(ha / 5f))) * 120f * (speed / 430f + 1f);
                }
                Turn(jet, new Vector3(pitch, 0f, 0f));
                Turn(jet, new Vector3(0f, 0f, ha * dt * (25f + speed * 0.5f) * -2f * MathF.Min(1f, dt * jet.Flight.handling * 10f)));
                Turn(jet, new Vector3(0f, ha * dt * 27f, 0f));
                break;
            }
            case AirPlaneState.Landing when speed >= 1f:
                Turn(jet, new Vector3(0f, ha * dt * 30f, 0f));
                break;
        }
    }

    // ----- the tilt switch -----

    /// <summary>The tilt switch changed: the mouse steers while it is on (unless a gamepad's stick does and the
    /// mouse was not asked for), the reading of this moment becomes level, and the help shows the first time in this run.</summary>
    public void ToggleChanged(MoveAirBase jet, bool on)
    {
        jet.Pilot.isAccelerometerOn = on;
        if (Actions is { } actions) actions.MouseSteering = on && (actions.MouseSteering || !actions.Input.Gamepad.IsConnected);
        Calibrate(jet);
        jet.Scene.Events.Record(EventTypes.Controls, jet.Object,
            detail: !on ? EventTypes.TiltOff : Actions is { MouseSteering: true } ? EventTypes.TiltOnMouse : EventTypes.TiltOn);
        if (acceleroMeterHelp_img is not null && !_helpShown)
        {
            _helpShown = true;
            acceleroMeterHelp_img.SetActive(true);
            jet.Invoke(DelayedCalls.AcceleroMeterHelpImg, HelpSeconds);
        }
    }

    /// <summary>The current tilt reading becomes level.</summary>
    public void Calibrate(MoveAirBase jet)
    {
        var a = Tilt?.Reading ?? Engine.Input.InputState.FlatTilt;
        VerticalAccelarateFirst = a;
        isHandphoneRevDir = a.Z > 0f;
        jet.Pilot.Accelerometer = a;
    }

    public void HideHelpImage() => acceleroMeterHelp_img?.SetActive(false);

    // ----- once per frame, before the steps -----

    /// <summary>What the pilot does once per frame: the wheel steps the throttle, and the mouse-steering button
    /// switches the mouse steering (and the tilt with it) on and off.</summary>
    public void FrameStep(MoveAirBase jet)
    {
        if (Actions is not { } actions) return;
        if (jet.airPlaneState == AirPlaneState.Dead)
        {
            actions.MouseSteering = false; // the pointer goes back to the panels
            return;
        }
        float notches = actions.Notches(PlayerAction.Throttle);
        if (notches != 0f && jet.Throttle.Interactable) jet.Throttle.Value += notches * jet.maxSpeed * WheelStep;

        if (!actions.WasPressed(PlayerAction.MouseSteering)) return;
        var toggle = Accelarate_Toggle;
        if (actions.MouseSteering)
        {
            if (toggle is not null && toggle.IsOn) toggle.IsOn = false; // switches the tilt off and gives the pointer back
            else actions.MouseSteering = false;
        }
        else
        {
            actions.MouseSteering = true; // the pointer goes to the centre, even where a gamepad could tilt instead
            if (toggle is not null && !toggle.IsOn) toggle.IsOn = true; // on, levelled with the pointer at the centre
        }
    }

    private static void Turn(MoveAirBase jet, Vector3 eulerDegrees)
    {
        var frame = jet.Flight.Airframe;
        frame.Rotation *= Rotations.FromEuler(eulerDegrees);
    }
}
