using System.Collections;
using System.Numerics;
using Airvantorix.Aircraft;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Audio;
using Airvantorix.Engine.Diagnostics;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Physics;
using Airvantorix.Engine.Rendering;
using Airvantorix.Engine.Widgets;
using Airvantorix.Progress;

namespace Airvantorix.AI.Air;

/// <summary>
/// A computer-controlled aircraft: enemy jets, bombers and helicopters, the friendly jets bought in the
/// hangar and the friendly tanker. One class serves them all; the unit's template sets what differs
/// (search tags, speeds, distances, whether it fights, bombs, jams or refuels). It flies kinematically:
/// each physics step it moves along its own nose by speed × step and turns by explicit rotations, its
/// body giving only gravity (take-off roll, crash) and contacts. This file holds its data, contracts,
/// creation, start-up, the step and the states up to the chase; the attack, the damage and death, and
/// the on-board systems (engine, gear, rotor, jamming, refuel prompt) are in the files beside it.
/// </summary>
public sealed partial class MoveAirBaseAI : Behaviour, IAirPlane, IRadar, IVehicle
{
    public enum AirPlaneState { Landing, Patrol, Chase, Attack, Crash, Dead, HeightDowning }

    /// <summary>Added to the avoidance look-ahead at creation.</summary>
    public const float RayCastDistanceExtra = 45f;
    /// <summary>Above the map reference height the ceiling is raised by this much at creation.</summary>
    public const float CeilingExtra = 250f;
    public const float SearchFirstDelay = 2f;
    public const float SearchPeriod = 5f;
    public const float MainTagDelay = 3f;

    private static readonly string[] StateNames = Enum.GetNames<AirPlaneState>();

    // ----- configuration (set by the unit's template; the defaults are the construction values) -----

    public AirPlaneState airPlaneState = AirPlaneState.Patrol;
    public List<string> searchTags = [];
    public bool isFighterJet = true;
    public bool reFuelTanker;
    public bool isBomber;
    public bool isParazit;
    public float health = 100f;
    public float speed = 35f;
    public float minSpeed = 25f;
    public float maxSpeed = 50f;
    /// <summary>Ceiling above the map reference height (raised at creation by the reference height and 250 m).</summary>
    public float maxHeight = 1000f;
    public float stealth;
    public float handling = 5f;
    /// <summary>Search radius and radar range; also the basis of the kill score.</summary>
    public float maxRadarDistance = 2500f;
    public float attack_Distance = 2000f;
    public float max_Near = 150f;
    public float smoothRotate = 0.6f;
    /// <summary>Avoidance look-ahead; 45 m are added at creation.</summary>
    public float rayCastDistance = 150f;
    public float rayCatRotValue = 1f;
    /// <summary>Origin and orientation of the avoidance rays (the unit itself when none).</summary>
    public SceneObject? rayCastObj;
    /// <summary>The unit's gun (fired by setting its <c>IsGunPlay</c>).</summary>
    public IGunTrigger? gunAI;
    /// <summary>Folder of the line-of-sight probe's template.</summary>
    public string ResourcePath = "RayCast";
    public bool useRandomPos;
    public float maxRandomPos = 500f;
    public float ARRIVE_DISTANCE = 120f;
    public float wayPontStartTime;
    /// <summary>The mission numbers (from, to) in which the unit exists.</summary>
    public Vector2 MinMaxLevel = new(0f, 100f);
    /// <summary>Engine effect objects, switched off when the crash begins.</summary>
    public List<SceneObject?> Engines = [];
    /// <summary>Helicopter rotor parts, spun about their own x axis.</summary>
    public List<SceneObject?> rotors_H = [];
    public AudioClip? TakeOff_fx;
    /// <summary>Smoke shown below 30 health; fire shown from the crash on.</summary>
    public SceneObject? damageSmoke, CrashFire;
    /// <summary>The explosion at death and the debris a round knocks off.</summary>
    public Template? Explotion_pf, damageBrokenParts;
    /// <summary>The part whose sound stops when the crash begins.</summary>
    public SceneObject? MainParts;
    public Texture? healthBar_txt;

