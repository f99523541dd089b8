namespace Airvantorix.Engine.Physics;

/// <summary>How a body takes part in the simulation.</summary>
public enum BodyKind
{
    /// <summary>Moved by gravity, forces, impulses and contacts (and by <see cref="PhysicsBody.MoveTo"/>).</summary>
    Dynamic,

    /// <summary>Moved only by game code (<see cref="PhysicsBody.MoveTo"/> or its velocity); pushes dynamic bodies but is not pushed.</summary>
    Kinematic,

    /// <summary>Never moves on its own: buildings, runways, walls.</summary>
    Static,
}

/// <summary>The local axis a capsule's length runs along.</summary>
public enum CapsuleAxis
{
    X,
    Y,
    Z,
}

/// <summary>The stage of a trigger overlap reported after a step.</summary>
public enum TriggerPhase
{
    Enter,
    Stay,
    Exit,
}
