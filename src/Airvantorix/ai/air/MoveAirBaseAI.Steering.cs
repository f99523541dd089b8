using System.Numerics;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Mathematics;
using Airvantorix.Engine.Physics;

namespace Airvantorix.AI.Air;

/// <summary>Steering: bearings, the three turn laws with their bank impulse, roll levelling, the obstacle
/// rays and the pull-up they command, and the wheels that carry the unit on the runway.</summary>
public sealed partial class MoveAirBaseAI
{
    /// <summary>How far below the unit's pivot its wheels touch the ground (0: the template gave no wheels).</summary>
    public float wheelHeight;

    // ----- bearings -----

    /// <summary>Refreshes the bearing values of a point and whether it lies ahead (<see cref="isTargetInViwe"/>).</summary>
    public bool InViweFind(Vector3 point)
    {
        var b = AirBearing.Blips(Object.Position, Object.EulerAngles.Y, point, maxRadarDistance);
        blipX = b.X;
        blipY = b.Y;
        isTargetInViwe = AirBearing.InView(b);
        return isTargetInViwe;
    }

    /// <summary>0 with the point on the nose or tail line, 1 abeam.</summary>
    public float DegreeFind(Vector3 point) => AirBearing.Abeam(Object.Position, Object.EulerAngles.Y, point);

    /// <summary>The target's angles off the unit's axis (the last ones again without a target).</summary>
    public Vector2 DegreeToTarget(SceneObject? to)
    {
        if (to is null) return returnDegreeToTarget;
        returnDegreeToTarget = AirBearing.OffAxis(Object.Position, Object.Rotation, to.Position);
        return returnDegreeToTarget;
    }

    // ----- turn laws -----

    /// <summary>Banks towards the target and turns its nose towards it by the fraction <paramref name="dump"/> × step.
    /// Near an obstacle the turn is gentler; above the target the bank is halved.</summary>
    public void SmoothLookAt(SceneObject? to, float dump)
    {
        if (to is null) return;
        var point = to.Position;
        BankAndTurn(point, Bearing(point, dump, obstacleCut: 0.25f, halveAbove: true));
    }

    /// <summary>As <see cref="SmoothLookAt"/> towards a fixed point, with a gentler cut near obstacles and no halving.</summary>
    public void SmoothLookAtPosition(Vector3 point, float dump) =>
        BankAndTurn(point, Bearing(point, dump, obstacleCut: 0.5f, halveAbove: false));

    /// <summary>Lead pursuit: as <see cref="SmoothLookAt"/>, aiming ahead of the target along its nose, the
    /// further the faster and the more distant it is (up to 500 m).</summary>
    public void SmoothLookAt_AirSmart(SceneObject? to, float dump)
    {
        if (to is null) return;
        var point = to.Position;
        dump = Bearing(point, dump, obstacleCut: 0.5f, halveAbove: true);
        BankAndTurn(point + to.Forward * LeadDistance(tempDistance, targetSpeed), dump);
    }

    /// <summary>The bearing of the point and the bank it calls for (a quarter near an obstacle, half when above
    /// the point); returns the turn rate, cut near an obstacle.</summary>
    private float Bearing(Vector3 point, float dump, float obstacleCut, bool halveAbove)
    {
        InViweFind(point);
        blip = DegreeFind(point);
        if (isHitForward || isHitDown)
        {
            blip *= 0.25f;
            dump *= obstacleCut;
        }
        if (halveAbove && Object.Position.Y > point.Y) blip *= 0.5f;
        return dump;
    }

    /// <summary>How far ahead of its target a pursuer aims.</summary>
    public static float LeadDistance(float distance, float targetSpeed)
    {
        float l = Math.Clamp(distance, 0f, 500f);
        return targetSpeed > 1f ? l * targetSpeed / 6000f : l / 100f;
    }

    /// <summary>The bank impulse (nose up and roll towards the side the point is on), then the turn.</summary>
    private void BankAndTurn(Vector3 aimPoint, float dump)
    {
        if (blipX != 0f && blipY != 0f)
        {
            float s = blipX < 0f ? 0.25f : -0.25f;
            Object.Rotate(-0.5f * blip, 0f, s * blip);
        }
        var dir = aimPoint - Object.Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Object.Rotation = Rotations.Slerp(Object.Rotation, Rotations.LookRotation(dir, Rotations.Up), dump * Clock.DeltaTime);
    }

