using System.Collections;
using System.Numerics;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Physics;

namespace Airvantorix.AI.Ground;

/// <summary>The attack beside patrol and chase, hits and contacts, the end with its score, and jamming.</summary>
public sealed partial class MoveVehicleBaseAI
{
    /// <summary>How long a sunk boat's wreck stays before it goes.</summary>
    public const float WreckSeconds = 30f;
    /// <summary>Water slows a sinking hull to about this many metres a second.</summary>
    public const float SinkingDrag = 2f;

    private bool _hurt;
    private string? _cause, _endCause;

    // ----- attack -----

    /// <summary>
    /// The attack beside patrol and chase: the missile re-arms every <see cref="AttackStateTime"/> s; with the
    /// target in view, a fighting unit warns its target of the lock once in its life when it first sees it
    /// clearly, and a missile goes when the target is farther than the chase radius and in clear sight.
    /// </summary>
    private void AttackStep(float dt)
    {
        if (target is null)
        {
            vehicleState = VehicleState.Patrol;
            return;
        }
        ChangeAttackStateTimer += dt;
        if (ChangeAttackStateTimer > AttackStateTime)
        {
            isGTAMissileFire = false;
            ChangeAttackStateTimer = 1f;
        }
        if (!isTargetInViwe) return;
        if (!isLocketToTarget && isFighterVehicle && !Object.CompareTag(Tags.friends) && ClearShot())
        {
            isLocketToTarget = true;
            Messages.Send(target, MessageNames.IsLockedToTarget, Object.Tag);
        }
        if (!isGTAMissileFire && tempDistance > maxChaseDistance && ClearShot())
        {
            isGTAMissileFire = true;
            Messages.Broadcast(Object, MessageNames.ATGmissile);
        }
    }

    private bool ClearShot() => rayCast_AI is not null && rayCast_AI.FireRayCast(target);

    // ----- hits and contacts -----

    /// <summary>A hit lowers the health; at none left the unit dies. Smoke shows below 30.</summary>
    public void Damage(float damage)
    {
        if (DamageSource.By is { } by && by != Object) lastAttacker = by;
        bool wasAlive = health > 0f;
        health -= damage;
        if (wasAlive && damage > 0f && _cause is null) _hurt = true;
        if (health <= 0f)
        {
            if (wasAlive) _endCause ??= _cause ?? EventTypes.ByHit;
            vehicleState = VehicleState.Dead;
            health = 0f;
            damageSmoke?.SetActive(true);
        }
        else if (health < SmokeBelowHealth) damageSmoke?.SetActive(true);
        showInScreen = true;
    }

    /// <summary>Damage of the unit's own making (the ground, the sea). How it ended is told by that cause only
    /// for a unit nothing had hurt before; one already hit counts as destroyed by its attacker.</summary>
    private void DamageBy(float amount, string cause)
    {
        _cause = _hurt ? EventTypes.ByHit : cause;
        try { Damage(amount); }
        finally { _cause = null; }
    }

    protected override void OnContactEnter(in Contact contact)
    {
        var other = contact.Other;
        if (other.CompareTag(Tags.Terrain))
        {
            speed = 0f;
            DamageBy(ContactDamage, EventTypes.ByTerrain);
            vehicleState = VehicleState.Dead;
        }
        else if (other.CompareTag(Tags.Bullet) && damageBrokenParts is not null)
        {
            Scene.Pool(damageBrokenParts).Take(other.Position, other.Rotation);
        }
        DamageSource.Send(other, ContactDamage, Object);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Owner is not SceneObject o || !o.CompareTag(Tags.water)) return;
        DamageBy(ContactDamage, EventTypes.InWater);
    }

    // ----- the end -----

    /// <summary>
    /// The end, once: the unit is dead to every search, its weapons fall silent and an enemy scores
    /// (its radar range / 100, no kill counted). A land unit explodes and is gone at once; a boat is not
    /// exploded but sinks, its wreck going once it has settled.
    /// </summary>
    private void DeadStep()
    {
        if (isDeadExplotionPlay)
        {
            if (OnWater && speed > 0f) speed *= 0.99f;
            return;
        }
        isDeadExplotionPlay = true;
        isDead = true;
        HasGravity = true;
        Object.Tag = Tags.Dead;
        EngineSound?.Stop();
        Messages.Broadcast(Object, MessageNames.IsDead);
        float points = AwardKill();
        var killer = lastAttacker is { IsDestroyed: false } k ? k : null;
        Scene.Events.Record(EventTypes.Kill, Object, killer, points, _endCause ?? EventTypes.ByHit);
        if (OnWater)
        {
            Sink();
            return;
        }
        Explode();
    }

    /// <summary>An enemy (by the side it fights for, whatever it wears at the moment) is worth its radar range / 100.</summary>
    private float AwardKill()
    {
        if (mainTag is not (Tags.airenemy or Tags.groundenemy) || Settings is not { } settings) return 0f;
        float points = maxRadarDistance / 100f;
        settings.AddScore(points, Object, lastAttacker is { IsDestroyed: false } k ? k : null);
        return points;
    }

    private void Explode()
    {
        var at = Object.Position;
        if (Explotion_pf is not null) Scene.Pool(Explotion_pf).Take(at, Object.Rotation);
        Shake(at);
        Scene.Events.Record(EventTypes.Death, Object);
        Scene.Destroy(Object);
    }

    /// <summary>The hull fills and goes down, listing, slowed by the water; the wreck goes once it has settled.</summary>
    private void Sink()
    {
        if (_body is { IsRemoved: false } body)
        {
            body.Kind = BodyKind.Dynamic;
            body.UseGravity = true;
            body.Drag = SinkingDrag;
            body.AngularDrag = 1f;
            body.AngularVelocity = Object.TransformDirection(new Vector3(0f, 0f, Scene.Random.Range(-0.06f, 0.06f)));
        }
        Shake(Object.Position);
        Scene.Events.Record(EventTypes.Death, Object, detail: EventTypes.InWater);
        Scene.Destroy(Object, WreckSeconds);
    }

    private void Shake(Vector3 at)
    {
        if (Scene.MainCamera?.Object is not { } camera) return;
        float distance = Vector3.Distance(at, camera.Position);
        if (distance > 0f) Messages.Broadcast(camera, MessageNames.DoShake, ShakeAtOneMetre / distance);
    }

    // ----- jamming -----

    private static readonly WaitSeconds[] JamWaits = MakeJamWaits();

    private static WaitSeconds[] MakeJamWaits()
    {
        var waits = new WaitSeconds[10];
        for (int i = 0; i < waits.Length; i++) waits[i] = Wait.Seconds(5 + i);
        return waits;
    }

    /// <summary>The jamming routine: after waits of 5 to 14 whole seconds the unit hides from every search for
    /// combatants ("WayPoints"), then shows as an aerial enemy, and so on for its life.</summary>
    public IEnumerator Parazit()
    {
        bool hidden = false;
        while (!isDead)
        {
            yield return JamWaits[Scene.Random.Range(0, JamWaits.Length)];
            if (isDead) yield break;
            hidden = !hidden;
            Object.Tag = hidden ? Tags.WayPoints : Tags.airenemy;
        }
    }
}
