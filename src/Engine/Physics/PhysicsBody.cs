using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Airvantorix.Engine.Physics;

/// <summary>
/// A rigid body of a <see cref="PhysicsWorld"/>. Its pose is the pose of its pivot (the owner's transform);
/// the centre of mass sits at <see cref="CenterOfMass"/> in the body's frame. Game code either lets physics
/// move it or asks for a pose each step with <see cref="MoveTo"/>; gravity, drag, impulses and contacts then
/// act on top of that motion.
/// </summary>
public sealed class PhysicsBody
{
    /// <summary>Below this physical velocity (m/s, rad/s) a body that reached its MoveTo target is put exactly on it.</summary>
    private const float SnapTolerance = 1e-5f;

    /// <summary>Inertia used for a body without solid colliders: a solid ball of 0.5 m radius.</summary>
    private const float BareInertiaPerKilogram = 0.1f;

    private readonly List<ShapeCollider> _colliders = [];
    private BodyKind _kind;
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag;
    private Vector3 _centreOfMass;
    private Vector3? _inertia;
    private Vector3 _force;

    // The pose handed in by Teleport/MoveTo, returned bit for bit while the engine pose is unchanged.
    private bool _poseCached;
    private JVector _cachedEnginePosition;
    private JQuaternion _cachedEngineRotation;
    private Vector3 _cachedPivot;
    private Quaternion _cachedRotation;

    // MoveTo request for the coming step and the motion injected for it.
    private bool _hasTarget;
    private Vector3 _targetPivot;
    private Quaternion _targetRotation;
    private bool _injected;
    private Vector3 _injectedVelocity;
    private Vector3 _injectedAngularVelocity;
    private JVector _velocityBefore;
    private JVector _angularVelocityBefore;
    private JVector _expectedGravityChange;
    private JVector _sweepStart;
    private JVector _stepStartCentre;
    private float _stepDt;

    internal PhysicsBody(PhysicsWorld world, RigidBody rigid, object? owner, BodyKind kind)
    {
        World = world;
        Rigid = rigid;
        Owner = owner;
        _kind = kind;
    }

    public PhysicsWorld World { get; }

    public object? Owner { get; set; }

    /// <summary>True once the body has been removed (or its world disposed); it keeps its last pose.</summary>
    public bool IsRemoved { get; private set; }

    public IReadOnlyList<ShapeCollider> Colliders => _colliders;

