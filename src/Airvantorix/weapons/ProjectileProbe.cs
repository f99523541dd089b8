using System.Numerics;
using Airvantorix.Engine;
using Airvantorix.Engine.Physics;

namespace Airvantorix.Weapons;

/// <summary>
/// The hit volume of a projectile that moves itself (bullet, missile, bomb, flare): each step its path is
/// swept against the colliders it crosses and the terrain, so nothing fast passes through a thin target
/// or the ground, and no physics body is simulated for it. Volumes passed through in a step (triggers a
/// projectile ignores) are skipped by the rest of that step's sweeps.
/// </summary>
public sealed class ProjectileProbe
{
    private readonly Collider[] _passed = new Collider[4];
    private int _passedCount;

    public ProjectileProbe(SceneObject owner)
    {
        Probe = owner.Scene.Physics.CreateProbe(owner);
        Owner = owner;
    }

    public ProbeCollider Probe { get; }

    /// <summary>A projectile's probe, made once per copy (a pooled copy keeps it from life to life), switched on as a ball.</summary>
    public static ProjectileProbe Ball(ProjectileProbe? probe, SceneObject owner, float radius)
    {
        probe ??= new ProjectileProbe(owner);
        probe.Probe.Shape = ProbeShape.Sphere;
        probe.Probe.Radius = radius;
        probe.Enabled = true;
        return probe;
    }
    public SceneObject Owner { get; }

    public bool Enabled
    {
        get => Probe.Enabled;
        set => Probe.Enabled = value;
    }

    /// <summary>Starts a step's sweeps from the owner's position: nothing passed yet.</summary>
    public void BeginStep()
    {
        Array.Clear(_passed, 0, _passedCount);
        _passedCount = 0;
        Probe.Position = Owner.Position;
        Probe.Rotation = Owner.Rotation;
    }

    /// <summary>The next thing met on the way by <paramref name="travel"/> over <paramref name="seconds"/>, skipping what was passed.</summary>
    public bool Next(Vector3 travel, float seconds, in SweepFilter filter, out RayHit hit) =>
        Owner.Scene.Physics.Sweep(Probe, travel, seconds, out hit, filter, _passed.AsSpan(0, _passedCount));

    /// <summary>Flies on through a volume met in this step (a trigger the projectile ignores).</summary>
    public void Pass(Collider collider)
    {
        if (_passedCount < _passed.Length) _passed[_passedCount++] = collider;
    }

    /// <summary>Makes a hit a contact of the coming step, heard by both sides.</summary>
    public void Report(in RayHit hit, Vector3 velocity)
    {
        if (!hit.Collider.IsTrigger) Owner.Scene.Physics.ReportContact(Probe, hit, velocity);
    }

    /// <summary>The object a collider belongs to (a part's own object when the collider sits on a part).</summary>
    public static SceneObject? ObjectOf(Collider collider) => collider.Owner as SceneObject ?? collider.Body?.Owner as SceneObject;

    /// <summary>The object touched in a contact: the one its body moves, else the collider's own.</summary>
    public static SceneObject? ContactObjectOf(Collider collider) => collider.Body?.Owner as SceneObject ?? collider.Owner as SceneObject;

    /// <summary>Where the probe's centre is when it touches what it met.</summary>
    public static Vector3 CentreAt(Vector3 from, Vector3 travel, in RayHit hit)
    {
        float length = travel.Length();
        return length > 1e-9f ? from + travel * (hit.Distance / length) : from;
    }
}
