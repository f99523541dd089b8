using System.Numerics;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Mathematics;
using Airvantorix.Engine.Physics;
using Airvantorix.Engine.Rendering;
using Airvantorix.Weapons;

namespace Airvantorix.AI.Ground;

/// <summary>
/// One flak shell. It flies on the velocity it was fired with, keeps its nose on the point ahead of its
/// target, and bursts after a fuse of 3 s to <see cref="destroyTime"/>: the burst hurts every body within
/// <see cref="forceRadious"/> by <c>baseDamage × 3 / distance</c> and pushes it away. It goes
/// <see cref="destroyTime"/> s after bursting, when its smoke has drifted.
/// </summary>
public sealed class TOOP : Behaviour
{
    public const float ShortestFuse = 3f;
    public const float ShakeAtOneMetre = 0.15f;

    public float destroyTime = 5f;
    public float baseDamage = 75f;
    public float forceRadious = 5f;
    public float forcePower = 5000f;
    public Template? explotionWeapon;
    public SceneObject? target;
    public float distanceToTarget;
    public bool isApplyForceDamage;
    /// <summary>The velocity it was fired with.</summary>
    public Vector3 velocity;
    /// <summary>The battery that fired it, named as the source of its damage.</summary>
    public SceneObject? shooter;
    public MeshRenderer? Model;
    /// <summary>The fuse drawn at start-up.</summary>
    public float fuse;

    private bool _burst;
    private readonly List<Collider> _blast = new(Blast.Capacity);
    private readonly List<PhysicsBody> _hurt = new(Blast.Capacity);

    protected override void OnCopied(TemplateCopy copy)
    {
        _blast.Capacity = Blast.Capacity;
        _hurt.Capacity = Blast.Capacity;
    }

    protected override void OnCreate()
    {
        _blast.Clear();
        _hurt.Clear();
    }

    protected override void OnStart()
    {
        fuse = Scene.Random.Range(ShortestFuse, MathF.Max(ShortestFuse, destroyTime));
        Invoke(DelayedCalls.Explotion, fuse);
        if (Alive is { } t) Object.LookAt(t.Position);
    }

    /// <summary>The target the shell keeps its nose on.</summary>
    public void getTarget(SceneObject? t) => target = t;

    /// <summary>Sends the shell off (the battery calls it as it fires).</summary>
    public void Launch(Vector3 worldVelocity, SceneObject? from)
    {
        velocity = worldVelocity;
        shooter = from;
    }

    private SceneObject? Alive => target is { IsDestroyed: false, ActiveInHierarchy: true } t ? t : null;

    protected override void OnPhysicsStep()
    {
        if (!_burst) Object.Position += velocity * Clock.DeltaTime;
    }

    protected override void OnFrame()
    {
        if (_burst || Alive is not { } t) return;
        distanceToTarget = Math.Clamp(Vector3.Distance(Object.Position, t.Position), 0f, 1000f);
        var lead = t.Position + t.Forward * (distanceToTarget / 5f);
        var to = lead - Object.Position;
        if (to.LengthSquared() > 1e-6f) Object.Rotation = Rotations.LookRotation(to);
    }

    /// <summary>The burst: its effect, the camera's shake that fades with distance, the blast once, and the shell goes later.</summary>
    public void Explotion()
    {
        if (_burst) return;
        _burst = true;
        var here = Object.Position;
        if (explotionWeapon is not null) Scene.Pool(explotionWeapon).Take(here, Object.Rotation);
        if (Scene.MainCamera?.Object is { } camera)
        {
            float distance = Vector3.Distance(here, camera.Position);
            Messages.Broadcast(camera, MessageNames.DoShake, distance > 0f ? Math.Clamp(ShakeAtOneMetre / distance, 0f, 1f) : 1f);
        }
        ApplyForceDamage();
        if (Model is not null) Model.Visible = false;
        Scene.Events.Record(EventTypes.Explode, Object, Alive, baseDamage);
        Scene.Release(Object, destroyTime);
    }

    /// <summary>Every body within the blast radius, not a round, is hurt once and pushed away.</summary>
    public void ApplyForceDamage()
    {
        if (isApplyForceDamage) return;
        isApplyForceDamage = true;
        Blast.Apply(Object, Object.Position, forceRadious, baseDamage, forcePower, shooter, _blast, _hurt, spareRounds: true);
    }
}