    // ----- run-time state -----

    public string mainTag = "";
    public SceneObject? target;
    public SceneObject? Player;
    public MoveAirBase? _MoveAirBase;
    public bool isMoveAirBase;
    /// <summary>1 when the target is the player's jet, 0.5 otherwise.</summary>
    public float smoothRate = 1f;
    public IAirPlane? IairPlane;
    public IVehicle? Ivehicle;
    public float targetSpeed = 25f;
    public float tempDistance;
    public bool isTargetInViwe;
    public float blipX, blipY, blip;
    public float tempRayCastDistance;
    public float raycastTime;
    public bool isRayCast;
    public bool isHitForward, isHitDown;
    public float hitForwardDist = 250f, hitDownDist = 250f;
    public bool isStartRay;
    public bool isTackOff;
    public bool isFreeFly;
    public bool showInScreen;
    public float chaseTempDistance = 500f, tempStealthDistance;
    public float randomAttackSpeed, randomRayCastSpeed;
    public float wayPointStartTimer;
    public WaypointManager? waypointManager;
    public SceneObject? wayPointGO;
    /// <summary>The landing gear has not been retracted yet.</summary>
    public bool openClose = true;
    public SceneObject? reFuel_btn;
    public SceneObject? MiddleOfTerrain;
    public bool isCrash, isDead, targetOnManover;
    public float baseHealth;
    public Vector2 returnDegreeToTarget = new(float.PositiveInfinity, float.PositiveInfinity);

    /// <summary>The unit that last hurt this one, named in its kill.</summary>
    public SceneObject? lastAttacker;

    private bool _isDogFight;
    private bool _takeOffPlayed;
    private bool _onRunway;
    private bool _hurt;
    private string? _endCause;
    private AirPlaneState _recordedState;
    private PhysicsBody? _body;
    private ILineOfSight? _rayCast;
    private SceneObject? _soundManager;
    private TextLabel? _parazitBanner;
    private readonly List<SceneObject> _found = new(32);
    private readonly WaitSeconds _searchFirst = Wait.Seconds(SearchFirstDelay);
    private readonly WaitSeconds _searchPeriod = Wait.Seconds(SearchPeriod);

    // ----- contracts -----

    public bool IsTackOff => isTackOff;
    public float Speed => speed;
    public float Health => health;
    public float Stealth => stealth;
    public float Handling => handling;
    public bool IsDogFight { get => _isDogFight; set => _isDogFight = value; }
    /// <summary>A computer pilot feels no G load.</summary>
    public float Gforce => 0f;
    /// <summary>A computer pilot flies no evasive manoeuvre.</summary>
    public bool IsManeuver => false;
    public SceneObject? SelectedTarget => Alive(target);
    public bool TargetOnManover { get => targetOnManover; set => targetOnManover = value; }

    public float MaxSpeed => maxSpeed;
    public float Radar => maxRadarDistance;
    public bool IsDead => isDead;
    public PhysicsBody? Body => _body;

    /// <summary>The object's tag it carries as its own side ("airenemy", "friends" …), saved at creation.</summary>
    public string Side => mainTag;

    // ----- creation and start-up -----

    protected override void OnCreate()
    {
        // Each guarded group leaves the rest to run when it fails.
        rayCastDistance += RayCastDistanceExtra;
        baseHealth = health;
        _body = Object.Body;
        if (_body is not null) _body.ContinuousCollision = true;
        FindEngineSounds();
        if (wheelHeight <= 0f) wheelHeight = WheelDrop();

        mainTag = Object.Tag;
        Object.Tag = Tags.sss;
        // Copies of one template share its name; the log tells them apart by their creation number.
        Object.Name = Object.Name + " " + Object.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);

        if (reFuelTanker) reFuel_btn = Scene.FindIncludingInactive(SceneNames.ReFuelBtn);
        MiddleOfTerrain = Scene.Find(SceneNames.MiddleOfTerrain);
        if (MiddleOfTerrain is not null) maxHeight += MiddleOfTerrain.Position.Y + CeilingExtra;