    /// <summary>
    /// Switching kind keeps the pose. A body made static stops; a body made dynamic starts from rest unless
    /// given a velocity.
    /// </summary>
    public BodyKind Kind
    {
        get => _kind;
        set
        {
            if (!Enum.IsDefined(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Unknown body kind.");
            ThrowIfRemoved();
            if (_kind == value) return;
            _kind = value;
            _hasTarget = false;
            Rigid.MotionType = ToMotionType(value);
            if (value != BodyKind.Static)
            {
                UpdateMassProperties();
                Rigid.SetActivationState(!IsParked);
            }
        }
    }

    /// <summary>World position of the pivot, as of the last step (or the last Teleport).</summary>
    public Vector3 Position
    {
        get
        {
            if (IsRemoved || PoseCacheHolds()) return _cachedPivot;
            ref RigidBodyData d = ref Rigid.Data;
            return d.Position.ToNumerics() - Vector3.Transform(_centreOfMass, d.Orientation.ToNumerics());
        }
    }

    /// <summary>World rotation, as of the last step (or the last Teleport).</summary>
    public Quaternion Rotation => IsRemoved || PoseCacheHolds() ? _cachedRotation : Rigid.Data.Orientation.ToNumerics();

    /// <summary>
    /// Asks for the pivot to reach this pose by the end of the next step. The motion is handed to the solver
    /// as velocity for that one step, so continuous collision and contacts see it; gravity, drag and
    /// impulses still add to it. With nothing else acting the body ends exactly on the pose. Call it every
    /// step the game drives the body; a static body is placed at once.
    /// </summary>
    public void MoveTo(Vector3 position, Quaternion rotation)
    {
        Require.Finite(position, nameof(position));
        rotation = Require.Rotation(rotation, nameof(rotation));
        ThrowIfRemoved();
        if (_kind == BodyKind.Static)
        {
            Teleport(position, rotation);
            return;
        }
        // The scene asks every body each step for the pose it already has; that must not wake or nudge it.
        if (position == Position && rotation == Rotation)
        {
            _hasTarget = false;
            return;
        }
        _hasTarget = true;
        _targetPivot = position;
        _targetRotation = rotation;
    }

    /// <summary>Places the body at once, with no motion in between (spawns, respawns, recycling).</summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        Require.Finite(position, nameof(position));
        rotation = Require.Rotation(rotation, nameof(rotation));
        ThrowIfRemoved();
        World.ThrowIfStepping();
        Rigid.Position = (position + Vector3.Transform(_centreOfMass, rotation)).ToJitter();
        Rigid.Orientation = rotation.ToJitter();
        _hasTarget = false;
        MotionVelocity = Vector3.Zero;
        if (_kind != BodyKind.Static) Rigid.SetActivationState(true);
        CachePose(position, rotation);
        World.OnBodyTeleported(this);
    }

    /// <summary>Linear velocity of the centre of mass in world space, without the motion of a pending MoveTo.</summary>
    public Vector3 Velocity
    {
        get => IsRemoved || _kind == BodyKind.Static ? Vector3.Zero : Rigid.Velocity.ToNumerics();
        set
        {
            Require.Finite(value, nameof(value));
            ThrowIfMovable();
            if (value != Vector3.Zero) Rigid.SetActivationState(true);
            Rigid.Velocity = value.ToJitter();
        }
    }

    /// <summary>
    /// How fast the centre of mass moved over the last step, whatever moved it (physics, or the motion asked
    /// for with <see cref="MoveTo"/>): what a projectile's sweep takes the body's motion to be. Zero for a
    /// static body and after a <see cref="Teleport"/>.
    /// </summary>
    public Vector3 MotionVelocity { get; private set; }

    /// <summary>Angular velocity in world space, radians per second (same axis convention as System.Numerics quaternions).</summary>
    public Vector3 AngularVelocity
    {
        get => IsRemoved || _kind == BodyKind.Static ? Vector3.Zero : Rigid.AngularVelocity.ToNumerics();
        set
        {
            Require.Finite(value, nameof(value));
            ThrowIfMovable();
            if (value != Vector3.Zero) Rigid.SetActivationState(true);
            Rigid.AngularVelocity = value.ToJitter();
        }
    }

    /// <summary>Whether the world's gravity acts on this (dynamic) body.</summary>
    public bool UseGravity
    {
        get => Rigid.AffectedByGravity;
        set
        {
            ThrowIfRemoved();
            if (Rigid.AffectedByGravity == value) return;
            Rigid.AffectedByGravity = value;
            if (_kind == BodyKind.Dynamic && !IsParked) Rigid.SetActivationState(true);
        }
    }

    /// <summary>Linear drag: each step the velocity is multiplied by 1 / (1 + Drag * dt).</summary>
    public float Drag
    {
        get => _drag;
        set => _drag = Require.NonNegative(value, nameof(value));
    }

    /// <summary>Angular drag: each step the angular velocity is multiplied by 1 / (1 + AngularDrag * dt).</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set => _angularDrag = Require.NonNegative(value, nameof(value));
    }

