using System.Numerics;
using Airvantorix.AI;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Audio;
using Airvantorix.Engine.Mathematics;
using Airvantorix.Engine.Physics;
using Airvantorix.Engine.Rendering;
using Airvantorix.Progress;

namespace Airvantorix.Weapons;

/// <summary>
/// A guided missile (the heat seeker itself, and the base of the radar-guided, ground-to-air and bomb
/// kinds). It moves itself each physics step along its own axes, turns towards its target by spherical
/// interpolation, runs its state machine (release, chase, miss), warns its target when it closes in and
/// explodes on contact, on passing its target or when its life runs out, damaging every body in its
/// blast. Its path is swept each step against colliders and terrain, so it never passes through either.
/// Per-type values come from the missile's template record; the fields below are the defaults.
/// </summary>
public class MissileBase : Behaviour, IMissile
{
    public enum MissileState { Release, Chase, Miss, Explotion }

    public string missileName = "short range missile";
    public float speed = 100f;
    public float BaseSpeed;
    public float targetSpeed;
    public float lookAtDump = 0.1f;
    public float BaselookAtDump = 0.01f;
    public float firstRotation;
    public float destroyTime = 60f;
    public float maxDistance = 2500f;
    public float baseDamage = 75f;
    public float forceRadious = 5f;
    public float forcePower = 5000f;
    public float turnOnTime = 0.5f;
    public AudioClip? firstSound;
    public Template? explotionWeapon;
    public float timerMove = 0.1f;
    public float tempDistance;
    public float tempGUIheight;
    public bool isEnemy;
    public MissileState MState = MissileState.Release;
    public SceneObject? target;
    /// <summary>The aircraft or vehicle that launched it: its blast names it as the source of the damage.</summary>
    public SceneObject? shooter;
    public bool isDead;
    public bool isEnemyMissileAlert;
    public float limitHitAngel = 45f;
    public string searchTag = Tags.airenemy;
    public bool isSmartState;
    public bool randomExMiss;
    public float FlareChance = 14f;
    public Vector2 returnDegreeToTarget = new(float.PositiveInfinity, float.PositiveInfinity);
    public float missTimer;
    public bool isApplyForceDamage;
    public float distanceToTarget;
    public float targetSpeed_SS = 1f;
    public string MissileStateTxt = "";

    // ----- looks, from the template -----

    /// <summary>The visible missile, hidden when it explodes.</summary>
    public MeshRenderer? Model;
    /// <summary>Smoke trail: stops at the explosion and fades where it was laid.</summary>
    public Trail? SmokeTrail;
    /// <summary>Motor flame.</summary>
    public ParticleEmitter? Flame;
    public AudioSource? Sound;
    /// <summary>How long the spent missile stays (out of every search) while its smoke fades.</summary>
    public float smokeLinger = 2.5f;
    /// <summary>Hit volume: a ball of this radius.</summary>
    public float hitRadius = 0.3f;

    private ProjectileProbe? _probe;
    private bool _gravity;
    private float _fall;
    /// <summary>Stopped on the ground or a building before it was armed: it lies there until it is, then goes off.</summary>
    private bool _grounded;
    private readonly List<Collider> _blast = new(Blast.Capacity);
    private readonly List<PhysicsBody> _pushed = new(Blast.Capacity);
    private MissileStatusLine? _status;

    /// <summary>The target while it exists and is in play (a destroyed or switched-off target is no target).</summary>
    protected SceneObject? Target => target is { IsDestroyed: false } t && t.ActiveInHierarchy ? t : null;

