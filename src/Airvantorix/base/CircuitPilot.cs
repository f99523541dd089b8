using System.Numerics;
using Airvantorix.Aircraft;
using Airvantorix.Content.Terrain;
using Airvantorix.Engine;
using Airvantorix.Engine.Physics;
using static Airvantorix.Aircraft.MoveAirBase;

namespace Airvantorix.Base;

/// <summary>
/// Flies the player's jet once round the air base's circuit and through its services, with the throttle and the
/// steering helper alone: the take-off run, the climb-out, a rectangular circuit at cruising height, the slow
/// down that lowers the gear on the downwind leg, the final approach and the flare, the landing roll to a stop,
/// and a slow taxi down the runway through the service pads until it stops past the last one. It serves demos,
/// tests and the bot that brings the jet home for service; it can also take over an airborne jet, which then
/// joins the circuit where it is.
/// </summary>
public sealed class CircuitPilot : Behaviour
{
    public enum Phase { Roll, ClimbOut, Circuit, Final, Rollout, Taxi, Parked }

    /// <summary>Height of the circuit above the runway, and the least height it keeps above the ground under it.</summary>
    public const float CircuitHeight = 320f, GroundClearance = 220f;
    /// <summary>How far out the circuit's legs lie: beyond the runway's ends, and to the side.</summary>
    public const float Upwind = 1000f, Downwind = 2200f, Side = 1200f;
    /// <summary>Where the jet aims to touch down, metres past the landing threshold.</summary>
    public const float TouchdownPoint = 320f;
    /// <summary>Below this height over the runway the approach flattens into the flare.</summary>
    public const float FlareHeight = 14f;
    public const float TaxiSpeed = 6f;
    /// <summary>Height of the jet's pivot over the runway at which the throttle closes for the touch-down.</summary>
    public const float CutHeight = 3f;
    private const float TurnRate = 0.3f, WaypointReach = 220f;

    /// <summary>The runway it takes off from and lands on.</summary>
    public Runway? runway;
    /// <summary>Where it stops taxiing, metres past the landing threshold.</summary>
    public float parkAt = 1300f;
    /// <summary>The current phase.</summary>
    public Phase phase = Phase.Roll;

    private MoveAirBase? _jet;
    private int _waypoint;
    private readonly Vector3[] _circuit = new Vector3[4];

    protected override void OnStart()
    {
        _jet = GetBehaviour<MoveAirBase>();
        if (_jet is null || runway is not { } r) return;
        var legs = new (float Along, float Right)[]
        {
            (r.Length * 0.5f + Upwind, 0f), (r.Length * 0.5f + Upwind, -Side), (-r.Length * 0.5f - Downwind, -Side), (-r.Length * 0.5f - Downwind, 0f),
        };
        for (int i = 0; i < legs.Length; i++)
        {
            // The turn onto the final approach is lower, for a shallower glide.
            var p = r.ToWorld(legs[i].Along, legs[i].Right, i == legs.Length - 1 ? CircuitHeight * 0.55f : CircuitHeight);
            float ground = GroundUnder(p);
            _circuit[i] = p with { Y = MathF.Max(p.Y, ground + GroundClearance) };
        }
        if (_jet.airPlaneState == AirPlaneState.Fly) phase = Phase.Circuit;
    }

    protected override void OnPhysicsStep()
    {
        if (_jet is not { } jet || runway is not { } r || jet.Flight.IsDeadState || jet.Flight.IsCrashing) return;
        var throttle = jet.Throttle;
        var p = jet.Object.Position;
        float along = Vector3.Dot(p - r.StartThreshold, r.Direction);
        switch (phase)
        {
            case Phase.Roll:
                throttle.Value = jet.maxSpeed;
                if (jet.airPlaneState == AirPlaneState.Fly) phase = Phase.ClimbOut;
                break;
            case Phase.ClimbOut:
                // The jet pitches up and levels out by itself after leaving the runway.
                throttle.Value = jet.minSpeed + 10f;
                if (jet.Flight.tacckOffTimer >= 6f || p.Y > r.Centre.Y + CircuitHeight * 0.6f) phase = Phase.Circuit;
                break;
            case Phase.Circuit:
                Circuit(jet, p);
                break;
            case Phase.Final:
                Final(jet, r, along, p);
                break;
            case Phase.Rollout:
                throttle.Value = 0f;
                KeepStraight(jet, r, along);
                if (jet.speed <= 0f) phase = Phase.Taxi;
                break;
            case Phase.Taxi:
                throttle.Value = along < parkAt ? TaxiSpeed : 0f;
                KeepStraight(jet, r, along);
                if (along >= parkAt && jet.speed <= 0f) phase = Phase.Parked;
                break;
        }
    }

    private void Circuit(MoveAirBase jet, Vector3 p)
    {
        var target = _circuit[_waypoint];
        jet.SmoothLookAtPosition(target, TurnRate);
        // On the base leg: slow below the stall speed until the gear comes down, then hold just above it.
        if (_waypoint < _circuit.Length - 1) jet.Throttle.Value = jet.minSpeed + 10f;
        else jet.Throttle.Value = jet.Gear.openClose ? jet.minSpeed + 0.5f : jet.minSpeed - 2f;
        var flat = new Vector2(target.X - p.X, target.Z - p.Z);
        if (flat.Length() > WaypointReach) return;
        if (++_waypoint < _circuit.Length) return;
        _waypoint = 0;
        phase = Phase.Final;
    }

    private void Final(MoveAirBase jet, Runway r, float along, Vector3 p)
    {
        float height = p.Y - r.Centre.Y;
        // Over the runway the throttle closes, so the jet settles on its wheels instead of taking off again.
        jet.Throttle.Value = height < CutHeight ? 0f : jet.Gear.openClose ? jet.minSpeed + 0.5f : jet.minSpeed - 2f;
        var touchdown = r.ToWorld(-r.Length * 0.5f + TouchdownPoint, 0f, 2f);
        // Aim at the touch-down point; close to the ground, at a point far down the runway just below the wheels.
        var aim = height > FlareHeight && along < TouchdownPoint - 50f
            ? touchdown
            : r.ToWorld(-r.Length * 0.5f + along + 400f, 0f, MathF.Max(0f, height - 6f));
        jet.SmoothLookAtPosition(aim, TurnRate);
        if (jet.airPlaneState == AirPlaneState.Landing) phase = Phase.Rollout;
    }

    private static void KeepStraight(MoveAirBase jet, Runway r, float along)
    {
        if (jet.speed <= 0.5f) return;
        var ahead = r.ToWorld(-r.Length * 0.5f + along + 300f, 0f, jet.Object.Position.Y - r.Centre.Y);
        jet.SmoothLookAtPosition(ahead, TurnRate);
    }

    private float GroundUnder(Vector3 p) =>
        Scene.Physics.RayCast(p with { Y = 5000f }, -Vector3.UnitY, 10000f, out RayHit hit) ? hit.Point.Y : float.NegativeInfinity;
}
