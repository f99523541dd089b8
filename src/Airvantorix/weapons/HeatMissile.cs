namespace Airvantorix.Weapons;

/// <summary>
/// The heat seeker: the missile's own behaviour unchanged. Pure pursuit from its first step, re-targeting
/// in its last 30 m (where a flare can take it), one random miss roll, and it flies straight on when its
/// target is lost.
/// </summary>
public sealed class HeatMissile : MissileBase;
