using System.Numerics;

namespace Airvantorix.Engine.Physics;

/// <summary>The shape a <see cref="ProbeCollider"/> sweeps: a ball or a box turned with the probe.</summary>
public enum ProbeShape
{
    Sphere,
    Box,
}

/// <summary>
/// The hit volume of a fast projectile that game code moves itself (a bullet, a missile, a bomb): it is not
/// simulated and lives in no broad phase, so hundreds of them cost only their sweeps. Each step the owner
/// sweeps it along its path with <see cref="PhysicsWorld.Sweep"/>, which meets the colliders the path
/// crosses (each moving along its own last step) and the terrain, so nothing fast ever passes through a
/// thin target or the ground. A hit it reports with <see cref="PhysicsWorld.ReportContact"/> becomes an
/// ordinary contact of the next step: both sides hear of it like any other contact.
/// </summary>
public sealed class ProbeCollider : Collider
{
    private float _radius = 0.1f;
    private Vector3 _halfExtents = new(0.1f);

    internal ProbeCollider(PhysicsWorld world, object? owner) : base(world, null, owner)
    {
    }

    public ProbeShape Shape { get; set; } = ProbeShape.Sphere;

    /// <summary>Radius of the ball (<see cref="ProbeShape.Sphere"/>).</summary>
    public float Radius
    {
        get => _radius;
        set => _radius = Require.Positive(value, nameof(value));
    }

    /// <summary>Half edge lengths of the box (<see cref="ProbeShape.Box"/>) in the probe's own frame.</summary>
    public Vector3 HalfExtents
    {
        get => _halfExtents;
        set => _halfExtents = Require.PositiveComponents(value, nameof(value));
    }

    /// <summary>Where the volume's centre was left by the last sweep (or placed by the owner).</summary>
    public Vector3 Position { get; set; }

    /// <summary>Orientation of the box; a ball ignores it.</summary>
    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    /// <summary>How far the volume reaches from its centre in any direction.</summary>
    public float Extent => Shape == ProbeShape.Sphere ? _radius : _halfExtents.Length();

    /// <summary>A probe never senses volumes by overlapping them; setting true is refused.</summary>
    public override bool IsTrigger
    {
        get => false;
        set
        {
            if (value) throw new NotSupportedException("A probe collider cannot be a trigger.");
        }
    }

    public override BoundingBox WorldBounds
    {
        get
        {
            var reach = new Vector3(Extent);
            return new BoundingBox(Position - reach, Position + reach);
        }
    }
}
