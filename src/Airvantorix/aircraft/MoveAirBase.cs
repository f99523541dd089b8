using System.Numerics;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Physics;

namespace Airvantorix.Aircraft;

/// <summary>
/// The player's jet: flight state and kinematic motion. Each physics step the jet is moved along its own
/// forward axis by <c>speed</c> × step and turned explicitly from the pilot's axes; its physics body only
/// supplies gravity (runway, stall, no fuel, crash), drag and contacts. Per-jet values come from the jet's
/// template, which sets the public fields before creation; the defaults below are only the fallback.
/// The class is split by role over several files: flight (this step), steering helpers, limits, texts,
/// and the ground, damage and input steps.
/// </summary>
public partial class MoveAirBase : Behaviour, IAirPlane, IRadar
{
    public enum AirPlaneState { Landing, Fly, AutoPilot, Crash, Dead }

    public enum CONTROLSYSTEM { titlControl, simpleJoystick, arrowControl }

    // ----- template parameters (the jet's template overrides these) -----

    public AirPlaneState airPlaneState = AirPlaneState.Fly;
    public float speed = 10f;
    public float health = 100f;
    public float fuel = 100f;
    /// <summary>Ceiling above the height of "MiddleOfTerrain".</summary>
    public float maxHeight = 1300f;
    /// <summary>Radius of the mission region around "MiddleOfTerrain".</summary>
    public float maxMapSidesDis = 10500f;
    /// <summary>Stall speed and take-off speed.</summary>
    public float minSpeed = 25f;
    /// <summary>Top of the throttle range.</summary>
    public float maxSpeed = 50f;
    public float stealth = 1000f;
    /// <summary>Manoeuvrability as configured; reduced to a third at creation and recovered in flight.</summary>
    public float handling = 6.3f;
    public float ManuverEffectStartSize = 1.5f;
    public float maxSteeringAngle = 75f;
    public bool useRandomPos;
    public float maxRandomPos = 1000f;
    /// <summary>Aim point kept ahead of the jet.</summary>
    public SceneObject? Front_Pos;
    /// <summary>Navigation lamp that blinks.</summary>
    public SceneObject? NightLamp;
    /// <summary>Nominal start sizes of the exhaust emitters (one per emitter).</summary>
    public float[] EnginePowerStartSize = [];
    /// <summary>Explosion effect created at death.</summary>
    public Template? Explotion_fb;
    /// <summary>The chase or cockpit view is active (written by the camera rig).</summary>
    public bool isMainCamera = true;

    // ----- fixed tuning, the same for every jet -----

    /// <summary>Fuel burn coefficient; halved by the fuel upgrade.</summary>
    public float fuelRedactionRate = 0.003f;
    /// <summary>Roll gain of the tilt scheme.</summary>
    public float rotationValue = 7f;
    /// <summary>Yaw gain of the arrow scheme.</summary>
    public float rotationSimple = 1f;
    /// <summary>Step of the smoothed horizontal stick value.</summary>
    public float turnHorizontalJoyStickValue = 0.015f;

    // ----- derived at creation -----

    /// <summary>Percent divisor of the health display.</summary>
    public float baseHealth;
    /// <summary>The configured handling.</summary>
    public float baseHandling;
    /// <summary>Dog-fight assist gain.</summary>
    public float dogFighHandling;
    /// <summary>Stealth bonus while jamming.</summary>
    public float tempStealth;
    /// <summary>Index of the active scene (0 menu, 1 battle map).</summary>
    public int buildIndex;

    // ----- run-time state -----

