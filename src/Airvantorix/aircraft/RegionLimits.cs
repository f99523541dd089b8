using System.Numerics;

namespace Airvantorix.Aircraft;

/// <summary>
/// The mission region and the ceiling around the map's reference point: outside either, the jet is
/// steered back towards the point and warned; inside, a jet low on health or fuel on the battle map is
/// sent back to its base.
/// </summary>
public sealed class RegionLimits
{
    public const string WarningRegion = "Come Back To The Mission Region !";
    public const string WarningBase = "For repairing , refueling and rearming come back to the air base !";
    public const string WarningHeight = "Reduce Flying Height !";

    /// <summary>The warnings line of the current step (empty when nothing is wrong).</summary>
    public string Warning { get; private set; } = "";

    public void ClearWarning() => Warning = "";

    /// <param name="reference">The map's reference point; none leaves the jet without limits.</param>
    /// <param name="buildIndex">Index of the scene: only the battle map (1) and the menu have the air base.</param>
    public void Step(FlightModel flight, Vector3? reference, float health, float fuel, int buildIndex, float dt)
    {
        Warning = "";
        if (reference is not { } middle) return;

        bool dead = flight.IsDeadState;
        float d = Vector3.Distance(flight.Position, middle);
        if (d > flight.Template.maxMapSidesDis)
        {
            flight.SmoothLookAt(middle, d / 15000f + 0.05f, dt);
            if (!dead) Warning = WarningRegion;
        }
        else if (!dead && !flight.IsCrashing && (health < 35f || fuel < 35f) && !flight.isFreeFly && buildIndex <= 1)
        {
            Warning = WarningBase;
        }

        if (flight.Position.Y - middle.Y > flight.Template.maxHeight)
        {
            flight.SmoothLookAt(middle, d / 15000f + 0.1f, dt);
            if (!dead) Warning = WarningHeight;
        }
    }
}
