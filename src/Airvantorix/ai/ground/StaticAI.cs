using System.Numerics;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Physics;
using Airvantorix.Progress;
using Airvantorix.Weapons;

namespace Airvantorix.AI.Ground;

/// <summary>
/// A destructible fixed target (a depot, a radar site, a hangar, a gun or flak emplacement) that scores
/// when destroyed: 250 in the first mission, 25 in any other. It is present up to the mission before
/// <see cref="destroyLevelNum"/> (always, with 0), and never in free flight.
/// </summary>
public sealed class StaticAI : Behaviour, IVehicle
{
    public const float FirstMissionScore = 250f;
    public const float Score = 25f;
    public const float SmokeBelowHealth = 30f;
    public const float ContactDamageAtOneMetre = 100f;
    public const float ShakeAtOneMetre = 1.3f;

    public float health = 100f;
    public float baseHealth;
    /// <summary>The first mission from which the target is no longer present; 0: always present.</summary>
    public float destroyLevelNum;
    public SceneObject? damageSmoke;
    public Template? Explotion_pf, damageBrokenParts;
    public Texture? healthBar_txt;
    public float speed, maxSpeed, handling, maxRadarDistance;
    public bool isDead, isDeadExplotionPlay, targetOnManover;
    /// <summary>The unit that last hurt this target, named in its kill.</summary>
    public SceneObject? lastAttacker;

    public float Speed => speed;
    public float Health => health;
    public float Handling => handling;
    public bool TargetOnManover { get => targetOnManover; set => targetOnManover = value; }
    public float MaxSpeed => maxSpeed;
    public float Radar => maxRadarDistance;
    public bool IsDead => isDead;

    protected override void OnCreate()
    {
        baseHealth = health;
        Object.Name = Object.Name + " " + Object.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    protected override void OnStart()
    {
        var settings = SceneSettings.Of(Scene);
        bool freeFly = settings?.FreeFly == 1;
        int mission = settings?.LevelNum ?? 1;
        if (freeFly || (destroyLevelNum != 0f && destroyLevelNum <= mission))
        {
            Scene.Destroy(Object);
            return;
        }
        Scene.Events.Record(EventTypes.Spawn, Object, detail: Object.Tag);
    }

    public void Damage(float d)
    {
        if (isDead) return;
        if (DamageSource.By is { } by && by != Object) lastAttacker = by;
        health -= d;
        if (health <= 0f)
        {
            health = 0f;
            Die();
        }
        if (health < SmokeBelowHealth) damageSmoke?.SetActive(true);
    }

    /// <summary>The end, once: the score of an enemy target, the explosion, the camera's shake, and it is gone.</summary>
    private void Die()
    {
        if (isDeadExplotionPlay) return;
        isDeadExplotionPlay = true;
        isDead = true;
        if (Object.Body is { IsRemoved: false, Kind: BodyKind.Dynamic } body) body.UseGravity = true;
        Messages.Broadcast(Object, MessageNames.IsDead);
        float points = 0f;
        var killer = lastAttacker is { IsDestroyed: false } k ? k : null;
        if ((Object.CompareTag(Tags.airenemy) || Object.CompareTag(Tags.groundenemy)) && SceneSettings.Of(Scene) is { } settings)
        {
            points = settings.LevelNum == 1 ? FirstMissionScore : Score;
            settings.AddScore(points, Object, killer);
        }
        Scene.Events.Record(EventTypes.Kill, Object, killer, points, EventTypes.ByHit);
        var at = Object.Position;
        if (Explotion_pf is not null) Scene.Pool(Explotion_pf).Take(at, Object.Rotation);
        if (Scene.MainCamera?.Object is { } camera)
        {
            float distance = Vector3.Distance(at, camera.Position);
            if (distance > 0f) Messages.Broadcast(camera, MessageNames.DoShake, ShakeAtOneMetre / distance);
        }
        Scene.Events.Record(EventTypes.Death, Object);
        Scene.Destroy(Object);
    }

    protected override void OnContactEnter(in Contact contact)
    {
        var other = contact.Other;
        if (other.CompareTag(Tags.Bullet) && damageBrokenParts is not null)
            Scene.Pool(damageBrokenParts).Take(other.Position, other.Rotation);
        float distance = Vector3.Distance(Object.Position, other.Position);
        if (distance > 0f) DamageSource.Send(other, ContactDamageAtOneMetre / distance, Object);
    }

    protected override void OnDrawPass()
    {
        if (isDead || healthBar_txt is null || Scene.MainCamera is null) return;
        if (Scene.Services.Get<DrawingLayer>() is not { } layer) return;
        GroundUnitLabel.Draw(layer, Scene, Object, health, baseHealth, healthBar_txt);
    }
}
