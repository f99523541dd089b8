using Airvantorix.Contracts;
using Airvantorix.Engine;

namespace Airvantorix.AI;

/// <summary>
/// A unit's route: way-points in order, flown round and round. A route left empty by its template is
/// collected at creation from every object carrying <see cref="wayPointTag"/>, in the order found. The
/// aircraft start at a random point of it; ground vehicles use the same component.
/// </summary>
public sealed class WaypointManager : Behaviour
{
    public List<SceneObject?> Waypoints = [];
    public string wayPointTag = Tags.WayPointAir;
    /// <summary><see cref="Firstpoint"/> picks a random way-point; otherwise a unit has none to start from.</summary>
    public bool isRandomPoint = true;

    protected override void OnCreate()
    {
        if (Waypoints.Count > 0 && Waypoints[0] is not null) return;
        Waypoints.Clear();
        foreach (var point in Scene.FindAllWithTag(wayPointTag)) Waypoints.Add(point);
    }

    /// <summary>The way-point after <paramref name="current"/> (its last place in the route); the first one
    /// after the last, and also for a point that is not on the route. None for an empty route.</summary>
    public SceneObject? NextWaypoint(SceneObject? current)
    {
        int n = Waypoints.Count;
        if (n == 0) return null;
        int i = current is null ? -1 : Waypoints.LastIndexOf(current);
        return i >= 0 && i < n - 1 ? Waypoints[i + 1] : Waypoints[0];
    }

    /// <summary>A way-point drawn at random when <see cref="isRandomPoint"/>, else none.</summary>
    public SceneObject? Firstpoint()
    {
        if (!isRandomPoint || Waypoints.Count == 0) return null;
        return Waypoints[Scene.Random.Range(0, Waypoints.Count)];
    }
}
