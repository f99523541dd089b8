using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Airvantorix.Engine.Physics;

/// <summary>A collider carried by a body: box, sphere or capsule, placed at <see cref="Centre"/> in the body's frame.</summary>
public abstract class ShapeCollider : Collider
{
    private Vector3 _centre;
    private bool _trigger;

    private protected ShapeCollider(PhysicsBody body, Vector3 centre, bool trigger, object? owner, RigidBodyShape inner, in JMatrix transform)
        : base(body.World, body, owner ?? body.Owner)
    {
        Require.Finite(centre, nameof(centre));
        _centre = centre;
        _trigger = trigger;
        Shape = new ColliderShape(this, inner, (centre - body.CenterOfMass).ToJitter(), transform);
    }

    /// <summary>The collider's centre in the body's frame (relative to the body's pivot).</summary>
    public Vector3 Centre
    {
        get => _centre;
        set
        {
            Require.Finite(value, nameof(value));
            ThrowIfRemoved();
            _centre = value;
            Shape.Translation = (value - Body!.CenterOfMass).ToJitter();
            Body.OnColliderGeometryChanged(this);
        }
    }

    public override bool IsTrigger
    {
        get => _trigger;
        set
        {
            if (_trigger == value) return;
            ThrowIfRemoved();
            // Leaving either role ends what the collider was doing in it: trigger overlaps get Exit, contacts end.
            World.OnColliderRoleChanging(this);
            _trigger = value;
            Body!.OnColliderGeometryChanged(this);
        }
    }

    public override BoundingBox WorldBounds => Shape.WorldBoundingBox.ToBounds();

    internal ColliderShape Shape { get; }

    /// <summary>Called after the inner shape changed size.</summary>
    private protected void GeometryChanged()
    {
        ThrowIfRemoved();
        Body!.OnColliderGeometryChanged(this);
    }

    /// <summary>Re-applies the offset after the body's centre of mass moved.</summary>
    internal void ApplyCentreOfMass(Vector3 centreOfMass) => Shape.Translation = (_centre - centreOfMass).ToJitter();
}

/// <summary>A box with full edge lengths <see cref="Size"/>, axis-aligned in the body's frame.</summary>
public sealed class BoxCollider : ShapeCollider
{
    private readonly BoxShape _box;

    internal BoxCollider(PhysicsBody body, Vector3 centre, Vector3 size, bool trigger, object? owner)
        : this(body, centre, new BoxShape(Require.PositiveComponents(size, nameof(size)).ToJitter()), trigger, owner)
    {
    }

    private BoxCollider(PhysicsBody body, Vector3 centre, BoxShape box, bool trigger, object? owner)
        : base(body, centre, trigger, owner, box, JMatrix.Identity)
    {
        _box = box;
    }

    public Vector3 Size
    {
        get => _box.Size.ToNumerics();
        set
        {
            Require.PositiveComponents(value, nameof(value));
            ThrowIfRemoved();
            _box.Size = value.ToJitter();
            GeometryChanged();
        }
    }
}

public sealed class SphereCollider : ShapeCollider
{
    private readonly SphereShape _sphere;

    internal SphereCollider(PhysicsBody body, Vector3 centre, float radius, bool trigger, object? owner)
        : this(body, centre, new SphereShape(Require.Positive(radius, nameof(radius))), trigger, owner)
    {
    }

    private SphereCollider(PhysicsBody body, Vector3 centre, SphereShape sphere, bool trigger, object? owner)
        : base(body, centre, trigger, owner, sphere, JMatrix.Identity)
    {
        _sphere = sphere;
    }

    public float Radius
    {
        get => _sphere.Radius;
        set
        {
            Require.Positive(value, nameof(value));
            ThrowIfRemoved();
            _sphere.Radius = value;
            GeometryChanged();
        }
    }
}

/// <summary>
/// A capsule along <see cref="Axis"/> in the body's frame. <see cref="Height"/> is the full length from tip
/// to tip, caps included; a height below twice the radius gives a sphere.
/// </summary>
public sealed class CapsuleCollider : ShapeCollider
{
    private readonly CapsuleShape _capsule;
    private float _height;
    private CapsuleAxis _axis;

    internal CapsuleCollider(PhysicsBody body, Vector3 centre, float radius, float height, CapsuleAxis axis, bool trigger, object? owner)
        : this(body, centre, NewShape(radius, height), height, axis, trigger, owner)
    {
    }

    private CapsuleCollider(PhysicsBody body, Vector3 centre, CapsuleShape capsule, float height, CapsuleAxis axis, bool trigger, object? owner)
        : base(body, centre, trigger, owner, capsule, AxisTransform(axis))
    {
        _capsule = capsule;
        _height = height;
        _axis = axis;
    }

    public float Radius
    {
        get => _capsule.Radius;
        set
        {
            Require.Positive(value, nameof(value));
            ThrowIfRemoved();
            _capsule.Radius = value;
            _capsule.Length = CylinderLength(value, _height);
            GeometryChanged();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            Require.NonNegative(value, nameof(value));
            ThrowIfRemoved();
            _height = value;
            _capsule.Length = CylinderLength(_capsule.Radius, value);
            GeometryChanged();
        }
    }

    public CapsuleAxis Axis
    {
        get => _axis;
        set
        {
            if (!Enum.IsDefined(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Unknown capsule axis.");
            ThrowIfRemoved();
            _axis = value;
            Shape.Transformation = AxisTransform(value);
            GeometryChanged();
        }
    }

    private static CapsuleShape NewShape(float radius, float height)
    {
        Require.Positive(radius, nameof(radius));
        Require.NonNegative(height, nameof(height));
        return new CapsuleShape(radius, CylinderLength(radius, height));
    }

    private static float CylinderLength(float radius, float height) => MathF.Max(0f, height - 2f * radius);

    /// <summary>The engine's capsule runs along its local y; turn that onto the requested axis.</summary>
    private static JMatrix AxisTransform(CapsuleAxis axis) => axis switch
    {
        CapsuleAxis.Y => JMatrix.Identity,
        CapsuleAxis.X => JMatrix.CreateRotationZ(MathF.PI / 2f),
        CapsuleAxis.Z => JMatrix.CreateRotationX(MathF.PI / 2f),
        _ => throw new ArgumentOutOfRangeException(nameof(axis), axis, "Unknown capsule axis."),
    };
}