    /// <summary>Mass in kilograms (default 1). The inertia follows the solid colliders' shapes scaled to this mass.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            Require.Positive(value, nameof(value));
            ThrowIfRemoved();
            _mass = value;
            UpdateMassProperties();
        }
    }

    /// <summary>
    /// Principal moments of inertia about the body's own axes through the centre of mass (kg·m²), or none
    /// (the default): the solid colliders' shapes scaled to the mass. Set it where the shapes are only a
    /// contact hull and the body must turn as the real thing would (a jet answering an angular impulse).
    /// </summary>
    public Vector3? Inertia
    {
        get => _inertia;
        set
        {
            if (value is { } v) Require.PositiveComponents(v, nameof(value));
            ThrowIfRemoved();
            _inertia = value;
            UpdateMassProperties();
        }
    }

    /// <summary>
    /// Centre of mass in the body's frame (default: the pivot). Moving it keeps the pivot's pose; colliders
    /// stay where they are relative to the pivot, and the inertia is taken about the new centre.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get => _centreOfMass;
        set
        {
            Require.Finite(value, nameof(value));
            ThrowIfRemoved();
            World.ThrowIfStepping();
            Vector3 pivot = Position;
            Quaternion rotation = Rotation;
            _centreOfMass = value;
            foreach (ShapeCollider collider in _colliders) collider.ApplyCentreOfMass(value);
            UpdateMassProperties();
            Rigid.Position = (pivot + Vector3.Transform(value, rotation)).ToJitter();
            CachePose(pivot, rotation);
        }
    }

    /// <summary>
    /// For fast bodies (bullets, missiles): continuous collision in the solver, plus a check of each step's
    /// travel against static colliders and terrain that stops the body at the surface it would have passed
    /// through and reports the contact.
    /// </summary>
    public bool ContinuousCollision
    {
        get => Rigid.EnableCcd;
        set
        {
            ThrowIfRemoved();
            Rigid.EnableCcd = value;
        }
    }

    /// <summary>True while a dynamic or kinematic body rests and is left out of the simulation.</summary>
    public bool IsSleeping => !IsRemoved && _kind != BodyKind.Static && !Rigid.IsActive;

    public void WakeUp()
    {
        ThrowIfRemoved();
        if (_kind != BodyKind.Static) Rigid.SetActivationState(true);
    }

    /// <summary>Changes the velocity at once by impulse / mass. Ignored by kinematic and static bodies.</summary>
    public void AddImpulse(Vector3 impulse)
    {
        Require.Finite(impulse, nameof(impulse));
        ThrowIfRemoved();
        if (_kind != BodyKind.Dynamic) return;
        Rigid.ApplyImpulse(impulse.ToJitter());
    }

    /// <summary>An impulse at a world point: changes velocity and spin at once.</summary>
    public void AddImpulseAtPoint(Vector3 impulse, Vector3 worldPoint)
    {
        Require.Finite(impulse, nameof(impulse));
        Require.Finite(worldPoint, nameof(worldPoint));
        ThrowIfRemoved();
        if (_kind != BodyKind.Dynamic) return;
        Rigid.ApplyImpulse(impulse.ToJitter(), worldPoint.ToJitter());
    }

    /// <summary>A force (newtons) acting over the whole of the next step. Forces add up until that step.</summary>
    public void AddForce(Vector3 force)
    {
        Require.Finite(force, nameof(force));
        ThrowIfRemoved();
        if (_kind != BodyKind.Dynamic) return;
        _force += force;
        Rigid.SetActivationState(true);
    }

    /// <summary>Changes the velocity at once, whatever the mass.</summary>
    public void AddVelocityChange(Vector3 velocityChange)
    {
        Require.Finite(velocityChange, nameof(velocityChange));
        ThrowIfRemoved();
        if (_kind != BodyKind.Dynamic) return;
        Rigid.SetActivationState(true);
        Rigid.Velocity += velocityChange.ToJitter();
    }

    /// <summary>An angular impulse about a world axis (axis times newton-metre-seconds); changes spin at once.</summary>
    public void AddTorqueImpulse(Vector3 worldAxisTimesAmount)
    {
        Require.Finite(worldAxisTimesAmount, nameof(worldAxisTimesAmount));
        ThrowIfRemoved();
        if (_kind != BodyKind.Dynamic) return;
        Rigid.SetActivationState(true);
        JQuaternion q = Rigid.Orientation;
        JVector local = JVector.ConjugatedTransform(worldAxisTimesAmount.ToJitter(), q);
        JSymmetricMatrix inverseInertia = Rigid.InverseInertia;
        JVector spin = JVector.Transform(JVector.Transform(local, inverseInertia), q);
        Rigid.AngularVelocity += spin;
    }

    /// <summary>
    /// The push of an explosion at <paramref name="centre"/>: an impulse of <paramref name="force"/> times
    /// (1 - distance / radius) on the centre of mass, away from the centre; nothing at or beyond the radius.
    /// <paramref name="upwards"/> lowers the apparent centre by that many metres for the direction only,
    /// so things are thrown up as well as out.
    /// </summary>
    public void AddExplosionImpulse(float force, Vector3 centre, float radius, float upwards = 0f)
    {
        Require.Finite(force, nameof(force));
        Require.Finite(centre, nameof(centre));
        Require.Positive(radius, nameof(radius));
        Require.Finite(upwards, nameof(upwards));
        ThrowIfRemoved();
        if (_kind != BodyKind.Dynamic) return;
        Vector3 massCentre = Rigid.Position.ToNumerics();
        float distance = Vector3.Distance(massCentre, centre);
        if (distance >= radius) return;
        Vector3 away = massCentre - (centre - Vector3.UnitY * upwards);
        float length = away.Length();
        Vector3 direction = length > 1e-6f ? away / length : Vector3.UnitY;
        Rigid.ApplyImpulse((direction * (force * (1f - distance / radius))).ToJitter());
    }

    public BoxCollider AddBox(Vector3 localCentre, Vector3 size, bool trigger = false, object? owner = null)
    {
        ThrowIfRemoved();
        return Attach(new BoxCollider(this, localCentre, size, trigger, owner));
    }

    public SphereCollider AddSphere(Vector3 localCentre, float radius, bool trigger = false, object? owner = null)
    {
        ThrowIfRemoved();
        return Attach(new SphereCollider(this, localCentre, radius, trigger, owner));
    }

    /// <param name="height">Full length from tip to tip, caps included.</param>
    public CapsuleCollider AddCapsule(Vector3 localCentre, float radius, float height, CapsuleAxis axis, bool trigger = false, object? owner = null)
    {
        if (!Enum.IsDefined(axis)) throw new ArgumentOutOfRangeException(nameof(axis), axis, "Unknown capsule axis.");
        ThrowIfRemoved();
        return Attach(new CapsuleCollider(this, localCentre, radius, height, axis, trigger, owner));
    }

    /// <summary>Takes a collider off this body; its contacts end and its trigger overlaps report Exit.</summary>
    public void RemoveCollider(ShapeCollider collider)
    {
        ArgumentNullException.ThrowIfNull(collider);
        if (collider.Body != this) throw new ArgumentException($"{collider} does not belong to this body.", nameof(collider));
        if (collider.IsRemoved) return;
        World.ThrowIfStepping();
        World.OnColliderRemoving(collider);
        Rigid.RemoveShape(collider.Shape, MassInertiaUpdateMode.Preserve);
        _colliders.Remove(collider);
        collider.IsRemoved = true;
        UpdateMassProperties();
        if (_kind != BodyKind.Static) Rigid.SetActivationState(true);
    }

    /// <summary>
    /// A parked body takes part in nothing (contacts, triggers, queries, motion) while it stays in its
    /// world: a template's original, or a pooled copy between lives. Its colliders keep their own
    /// enabled flags for when it is unparked.
    /// </summary>
    public bool IsParked { get; private set; }

    internal void Park()
    {
        ThrowIfRemoved();
        if (IsParked) return;
        World.ThrowIfStepping();
        IsParked = true;
        foreach (ShapeCollider collider in _colliders)
            if (collider.Enabled) World.OnColliderSwitchedOff(collider);
        StopMotion();
        if (_kind != BodyKind.Static) Rigid.SetActivationState(false);
    }

    internal void Unpark()
    {
        ThrowIfRemoved();
        if (!IsParked) return;
        World.ThrowIfStepping();
        IsParked = false;
        StopMotion();
        foreach (ShapeCollider collider in _colliders)
            if (collider.Enabled) World.OnColliderSwitchedOn(collider);
        if (_kind != BodyKind.Static) Rigid.SetActivationState(true);
    }

    private void StopMotion()
    {
        MotionVelocity = Vector3.Zero;
        // A static body has no velocity to stop (the physics library refuses to set one).
        if (_kind != BodyKind.Static)
        {
            Rigid.Velocity = JVector.Zero;
            Rigid.AngularVelocity = JVector.Zero;
        }
        _force = Vector3.Zero;
        _hasTarget = false;
    }

    /// <summary>Gives this body colliders like another's (same shapes, places, sizes, roles and enabled
    /// flags), each owned by what <paramref name="ownerOf"/> makes of the original's owner, and its settings.</summary>
    internal void AddCollidersLike(PhysicsBody source, Func<object?, object?> ownerOf)
    {
        foreach (ShapeCollider c in source._colliders)
        {
            if (c.IsRemoved) continue;
            object? owner = ownerOf(c.Owner);
            ShapeCollider copy = c switch
            {
                BoxCollider box => AddBox(box.Centre, box.Size, box.IsTrigger, owner),
                SphereCollider sphere => AddSphere(sphere.Centre, sphere.Radius, sphere.IsTrigger, owner),
                CapsuleCollider capsule => AddCapsule(capsule.Centre, capsule.Radius, capsule.Height, capsule.Axis, capsule.IsTrigger, owner),
                _ => throw new InvalidOperationException($"Unknown collider {c}."),
            };
            copy.Enabled = c.Enabled;
        }
        ResetLike(source);
    }

    /// <summary>
    /// Puts kind, mass, inertia, drag, gravity, fast-body handling, centre of mass and every collider's geometry,
    /// role and enabled flag back as another body has them, and stops all motion; only what differs is
    /// changed. False when the colliders no longer match the other body's one for one.
    /// </summary>
    internal bool ResetLike(PhysicsBody source)
    {
        ThrowIfRemoved();
        int count = 0;
        foreach (ShapeCollider c in source._colliders)
        {
            if (c.IsRemoved) continue;
            if (count >= _colliders.Count || _colliders[count].GetType() != c.GetType()) return false;
            count++;
        }
        if (count != _colliders.Count) return false;

        if (_kind != source._kind) Kind = source._kind;
        if (_centreOfMass != source._centreOfMass) CenterOfMass = source._centreOfMass;
        if (_mass != source._mass) Mass = source._mass;
        if (_inertia != source._inertia) Inertia = source._inertia;
        _drag = source._drag;
        _angularDrag = source._angularDrag;
        if (UseGravity != source.UseGravity) UseGravity = source.UseGravity;
        if (ContinuousCollision != source.ContinuousCollision) ContinuousCollision = source.ContinuousCollision;
        int i = 0;
        foreach (ShapeCollider c in source._colliders)
        {
            if (c.IsRemoved) continue;
            ShapeCollider own = _colliders[i++];
            if (own.Centre != c.Centre) own.Centre = c.Centre;
            switch (own, c)
            {
                case (BoxCollider a, BoxCollider b) when a.Size != b.Size: a.Size = b.Size; break;
                case (SphereCollider a, SphereCollider b) when a.Radius != b.Radius: a.Radius = b.Radius; break;
                case (CapsuleCollider a, CapsuleCollider b):
                    if (a.Axis != b.Axis) a.Axis = b.Axis;
                    if (a.Radius != b.Radius) a.Radius = b.Radius;
                    if (a.Height != b.Height) a.Height = b.Height;
                    break;
            }
            if (own.IsTrigger != c.IsTrigger) own.IsTrigger = c.IsTrigger;
            if (own.Enabled != c.Enabled) own.Enabled = c.Enabled;
        }
        if (_kind != BodyKind.Static) StopMotion();
        return true;
    }

    public override string ToString() => $"Body({_kind}{(Owner is null ? "" : $", {Owner}")})";

    internal RigidBody Rigid { get; }

    /// <summary>
    /// Velocity at the start of the current step, MoveTo motion included: contacts report this, because the
    /// engine's continuous collision has already cut the velocity by the time it announces the contact.
    /// </summary>
    internal JVector StepStartVelocity { get; private set; }

    /// <summary>Index in the world's body list, for removal without a search.</summary>
    internal int ListIndex { get; set; } = -1;

    internal static MotionType ToMotionType(BodyKind kind) => kind switch
    {
        BodyKind.Dynamic => MotionType.Dynamic,
        BodyKind.Kinematic => MotionType.Kinematic,
        _ => MotionType.Static,
    };

    /// <summary>Queued force, drag and the MoveTo motion, just before the engine steps.</summary>
    /// <remarks>
    /// Velocities are written into the engine body's data with what its setters do besides (waking the body),
    /// and the broad phase is brought up to date once, after the last write: a fast body's bounds stretch
    /// with its velocity, and refreshing them at every write moved its proxy in the tree up to five times
    /// a step for one final box.
    /// </remarks>
    internal void BeforeStep(float dt, int substeps)
    {
        _injected = false;
        _stepStartCentre = Rigid.Position;
        _stepDt = dt;
        JVector v = Rigid.Data.Velocity, w = Rigid.Data.AngularVelocity;
        if (_kind == BodyKind.Dynamic)
        {
            if (_force != Vector3.Zero)
            {
                v = WriteLinear(v + (_force * (dt / _mass)).ToJitter());
                _force = Vector3.Zero;
            }
            // The engine's own damping would also slow the MoveTo motion, so drag is applied here, to the
            // physical velocity only.
            if (Rigid.IsActive && (_drag > 0f || _angularDrag > 0f))
            {
                v = WriteLinear(v * (1f / (1f + _drag * dt)));
                w = WriteAngular(w * (1f / (1f + _angularDrag * dt)));
            }
            if (Rigid.EnableCcd) _sweepStart = Rigid.Position;
        }

        StepStartVelocity = v;
        if (!_hasTarget)
        {
            RefreshBoundsIfStale();
            return;
        }
        Vector3 targetCentre = _targetPivot + Vector3.Transform(_centreOfMass, _targetRotation);
        _injectedVelocity = (targetCentre - Rigid.Position.ToNumerics()) / dt;
        _injectedAngularVelocity = InjectedMotion.AngularVelocityBetween(Rigid.Orientation.ToNumerics(), _targetRotation, dt);
        if (_injectedVelocity == Vector3.Zero && _injectedAngularVelocity == Vector3.Zero)
        {
            RefreshBoundsIfStale();
            return;
        }

        if (!Rigid.IsActive) Rigid.SetActivationState(true);
        _velocityBefore = v + _injectedVelocity.ToJitter();
        _angularVelocityBefore = w + _injectedAngularVelocity.ToJitter();
        WriteLinear(_velocityBefore);
        WriteAngular(_angularVelocityBefore);
        RefreshBoundsIfStale();
        StepStartVelocity = _velocityBefore;
        // Gravity reaches the velocity through a per-substep change the engine prepared in the last step.
        _expectedGravityChange = Rigid.Data.DeltaVelocity * substeps;
        _injected = true;
    }

    // Set when a velocity written since the last refresh moved a fast body's bounds.
    private bool _boundsStale;

    /// <summary>
    /// What the engine body's velocity setter does, bar the broad-phase refresh, which is owed until
    /// <see cref="RefreshBoundsIfStale"/>: the new value, and a wake-up for a body set moving. Each call
    /// stands for one setter call, in the same order, so bodies wake exactly as they did through the setters.
    /// </summary>
    private JVector WriteLinear(JVector value)
    {
        ref RigidBodyData d = ref Rigid.Data;
        if (Rigid.EnableCcd && d.Velocity != value) _boundsStale = true;
        d.Velocity = value;
        WakeIfMoving(value);
        return value;
    }

    /// <summary>As <see cref="WriteLinear"/>, for the angular velocity.</summary>
    private JVector WriteAngular(JVector value)
    {
        ref RigidBodyData d = ref Rigid.Data;
        if (Rigid.EnableCcd && d.AngularVelocity != value) _boundsStale = true;
        d.AngularVelocity = value;
        WakeIfMoving(value);
        return value;
    }

    private void WakeIfMoving(in JVector value)
    {
        bool moving = _kind == BodyKind.Kinematic ? value != JVector.Zero : !MathHelper.CloseToZero(value);
        if (moving) Rigid.SetActivationState(true);
    }

    private void RefreshBoundsIfStale()
    {
        if (!_boundsStale) return;
        _boundsStale = false;
        World.RefreshBounds(Rigid);
    }

    /// <summary>
    /// What moving the engine body through its pose setters does, for a pose a rounding step away from where
    /// the step left it: the new pose, its world inertia, its contacts' cached points dropped, awake, and
    /// its bounds brought up to date. The broad phase keeps the shape where it is while the new bounds
    /// stay inside the room it was given; the setters took every shape out of the tree and put it back
    /// twice a step for every body the game drives.
    /// </summary>
    private void SnapTo(in JVector position, in JQuaternion orientation)
    {
        ref RigidBodyData d = ref Rigid.Data;
        d.Position = position;
        d.Orientation = orientation;
        if (_kind == BodyKind.Dynamic)
            JSymmetricMatrix.Transform(Rigid.InverseInertia, JMatrix.CreateFromQuaternion(d.Orientation), out d.InverseInertiaWorld);
        Rigid.ClearContactCache();
        _boundsStale = false;
        World.RefreshBounds(Rigid);
        Rigid.SetActivationState(true);
    }

    /// <summary>Takes the MoveTo motion back out, runs the fast-body check and lands the body on its target.</summary>
    internal void AfterStep()
    {
        JVector totalVelocity = Rigid.Velocity;
        JVector totalAngularVelocity = Rigid.AngularVelocity;
        bool disturbed = false;
        Vector3 velocity = default, angularVelocity = default;
        if (_injected)
        {
            velocity = totalVelocity.ToNumerics() - _injectedVelocity;
            angularVelocity = totalAngularVelocity.ToNumerics() - _injectedAngularVelocity;
            if (_kind == BodyKind.Dynamic)
            {
                Vector3 change = (totalVelocity - _velocityBefore - _expectedGravityChange).ToNumerics();
                Vector3 angularChange = (totalAngularVelocity - _angularVelocityBefore).ToNumerics();
                disturbed = change.LengthSquared() > SnapTolerance * SnapTolerance ||
                            angularChange.LengthSquared() > SnapTolerance * SnapTolerance;
                if (disturbed)
                {
                    // Contacts that only held back the requested motion must not turn into a physical
                    // velocity the other way (a taxiing jet would otherwise build up speed backwards).
                    Span<Vector3> normals = stackalloc Vector3[InjectedMotion.MaxNormals];
                    int count = World.CollectContactNormals(this, normals);
                    velocity -= InjectedMotion.AbsorbedLinear(change, _injectedVelocity, normals[..count]);
                    angularVelocity -= InjectedMotion.AbsorbedAngular(angularChange, _injectedAngularVelocity);
                }
            }
            WriteLinear(velocity.ToJitter());
            WriteAngular(angularVelocity.ToJitter());
        }

        // A stopped body was moved through the engine's setters, which refreshed its bounds.
        bool stopped = _kind == BodyKind.Dynamic && Rigid.EnableCcd && World.StopAtStaticSurface(this, _sweepStart);
        if (stopped) _boundsStale = false;

        if (_injected && !stopped && !disturbed &&
            velocity.LengthSquared() < SnapTolerance * SnapTolerance &&
            angularVelocity.LengthSquared() < SnapTolerance * SnapTolerance)
        {
            // Nothing but the requested motion moved the body: put it exactly on the target so kinematic
            // flight does not drift by rounding.
            ref RigidBodyData d = ref Rigid.Data;
            d.Velocity = JVector.Zero;
            d.AngularVelocity = JVector.Zero;
            SnapTo((_targetPivot + Vector3.Transform(_centreOfMass, _targetRotation)).ToJitter(), _targetRotation.ToJitter());
            CachePose(_targetPivot, _targetRotation);
        }
        RefreshBoundsIfStale();
        _hasTarget = false;
        _injected = false;
        MotionVelocity = IsParked ? Vector3.Zero : (Rigid.Position - _stepStartCentre).ToNumerics() / _stepDt;
    }

    /// <summary>How far the body's solid colliders reach from the centre of mass along a world direction.</summary>
    internal float SupportExtent(Vector3 worldDirection)
    {
        JVector local = JVector.ConjugatedTransform(worldDirection.ToJitter(), Rigid.Data.Orientation);
        float extent = 0f;
        foreach (ShapeCollider collider in _colliders)
        {
            if (collider.IsTrigger || !collider.Enabled) continue;
            collider.Shape.SupportMap(local, out JVector support);
            extent = MathF.Max(extent, JVector.Dot(support, local));
        }
        return extent;
    }

    /// <summary>The first enabled solid collider: the Self side of contacts found by the fast-body check.</summary>
    internal ShapeCollider? FirstSolidCollider()
    {
        foreach (ShapeCollider collider in _colliders)
            if (!collider.IsTrigger && collider.Enabled) return collider;
        return null;
    }

    internal void OnColliderGeometryChanged(ShapeCollider collider)
    {
        World.ThrowIfStepping();
        World.OnColliderReshaped(collider);
        UpdateMassProperties();
    }

    /// <summary>Keeps the last pose readable and cuts the link to the engine body.</summary>
    internal void MarkRemoved()
    {
        if (IsRemoved) return;
        Vector3 pivot = Position;
        Quaternion rotation = Rotation;
        CachePose(pivot, rotation);
        IsRemoved = true;
        foreach (ShapeCollider collider in _colliders) collider.IsRemoved = true;
    }

    internal void ThrowIfRemoved()
    {
        if (IsRemoved) throw new InvalidOperationException($"{this} has been removed from its world.");
    }

    private T Attach<T>(T collider) where T : ShapeCollider
    {
        World.ThrowIfStepping();
        Rigid.AddShape(collider.Shape, MassInertiaUpdateMode.Preserve);
        _colliders.Add(collider);
        World.RegisterCollider(collider);
        UpdateMassProperties();
        if (_kind != BodyKind.Static && !IsParked) Rigid.SetActivationState(true);
        return collider;
    }

    private void UpdateMassProperties()
    {
        if (_kind == BodyKind.Static) return;
        if (_inertia is { } given)
        {
            Rigid.SetMassInertia(JSymmetricMatrix.CreateScale(given.X, given.Y, given.Z), _mass);
            return;
        }
        // Each transformed shape reports its inertia about the body's origin, which is the centre of mass,
        // so the parallel-axis terms are already in; triggers carry no mass.
        JSymmetricMatrix inertia = JSymmetricMatrix.Zero;
        float volume = 0f;
        foreach (ShapeCollider collider in _colliders)
        {
            if (collider.IsTrigger) continue;
            collider.Shape.CalculateMassInertia(out JSymmetricMatrix shapeInertia, out _, out float shapeVolume);
            inertia = JSymmetricMatrix.Add(inertia, shapeInertia);
            volume += shapeVolume;
        }
        inertia = volume > 0f
            ? JSymmetricMatrix.Multiply(inertia, _mass / volume)
            : JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, BareInertiaPerKilogram * _mass);
        Rigid.SetMassInertia(inertia, _mass);
    }

    private void ThrowIfMovable()
    {
        ThrowIfRemoved();
        if (_kind == BodyKind.Static)
            throw new InvalidOperationException($"{this} is static and has no velocity; make it dynamic or kinematic first.");
    }

    private void CachePose(Vector3 pivot, Quaternion rotation)
    {
        if (!IsRemoved)
        {
            ref RigidBodyData d = ref Rigid.Data;
            _cachedEnginePosition = d.Position;
            _cachedEngineRotation = d.Orientation;
        }
        _cachedPivot = pivot;
        _cachedRotation = rotation;
        _poseCached = true;
    }

    private bool PoseCacheHolds()
    {
        if (!_poseCached) return false;
        ref RigidBodyData d = ref Rigid.Data;
        return d.Position.Equals(_cachedEnginePosition) && d.Orientation.Equals(_cachedEngineRotation);
    }
}
