using System.Numerics;
using Airvantorix.Aircraft;
using Airvantorix.Content.Terrain;
using Airvantorix.Engine;
using Airvantorix.Engine.Mathematics;

namespace Airvantorix.Content.Base;

/// <summary>
/// Which missions begin with the player's jet on the runway, and how it stands there: on the main runway's
/// centreline a little past the take-off threshold, nose down the runway, on its wheels, engines idle. Every
/// fourth mission is a scramble from the base; the others, and free flight, start airborne over it.
/// </summary>
public static class RunwayStart
{
    /// <summary>The missions that start on the runway.</summary>
    public static readonly IReadOnlySet<int> Missions = new HashSet<int> { 4, 8, 12, 16 };

    /// <summary>Metres from the take-off threshold to where the jet stands.</summary>
    public const float FromThreshold = 60f;

    public static bool StartsOnRunway(int mission, bool freeFlight) => !freeFlight && Missions.Contains(mission);

    /// <summary>Where and how the jet stands ready to roll (its pivot is placed so its wheels rest on the runway).</summary>
    public static (Vector3 Position, Quaternion Rotation) Pose(Runway runway) =>
        (runway.ToWorld(-runway.Length * 0.5f + FromThreshold, 0f), Rotations.LookRotation(runway.Direction));

    /// <summary>Puts a jet onto the runway, standing on its wheels, before its creation.</summary>
    public static void PlaceOnRunway(MoveAirBase jet, Runway runway)
    {
        var (spot, heading) = Pose(runway);
        float drop = 0f;
        foreach (var wheel in jet.Gear.Sensors)
            if (wheel is not null) drop = MathF.Max(drop, wheel.radius - wheel.Object.LocalPosition.Y);
        var pose = spot + new Vector3(0f, drop, 0f);
        jet.Object.SetPose(pose, heading);
        jet.Body?.Teleport(pose, heading);
        // Before creation: the jet is made in its template's state.
        jet.Template = jet.Template with { airPlaneState = MoveAirBase.AirPlaneState.Landing };
    }
}
