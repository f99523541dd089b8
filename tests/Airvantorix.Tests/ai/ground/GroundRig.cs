using System.Numerics;
using Airvantorix.AI;
using Airvantorix.AI.Ground;
using Airvantorix.Engine;
using Airvantorix.Engine.Mathematics;
using Airvantorix.Engine.Physics;
using Airvantorix.Tests.AI.Air;

namespace Airvantorix.Tests.AI.Ground;

/// <summary>
/// Ground units for the air rig's flat ground (height 0, the sea east of x = 2 km): a vehicle with a box
/// body, a line-of-sight probe whose answer the rig sets and a store that counts the missiles it is told to
/// fire, on an optional route of way-points.
/// </summary>
internal static class GroundRig
{
    public static MoveVehicleBaseAI Vehicle(Scene scene, string name, string tag, Vector3 at, float yaw = 0f,
        Action<MoveVehicleBaseAI>? configure = null, IReadOnlyList<Vector3>? route = null)
    {
        var o = scene.CreateObject(name, at, Rotations.FromEuler(0f, yaw, 0f));
        o.Tag = tag;
        var body = scene.AttachBody(o, BodyKind.Kinematic);
        body.AddBox(new Vector3(0f, 2f, 0f), new Vector3(3f, 3f, 7f));
        scene.CreateObject("Sight", o).AddBehaviour(new TestSight());
        scene.CreateObject("Stores", o).AddBehaviour(new MissileCounter());
        if (route is not null)
        {
            var points = new List<SceneObject?>();
            for (int i = 0; i < route.Count; i++)
            {
                var p = scene.CreateObject(name + " point " + i, route[i], Quaternion.Identity);
                p.Tag = Airvantorix.Contracts.Tags.WayPoints;
                points.Add(p);
            }
            o.AddBehaviour(new WaypointManager { Waypoints = points, isRandomPoint = false });
        }
        var ai = new MoveVehicleBaseAI { maxRadarDistance = 4000f };
        configure?.Invoke(ai);
        o.AddBehaviour(ai);
        return ai;
    }

    public static MissileCounter Stores(MoveVehicleBaseAI unit) => unit.Object.FindChild("Stores")!.GetBehaviour<MissileCounter>()!;
}

/// <summary>Counts the missile orders a unit gives its stores, and the targets it names.</summary>
internal sealed class MissileCounter : Behaviour
{
    public int Missiles;
    public readonly List<string> Tags = [];
    public readonly List<SceneObject> Targets = [];
    public bool Dead;

    public void ATGmissile() => Missiles++;
    public void TargetSearchTag(string tag) => Tags.Add(tag);
    public void TargetSearchTag(SceneObject target) => Targets.Add(target);
    public void IsDead() => Dead = true;
}