    public float HorizontalAxis, VerticalAxis;
    public float HorizontalRotate, VerticalRotate;
    public float turnHorizontalJoyStick, turnVerticalJoyStick;
    /// <summary>Rudder in [−2, 2], self-centring.</summary>
    public float HorizontalRudder;
    public float HorizontalAccelarate, VerticalAccelarate;
    public CONTROLSYSTEM ControlSystem;
    public bool isArrowHorizontal, isArrowVertical;
    /// <summary>Climb-out counter after take-off; advances per step, not per second.</summary>
    public float tacckOffTimer;
    /// <summary>Runway settling time.</summary>
    public float centerOfMassTimer;
    public float currentRotation, lastFrameRotation, gforce;
    public bool isManeuver, isManeuver_2, isOnManeuver;
    /// <summary>The landing gear is down or going down.</summary>
    public bool openClose = true;
    /// <summary>The gear is fully retracted: airborne for every other subsystem.</summary>
    public bool IsTackOff;
    public bool isCrash, isDead, isFallInWater;
    /// <summary>Free-flight mode: no climb-out, no base warnings.</summary>
    public bool isFreeFly;
    public bool isDogFight;
    /// <summary>The tilt overlay steers the jet.</summary>
    public bool isAccelerometerOn;
    public bool isLandingSkid = true;
    public float blipX, blipY;
    public Vector2 returnDegreeToTarget = new(float.PositiveInfinity, float.PositiveInfinity);
    public float disToTarget;
    /// <summary>Jamming label text (empty when not jamming).</summary>
    public string parazitState = "";
    /// <summary>Screen position of the aim point, pixels.</summary>
    public Vector2 cursorPosition;
    /// <summary>Gear position in degrees.</summary>
    public int counter;
    /// <summary>Gear parts turned when the gear moves (slots may be empty).</summary>
    public SceneObject?[] wheelsOpenClose = new SceneObject?[3];
    public float crashRotate = 1f;

    private IRadar? _radar;
    public SceneObject? MiddleOfTerrain;
    public SceneObject? SmoothLookAtPos;
    private PhysicsBody? _body;
    private ThrottleControl _throttle = null!;
    private DirectFlightInput? _keyboard;
    private float _enginePowerSize;
    private readonly JetTexts _texts = new();

    // ----- contracts -----

    bool IAirPlane.IsTackOff => IsTackOff;
    public float Speed => speed;
    public float Health => health;
    public float Stealth => stealth;
    public float Handling => handling;
    public bool IsDogFight { get => isDogFight; set => isDogFight = value; }
    public float Gforce => gforce;
    public bool IsManeuver => isOnManeuver;

    /// <summary>The target selected by the radar among the jet's descendants.</summary>
    public SceneObject? SelectedTarget => OwnRadar()?.SelectedTarget;

    public float MaxSpeed => maxSpeed;
    public float Fuel => fuel;
    public bool IsDead => isDead;
    public bool IsManeuver_2 => isManeuver_2;
    /// <summary>The maximum radar distance of the jet's own radar (0 without one).</summary>
    public float Radar => OwnRadar() is IRadarRange r ? r.MaxRadarDistance : 0f;
    /// <summary>Last accelerometer x and y.</summary>
    public float HorizontalAX => Accelerometer.X;
    public float VerticalAX => Accelerometer.Y;
    /// <summary>The latest reading of the tilt source (written by the pilot controls).</summary>
    public Vector3 Accelerometer { get; set; }

    /// <summary>Start size of the first exhaust emitter; setting it drives the engine effects.</summary>
    public float EnginePower
    {
        get => _enginePowerSize;
        set => ApplyEnginePower(value);
    }

    /// <summary>The radar contract of the object "Radar" found at start-up.</summary>
    public IRadar? radar => _radar;
    /// <summary>The commanded speed (the throttle widget's value, or an internal value without one).</summary>
    public ThrottleControl Throttle => _throttle;
    public PhysicsBody? Body => _body;
    /// <summary>The in-game texts of the jet, rebuilt each physics step.</summary>
    public JetTexts Texts => _texts;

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

    private float Dt => Clock.DeltaTime;
    private bool IsManeuvering => isManeuver || isManeuver_2;
}

/// <summary>A radar that can tell its reach (answered by the jet's own radar component).</summary>
public interface IRadarRange
{
    float MaxRadarDistance { get; }
}
