using Airvantorix.Engine;
using Airvantorix.Engine.Mathematics;

namespace Airvantorix.AI.Ground;

/// <summary>
/// The head of a convoy: when it comes into the game it brings the rest of the column along, each vehicle
/// of <see cref="Followers"/> (template paths, in order) placed <see cref="Spacing"/> metres behind the one
/// before along the route the leader joined, on the same route. Each is a unit of its own from then on.
/// </summary>
public sealed class ConvoyLeader : Behaviour
{
    public List<string> Followers = [];
    public float Spacing = 45f;
    /// <summary>The vehicles brought along, in column order.</summary>
    public List<SceneObject> Column = [];

    protected override void OnStart()
    {
        Column.Clear();
        var route = GetBehaviour<RouteJoiner>()?.Route;
        if (route is null || route.Points.Count < 2) return;
        var at = Object.Position;
        int next = route.NextPointFrom(at);
        for (int i = 0; i < Followers.Count; i++)
        {
            var (place, heading) = route.Behind(at, next, Spacing * (i + 1));
            var follower = Scene.Instantiate(Followers[i], place with { Y = at.Y }, Rotations.LookRotation(heading));
            if (follower is null) continue;
            follower.GetBehaviour<RouteJoiner>()?.Join(route);
            Column.Add(follower);
        }
    }
}