        try
        {
            if (Scene.Instantiate(ResourcePath + "\\RayCastToTarget", Object.Position, Object.Rotation, Object) is { } probe)
                _rayCast = probe.GetBehaviour<ILineOfSight>();
        }
        catch (Exception e) { Failed("line-of-sight probe", e); }
    }

    protected override void OnStart()
    {
        var settings = Settings;
        int mission = settings?.LevelNum ?? 1;
        bool freeFly = settings?.FreeFly == 1;

        if (airPlaneState == AirPlaneState.Landing && Scene.Index < 2 && !freeFly)
        {
            speed = 0f;
            _onRunway = true;
        }
        else
        {
            isTackOff = true;
            speed = minSpeed + 2f;
            if (airPlaneState == AirPlaneState.Patrol || freeFly) isMoveAirBase = true;
        }

        raycastTime = 0f;
        randomAttackSpeed = Scene.Random.Range(0f, 0.08f);
        randomRayCastSpeed = Scene.Random.Range(0f, 0.06f);
        Invoke(DelayedCalls.MainTag, MainTagDelay);
        if (mission != 1) wayPointStartTimer = 0f;

        waypointManager = GetBehaviour<WaypointManager>();
        if (waypointManager is not null) wayPointGO = waypointManager.Firstpoint();

        if (useRandomPos || freeFly)
        {
            float dx = Scene.Random.Range(-maxRandomPos, maxRandomPos);
            float dz = Scene.Random.Range(-maxRandomPos, maxRandomPos);
            Object.Position += new Vector3(dx, 0f, dz);
            _body?.Teleport(Object.Position, Object.Rotation);
        }

        StartRoutine(SearchTargets());
        Player = Scene.FindWithTag(Tags.Player);
        _soundManager = Scene.Find(SoundManagerName);

        if (isParazit && !isCrash)
        {
            _parazitBanner = Scene.FindIncludingInactive(ParazitTextName)?.GetBehaviour<TextLabel>();
            if (_parazitBanner is not null) StartRoutine(Parazit());
        }

        isFreeFly = freeFly;
        if (rotors_H.Count > 0) StartRoutine(HelicopterRotor());
        if (mission < 12) showInScreen = true;

        if (mission < MinMaxLevel.X || mission > MinMaxLevel.Y || (isBomber && Scene.Random.Range(0, 10) < 4))
        {
            Scene.Destroy(Object);
            return;
        }
        _recordedState = airPlaneState;
        Scene.Events.Record(EventTypes.Spawn, Object, detail: mainTag);
    }

    /// <summary>The store of the unit's own scene, or none (a scene without one runs as mission 1).</summary>
    private GameSetting? Settings => Weapons.SceneSettings.Of(Scene);

    /// <summary>The unit shows itself to searches again (3 s after its start-up), unless it is already falling.</summary>
    public void MainTag()
    {
        if (!isCrash && !isDead) Object.Tag = mainTag;
    }

    // ----- each physics step -----

    protected override void OnPhysicsStep()
    {
        float dt = Clock.DeltaTime;
        raycastTime += dt;
        if (tempRayCastDistance <= rayCastDistance && airPlaneState != AirPlaneState.Landing)
            tempRayCastDistance += Alive(target) is not null || isFreeFly ? 0.2f : 0.2f - randomRayCastSpeed;

        AvoidObstacles();
        if (raycastTime < 0.2f && !isRayCast)
        {
            CastAvoidanceRays();
            isRayCast = true;
        }
        if (raycastTime > 0.5f)
        {
            isRayCast = false;
            raycastTime = 0f;
        }

        target = Alive(target);
        if (target is not null) tempDistance = Vector3.Distance(Object.Position, target.Position);

        if (speed > 1f) Object.Position += Object.Forward * (speed * dt);
        else StopSpin();

        switch (airPlaneState)
        {
            case AirPlaneState.Landing: TakeOffRoll(); break;
            case AirPlaneState.Patrol: PatrolStep(dt); break;
            case AirPlaneState.Chase: ChaseStep(); break;
            case AirPlaneState.Attack:
                AttackStep(dt);
                DogFightHelpCheck();
                break;
            case AirPlaneState.Crash: CrashStep(dt); break;
            case AirPlaneState.Dead: DeadStep(); break;
        }

        if (!isDead) EnginePower = speed;
        RecordState();
    }

    private void RecordState()
    {
        if (airPlaneState == _recordedState) return;
        _recordedState = airPlaneState;
        Scene.Events.Record(EventTypes.State, Object, value: (float)airPlaneState, detail: StateNames[(int)airPlaneState]);
    }

    /// <summary>The take-off roll: the unit accelerates on its wheels and lifts off just above its stall speed.</summary>
    private void TakeOffRoll()
    {
        SetGravity(true);
        HoldOnWheels();
        speed += speed < 10f ? 0.05f : 0.07f;
        if (speed > minSpeed && speed < minSpeed + 1f)
        {
            StopSpinAndCentre();
            SetGravity(false);
        }
        if (speed >= minSpeed + 1f)
        {
            Object.Rotate(-1f, 0f, 0f);
            SetGravity(false);
            StopSpinAndCentre();
            if (!_takeOffPlayed && TakeOff_fx is not null) PlayOnce(TakeOff_fx);
            _takeOffPlayed = true;
            airPlaneState = AirPlaneState.Patrol;
            isStartRay = true;
            // A unit that starts in the air passes through here too; only a roll from the runway is a take-off.
            if (_onRunway) Scene.Events.Record(EventTypes.TakeOff, Object);
        }
    }

    private void PatrolStep(float dt)
    {
        StopSpinAndCentre();
        if (speed >= minSpeed && openClose)
        {
            openClose = false;
            StartRoutine(WheelsOpenClose(true));
        }
        if (wayPointGO is not null && wayPontStartTime < wayPointStartTimer) SmoothLookAt(wayPointGO, 0.25f * smoothRotate);
        if (target is null)
        {
            WayPointChanger(dt);
            return;
        }
        // How far the target seems: the player's jet beyond 500 m hides behind its stealth. Worked out
        // afresh each step for every target (a value left over from an earlier target would keep a unit
        // switching between patrol and chase every step).
        chaseTempDistance = tempDistance + PlayerStealthAt(tempDistance);
        if (maxRadarDistance > chaseTempDistance && isFighterJet) airPlaneState = AirPlaneState.Chase;
        else WayPointChanger(dt);
    }

    /// <summary>The stealth that counts against the search at <paramref name="distance"/>: the player's jet's
    /// beyond 500 m, nothing for any other target.</summary>
    private float PlayerStealthAt(float distance) =>
        isMoveAirBase && _MoveAirBase is { IsDestroyed: false } jet && distance > 500f ? jet.Stealth : 0f;

    /// <summary>Way-point following: after the start delay, turn towards the current point, take the next one
    /// on arrival, cruise fast far from it and ease off when close.</summary>
    public void WayPointChanger(float dt)
    {
        if (wayPointStartTimer < wayPontStartTime)
        {
            wayPointStartTimer += dt;
            return;
        }
        float d = float.PositiveInfinity;
        if (wayPointGO is not null)
        {
            SmoothLookAt(wayPointGO, smoothRotate / 3f);
            d = Vector3.Distance(Object.Position, wayPointGO.Position);
            if (d <= ARRIVE_DISTANCE && waypointManager is not null) wayPointGO = waypointManager.NextWaypoint(wayPointGO);
        }
        if (speed < minSpeed + 14.9f && d > 4f * ARRIVE_DISTANCE) speed += 0.01f;
        else if (speed > minSpeed) speed -= 5f / d;
    }

    private void ChaseStep()
    {
        if (target is null)
        {
            airPlaneState = AirPlaneState.Patrol;
            return;
        }
        StopSpinAndCentre();
        SmoothLookAt(target, smoothRotate / 3f);
        tempStealthDistance = PlayerStealthAt(tempDistance);
        if (attack_Distance > tempDistance && isTargetInViwe)
        {
            changeStateTimer = 0f;
            airPlaneState = AirPlaneState.Attack;
        }
        else if (maxRadarDistance < tempDistance + tempStealthDistance) airPlaneState = AirPlaneState.Patrol;

        if (tempDistance < max_Near && speed >= minSpeed && isTargetInViwe)
        {
            speed -= 0.3f;
            return;
        }
        if (tempDistance > max_Near + 100f && speed < maxSpeed && isTargetInViwe) speed += randomAttackSpeed + 0.01f;
    }

    // ----- target search -----

    /// <summary>The search routine: 2 s after start-up, then every 5 s, for the unit's life.</summary>
    public IEnumerator SearchTargets()
    {
        yield return _searchFirst;
        while (true)
        {
            try
            {
                if (reFuelTanker) RefuelPrompt();
                SearchPass();
            }
            catch (Exception e) { Failed("search", e); }
            yield return _searchPeriod;
        }
    }

    /// <summary>
    /// One search: the closest object of each search tag within the radar range, nearer than the best so
    /// far, becomes the target; with nothing new in range the current target stays. A target that has
    /// begun to fall or is dead is dropped first: nobody keeps shooting at a wreck.
    /// </summary>
    public void SearchPass()
    {
        var before = Alive(target);
        target = before;
        if (target is not null && (target.CompareTag(Tags.Dead) || target.CompareTag(Tags.crash))) target = null;

        float best = maxRadarDistance;
        for (int i = 0; i < searchTags.Count; i++)
        {
            try
            {
                var found = FindClosestEnemy(searchTags[i]);
                if (found is null || Contract.IsFlare(found)) continue;
                float d = Vector3.Distance(Object.Position, found.Position);
                if (d < best)
                {
                    target = found;
                    best = d;
                }
            }
            catch (Exception e) { Failed("search tag", e); }
        }
        if (target is null) return;

        _MoveAirBase = target.GetBehaviour<MoveAirBase>();
        isMoveAirBase = _MoveAirBase is not null;
        smoothRate = isMoveAirBase ? 1f : 0.5f;
        Messages.Broadcast(Object, MessageNames.TargetSearchTag, target.Tag);
        if (Contract.Get<IAirPlane>(target) is { } plane) IairPlane = plane;
        if (Contract.Get<IVehicle>(target) is { } vehicle) Ivehicle = vehicle;
        if (target != before)
            Scene.Events.Record(EventTypes.Target, Object, target, Vector3.Distance(Object.Position, target.Position));
    }

    /// <summary>Among every object carrying <paramref name="stag"/>, the one closest to the unit (the first found
    /// on a tie), or none.</summary>
    public SceneObject? FindClosestEnemy(string stag) => TagSearch.Closest(Scene, stag, Object.Position, null, _found);

    // ----- helpers -----

    /// <summary>An object that has been removed, or switched off, reads as absent.</summary>
    private static SceneObject? Alive(SceneObject? o) => o is { IsDestroyed: false, ActiveInHierarchy: true } ? o : null;

    // Asked every step: setting a spin that is already nil costs the physics engine a body update for nothing.
    private void StopSpin()
    {
        if (_body is { IsRemoved: false, Kind: not BodyKind.Static } b && b.AngularVelocity != Vector3.Zero) b.AngularVelocity = Vector3.Zero;
    }

    private void StopSpinAndCentre()
    {
        if (_body is not { IsRemoved: false, Kind: not BodyKind.Static } b) return;
        if (b.AngularVelocity != Vector3.Zero) b.AngularVelocity = Vector3.Zero;
        if (b.CenterOfMass != Vector3.Zero) b.CenterOfMass = Vector3.Zero;
    }

    private void SetGravity(bool on)
    {
        if (_body is { IsRemoved: false } b) b.UseGravity = on;
    }

    private void PlayOnce(AudioClip clip) => GetBehaviour<AudioSource>()?.PlayOneShot(clip);

    /// <summary>A failure inside a guarded group ends that group; it is logged once per place and kind.</summary>
    private void Failed(string place, Exception e)
    {
        if (Log.FirstFailure(GetType(), place, e.GetType())) Log.Write($"{GetType().Name}.{place} failed: {e.GetType().Name}: {e.Message}");
    }
}
