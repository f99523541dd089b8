using System.Numerics;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Physics;

namespace Airvantorix.Weapons;

/// <summary>
/// A warhead's blast, shared by missiles, bombs and flak shells: every body with a collider within the radius
/// is sent "Damage" of <c>baseDamage × 3 / distance</c> at its object's position, naming the shooter, and pushed
/// away; a body with several colliders is hurt once. The caller owns the two scratch lists (one pair per
/// warhead copy), so a blast allocates nothing.
/// </summary>
public static class Blast
{
    /// <summary>Detonations made too close to compute a finite blast (a body at the very centre).</summary>
    public const float NearestDistance = 0.1f;
    /// <summary>Room the scratch lists are made with.</summary>
    public const int Capacity = 16;

    public static void Apply(SceneObject warhead, Vector3 here, float radius, float baseDamage, float forcePower,
        SceneObject? shooter, List<Collider> hits, List<PhysicsBody> hurt, bool spareRounds = false)
    {
        var scene = warhead.Scene;
        scene.Physics.OverlapSphere(here, radius, hits);
        hurt.Clear();
        for (int i = 0; i < hits.Count; i++)
        {
            if (hits[i].Body is not { } body || hurt.Contains(body) || body.Owner is not SceneObject victim) continue;
            if (spareRounds && victim.CompareTag(Tags.Bullet)) continue;
            hurt.Add(body);
            float distance = MathF.Max(NearestDistance, Vector3.Distance(here, victim.Position));
            float damage = baseDamage * 3f / distance;
            DamageSource.Send(victim, damage, shooter);
            scene.Events.Record(EventTypes.Hit, warhead, victim, damage);
            // A force over one step, as a pushing force would act.
            if (!body.IsRemoved) body.AddExplosionImpulse(forcePower * scene.Clock.PhysicsStep, here, radius);
        }
        hits.Clear();
        hurt.Clear();
    }
}
