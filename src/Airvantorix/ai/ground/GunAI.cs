using System.Collections;
using System.Numerics;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Diagnostics;
using Airvantorix.Engine.Mathematics;
using Airvantorix.Weapons;

namespace Airvantorix.AI.Ground;

/// <summary>
/// A gun turret. Standing on the ground (<see cref="GunBase.isGroundGun"/>) it finds its own target every
/// 5 s, points ahead of it where its rounds will meet it and fires bursts during the first 3 s of every
/// 8–13 s cycle while the target is within <see cref="FireDistance"/>. Mounted on a unit it takes its
/// carrier's target (or the closest object of its search tag) and fires when the carrier starts a burst.
/// A rotatable gun also swings towards that point. Rounds, cadence and the burst come from the gun it is.
/// </summary>
public sealed class GunAI : GunBase
{
    public const float GroundSearchPeriod = 5f;
    /// <summary>A later search tag takes over only with a target this much closer.</summary>
    public const float LaterTagCloser = 200f;
    /// <summary>Seconds of each cycle the gun fires in.</summary>
    public const float BurstWindow = 3f;
    public const float ClosestFiring = 5f;
    public const float RotationFraction = 0.3f;
    /// <summary>How far the gun's reports carry.</summary>
    public const float HearingRange = 2500f;

    public List<string> searchTags = [];
    /// <summary>Fallback target tag of a mounted gun; the carrier's "TargetSearchTag" replaces it.</summary>
    public string SearchTag = Tags.Player;
    public float FireDistance = 1500f;
    public bool isRotatableGun;
    public SceneObject? target;
    public float distanceToTarget;
    public float resetGunTimerTime;
    public float gunTimer;
    public IAirPlane? IairPlane;
    public IVehicle? Ivehicle;
    public float targetSpeed_SS = 1f;
    public float distanceToTarget_SS;
    public bool isFireRayCast;
    /// <summary>Seconds before gravity bends a round (the rounds' own value).</summary>
    public float roundGravityTime = 3f;

    private readonly List<SceneObject> _found = new(16);
    private static readonly WaitSeconds GroundWait = Wait.Seconds(GroundSearchPeriod);
    private static readonly WaitSeconds[] MountedWaits = [Wait.Seconds(3f), Wait.Seconds(4f), Wait.Seconds(5f), Wait.Seconds(6f)];

    public GunAI()
    {
        ResourcePath = WeaponPaths.Enemy;
        isGroundGun = true;
    }

    protected override void StartGun()
    {
        RootParent = Object.Root;
        firstRotation = Object.LocalRotation;
        resetGunTimerTime = Scene.Random.Range(8, 14);
        // The muzzle is shown only while a burst lasts: a gun without one gets its own, at its pivot, so hiding
        // the muzzle never hides the gun itself.
        gun_position ??= Scene.CreateObject("Muzzle", Object);
        bullets = Scene.Pool(ResourcePath + "\\" + ResourceName);
        FindFlash();
        gun_position.SetActive(false);
        StartRoutine(isGroundGun ? SearchTargets_G() : SearchTargets());
    }

    /// <summary>The carrier's choice of prey: a mounted gun hunts objects of that tag when the carrier names no target.</summary>
    public void TargetSearchTag(string sTag) => SearchTag = sTag;

    // ----- search -----

    /// <summary>The mounted gun's search: at once, then after 3 to 6 whole seconds, for its life.</summary>
    public IEnumerator SearchTargets()
    {
        while (true)
        {
            try { MountedSearch(); }
            catch (Exception e) { Failed("search", e); }
            yield return MountedWaits[Scene.Random.Range(0, MountedWaits.Length)];
        }
    }

    public void MountedSearch()
    {
        var carrier = RootParent ?? Object.Root;
        var chosen = Contract.Get<IRadar>(carrier)?.SelectedTarget;
        if (Alive(chosen) is null) chosen = TagSearch.Closest(Scene, SearchTag, Object.Position, carrier, _found);
        if (chosen is not null) target = chosen;
        ReadContracts();
    }

