using System.Numerics;
using Airvantorix.AI.Air;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Mathematics;
using Airvantorix.Engine.Physics;

namespace Airvantorix.AI.Ground;

/// <summary>
/// Steering and the unit's hold on what carries it. A land unit rides on its wheels: each step it sits on
/// the ground under it, its nose and flanks following the slope, and where the ground drops away it falls
/// under gravity (a fall too hard is the hull striking the ground). A boat floats level at the height it
/// was placed, heeling into its turns and righting itself; it turns towards its way-points like a ship
/// answering its helm, slowly, but never towards a target.
/// </summary>
public sealed partial class MoveVehicleBaseAI
{
    /// <summary>How far above the unit the ground is looked for (it may have sunk into a rise).</summary>
    public const float GroundProbeAbove = 25f;
    /// <summary>How far below the unit the ground is looked for.</summary>
    public const float GroundProbeBelow = 500f;
    /// <summary>Striking the ground faster than this (m/s) wrecks the unit.</summary>
    public const float HardLanding = 15f;
    /// <summary>A unit placed within this height of the ground is set down on it at start-up.</summary>
    public const float SettleWithin = 60f;
    /// <summary>Fraction of the way to the ground's slope the hull turns each step (suspension).</summary>
    public const float SlopeFollow = 0.25f;
    /// <summary>Largest heel and trim of a boat, degrees.</summary>
    public const float MaxHeel = 12f;
    /// <summary>How much of its heel and trim a boat keeps each step (the rest it rights).</summary>
    public const float Righting = 0.92f;
    public const float Gravity = 9.81f;

    private float _fallSpeed;
    private bool _onGround;
    private float _floatHeight;

    private void CreateMotion()
    {
        _floatHeight = Object.Position.Y;
    }

    /// <summary>A land unit placed a little above or below the ground stands on it before its first step.</summary>
    private void SettleOnStart()
    {
        _floatHeight = Object.Position.Y;
        if (!HasGravity) return;
        if (GroundBelow(out var ground, out var normal) && MathF.Abs(Object.Position.Y - ground) <= SettleWithin)
        {
            Object.Position = Object.Position with { Y = ground };
            Object.Rotation = OnSlope(Object.Rotation, normal);
            _onGround = true;
            _body?.Teleport(Object.Position, Object.Rotation);
        }
    }

    /// <summary>
    /// Turns towards a point: the bearing values and the in-view flag are refreshed, the unit banks by the
    /// bearing (left of the nose: nose up and roll left; right: roll right), then turns a fraction
    /// <paramref name="dump"/> × step of the way to looking at the point. A boat turns only towards its
    /// way-points, and only about the vertical.
    /// </summary>
    public void SmoothLookAt(Vector3 point, float dump, float dt, bool towardsTarget)
    {
        InViweFind(point);
        float heading = Object.EulerAngles.Y;
        float a = AirBearing.Abeam(Object.Position, heading, point);
        if (blipX != 0f && blipY != 0f)
        {
            Object.Rotate(-0.5f * a, 0f, 0f);
            Object.Rotate(0f, 0f, blipX < 0f ? 0.5f * a : -0.5f * a);
        }
        if (OnWater && towardsTarget)
        {
            // Trim and heel about the hull's own axes would swing its heading a little; a boat holds it.
            var e = Object.EulerAngles;
            Object.Rotation = Rotations.FromEuler(e.X, heading, e.Z);
            return;
        }
        var to = point - Object.Position;
        if (OnWater) to.Y = 0f;
        if (to.LengthSquared() < 1e-6f) return;
        var aim = Rotations.LookRotation(to, Rotations.Up);
        Object.Rotation = Quaternion.Slerp(Object.Rotation, aim, Math.Clamp(dt * dump, 0f, 1f));
    }

    /// <summary>After the step's moves: on land the wheels meet the ground, on water the hull rights itself.</summary>
    private void Posture(float dt)
    {
        if (isStatic || isDead) return;
        if (OnWater) Float();
        else if (HasGravity) Ride(dt);
    }

    private void Ride(float dt)
    {
        var p = Object.Position;
        if (!GroundBelow(out float ground, out var normal))
        {
            // Nothing below at all (off the edge of the world): it falls.
            _onGround = false;
            Fall(ref p, dt, float.NegativeInfinity);
            Object.Position = p;
            return;
        }
        if (p.Y > ground + 0.05f)
        {
            _onGround = false;
            float impact = Fall(ref p, dt, ground);
            Object.Position = p;
            if (impact > HardLanding) StrikeGround();
            else if (impact > 0f) _onGround = true;
            return;
        }
        _fallSpeed = 0f;
        _onGround = true;
        Object.Position = p with { Y = ground };
        Object.Rotation = Quaternion.Slerp(Object.Rotation, OnSlope(Object.Rotation, normal), SlopeFollow);
    }

