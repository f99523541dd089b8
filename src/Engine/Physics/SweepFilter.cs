namespace Airvantorix.Engine.Physics;

/// <summary>What a probe's sweep may meet (see <see cref="PhysicsWorld.Sweep"/>).</summary>
public readonly struct SweepFilter
{
    /// <summary>A body whose colliders are never met (the launcher).</summary>
    public PhysicsBody? Ignore { get; init; }

    /// <summary>Trigger volumes are met too (water a bullet splashes into).</summary>
    public bool HitTriggers { get; init; }

    /// <summary>Only static colliders and terrain are met (a falling decoy landing).</summary>
    public bool StaticOnly { get; init; }
}
