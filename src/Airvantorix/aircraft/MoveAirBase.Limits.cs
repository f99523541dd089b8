/*
 * Measures the jet against the terrain's middle object once per call, turning it back through
 * SmoothLookAt and leaving at most one message in Warning.
 */
using System.Numerics;

namespace Airvantorix.Aircraft;

/// <summary>The mission region and the ceiling: the jet is steered back and warned.</summary>
public partial class MoveAirBase
{
    public const string WarningRegion = "Come Back To The Mission Region !";
    public const string WarningBase = "For repairing , refueling and rearming come back to the air base !";
    public const string WarningHeight = "Reduce Flying Height !";

    /// <summary>The warnings line of the current step (empty when nothing is wrong).</summary>
    public string Warning { get; private set; } = "";

    private void LimitsStep()
    {
        // Cleared before the early return, so a missing or destroyed middle leaves no stale
        // warning.
        Warning = "";
        var middle = MiddleOfTerrain;
        if (middle is null || middle.IsDestroyed) return;

        bool dead = airPlaneState == AirPlaneState.Dead || isDead;
        bool crashing = airPlaneState == AirPlaneState.Crash || isCrash;
        var reference = middle.Position;
        float d = Vector3.Distance(Object.Position, reference);
        if (d > maxMapSidesDis)
        {
            // The pull grows with distance: d = 3000 gives 0.25, which SmoothLookAt multiplies by
            // Dt. A dead jet is turned too, only without the text.
            SmoothLookAt(middle, d / 15000f + 0.05f);
            if (!dead) Warning = WarningRegion;
        }
        else if (!dead && !crashing && (health < 35f || fuel < 35f) && !isFreeFly && buildIndex <= 1)
        {
            Warning = WarningBase;
        }

        // Not an else: beyond both limits the jet is turned twice in one step, and the height text
        // replaces the earlier one.
        if (Object.Position.Y - reference.Y > maxHeight)
        {
            SmoothLookAt(middle, d / 15000f + 0.1f);
            if (!dead) Warning = WarningHeight;
        }
    }
}
