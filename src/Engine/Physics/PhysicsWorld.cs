using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Airvantorix.Engine.Physics;

/// <summary>
/// The physics of one scene, over the Jitter2 engine. Everything runs on the calling thread: game code sets
/// up bodies and requests between steps, <see cref="Step"/> advances the simulation, and the step's contact
/// and trigger events are then read from <see cref="Contacts"/> and <see cref="Triggers"/> until the next
/// step. Two worlds built and stepped the same way produce bit-identical poses and the same events in the
/// same order.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    /// <summary>Solver substeps per step: keeps each solver pass at or below 1/100 s with the game's 0.02 s step.</summary>
    public const int SubstepCount = 2;

    /// <summary>How far in front of a static surface a fast body is stopped.</summary>
    private const float StopSkin = 0.01f;

    /// <summary>Travel per step below which the fast-body check is not needed.</summary>
    private const float MinSweep = 0.01f;

    private readonly World _world;
    private readonly PhysicsQueries _queries;
    private readonly TriggerTracker _triggers = new();
    private readonly ContactLog _contacts = new();
    private readonly Dictionary<ulong, Collider> _collidersById = new(1024);
    private readonly List<PhysicsBody> _bodies = new(256);
    private readonly List<HeightfieldCollider> _terrains = [];
    private readonly List<Arbiter> _arbiterScratch = new(16);
    private readonly Action<Arbiter> _onBeginCollide;
    private long _sequence;
    private long _stepIndex;
    private float _stepDt = 0.02f;
    // The step the engine stretches a fast body's bounds by when game code changes its velocity: its last
    // step's, and before the first step its own starting value.
    private float _boundsDt = EngineStartBoundsStep;
    internal const float EngineStartBoundsStep = 0.1f;
    private float _fastestMotion;
    private bool _stepping;
    private bool _disposed;

    public PhysicsWorld()
    {
        _world = new World
        {
            SubstepCount = SubstepCount,
            // The broad phase keeps its pairs in a hash table seeded afresh in every process, so new contacts
            // are made in an order that differs from run to run; the repeatable solver sorts them by island
            // and shape before solving. Stepping stays on this thread, where the layer's filters run too.
            SolveMode = SolveMode.Deterministic,
        };
        _world.BroadPhaseFilter = new PairFilter(this);
        _queries = new PhysicsQueries(_world.DynamicTree);
        _onBeginCollide = OnBeginCollide;
    }

    /// <summary>Acceleration of gravity on dynamic bodies with <see cref="PhysicsBody.UseGravity"/>; default (0, -9.81, 0).</summary>
    public Vector3 Gravity
    {
        get => _world.Gravity.ToNumerics();
        set
        {
            Require.Finite(value, nameof(value));
            ThrowIfDisposed();
            _world.Gravity = value.ToJitter();
            foreach (PhysicsBody body in _bodies)
                if (body.Kind == BodyKind.Dynamic && !body.IsParked) body.WakeUp();
        }
    }

    /// <summary>Steps taken so far.</summary>
    public long StepCount => _stepIndex;

    /// <summary>Bodies currently in the world.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>
    /// Contacts that began in the last step, one per collider pair, ordered by the colliders' creation.
    /// Valid until the next <see cref="Step"/>.
    /// </summary>
    public ReadOnlySpan<ContactEvent> Contacts => _contacts.Events;

    /// <summary>
    /// Trigger events of the last step: first the exits caused since the step before it (colliders switched
    /// off or removed), then enter, stay and exit ordered by trigger and other collider. Valid until the next
    /// <see cref="Step"/>.
    /// </summary>
    public ReadOnlySpan<TriggerEvent> Triggers => _triggers.Events;

    public PhysicsBody CreateBody(object? owner, Vector3 position, Quaternion rotation, BodyKind kind = BodyKind.Dynamic)
    {
        Require.Finite(position, nameof(position));
        rotation = Require.Rotation(rotation, nameof(rotation));
        if (!Enum.IsDefined(kind)) throw new ArgumentOutOfRangeException(nameof(kind), kind, "Unknown body kind.");
        ThrowIfDisposed();
        ThrowIfStepping();

        RigidBody rigid = _world.CreateRigidBody();
        // Drag is applied by the layer to the physical velocity only (see PhysicsBody.BeforeStep).
        rigid.Damping = (0f, 0f);
        rigid.MotionType = PhysicsBody.ToMotionType(kind);
        var body = new PhysicsBody(this, rigid, owner, kind);
        rigid.Tag = body;
        rigid.BeginCollide += _onBeginCollide;
        body.ListIndex = _bodies.Count;
        _bodies.Add(body);
        body.Teleport(position, rotation);
        return body;
    }

    /// <summary>Removes a body and its colliders: their contacts end and their trigger overlaps report Exit. Removing twice does nothing.</summary>
    public void Remove(PhysicsBody body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (body.World != this) throw new ArgumentException("The body belongs to another world.", nameof(body));
        if (body.IsRemoved || _disposed) return;
        ThrowIfStepping();
        foreach (ShapeCollider collider in body.Colliders)
        {
            _triggers.Drop(collider);
            _collidersById.Remove(collider.Shape.ShapeId);
        }
        WakeContactPartners(body.Rigid);
        body.MarkRemoved();
        int index = body.ListIndex;
        PhysicsBody last = _bodies[^1];
        _bodies[index] = last;
        last.ListIndex = index;
        _bodies.RemoveAt(_bodies.Count - 1);
        body.ListIndex = -1;
        body.Rigid.BeginCollide -= _onBeginCollide;
        body.Rigid.Tag = null!;
        _world.Remove(body.Rigid);
    }

    /// <summary>
    /// Adds static terrain over a heightfield. The heights are read now (and again by
    /// <see cref="HeightfieldCollider.Refresh"/>); they must all be finite.
    /// </summary>
    public HeightfieldCollider AddTerrain(object? owner, Heightfield field)
    {
        ArgumentNullException.ThrowIfNull(field);
        ThrowIfDisposed();
        ThrowIfStepping();
        RigidBody staticBody = _world.CreateRigidBody();
        staticBody.MotionType = MotionType.Static;
        HeightfieldCollider terrain;
        try
        {
            terrain = new HeightfieldCollider(this, owner, field, World.RequestId(), staticBody);
        }
        catch
        {
            _world.Remove(staticBody);
            throw;
        }
        foreach (HeightfieldTile tile in terrain.Tiles) _world.DynamicTree.AddProxy(tile, active: false);
        _collidersById[terrain.TerrainId] = terrain;
        _terrains.Add(terrain);
        return terrain;
    }

    /// <summary>Removes a terrain: bodies resting on it wake and fall. Removing twice does nothing.</summary>
    public void Remove(HeightfieldCollider terrain)
    {
        ArgumentNullException.ThrowIfNull(terrain);
        if (terrain.World != this) throw new ArgumentException("The terrain belongs to another world.", nameof(terrain));
        if (terrain.IsRemoved || _disposed) return;
        ThrowIfStepping();
        _triggers.Drop(terrain);
        EndContacts(terrain.TerrainId);
        foreach (HeightfieldTile tile in terrain.Tiles) _world.DynamicTree.RemoveProxy(tile);
        _world.Remove(terrain.StaticBody);
        _collidersById.Remove(terrain.TerrainId);
        _terrains.Remove(terrain);
        terrain.IsRemoved = true;
    }

    /// <summary>Advances the simulation by <paramref name="dt"/> seconds (the game's fixed physics step).</summary>
    public void Step(float dt)
    {
        ThrowIfDisposed();
        ThrowIfStepping();
        if (!(dt > 0f) || !float.IsFinite(dt))
            throw new ArgumentOutOfRangeException(nameof(dt), dt, "The step must be a positive finite number of seconds.");
        _stepping = true;
        try
        {
            _stepDt = dt;
            for (int i = 0; i < _bodies.Count; i++)
                if (_bodies[i].Kind != BodyKind.Static) _bodies[i].BeforeStep(dt, SubstepCount);
            _world.Step(dt, multiThread: false);
            _boundsDt = dt;
            _stepIndex++;
            float fastest = 0f;
            for (int i = 0; i < _bodies.Count; i++)
            {
                PhysicsBody body = _bodies[i];
                if (body.Kind == BodyKind.Static) continue;
                body.AfterStep();
                fastest = MathF.Max(fastest, body.MotionVelocity.LengthSquared());
            }
            _fastestMotion = MathF.Sqrt(fastest);
            _contacts.Finish(_stepIndex);
            _triggers.Finish();
        }
        finally
        {
            _stepping = false;
        }
    }

    /// <summary>
    /// The first collider hit by a ray. <paramref name="maxDistance"/> may be <see cref="float.PositiveInfinity"/>.
    /// Colliders the ray starts inside are looked past; <paramref name="ignore"/> skips a body's colliders
    /// (the caster); triggers are skipped unless <paramref name="hitTriggers"/>.
    /// </summary>
    public bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit, PhysicsBody? ignore = null, bool hitTriggers = false)
    {
        ThrowIfDisposed();
        return _queries.RayCast(origin, direction, maxDistance, out hit, ignore, hitTriggers);
    }

    /// <summary>
    /// Clears <paramref name="results"/> and fills it with the distinct enabled colliders touching the sphere
    /// (terrain included), in creation order; returns their number. Reusing the list allocates nothing.
    /// </summary>
    public int OverlapSphere(Vector3 centre, float radius, List<Collider> results, bool includeTriggers = false)
    {
        ThrowIfDisposed();
        return _queries.OverlapSphere(centre, radius, results, includeTriggers);
    }

    /// <summary>
    /// A hit volume for a projectile that game code moves itself (see <see cref="ProbeCollider"/>).
    /// <paramref name="owner"/> is what contacts report as the probe's side.
    /// </summary>
    public ProbeCollider CreateProbe(object? owner)
    {
        ThrowIfDisposed();
        return new ProbeCollider(this, owner);
    }

    /// <summary>
    /// The first collider a probe meets moving from its <see cref="ProbeCollider.Position"/> by
    /// <paramref name="travel"/> over <paramref name="seconds"/> (its step). Each body's collider is taken to
    /// keep its motion of the last step for those seconds, so fast probes and fast targets cannot cross
    /// unseen; terrain and static colliders stand still. Colliders the probe starts inside are looked past;
    /// <paramref name="skip"/> names colliders already passed through (a trigger left behind). Allocates nothing.
    /// </summary>
    public bool Sweep(ProbeCollider probe, Vector3 travel, float seconds, out RayHit hit, SweepFilter filter = default, ReadOnlySpan<Collider> skip = default)
    {
        ArgumentNullException.ThrowIfNull(probe);
        if (probe.World != this) throw new ArgumentException("The probe belongs to another world.", nameof(probe));
        Require.Finite(travel, nameof(travel));
        Require.Finite(probe.Position, "probe.Position");
        Require.NonNegative(seconds, nameof(seconds));
        ThrowIfDisposed();
        hit = default;
        if (!probe.Enabled) return false;
        return _queries.Sweep(probe, travel, seconds, _fastestMotion * seconds, filter, skip, out hit);
    }

    /// <summary>
    /// Makes a probe's hit (found by <see cref="Sweep"/>) a contact of the coming step: after it, the probe's
    /// owner and the other collider's hear of it like any contact begun in that step, the probe being Self.
    /// <paramref name="probeVelocity"/> is the probe's own velocity at the hit.
    /// </summary>
    public void ReportContact(ProbeCollider probe, in RayHit hit, Vector3 probeVelocity)
    {
        ArgumentNullException.ThrowIfNull(probe);
        if (hit.Collider is null) throw new ArgumentException("The hit holds no collider.", nameof(hit));
        if (hit.Collider.IsTrigger) throw new ArgumentException("A trigger volume is entered, not touched: it makes no contact.", nameof(hit));
        Require.Finite(probeVelocity, nameof(probeVelocity));
        ThrowIfDisposed();
        ThrowIfStepping();
        Vector3 other = hit.Collider.Body is { Kind: not BodyKind.Static } body ? body.MotionVelocity : Vector3.Zero;
        _contacts.Add(new ContactEvent(probe, hit.Collider, other - probeVelocity, hit.Point, hit.Normal), fromSweep: false);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (PhysicsBody body in _bodies) body.MarkRemoved();
        foreach (HeightfieldCollider terrain in _terrains) terrain.IsRemoved = true;
        _bodies.Clear();
        _terrains.Clear();
        _collidersById.Clear();
        _triggers.Clear();
        _contacts.Clear();
        _world.Dispose();
    }

    internal long NextSequence() => ++_sequence;

    internal void ThrowIfStepping()
    {
        if (_stepping) throw new InvalidOperationException("The physics world cannot be changed while it steps.");
    }

    internal void RegisterCollider(ShapeCollider collider) => _collidersById[collider.Shape.ShapeId] = collider;

    internal void RefreshProxy(ShapeCollider collider) => _world.DynamicTree.Update(collider.Shape);

    /// <summary>
    /// Brings a body's shape bounds up to date as the engine's own setters do (stretched along the velocity
    /// of a fast body). A shape goes back into the tree only when its bounds left the room the tree holds
    /// for it, as the engine's own step decides for every moving shape.
    /// </summary>
    internal void RefreshBounds(RigidBody rigid)
    {
        DynamicTree tree = _world.DynamicTree;
        foreach (RigidBodyShape shape in rigid.Shapes)
        {
            shape.UpdateWorldBoundingBox(_boundsDt);
            if (!tree.Nodes[((IDynamicTreeProxy)shape).NodePtr].ExpandedBox.Contains(shape.WorldBoundingBox)) tree.Update(shape, _boundsDt);
        }
    }

    /// <summary>After a collider changed shape: its old contacts end (they are rebuilt in the next step where still touching).</summary>
    internal void OnColliderReshaped(ShapeCollider collider)
    {
        RefreshProxy(collider);
        EndContacts(collider.Shape.ShapeId);
        WakeAround(collider.WorldBounds);
    }

    internal void WakeAround(BoundingBox box) =>
        _queries.WakeBodiesIn(new JBoundingBox(box.Min.ToJitter(), box.Max.ToJitter()));

    internal void OnBodyTeleported(PhysicsBody body) => _triggers.WakePartners(body);

    internal void OnColliderSwitchedOff(Collider collider)
    {
        ThrowIfStepping();
        if (collider is ProbeCollider) return;
        _triggers.Drop(collider);
        EndContacts(IdOf(collider));
    }

    internal void OnColliderSwitchedOn(Collider collider)
    {
        ThrowIfStepping();
        if (collider is ProbeCollider) return;
        if (collider is ShapeCollider shape) RefreshProxy(shape);
        WakeAround(collider.WorldBounds);
    }

    internal void OnColliderRoleChanging(ShapeCollider collider)
    {
        ThrowIfStepping();
        if (collider.IsTrigger) _triggers.Drop(collider);
        else EndContacts(collider.Shape.ShapeId);
    }

    internal void OnColliderRemoving(ShapeCollider collider)
    {
        _triggers.Drop(collider);
        EndContacts(collider.Shape.ShapeId);
        _collidersById.Remove(collider.Shape.ShapeId);
    }

    internal void RefreshTerrain(HeightfieldCollider terrain)
    {
        ThrowIfStepping();
        foreach (HeightfieldTile tile in terrain.Tiles)
        {
            tile.RecomputeBounds();
            _world.DynamicTree.Update(tile);
        }
        // Terrain contacts are made by the tiles, so a contact on the old surface would never be looked at
        // again and would hold the body up in the air; they are rebuilt in the next step where still touching.
        EndContacts(terrain.TerrainId);
        WakeAround(terrain.WorldBounds);
    }

    /// <summary>
    /// Contact normals of a body's current contacts, each pointing from the other surface towards the body.
    /// </summary>
    internal int CollectContactNormals(PhysicsBody body, Span<Vector3> normals)
    {
        // The engine keeps a body's contacts in a hash set whose order differs from world to world; taking
        // them in key order keeps the result the same in every run.
        SortedContacts(body.Rigid);
        int count = 0;
        RigidBody rigid = body.Rigid;
        foreach (Arbiter arbiter in _arbiterScratch)
        {
            if (count == normals.Length) break;
            ref ContactData cd = ref arbiter.Handle.Data;
            if (!FirstNormal(ref cd, out JVector normal)) continue;
            // The engine's normal points from its first body to its second.
            normals[count++] = (arbiter.Body2 == rigid ? normal : -normal).ToNumerics();
        }
        _arbiterScratch.Clear();
        return count;
    }

    /// <summary>
    /// The fast-body check: when a dynamic body's centre of mass crossed a static surface during the step,
    /// the body is put back in front of that surface, loses its velocity into it, and the contact is
    /// reported (unless the solver already has that pair in contact).
    /// </summary>
    internal bool StopAtStaticSurface(PhysicsBody body, in JVector start)
    {
        ShapeCollider? self = body.FirstSolidCollider();
        if (self is null) return false;
        Vector3 from = start.ToNumerics();
        Vector3 travel = body.Rigid.Data.Position.ToNumerics() - from;
        float length = travel.Length();
        if (length < MinSweep) return false;
        if (!_queries.CastAgainstStatic(from, travel / length, length, out RayHit hit)) return false;

        Vector3 n = hit.Normal;
        Vector3 centre = hit.Point + n * (body.SupportExtent(-n) + StopSkin);
        RigidBody rigid = body.Rigid;
        rigid.Position = centre.ToJitter();
        float into = JVector.Dot(rigid.Velocity, n.ToJitter());
        if (into < 0f) rigid.Velocity -= n.ToJitter() * into;

        if (!InContact(self, hit.Collider))
            _contacts.Add(new ContactEvent(self, hit.Collider, -body.StepStartVelocity.ToNumerics(), hit.Point, n), fromSweep: true);
        return true;
    }

    /// <summary>The pair filter: enable flags, triggers (overlap only, never a response) and terrain contacts.</summary>
    private sealed class PairFilter(PhysicsWorld world) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is ColliderShape a)
            {
                if (proxyB is ColliderShape b) return world.FilterShapes(a, b);
                return proxyB is HeightfieldTile tileB && world.FilterTerrain(tileB, a);
            }
            return proxyA is HeightfieldTile tileA && proxyB is ColliderShape shapeB && world.FilterTerrain(tileA, shapeB);
        }
    }

    private bool FilterShapes(ColliderShape a, ColliderShape b)
    {
        ShapeCollider ca = a.Collider, cb = b.Collider;
        if (!ca.Participates || !cb.Participates) return false;
        PhysicsBody ba = ca.Body!, bb = cb.Body!;
        if (ba == bb) return false;
        bool triggerA = ca.IsTrigger, triggerB = cb.IsTrigger;
        if (triggerA || triggerB)
        {
            if (triggerA && triggerB) return false;
            if (ba.Kind == BodyKind.Static && bb.Kind == BodyKind.Static) return false;
            ShapeCollider trigger = triggerA ? ca : cb, other = triggerA ? cb : ca;
            ref RigidBodyData t = ref trigger.Body!.Rigid.Data;
            ref RigidBodyData o = ref other.Body!.Rigid.Data;
            if (NarrowPhase.Overlap(trigger.Shape, other.Shape, t.Orientation, o.Orientation, t.Position, o.Position))
                _triggers.Observe(trigger, other);
            return false;
        }
        // Kinematic and static bodies do not push each other, and nothing reports their meeting.
        return ba.Kind == BodyKind.Dynamic || bb.Kind == BodyKind.Dynamic;
    }

    private bool FilterTerrain(HeightfieldTile tile, ColliderShape shape)
    {
        ShapeCollider collider = shape.Collider;
        HeightfieldCollider terrain = tile.Terrain;
        if (!collider.Participates || !terrain.Enabled) return false;
        PhysicsBody body = collider.Body!;
        if (collider.IsTrigger)
        {
            if (body.Kind == BodyKind.Static) return false;
            ref RigidBodyData d = ref body.Rigid.Data;
            if (tile.Overlaps(shape, d.Orientation, d.Position, shape.WorldBoundingBox)) _triggers.Observe(collider, terrain);
            return false;
        }
        if (body.Kind == BodyKind.Dynamic && shape.MarkTerrainPass(terrain, _stepIndex))
            terrain.Collide(shape, body.Rigid, _world, _stepDt);
        return false;
    }

    private void OnBeginCollide(Arbiter arbiter)
    {
        ref ContactData cd = ref arbiter.Handle.Data;
        if (!_collidersById.TryGetValue(cd.Key.Key1, out Collider? first) ||
            !_collidersById.TryGetValue(cd.Key.Key2, out Collider? second))
            return;
        RigidBody body1 = arbiter.Body1, body2 = arbiter.Body2;
        if (EngineBodyOf(first) != body1) (first, second) = (second, first);

        FirstNormal(ref cd, out JVector normal12);
        Vector3 point = ContactPoint(ref cd, body1);
        Vector3 v1 = VelocityBeforeStep(body1), v2 = VelocityBeforeStep(body2);
        // The more mobile side is Self, so a moving body meeting the world always sees itself as Self.
        bool secondIsSelf = Rank(second) > Rank(first) || (Rank(second) == Rank(first) && second.Sequence < first.Sequence);
        ContactEvent e = secondIsSelf
            ? new ContactEvent(second, first, v1 - v2, point, normal12.ToNumerics())
            : new ContactEvent(first, second, v2 - v1, point, -normal12.ToNumerics());
        _contacts.Add(e, fromSweep: false);
    }

    private static Vector3 VelocityBeforeStep(RigidBody rigid) =>
        rigid.Tag is PhysicsBody { Kind: not BodyKind.Static } body ? body.StepStartVelocity.ToNumerics() : Vector3.Zero;

    private static int Rank(Collider collider) => collider.Body?.Kind switch
    {
        BodyKind.Dynamic => 2,
        BodyKind.Kinematic => 1,
        _ => 0,
    };

    private static RigidBody EngineBodyOf(Collider collider) => collider switch
    {
        ShapeCollider shape => shape.Body!.Rigid,
        HeightfieldCollider terrain => terrain.StaticBody,
        _ => throw new InvalidOperationException($"Unknown collider {collider}."),
    };

    private static ulong IdOf(Collider collider) => collider switch
    {
        ShapeCollider shape => shape.Shape.ShapeId,
        HeightfieldCollider terrain => terrain.TerrainId,
        _ => throw new InvalidOperationException($"Unknown collider {collider}."),
    };

    /// <summary>
    /// Contact slots that are valid now or took part in the last solve: a contact can push and then break
    /// as the bodies move on within the same step, and that push still counts.
    /// </summary>
    private static uint LiveSlots(ref ContactData cd) => (cd.UsageMask | (cd.UsageMask >> 4)) & ContactData.MaskContactAll;

    private static bool FirstNormal(ref ContactData cd, out JVector normal)
    {
        uint mask = LiveSlots(ref cd);
        if ((mask & ContactData.MaskContact0) != 0) normal = cd.Contact0.Normal;
        else if ((mask & ContactData.MaskContact1) != 0) normal = cd.Contact1.Normal;
        else if ((mask & ContactData.MaskContact2) != 0) normal = cd.Contact2.Normal;
        else if ((mask & ContactData.MaskContact3) != 0) normal = cd.Contact3.Normal;
        else
        {
            normal = JVector.Zero;
            return false;
        }
        return true;
    }

    /// <summary>Centre of the arbiter's contact points in world space.</summary>
    private static Vector3 ContactPoint(ref ContactData cd, RigidBody body1)
    {
        uint mask = LiveSlots(ref cd);
        JVector sum = JVector.Zero;
        int count = 0;
        if ((mask & ContactData.MaskContact0) != 0) { sum += cd.Contact0.RelativePosition1; count++; }
        if ((mask & ContactData.MaskContact1) != 0) { sum += cd.Contact1.RelativePosition1; count++; }
        if ((mask & ContactData.MaskContact2) != 0) { sum += cd.Contact2.RelativePosition1; count++; }
        if ((mask & ContactData.MaskContact3) != 0) { sum += cd.Contact3.RelativePosition1; count++; }
        JVector origin = body1.Data.Position;
        return (count == 0 ? origin : origin + sum * (1f / count)).ToNumerics();
    }

    private bool InContact(ShapeCollider self, Collider other)
    {
        ulong selfId = self.Shape.ShapeId, otherId = IdOf(other);
        return _world.GetArbiter(selfId, otherId, out _) || _world.GetArbiter(otherId, selfId, out _);
    }

    /// <summary>Removes every contact involving a shape (or terrain) id and wakes the bodies that were in them.</summary>
    private void EndContacts(ulong id)
    {
        _arbiterScratch.Clear();
        foreach (PhysicsBody body in _bodies)
        {
            if (body.Kind == BodyKind.Static) continue;
            foreach (Arbiter arbiter in body.Rigid.Contacts)
            {
                ArbiterKey key = arbiter.Handle.Data.Key;
                if ((key.Key1 == id || key.Key2 == id) && !_arbiterScratch.Contains(arbiter)) _arbiterScratch.Add(arbiter);
            }
        }
        _arbiterScratch.Sort(ByKey);
        foreach (Arbiter arbiter in _arbiterScratch)
        {
            RigidBody a = arbiter.Body1, b = arbiter.Body2;
            _world.Remove(arbiter);
            Wake(a);
            Wake(b);
        }
        _arbiterScratch.Clear();
    }

    private void WakeContactPartners(RigidBody rigid)
    {
        SortedContacts(rigid);
        foreach (Arbiter arbiter in _arbiterScratch) Wake(arbiter.Body1 == rigid ? arbiter.Body2 : arbiter.Body1);
        _arbiterScratch.Clear();
    }

    /// <summary>A body's contacts into the scratch list, in key order.</summary>
    private void SortedContacts(RigidBody rigid)
    {
        _arbiterScratch.Clear();
        foreach (Arbiter arbiter in rigid.Contacts) _arbiterScratch.Add(arbiter);
        if (_arbiterScratch.Count > 1) _arbiterScratch.Sort(ByKey);
    }

    /// <summary>Engine ids are handed out in creation order, so two worlds built alike sort alike.</summary>
    private static readonly Comparison<Arbiter> ByKey = static (x, y) =>
    {
        ArbiterKey a = x.Handle.Data.Key, b = y.Handle.Data.Key;
        int c = a.Key1.CompareTo(b.Key1);
        return c != 0 ? c : a.Key2.CompareTo(b.Key2);
    };

    private static void Wake(RigidBody rigid)
    {
        if (rigid.MotionType != MotionType.Static) rigid.SetActivationState(true);
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);
}
