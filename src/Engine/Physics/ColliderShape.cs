using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Airvantorix.Engine.Physics;

/// <summary>
/// The engine-side shape of one of our colliders. Wrapping the primitive in a transformed shape gives the
/// collider its offset from the body's centre of mass (and the capsule its axis) and lets the pair filter
/// and the queries get from an engine proxy back to our collider without a lookup.
/// </summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(ShapeCollider collider, RigidBodyShape inner, in JVector translation, in JMatrix transform)
        : base(inner, translation, transform)
    {
        Collider = collider;
    }

    public ShapeCollider Collider { get; }

    private HeightfieldCollider? _terrainPassed;
    private long _terrainPassStep = -1;

    /// <summary>True the first time this step that the shape meets <paramref name="terrain"/>'s tiles.</summary>
    public bool MarkTerrainPass(HeightfieldCollider terrain, long step)
    {
        if (_terrainPassStep == step && _terrainPassed == terrain) return false;
        _terrainPassed = terrain;
        _terrainPassStep = step;
        return true;
    }
}