    /// <summary>Falls for one step, stopping on the ground; returns the speed it struck it with (0: still falling).</summary>
    private float Fall(ref Vector3 p, float dt, float ground)
    {
        _fallSpeed += Gravity * dt;
        p.Y -= _fallSpeed * dt;
        if (p.Y > ground) return 0f;
        p.Y = ground;
        float impact = _fallSpeed;
        _fallSpeed = 0f;
        return impact;
    }

    private void Float()
    {
        var e = Object.EulerAngles;
        float trim = Math.Clamp(Rotations.Wrap180(e.X) * Righting, -MaxHeel, MaxHeel);
        float heel = Math.Clamp(Rotations.Wrap180(e.Z) * Righting, -MaxHeel, MaxHeel);
        Object.Rotation = Rotations.FromEuler(trim, e.Y, heel);
        Object.Position = Object.Position with { Y = _floatHeight };
    }

    /// <summary>The ground under the unit (the terrain or anything fixed; another unit is looked through, so no
    /// vehicle ever climbs onto one it meets): its height and the surface's upward normal.</summary>
    private bool GroundBelow(out float height, out Vector3 normal)
    {
        // Between probes the ground is taken as the plane the last probe found: a unit moves a few metres
        // between them, and the ray is most of what a driving unit costs.
        var at = Object.Position;
        if (_probeAge++ < ProbeEvery && _probeHit && Vector2.DistanceSquared(new(at.X, at.Z), new(_probePoint.X, _probePoint.Z)) < ProbeReach * ProbeReach)
        {
            normal = _probeNormal;
            height = _probePoint.Y - (normal.X * (at.X - _probePoint.X) + normal.Z * (at.Z - _probePoint.Z)) / normal.Y;
            return true;
        }
        _probeAge = 0;
        _probeHit = Probe(out height, out normal);
        _probePoint = new Vector3(at.X, height, at.Z);
        _probeNormal = normal;
        return _probeHit;
    }

    /// <summary>A ground probe every this many steps.</summary>
    private const int ProbeEvery = 4;
    /// <summary>Farther than this from the last probe, the next step probes again.</summary>
    private const float ProbeReach = 6f;
    private int _probeAge;
    private bool _probeHit;
    private Vector3 _probePoint, _probeNormal = Vector3.UnitY;

    private bool Probe(out float height, out Vector3 normal)
    {
        var from = Object.Position + new Vector3(0f, GroundProbeAbove, 0f);
        float reach = GroundProbeAbove + GroundProbeBelow;
        for (int i = 0; i < GroundProbeTries; i++)
        {
            if (!Scene.Physics.RayCast(from, -Vector3.UnitY, reach, out RayHit hit, _body)) break;
            if (hit.Collider.Body is { Kind: not BodyKind.Static })
            {
                float past = from.Y - hit.Point.Y + 0.05f;
                from.Y -= past;
                reach -= past;
                continue;
            }
            height = hit.Point.Y;
            normal = hit.Normal.Y > 0f ? hit.Normal : Vector3.UnitY;
            return true;
        }
        height = 0f;
        normal = Vector3.UnitY;
        return false;
    }

    /// <summary>How many moving things in a stack the ground probe looks through.</summary>
    private const int GroundProbeTries = 4;

    /// <summary>The rotation with the same heading standing on a surface of upward normal <paramref name="normal"/>.</summary>
    private static Quaternion OnSlope(Quaternion rotation, Vector3 normal)
    {
        var forward = Vector3.Transform(Rotations.Forward, rotation);
        var along = forward - normal * Vector3.Dot(forward, normal);
        if (along.LengthSquared() < 1e-6f)
        {
            // Pointing straight up or down: keep the heading of the hull's up axis instead.
            along = Vector3.Transform(-Rotations.Up, rotation);
            along -= normal * Vector3.Dot(along, normal);
            if (along.LengthSquared() < 1e-6f) return rotation;
        }
        return Rotations.LookRotation(Vector3.Normalize(along), normal);
    }

    /// <summary>The hull struck the ground: it is wrecked as by touching the terrain.</summary>
    private void StrikeGround()
    {
        speed = 0f;
        DamageBy(ContactDamage, EventTypes.ByTerrain);
        vehicleState = VehicleState.Dead;
    }

    /// <summary>Whether the wheels touched the ground in the last step.</summary>
    public bool OnGround => _onGround;
}
