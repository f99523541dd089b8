using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Physics;

namespace Airvantorix.Weapons;

/// <summary>
/// The line-of-sight probe AI units ask before they fire: it turns to look at the target and casts an
/// unbounded ray ahead; the shot is clear when the first thing hit wears the target's tag. When nothing
/// is hit the last answer stands.
/// </summary>
public sealed class RayCastToTarget : Behaviour, ILineOfSight
{
    public SceneObject? RootParent;
    public SceneObject? target;
    public bool isFireRayCast;

    protected override void OnStart() => RootParent = Object.Root;

    public bool FireRayCast(SceneObject? target)
    {
        if (target is null || target.IsDestroyed) return isFireRayCast;
        Object.LookAt(target.Position);
        var root = RootParent ?? Object.Root;
        if (Scene.Physics.RayCast(Object.Position, Object.Forward, float.PositiveInfinity, out RayHit hit, root.Body)
            && ProjectileProbe.ObjectOf(hit.Collider) is { } met)
            isFireRayCast = met.CompareTag(target.Tag);
        return isFireRayCast;
    }

    /// <summary>The unit's new target (broadcast by the unit after it chose one).</summary>
    public void TargetSearchTag(SceneObject target) => this.target = target;

    /// <summary>A search tag means nothing to the probe.</summary>
    public void TargetSearchTag(string tag) { }
}
