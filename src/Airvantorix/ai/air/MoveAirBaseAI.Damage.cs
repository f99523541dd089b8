using System.Numerics;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Audio;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Physics;

namespace Airvantorix.AI.Air;

/// <summary>Hits and contacts, the crash with its score, the death with its explosion, and the floating
/// health bar and label.</summary>
public sealed partial class MoveAirBaseAI
{
    /// <summary>Points a kill of an enemy is worth in the first mission.</summary>
    public const float FirstMissionKillScore = 250f;
    public const float SmokeBelowHealth = 30f;

    /// <summary>Roll direction and rate of the crash, drawn when it begins.</summary>
    public float crashRotate = 1f;
    public bool isDeadExplotionPlay;

    // ----- hits -----

    /// <summary>A hit lowers the health; at none left the unit begins to crash. Smoke shows below 30.</summary>
    public void Damage(float damage)
    {
        if (DamageSource.By is { } by && by != Object) lastAttacker = by;
        bool wasAlive = health > 0f;
        health -= damage;
        if (wasAlive && damage > 0f) _hurt = true;
        if (health <= 0f)
        {
            if (wasAlive) _endCause ??= _cause ?? EventTypes.ByHit;
            // A wreck already on its way out stays dead.
            if (airPlaneState != AirPlaneState.Dead) airPlaneState = AirPlaneState.Crash;
            health = 0f;
            damageSmoke?.SetActive(true);
        }
        else if (health < SmokeBelowHealth) damageSmoke?.SetActive(true);
        showInScreen = true;
        StopSpin();
    }

    protected override void OnContactEnter(in Contact contact)
    {
        var other = contact.Other;
        if (other.CompareTag(Tags.Terrain))
        {
            speed = 0f;
            DamageBy(100f, EventTypes.ByTerrain);
            airPlaneState = AirPlaneState.Dead;
        }
        else if (other.CompareTag(Tags.Bullet) && damageBrokenParts is not null)
        {
            Scene.Pool(damageBrokenParts).Take(other.Position, other.Rotation);
        }
        else if (other.CompareTag(Tags.Player))
        {
            DamageBy(50f, EventTypes.ByCollision);
        }
        StopSpin();
        // Whatever it meets gets hurt too, the more the closer the two centres are.
        float distance = Vector3.Distance(Object.Position, other.Position);
        if (distance > 0f) DamageSource.Send(other, 100f / distance, Object);
        StopSpin();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        StopSpin();
        if (other.Owner is SceneObject o && o.CompareTag(Tags.water))
        {
            _inWater = true;
            DamageBy(100f, EventTypes.InWater);
        }
    }

    /// <summary>
    /// Damage of the unit's own making (the ground, the sea, ramming the player). How it ended is told by
    /// that cause only for a unit nothing had hurt before; one already hit counts as shot down.
    /// </summary>
    private void DamageBy(float amount, string cause)
    {
        _cause = _hurt ? EventTypes.ByHit : cause;
        try { Damage(amount); }
        finally { _cause = null; }
    }

    private bool _inWater;
    private string? _cause;

    // ----- crash and death -----

    private void CrashStep(float dt)
    {
        if (!isCrash) BeginCrash();
        SetGravity(true);
        float e = Object.LocalEulerAngles.X;
        if (e <= 40f)
        {
            BackTofirstRotation_Z();
            Object.Rotate(0.5f, 0f, 0f);
        }
        else Object.Rotate(0f, 0f, 20f * crashRotate * dt);
        if (speed >= 20f) speed -= 0.02f;
        if (speed <= 5f && health <= 0f) airPlaneState = AirPlaneState.Dead;
    }

    /// <summary>
    /// The start of the end, once: the spin is drawn, jamming stops, the fire lights and the engines go
    /// out, the kill is scored and logged, and the unit is tagged as falling (dead a second later). A unit
    /// that dies without falling first (straight into the ground) goes through it too, so flying one into
    /// the ground scores like shooting it down.
    /// </summary>
    private void BeginCrash()
    {
        isCrash = true;
        crashRotate = Scene.Random.Range(-2, 2);
        isParazit = false;
        CrashFire?.SetActive(true);
        for (int i = 0; i < Engines.Count; i++) Engines[i]?.SetActive(false);
        float points = AwardKill();
        MainParts?.GetBehaviour<AudioSource>()?.Stop();
        Invoke(DelayedCalls.DeadTag, 1f);
        Object.Tag = Tags.crash;

        var killer = lastAttacker is { IsDestroyed: false } k ? k : null;
        var cause = _endCause ?? EventTypes.ByHit;
        Scene.Events.Record(EventTypes.Crash, Object, killer);
        Scene.Events.Record(EventTypes.Kill, Object, killer, points, cause);
    }

    /// <summary>
    /// The score of a kill, by the side the unit fights for (its own tag, whatever it wears at that moment:
    /// a jammer hidden from the radar or a unit shot down in its first seconds counts the same): an enemy
    /// is worth 250 in the first mission, else its radar range / 100 and one kill. Friends score nothing.
    /// </summary>
    private float AwardKill()
    {
        if (mainTag is not (Tags.airenemy or Tags.groundenemy) || Settings is not { } settings) return 0f;
        var killer = lastAttacker is { IsDestroyed: false } k ? k : null;
        if (settings.LevelNum == 1)
        {
            settings.AddScore(FirstMissionKillScore, Object, killer);
            return FirstMissionKillScore;
        }
        float points = maxRadarDistance / 100f;
        settings.AddScore(points, Object, killer);
        settings.SKills += 1;
        return points;
    }

    /// <summary>Marks the falling unit dead for every search (a second into its crash).</summary>
    public void DeadTag() => Object.Tag = Tags.Dead;

    private void DeadStep()
    {
        isDead = true;
        SetGravity(true);
        reFuel_btn?.SetActive(false);
        isParazit = false;
        if (isDeadExplotionPlay) return;
        isDeadExplotionPlay = true;
        if (!isCrash) BeginCrash();
        EnginePower = 0f;
        Explode();
    }

    /// <summary>The explosion and the camera's shake that fades with distance; the unit is gone at once.</summary>
    private void Explode()
    {
        var at = Object.Position;
        if (Explotion_pf is not null) Scene.Pool(Explotion_pf).Take(at, Object.Rotation);
        if (Scene.MainCamera?.Object is { } camera)
        {
            float distance = Vector3.Distance(at, camera.Position);
            if (distance > 0f) Messages.Broadcast(camera, MessageNames.DoShake, 1.3f / distance);
        }
        Scene.Events.Record(EventTypes.Death, Object, detail: _inWater ? EventTypes.InWater : null);
        Scene.Destroy(Object);
    }

    // ----- health bar and label -----

    protected override void OnDrawPass()
    {
        if (isDead || healthBar_txt is null || !showInScreen || Scene.MainCamera is null) return;
        if (Scene.Services.Get<DrawingLayer>() is not { } layer) return;
        AirUnitLabel.Draw(layer, this);
    }
}
