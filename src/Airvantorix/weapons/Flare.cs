using System.Numerics;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Physics;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Weapons;

/// <summary>
/// A falling decoy. For its first 2 s it carries the tag of the side that released it, so a heat seeker
/// re-targeting in its last 30 m can take it instead of the aircraft; then it is tagged "Dead" and every
/// search skips it. It falls from where it was released and lies where it lands until its 20 s are up.
/// The template carries two more flares, each released as a flare of its own.
/// </summary>
public sealed class Flare : Behaviour
{
    /// <summary>The extra flares carried (their models); each leaves as a flare of its own.</summary>
    public List<SceneObject> attachedFlares = [];
    public float destroyTime = 20f;
    /// <summary>The template the extra flares are made from (this flare's own).</summary>
    public Template? flareTemplate;
    /// <summary>A released extra flare: it carries none of its own.</summary>
    public bool isAttachedPart;
    /// <summary>Sideways spread given to the extra flares, metres per second.</summary>
    public float partSpread = 6f;
    public Vector3 velocity;
    public ParticleEmitter? Glow;
    public float hitRadius = 0.15f;

    private ProjectileProbe? _probe;
    private bool _landed;

    protected override void OnCopied(TemplateCopy copy) => _probe = new ProjectileProbe(Object);

    protected override void OnCreate()
    {
        _probe = ProjectileProbe.Ball(_probe, Object, hitRadius);
    }

    protected override void OnStart()
    {
        Scene.Release(Object, destroyTime);
        Invoke(DelayedCalls.ChangeTag, 2f);
        if (Object.CompareTag(Tags.Player)) Object.Translate(new Vector3(0f, 0f, 50f * Clock.FrameDeltaTime));
        ReleaseAttached();
    }

    private void ReleaseAttached()
    {
        int side = -1;
        foreach (var part in attachedFlares)
        {
            if (part is null || !part.ActiveSelf) continue;
            part.SetActive(false);
            if (isAttachedPart || flareTemplate is null) continue;
            var copy = Scene.Pool(flareTemplate).Take(part.Position, part.Rotation);
            copy.Tag = Object.Tag;
            if (copy.GetBehaviour<Flare>() is not { } flare) continue;
            flare.isAttachedPart = true;
            flare.velocity = velocity + Object.Right * (side * partSpread);
            side = -side;
        }
    }

    /// <summary>The flare is spent as a decoy: no search finds it any more.</summary>
    public void ChangeTag() => Object.Tag = Tags.Dead;

    protected override void OnPhysicsStep()
    {
        if (_landed) return;
        float dt = Clock.DeltaTime;
        velocity.Y -= 9.81f * dt;
        var travel = velocity * dt;
        var probe = _probe!;
        probe.BeginStep();
        // It lands on the ground and buildings, or goes out in the sea; aircraft fly through its light.
        var filter = new SweepFilter { StaticOnly = true, HitTriggers = true };
        while (probe.Next(travel, dt, filter, out RayHit hit))
        {
            bool sea = ProjectileProbe.ObjectOf(hit.Collider)?.CompareTag(Tags.water) ?? false;
            if (hit.Collider.IsTrigger && !sea)
            {
                probe.Pass(hit.Collider);
                continue;
            }
            Object.Position = ProjectileProbe.CentreAt(Object.Position, travel, hit);
            _landed = true;
            velocity = Vector3.Zero;
            if (sea && Glow is not null) Glow.Emitting = false;
            // Any contact: the flare's end is due 20 s from now unless it was already due sooner.
            Scene.Release(Object, destroyTime);
            return;
        }
        Object.Position += travel;
    }
}
