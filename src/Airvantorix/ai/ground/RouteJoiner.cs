using Airvantorix.Engine;

namespace Airvantorix.AI.Ground;

/// <summary>
/// Puts a unit on a route of the map when it comes into the game: a unit whose way-point list its template
/// left empty takes the nearest route of its kind (a road for a land unit, a sea lane for a boat) within
/// <see cref="JoinWithin"/>, from the point ahead of where it stands. It runs before the unit's way-point
/// list would collect points by tag, so routes never mix.
/// </summary>
public sealed class RouteJoiner : Behaviour
{
    /// <summary>Farther than this from every route, a unit keeps to itself.</summary>
    public float JoinWithin = 1500f;
    public bool Sea;
    public WaypointManager? Waypoints;
    /// <summary>The route the unit joined, or none.</summary>
    public RouteSet? Route;

    protected override void OnCreate()
    {
        Waypoints ??= GetBehaviour<WaypointManager>();
        if (Waypoints is null || Route is not null) return;
        if (Waypoints.Waypoints.Count > 0 && Waypoints.Waypoints[0] is not null) return;
        RouteSet? nearest = null;
        float best = JoinWithin;
        var sets = Scene.All<RouteSet>();
        var at = Object.Position;
        for (int i = 0; i < sets.Count; i++)
        {
            var set = sets[i];
            if (set.Sea != Sea || !set.Object.ActiveInHierarchy) continue;
            float d = set.DistanceFrom(at);
            if (d < best)
            {
                best = d;
                nearest = set;
            }
        }
        if (nearest is not null) Join(nearest);
    }

    /// <summary>Sets the unit on <paramref name="route"/>, heading for the point ahead of where it stands.</summary>
    public void Join(RouteSet route)
    {
        Waypoints ??= GetBehaviour<WaypointManager>();
        if (Waypoints is null) return;
        int next = route.NextPointFrom(Object.Position);
        if (next < 0) return;
        route.CopyFrom(next, Waypoints.Waypoints);
        Route = route;
    }
}