    /// <summary>Gravity acts on the missile (after a miss, during some releases).</summary>
    public bool UseGravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            if (!value) _fall = 0f;
        }
    }

    protected GameSetting? Settings => SceneSettings.Of(Scene);

    // ----- contract -----

    public void TargetInfo(SceneObject? target, string targetTag, float targetSpeed)
    {
        this.target = target;
        searchTag = targetTag;
        this.targetSpeed = targetSpeed;
    }

    // ----- life -----

    protected override void OnCopied(TemplateCopy copy)
    {
        _probe = new ProjectileProbe(Object);
        // A copy's lists start empty with no room: make it now, not in the middle of a fight.
        _blast.Capacity = Blast.Capacity;
        _pushed.Capacity = Blast.Capacity;
        _search.Capacity = Blast.Capacity;
    }


    protected override void OnCreate()
    {
        _probe = ProjectileProbe.Ball(_probe, Object, hitRadius);
        _blast.Clear();
        _pushed.Clear();
    }

    protected override void OnStart() => StartMissile();

    /// <summary>The missile's start step: motor, turn rate, launch pitch, upgrades, self-destruct and a target of its own.</summary>
    protected virtual void StartMissile()
    {
        BaseSpeed = speed;
        speed /= 5f;
        if (Contract.Get<IAirPlane>(Object.Root) is { } plane) speed = plane.Speed;
        BaselookAtDump = lookAtDump;
        lookAtDump /= 5f;
        Object.Rotate(firstRotation, 0f, 0f);
        if (firstSound is not null) Sound?.PlayOneShot(firstSound);

        if (!isEnemy)
        {
            var lines = MissileStatusLine.Of(Scene);
            tempGUIheight = lines.NextSlot();
            _status = lines;
            var settings = Settings;
            bool upgraded = settings is not null &&
                ((this is HeatMissile && settings.HeatMissilePlus == 1) || (this is BVRmissile && settings.BVRMissilePlus == 1));
            if (upgraded)
            {
                limitHitAngel = 60f;
                BaseSpeed *= 1.2f;
                destroyTime *= 1.2f;
                baseDamage *= 1.5f;
            }
        }
        Invoke(DelayedCalls.Explotion, destroyTime);
        if (Target is null) target = FindClosestEnemy(searchTag);
        if ((Settings?.LevelNum ?? 0) > 12) isSmartState = true;
    }

    protected override void OnPhysicsStep()
    {
        if (isDead) return;
        float dt = Clock.DeltaTime;
        var from = Object.Position;
        timerMove += dt;
        if (_grounded)
        {
            if (timerMove <= turnOnTime) return;
            ApplyForceDamage();
            Explotion(0f);
            return;
        }
        if (BaseSpeed >= speed) speed += 0.3f;
        if (lookAtDump <= BaselookAtDump) lookAtDump += 0.0001f;
        switch (MState)
        {
            case MissileState.Release: Release(); break;
            case MissileState.Chase: Chase(); break;
            case MissileState.Miss: Miss(); break;
        }
        if (isDead) return;
        if (Target is { } t) tempDistance = Vector3.Distance(Object.Position, t.Position);
        if (tempDistance < 30f) HitTest();
        if (isDead) return;
        Fly(from, dt);
    }

    /// <summary>
    /// The step's own motion (what the state translated, and the fall under gravity) swept from where the
    /// step began: the first thing met ends the flight once the missile is armed.
    /// </summary>
    private void Fly(Vector3 from, float dt)
    {
        if (_gravity)
        {
            _fall += 9.81f * dt;
            Object.Position -= new Vector3(0f, _fall * dt, 0f);
        }
        var to = Object.Position;
        var travel = to - from;
        var probe = _probe!;
        Object.Position = from;
        probe.BeginStep();
        var filter = new SweepFilter { HitTriggers = true };
        while (probe.Next(travel, dt, filter, out RayHit hit))
        {
            bool armed = timerMove > turnOnTime;
            // Only the sea stops a missile among the volumes it flies through; service volumes and sensors are passed.
            if (hit.Collider.IsTrigger && !(ProjectileProbe.ObjectOf(hit.Collider)?.CompareTag(Tags.water) ?? false))
            {
                probe.Pass(hit.Collider);
                continue;
            }
            if (!armed && hit.Collider.Body is { Kind: not BodyKind.Static })
            {
                // Not yet armed: it flies clear of its launcher and anything else it grazes.
                probe.Pass(hit.Collider);
                continue;
            }
            Object.Position = ProjectileProbe.CentreAt(from, travel, hit) + hit.Normal * 0.05f;
            if (!armed)
            {
                // The ground or a building before it is armed: it stops there and goes off once armed.
                _grounded = true;
                _fall = 0f;
                return;
            }
            probe.Report(hit, travel / dt);
            ApplyForceDamage();
            Explotion(0f);
            return;
        }
        Object.Position = to;
    }

    // ----- states -----

    /// <summary>Leaving the launcher: one step of free flight, then the chase (or a miss without a target).</summary>
    protected virtual void Release()
    {
        var t = Target;
        if (t is null) targetSpeed = BaseSpeed;
        float dt = Clock.DeltaTime;
        Object.Translate(new Vector3(0f, 0f, (speed + targetSpeed) * dt));
        Object.Translate(new Vector3(0f, -speed * dt, 0f));
        SoundPitch();
        if (t is not null && timerMove < 3f) BeginChase();
        else EnterMiss();
    }

    /// <summary>Leaves the release for the chase; gravity stops acting.</summary>
    protected void BeginChase()
    {
        MState = MissileState.Chase;
        UseGravity = false;
    }

    /// <summary>Pure pursuit with the heat seeker's close-in decisions (re-target, flare, random miss, passing).</summary>
    protected virtual void Chase()
    {
        float dt = Clock.DeltaTime;
        Object.Translate(new Vector3(0f, 0f, (speed + targetSpeed) * dt));
        SoundPitch();
        if (Target is null) return;
        float k = timerMove <= 0.5f ? 0.25f : timerMove <= 1f ? 1f : timerMove <= 2f ? 0.5f : 1f;
        SmoothLookAt(target!, lookAtDump * k);

        if (tempDistance < 30f && !CloseIn()) return;

        float d = Vector3.Distance(Object.Position, target!.Position);
        if (tempDistance < 60f && d > tempDistance && timerMove >= 1f)
        {
            if (d < 30f) Explotion(0f);
            EnterMiss();
            return;
        }
        if (timerMove > destroyTime - 15f) EnterMiss();
        if (tempDistance < 700f && !isEnemyMissileAlert && d < tempDistance) Alert(withSound: true);
    }

    /// <summary>The heat seeker's decisions inside 30 m; false when it gave up (missed).</summary>
    private bool CloseIn()
    {
        DegreeToTarget(out float av, out float ah);
        if (av > limitHitAngel && ah > limitHitAngel)
        {
            EnterMiss();
            return false;
        }
        if (FindClosestEnemy(searchTag) is { } nearest && nearest != target)
        {
            if (Contract.IsFlare(nearest)) Scene.Events.Record(EventTypes.Decoyed, Object, nearest);
            target = nearest;
        }
        if (Scene.Random.Range(0, 20) < 14) return true;
        Messages.Broadcast(target, MessageNames.Flare);
        if (randomExMiss) return true;
        int v = Scene.Random.Range(1, 10);
        if (Vector3.Distance(Object.Position, target!.Position) > tempDistance) v = (int)(v * 1.55f);
        randomExMiss = true;
        bool miss = Contract.Get<IAirPlane>(target) is { } plane ? v > 7 || plane.IsManeuver : v >= 8;
        if (!miss) return true;
        EnterMiss();
        return false;
    }

    /// <summary>Flies straight on, out of every search; after 2 s it falls.</summary>
    protected virtual void Miss()
    {
        if (!CompareTagDead()) EnterMiss();
        float dt = Clock.DeltaTime;
        Object.Translate(new Vector3(0f, 0f, (speed + targetSpeed) * dt));
        missTimer += dt;
        if (missTimer > 2f) UseGravity = true;
    }

    private bool CompareTagDead() => Object.CompareTag(Tags.Dead);

    /// <summary>Gives up the chase: tagged "Dead" at once so no radar or search holds it any longer.</summary>
    protected void EnterMiss()
    {
        if (MState == MissileState.Miss) return;
        MState = MissileState.Miss;
        Object.Tag = Tags.Dead;
        if (!isDead) Scene.Events.Record(EventTypes.Miss, Object, Target);
    }

    /// <summary>Warns the target once (the player's jet sounds its missile warning).</summary>
    protected void Alert(bool withSound)
    {
        Messages.Send(target, MessageNames.EnemyMissileAlert, Object);
        isEnemyMissileAlert = true;
        if (withSound) Messages.Send(Scene.Find(WeaponNames.SoundManager), MessageNames.FightingFx);
    }

    // ----- guidance -----

    /// <summary>Turns towards the target: a fraction <paramref name="f"/> of the way from the current orientation to looking at it.</summary>
    public void SmoothLookAt(SceneObject aim, float f) => TurnTowards(aim.Position, f);

    /// <summary>Lead pursuit: aims ahead of the target along its nose, further the further and faster it is.</summary>
    public void SmoothLookAt_Smart(SceneObject aim, float f)
    {
        distanceToTarget = Math.Clamp(Vector3.Distance(Object.Position, aim.Position), 0f, 1000f);
        if (Contract.Get<IAirPlane>(aim) is { } plane) targetSpeed_SS = plane.Speed;
        TurnTowards(aim.Position + aim.Forward * (distanceToTarget * targetSpeed_SS / 375f), f);
    }

    private void TurnTowards(Vector3 point, float f)
    {
        var to = point - Object.Position;
        if (to.LengthSquared() < 1e-8f) return;
        Object.Rotation = Quaternion.Slerp(Object.Rotation, Rotations.LookRotation(to, Object.Up), f);
    }

    /// <summary>Off-axis angles of the target: elevation off the wing plane and bearing off the vertical plane; 0 without a target.</summary>
    public void DegreeToTarget(out float vertical, out float horizontal)
    {
        vertical = horizontal = 0f;
        if (Target is not { } t) return;
        var v = t.Position - Object.Position;
        vertical = MathF.Abs(Rotations.Angle(v, Object.Up) - 90f);
        horizontal = MathF.Abs(Rotations.Angle(v, Object.Right) - 90f);
        returnDegreeToTarget = new Vector2(vertical, horizontal);
    }

    /// <summary>The nearest active object carrying the tag (strictly nearer wins, so the first of equals stays), or none.</summary>
    public SceneObject? FindClosestEnemy(string tag) => TagSearch.Closest(Scene, tag, Object.Position, null, _search);

    private readonly List<SceneObject> _search = new(Blast.Capacity);

    /// <summary>Within 30 m: a 1 m feeler ahead sets the missile off on what it hunts.</summary>
    private void HitTest()
    {
        if (Target is not { } t) return;
        if (!Scene.Physics.RayCast(Object.Position, Object.Forward, 1f, out RayHit hit)) return;
        var other = ProjectileProbe.ObjectOf(hit.Collider);
        if (other is null) return;
        if (other.CompareTag(searchTag) || other.CompareTag(t.Tag)) Explotion(0f);
    }

    private void SoundPitch()
    {
        if (Sound is not null) Sound.Pitch = Clock.TimeScale;
    }

    // ----- the end -----

    /// <summary>The timed self-destruct at the end of the missile's life.</summary>
    public void Explotion() => Explotion(0f);

    /// <summary>Detonates: explosion effect, camera shake by distance, blast damage, and the missile is gone after <paramref name="time"/>.</summary>
    public virtual void Explotion(float time)
    {
        if (isDead) return;
        var here = Object.Position;
        if (explotionWeapon is not null) Scene.Pool(explotionWeapon).Take(here, Object.Rotation);
        if (Scene.MainCamera?.Object is { } camera)
        {
            float distance = Vector3.Distance(here, camera.Position);
            Messages.Broadcast(camera, MessageNames.DoShake, distance > 0f ? MathF.Min(1f, 1f / distance) : 1f);
        }
        isDead = true;
        Scene.Events.Record(EventTypes.Explode, Object, Target, baseDamage);
        ApplyForceDamage();
        CancelInvoke(DelayedCalls.Explotion);
        Spend();
        Scene.Release(Object, MathF.Max(time, smokeLinger));
    }

    /// <summary>Out of play at once (no search, radar or contact finds it); only its smoke stays to fade.</summary>
    private void Spend()
    {
        Object.Tag = Tags.Dead;
        if (_probe is not null) _probe.Enabled = false;
        if (Model is not null) Model.Visible = false;
        if (SmokeTrail is not null) SmokeTrail.Emitting = false;
        if (Flame is not null) Flame.Emitting = false;
        Sound?.Stop();
    }

    /// <summary>
    /// The blast, once: every body with a collider within <see cref="forceRadious"/> is sent "Damage" of
    /// <c>baseDamage × 3 / distance</c> to its object's position and pushed away. A body with several
    /// colliders is hurt once.
    /// </summary>
    public void ApplyForceDamage()
    {
        if (isApplyForceDamage) return;
        isApplyForceDamage = true;
        Blast.Apply(Object, Object.Position, forceRadious, baseDamage, forcePower, shooter, _blast, _pushed);
    }

    // ----- status line -----

    protected override void OnDrawPass()
    {
        if (isEnemy || !HasStatusLine || Target is null || isDead) return;
        _status?.Draw(this);
    }

    /// <summary>Whether this kind draws the status line of player missiles.</summary>
    public virtual bool HasStatusLine => true;
}
