using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Airvantorix.Engine.Physics;

/// <summary>
/// Ray casts and overlap tests against the broad-phase tree. The filter delegates are made once and read
/// their options from fields, so a query allocates nothing.
/// </summary>
internal sealed class PhysicsQueries
{
    private readonly DynamicTree _tree;
    private readonly DynamicTree.RayCastFilterPre _pre;
    private readonly DynamicTree.RayCastFilterPost _post;
    private readonly List<IDynamicTreeProxy> _candidates = new(256);
    private PhysicsBody? _ignore;
    private bool _hitTriggers;
    private bool _staticOnly;
    private int _stamp;

    public PhysicsQueries(DynamicTree tree)
    {
        _tree = tree;
        _pre = AcceptCandidate;
        _post = AcceptHit;
    }

    public bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit, PhysicsBody? ignore, bool hitTriggers)
    {
        Require.Finite(origin, nameof(origin));
        Require.Finite(direction, nameof(direction));
        if (float.IsNaN(maxDistance)) throw new ArgumentException("maxDistance must be a number.", nameof(maxDistance));
        float length = direction.Length();
        if (length < 1e-12f) throw new ArgumentException("The ray direction must not be zero.", nameof(direction));
        hit = default;
        if (maxDistance <= 0f) return false;
        return Cast(origin, direction / length, maxDistance, ignore, hitTriggers, staticOnly: false, out hit);
    }

    /// <summary>The first solid static collider or terrain along a segment (the fast-body check).</summary>
    public bool CastAgainstStatic(Vector3 origin, Vector3 unitDirection, float length, out RayHit hit) =>
        Cast(origin, unitDirection, length, null, hitTriggers: false, staticOnly: true, out hit);

    public int OverlapSphere(Vector3 centre, float radius, List<Collider> results, bool includeTriggers)
    {
        ArgumentNullException.ThrowIfNull(results);
        Require.Finite(centre, nameof(centre));
        Require.Positive(radius, nameof(radius));
        results.Clear();
        var box = new JBoundingBox((centre - new Vector3(radius)).ToJitter(), (centre + new Vector3(radius)).ToJitter());
        QueryBox(box);

        int stamp = ++_stamp;
        var sphere = SupportPrimitives.CreateSphere(radius);
        JVector position = centre.ToJitter();
        JQuaternion identity = JQuaternion.Identity;
        foreach (IDynamicTreeProxy proxy in _candidates)
        {
            if (proxy is ColliderShape shape)
            {
                ShapeCollider collider = shape.Collider;
                if (!Wanted(collider, stamp, includeTriggers)) continue;
                ref RigidBodyData d = ref collider.Body!.Rigid.Data;
                if (!NarrowPhase.Overlap(sphere, shape, identity, d.Orientation, position, d.Position)) continue;
                collider.QueryStamp = stamp;
                results.Add(collider);
            }
            else if (proxy is HeightfieldTile tile)
            {
                HeightfieldCollider terrain = tile.Terrain;
                if (!Wanted(terrain, stamp, includeTriggers)) continue;
                if (!tile.Overlaps(sphere, identity, position, box)) continue;
                terrain.QueryStamp = stamp;
                results.Add(terrain);
            }
        }
        _candidates.Clear();
        // Tree order depends on its history; creation order is the same in every run.
        CollectionsMarshal.AsSpan(results).Sort(BySequence);
        return results.Count;
    }

    /// <summary>
    /// The first collider a probe meets moving by <paramref name="travel"/> over <paramref name="seconds"/>:
    /// body colliders each moving along their own last step's motion for that time (so a thin target flying
    /// head-on is met even when the two cross further than the probe's own travel), terrain by the path of
    /// the probe's centre. Colliders the probe starts inside are looked past. The hit's distance is how far
    /// the probe's centre travels before touching; its normal faces the probe.
    /// </summary>
    public bool Sweep(ProbeCollider probe, Vector3 travel, float seconds, float targetMargin, in SweepFilter filter,
        ReadOnlySpan<Collider> skip, out RayHit hit)
    {
        hit = default;
        Vector3 origin = probe.Position;
        float reach = probe.Extent + targetMargin;
        var min = Vector3.Min(origin, origin + travel) - new Vector3(reach);
        var max = Vector3.Max(origin, origin + travel) + new Vector3(reach);
        QueryBox(new JBoundingBox(min.ToJitter(), max.ToJitter()));

        JVector position = origin.ToJitter();
        JVector sweep = travel.ToJitter();
        JQuaternion rotation = probe.Rotation.ToJitter();
        var sphere = SupportPrimitives.CreateSphere(probe.Radius);
        var box = SupportPrimitives.CreateBox(probe.HalfExtents.ToJitter());
        bool isSphere = probe.Shape == ProbeShape.Sphere;
        float best = float.PositiveInfinity;
        Collider? bestCollider = null;
        Vector3 bestPoint = default, bestNormal = default;
        foreach (IDynamicTreeProxy proxy in _candidates)
        {
            if (proxy is ColliderShape shape)
            {
                ShapeCollider collider = shape.Collider;
                if (!collider.Participates || (collider.IsTrigger && !filter.HitTriggers) || Skipped(collider, skip)) continue;
                PhysicsBody body = collider.Body!;
                if (body == filter.Ignore || (filter.StaticOnly && body.Kind != BodyKind.Static)) continue;
                ref RigidBodyData d = ref body.Rigid.Data;
                JVector moved = body.Kind == BodyKind.Static ? JVector.Zero : (body.MotionVelocity * seconds).ToJitter();
                JVector pointA, pointB, normal;
                float lambda;
                bool found = isSphere
                    ? NarrowPhase.Sweep(sphere, shape, rotation, d.Orientation, position, d.Position, sweep, moved, out pointA, out pointB, out normal, out lambda)
                    : NarrowPhase.Sweep(box, shape, rotation, d.Orientation, position, d.Position, sweep, moved, out pointA, out pointB, out normal, out lambda);
                // Zero with no normal: the probe starts inside it (its own launcher, a volume it is in).
                if (!found || !(lambda <= 1f) || lambda >= best || normal.LengthSquared() == 0f) continue;
                best = lambda;
                bestCollider = collider;
                bestPoint = (pointB + moved * lambda).ToNumerics();
                bestNormal = -normal.ToNumerics();
            }
            else if (proxy is HeightfieldTile tile)
            {
                HeightfieldCollider terrain = tile.Terrain;
                if (!terrain.Enabled || Skipped(terrain, skip) || travel.LengthSquared() < 1e-12f) continue;
                // With the travel as the ray's direction the ray's parameter is the fraction of the travel.
                if (!tile.RayCast(position, sweep, out JVector normal, out float lambda) || lambda > 1f || lambda >= best) continue;
                best = lambda;
                bestCollider = terrain;
                bestPoint = origin + travel * lambda;
                bestNormal = normal.ToNumerics();
            }
        }
        _candidates.Clear();
        if (bestCollider is null) return false;
        hit = new RayHit(bestCollider, bestPoint, bestNormal, travel.Length() * best);
        return true;
    }

    private static bool Skipped(Collider collider, ReadOnlySpan<Collider> skip)
    {
        for (int i = 0; i < skip.Length; i++)
            if (skip[i] == collider) return true;
        return false;
    }

    /// <summary>Wakes the non-static bodies whose colliders' boxes touch a world box.</summary>
    public void WakeBodiesIn(in JBoundingBox box)
    {
        QueryBox(box);
        foreach (IDynamicTreeProxy proxy in _candidates)
            if (proxy is ColliderShape { Collider.Body: { Kind: not BodyKind.Static } body }) body.WakeUp();
        _candidates.Clear();
    }

    public static Collider ColliderOf(IDynamicTreeProxy proxy) => proxy switch
    {
        ColliderShape shape => shape.Collider,
        HeightfieldTile tile => tile.Terrain,
        _ => throw new InvalidOperationException($"Unknown proxy {proxy.GetType().Name} in the physics tree."),
    };

    private bool Cast(Vector3 origin, Vector3 direction, float maxDistance, PhysicsBody? ignore, bool hitTriggers, bool staticOnly, out RayHit hit)
    {
        _ignore = ignore;
        _hitTriggers = hitTriggers;
        _staticOnly = staticOnly;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        bool found;
        try
        {
            found = float.IsPositiveInfinity(maxDistance)
                ? _tree.RayCast(origin.ToJitter(), direction.ToJitter(), _pre, _post, out proxy, out normal, out lambda)
                : _tree.RayCast(origin.ToJitter(), direction.ToJitter(), maxDistance, _pre, _post, out proxy, out normal, out lambda);
        }
        finally
        {
            _ignore = null;
        }
        if (!found || proxy is null)
        {
            hit = default;
            return false;
        }
        hit = new RayHit(ColliderOf(proxy), origin + direction * lambda, normal.ToNumerics(), lambda);
        return true;
    }

    private bool AcceptCandidate(IDynamicTreeProxy proxy)
    {
        if (proxy is ColliderShape shape)
        {
            ShapeCollider collider = shape.Collider;
            if (!collider.Participates || (collider.IsTrigger && !_hitTriggers)) return false;
            PhysicsBody body = collider.Body!;
            return body != _ignore && (!_staticOnly || body.Kind == BodyKind.Static);
        }
        return proxy is HeightfieldTile tile && tile.Terrain.Enabled;
    }

    /// <summary>A ray starting inside a collider reports it at distance zero with no normal; look past it instead.</summary>
    private static bool AcceptHit(DynamicTree.RayCastResult result) =>
        result.Normal.X != 0f || result.Normal.Y != 0f || result.Normal.Z != 0f;

    private static bool Wanted(Collider collider, int stamp, bool includeTriggers) =>
        collider.Participates && collider.QueryStamp != stamp && (includeTriggers || !collider.IsTrigger);

    private void QueryBox(in JBoundingBox box)
    {
        _candidates.Clear();
        var sink = new CandidateSink(_candidates);
        _tree.Query(ref sink, box);
    }

    private readonly struct CandidateSink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    /// <summary>A cached delegate: sorting with a comparer struct would box it and allocate on every query.</summary>
    private static readonly Comparison<Collider> BySequence = static (x, y) => x.Sequence.CompareTo(y.Sequence);
}