    /// <summary>The ground gun's search: at once, then every 5 s, for its life.</summary>
    public IEnumerator SearchTargets_G()
    {
        while (true)
        {
            try { GroundSearch(); }
            catch (Exception e) { Failed("ground search", e); }
            yield return GroundWait;
        }
    }

    /// <summary>
    /// The closest object of the first search tag that has any becomes the target; a later tag takes over
    /// only with one more than 200 m closer. With nothing found the target stays, unless it is dead.
    /// </summary>
    public void GroundSearch()
    {
        var before = Alive(target);
        target = TagSearch.Pick(Scene, searchTags, Object.Position, RootParent ?? Object.Root, LaterTagCloser, before, _found);
        ReadContracts();
        if (target is not null && target != before)
            Scene.Events.Record(EventTypes.Target, RootParent ?? Object, target, Vector3.Distance(Object.Position, target.Position));
    }

    /// <summary>The target's aircraft answer, else its vehicle answer: what its speed is read from.</summary>
    private void ReadContracts()
    {
        if (target is null) return;
        IairPlane = Contract.Get<IAirPlane>(target);
        Ivehicle = IairPlane is null ? Contract.Get<IVehicle>(target) : null;
    }

    // ----- each physics step -----

    protected override void OnPhysicsStep()
    {
        target = Alive(target);
        if (target is null)
        {
            if (isGunPlay && !isDead) Fire();
            return;
        }
        float dt = Clock.DeltaTime;
        distanceToTarget = Vector3.Distance(Object.Position, target.Position);
        if (isGroundGun)
        {
            Object.LookAt(LeadPoint(target));
            if (distanceToTarget > ClosestFiring && distanceToTarget < FireDistance)
            {
                if (!target.CompareTag(Tags.Dead) && gunTimer <= BurstWindow) FireGun();
                gunTimer += dt;
                if (gunTimer > resetGunTimerTime) gunTimer = 0f;
            }
        }
        if (isGunPlay && !isDead)
        {
            if (Sound is not null) Sound.Volume = Audible.Volume(Scene, Object.Position, HearingRange);
            Fire();
        }
        ReadTargetSpeed();
        if (isRotatableGun)
        {
            var to = LeadPoint(target) - Object.Position;
            if (to.LengthSquared() > 1e-6f) Object.Rotation = Quaternion.Slerp(Object.Rotation, Rotations.LookRotation(to), RotationFraction);
        }
    }

    private void ReadTargetSpeed()
    {
        if (IairPlane is Behaviour { IsDestroyed: false }) targetSpeed_SS = MathF.Max(0.1f, IairPlane.Speed);
        else if (Ivehicle is Behaviour { IsDestroyed: false }) targetSpeed_SS = MathF.Max(0.1f, Ivehicle.Speed);
    }

    /// <summary>
    /// Where the gun points: ahead of the target along its nose by its speed times the time its round takes
    /// to get there (the round's average muzzle speed), raised by what the round falls once gravity takes it.
    /// </summary>
    public Vector3 LeadPoint(SceneObject aim)
    {
        var muzzle = (gun_position ?? Object).Position;
        distanceToTarget_SS = Math.Clamp(Vector3.Distance(muzzle, aim.Position), 0f, FireDistance);
        return GunLead.AimPoint(muzzle, aim.Position, aim.Forward * targetSpeed_SS, RoundSpeed, roundGravityTime, MoveVehicleBaseAI.Gravity);
    }

    /// <summary>The average speed a round leaves this gun with (a ground gun adds 1 to 9 m/s at random).</summary>
    public float RoundSpeed => shootSpeed + 5f + (isGroundGun ? 0f : gunSpeed);

    private static SceneObject? Alive(SceneObject? o) => o is { IsDestroyed: false, ActiveInHierarchy: true } ? o : null;

    private void Failed(string where, Exception e)
    {
        if (Log.FirstFailure(typeof(GunAI), where, e.GetType()))
            Log.Write($"{nameof(GunAI)} {where} failed: {e.GetType().Name}: {e.Message}");
    }
}