    /// <summary>Levels the wings: the roll eases towards zero by 0.7 × step.</summary>
    public void BackTofirstRotation_Z()
    {
        var e = Object.EulerAngles;
        Object.Rotation = Rotations.Lerp(Object.Rotation, Rotations.FromEuler(e.X, e.Y, 0f), 0.7f * Clock.DeltaTime);
    }

    // ----- obstacles -----

    /// <summary>
    /// The avoidance rays, twice a second: ahead (once airborne) for ground, water, enemy aircraft and
    /// friendly ground units, and down (when low) for ground, water and friendly ground units. The sea is
    /// a volume that is sensed, not collided with, so the rays see volumes too.
    /// </summary>
    private void CastAvoidanceRays()
    {
        isHitForward = false;
        isHitDown = false;
        var from = rayCastObj ?? Object;
        var origin = from.Position;
        var world = Scene.Physics;
        if (isTackOff && world.RayCast(origin, from.Forward, float.PositiveInfinity, out RayHit ahead, _body, hitTriggers: true))
        {
            var tag = OwnerOf(ahead)?.Tag;
            isHitForward = ahead.Distance < tempRayCastDistance &&
                           tag is Tags.Terrain or Tags.water or Tags.airenemy or Tags.friendsGround;
            hitForwardDist = Math.Clamp(ahead.Distance, 1f, MathF.Max(1f, tempRayCastDistance));
        }
        if (origin.Y < rayCastDistance + 150f && world.RayCast(origin, -from.Up, float.PositiveInfinity, out RayHit below, _body, hitTriggers: true))
        {
            var tag = OwnerOf(below)?.Tag;
            isHitDown = below.Distance < 0.5f * tempRayCastDistance && tag is Tags.Terrain or Tags.water or Tags.friendsGround;
            hitDownDist = Math.Clamp(below.Distance, 1f, MathF.Max(1f, tempRayCastDistance));
        }
    }

    private static SceneObject? OwnerOf(in RayHit hit)
    {
        if (hit.Collider.Owner is SceneObject o) return o;
        return hit.Collider.Body?.Owner as SceneObject;
    }

    /// <summary>The pull-up while an obstacle flag is set, each step: the closer the obstacle, the harder.</summary>
    private void AvoidObstacles()
    {
        if (isHitDown)
        {
            float k = isFreeFly ? 0.05f : isStartRay ? 0.04f : 0.05f;
            PullUp(k, tempRayCastDistance / hitDownDist, 50f);
            if (speed > minSpeed) speed -= 0.0275f;
        }
        if (isHitForward)
        {
            float k = isFreeFly ? 0.07f : isStartRay ? 0.05f : 0.07f;
            PullUp(k, tempRayCastDistance / hitForwardDist, 30f);
            BackTofirstRotation_Z();
            if (speed > minSpeed) speed -= 0.05f;
        }
    }

    private void PullUp(float k, float ratio, float limit) =>
        Object.Rotate(-(k * rayCatRotValue * (speed / 100f) * Math.Clamp(ratio, 0f, limit)), 0f, 0f);

    /// <summary>
    /// On the runway the wheels carry the unit: while its gear is down and it rolls, its wheels stay on the
    /// ground below it and the hull never touches the asphalt.
    /// </summary>
    private void HoldOnWheels()
    {
        if (wheelHeight <= 0f || !WheelsEnabled) return;
        var p = Object.Position;
        const float Above = 3f;
        if (!Scene.Physics.RayCast(p + Vector3.UnitY * Above, -Vector3.UnitY, wheelHeight + Above + 1f, out RayHit ground, _body)) return;
        Object.Position = p with { Y = ground.Point.Y + wheelHeight };
        if (_body is { IsRemoved: false } b && b.Velocity.Y < 0f) b.Velocity = b.Velocity with { Y = 0f };
    }
}
