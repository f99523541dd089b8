using System.Numerics;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Audio;
using Airvantorix.Engine.Physics;
using Airvantorix.Engine.Rendering;
using Airvantorix.Progress;

namespace Airvantorix.Weapons;

/// <summary>
/// A gun's round. It is inert for its first moment (it cannot hit its own gun), then its hit volume grows
/// to a wide box; it flies straight, falls once its gravity time is up, deals its damage to the first thing
/// it touches, leaves an effect chosen by the surface and is gone. It moves itself: its path is swept each
/// step, so it never passes through a thin target or the ground, and no physics body is simulated for it.
/// </summary>
public sealed class Bullet : Behaviour
{
    public float BaseDamage = 10f;
    public float activateTime = 0.02f;
    public float GravityTime = 3f;
    public float destroyTime = 15f;
    public Template? expParticles, expSparkGround, expSparkWater;
    public AudioClip? expo_FX, expoGround_FX, expoWater_FX;
    public bool isHit;
    /// <summary>The hit box before it grows (a round's own size); x and y grow fifty times when armed.</summary>
    public Vector3 hitBoxSize = new(0.05f, 0.05f, 0.5f);
    /// <summary>The round's velocity in world space (set by the gun).</summary>
    public Vector3 velocity;
    public Trail? Tracer;
    public AudioSource? Sound;
    /// <summary>How long a spent round stays before it goes (its hit sound plays on).</summary>
    public float spentTime = 3.03f;

    private ProjectileProbe? _probe;
    private bool _armed;
    private bool _gravity;
    private PhysicsBody? _shooter;

    public bool IsArmed => _armed;

    protected override void OnCopied(TemplateCopy copy) => _probe = new ProjectileProbe(Object);

    protected override void OnCreate()
    {
        _probe ??= new ProjectileProbe(Object);
        _probe.Probe.Shape = ProbeShape.Box;
        _probe.Probe.HalfExtents = hitBoxSize * 0.5f;
        _probe.Enabled = false;
        Invoke(DelayedCalls.ActivateTime, activateTime);
        Invoke(DelayedCalls.RigidBodyActivateTime, GravityTime);
        Scene.Release(Object, destroyTime);
    }

    /// <summary>Sends the round on its way; <paramref name="shooter"/> is the body it never hits (its own aircraft's).</summary>
    public void Launch(Vector3 worldVelocity, PhysicsBody? shooter)
    {
        velocity = worldVelocity;
        _shooter = shooter;
    }

    /// <summary>The hit volume switches on and grows: the box fifty times wider and higher.</summary>
    public void ActivateTime()
    {
        if (isHit || _probe is null) return;
        _probe.Probe.HalfExtents = new Vector3(hitBoxSize.X * 50f, hitBoxSize.Y * 50f, hitBoxSize.Z) * 0.5f;
        _probe.Enabled = true;
        _armed = true;
    }

    /// <summary>Gravity starts to bend the round's path.</summary>
    public void RigidBodyActivateTime() => _gravity = true;

    private GameSetting? Settings => SceneSettings.Of(Scene);

    protected override void OnPhysicsStep()
    {
        if (isHit) return;
        float dt = Clock.DeltaTime;
        if (_gravity) velocity.Y -= 9.81f * dt;
        var from = Object.Position;
        var travel = velocity * dt;
        if (_armed && Sweep(from, travel, dt)) return;
        Object.Position = from + travel;
    }

    /// <summary>The first thing on the way ends the round; true when it hit.</summary>
    private bool Sweep(Vector3 from, Vector3 travel, float dt)
    {
        var probe = _probe!;
        probe.BeginStep();
        var filter = new SweepFilter { HitTriggers = true, Ignore = _shooter is { IsRemoved: false } s ? s : null };
        while (probe.Next(travel, dt, filter, out RayHit hit))
        {
            if (hit.Collider.IsTrigger)
            {
                var volume = ProjectileProbe.ObjectOf(hit.Collider);
                Upgrade(volume);
                // The jet's own aim point is not a target; of the other volumes only water stops a round.
                if (volume is null || !volume.CompareTag(Tags.water))
                {
                    probe.Pass(hit.Collider);
                    continue;
                }
                Object.Position = ProjectileProbe.CentreAt(from, travel, hit);
                Hit(volume.Tag);
                Damage(volume);
                return true;
            }
            var other = ProjectileProbe.ContactObjectOf(hit.Collider);
            Upgrade(other);
            Object.Position = ProjectileProbe.CentreAt(from, travel, hit);
            probe.Report(hit, velocity);
            Hit(other?.Tag ?? "");
            Damage(other);
            return true;
        }
        return false;
    }

    /// <summary>With the bullet upgrade, every touch of anything but the player's side makes the round hit harder.</summary>
    private void Upgrade(SceneObject? other)
    {
        if (Settings?.BulletMissilePlus == 1 && !(other?.CompareTag(Tags.Player) ?? false)) BaseDamage *= 1.5f;
    }

    private void Damage(SceneObject? other)
    {
        if (other is null) return;
        DamageSource.Send(other, BaseDamage, _shooter?.Owner as SceneObject);
        Scene.Events.Record(EventTypes.Hit, Object, other, BaseDamage);
    }

    /// <summary>The round is spent: no more hits, no tracer, one effect by what it met, and it goes a little later.</summary>
    public void Hit(string tag)
    {
        isHit = true;
        _armed = false;
        if (_probe is not null) _probe.Enabled = false;
        if (Tracer is not null)
        {
            Tracer.Emitting = false;
            Tracer.Visible = false;
        }
        var at = Object.Position;
        var rotation = Object.Rotation;
        if (expSparkGround is not null && tag == Tags.Terrain)
        {
            Scene.Pool(expSparkGround).Take(at, rotation);
            Play(expoGround_FX);
        }
        else if (expSparkWater is not null && tag == Tags.water)
        {
            Scene.Pool(expSparkWater).Take(at, rotation);
            Play(expoWater_FX);
        }
        else if (expParticles is not null)
        {
            Scene.Pool(expParticles).Take(at, rotation);
            if (tag != Tags.Terrain) Play(expo_FX);
        }
        Scene.Release(Object, spentTime);
    }

    private void Play(AudioClip? clip)
    {
        if (clip is not null) Sound?.PlayOneShot(clip);
    }
}
