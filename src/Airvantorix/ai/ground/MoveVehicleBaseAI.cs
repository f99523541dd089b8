using System.Collections;
using System.Numerics;
using Airvantorix.Aircraft;
using Airvantorix.AI.Air;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Audio;
using Airvantorix.Engine.Diagnostics;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Physics;
using Airvantorix.Progress;
using Airvantorix.Weapons;

namespace Airvantorix.AI.Ground;

/// <summary>
/// A computer-controlled ground or sea unit: trucks and convoys on the roads, launchers, jammers, fixed
/// missile sites (a unit whose <see cref="maxSpeed"/> is 0 or less never turns towards anything) and
/// boats (<see cref="OnWater"/>). It searches every 5 s by its search tags, follows its way-points while
/// patrolling, closes in on a target it may chase, fires the missiles of its weapon-system child and dies
/// for the player's score. It moves itself: along its own nose by speed × step each physics step, turned
/// by explicit rotations. On land its wheels hold it to the ground under it (and it falls where the
/// ground drops away); a boat floats, heeling into its turns. This file holds its data, contracts,
/// creation, start-up, the step, the states and the search; the motion, the attack and the end are in
/// the files beside it.
/// </summary>
public sealed partial class MoveVehicleBaseAI : Behaviour, IVehicle, IRadar
{
    public enum VehicleState { Stop, Patrol, Chase, Dead }

    public const float SearchPeriod = 5f;
    /// <summary>Nothing attacks or chases before the way-point timer passes this.</summary>
    public const float ReadyAfter = 15f;
    /// <summary>The way-point timer stops counting here.</summary>
    public const float TimerCap = 25f;
    /// <summary>Patrolling speed of a land unit at start-up.</summary>
    public const float PatrolStartSpeed = 10f;
    /// <summary>The radar reaches up to this much further than the template's value, drawn at start-up.</summary>
    public const float RadarSpread = 1000f;
    public const float AttackInside = 500f;
    /// <summary>A later search tag takes over only with a target this much closer.</summary>
    public const float LaterTagCloser = 500f;
    /// <summary>Beyond this the player's jet hides behind its stealth.</summary>
    public const float StealthBeyond = 1500f;
    public const float SmokeBelowHealth = 30f;
    public const float ContactDamage = 100f;
    public const float ShakeAtOneMetre = 1.3f;
    /// <summary>A boat creeps up to its top speed by this much per physics step.</summary>
    public const float BoatCreep = 0.001f;

    private static readonly string[] StateNames = Enum.GetNames<VehicleState>();

    // ----- configuration (from the unit's template; the defaults are the construction values) -----

    public VehicleState vehicleState = VehicleState.Stop;
    public List<string> searchTags = [];
    /// <summary>Never moves and has no gravity.</summary>
    public bool isStatic;
    /// <summary>May chase and lock on.</summary>
    public bool isFighterVehicle = true;
    /// <summary>A boat: no gravity, creeps up to its top speed, never turns towards a target.</summary>
    public bool OnWater;
    public float health = 100f;
    public float speed = 8f;
    public float minSpeed = 2f;
    /// <summary>0 or less marks a fixed launcher.</summary>
    public float maxSpeed = 15f;
    public float handling = 5f;
    /// <summary>Chase radius; also the shortest missile distance.</summary>
    public float maxChaseDistance = 300f;
    /// <summary>Radar range and score basis; drawn at start-up from [value, value + 1000].</summary>
    public float maxRadarDistance = 4500f;
    /// <summary>Set at start-up to the radar range − 500.</summary>
    public float attack_Distance = 4000f;
    public float max_Near = 50f;
    public float smoothRotate = 0.6f;
    /// <summary>The line-of-sight probe (a child of the unit).</summary>
    public ILineOfSight? rayCast_AI;
    /// <summary>Jams: hides from the searches for combatants in alternating spells.</summary>
    public bool isParazit;
    /// <summary>Smoke shown below 30 health and at death.</summary>
    public SceneObject? damageSmoke;
    /// <summary>The explosion at death and the debris a round knocks off.</summary>
    public Template? Explotion_pf, damageBrokenParts;
    public Texture? healthBar_txt;
    public bool useRandomPos;
    public float maxRandomPos = 1000f;
    public float ARRIVE_DISTANCE = 30f;
    public float wayPontStartTime;
    /// <summary>The mission numbers (from, to) in which the unit exists.</summary>
    public Vector2 MinMaxLevel = new(0f, 100f);
    /// <summary>The missile re-arms after this many seconds.</summary>
    public float AttackStateTime = 15f;
    /// <summary>The engine's loop, louder the faster the unit goes and the nearer the camera.</summary>
    public AudioSource? EngineSound;

    // ----- run-time state -----

    public float baseHealth;
    public string mainTag = "";
    public SceneObject? target;
    public SceneObject? Player;
    public MoveAirBase? playeMA;
    public float tempDistance;
    public bool isTargetInViwe;
    public float blipX, blipY;
    public WaypointManager? waypointManager;
    public SceneObject? wayPointGO;
    public float wayPointStartTimer;
    public float ChangeAttackStateTimer = 1f;
    public bool isGTAMissileFire;
    public bool isLocketToTarget;
    public bool isDead;
    public bool isDeadExplotionPlay;
    public bool showInScreen;
    public bool targetOnManover;
    /// <summary>The unit that last hurt this one, named in its kill.</summary>
    public SceneObject? lastAttacker;

    private PhysicsBody? _body;
    private VehicleState _recordedState;
    private readonly List<SceneObject> _found = new(32);
    private static readonly WaitSeconds SearchWait = Wait.Seconds(SearchPeriod);

    // ----- contracts -----

    public float Speed => speed;
    public float Health => health;
    public float Handling => handling;
    public bool TargetOnManover { get => targetOnManover; set => targetOnManover = value; }
    public SceneObject? SelectedTarget => Alive(target);

    public float MaxSpeed => maxSpeed;
    public float Radar => maxRadarDistance;
    public bool IsDead => isDead;

    /// <summary>A fixed launcher never turns towards anything.</summary>
    public bool IsFixedLauncher => maxSpeed <= 0f;

    /// <summary>Whether the world's pull holds the unit to the ground (not for a static unit or a boat, until it dies).</summary>
    public bool HasGravity { get; private set; }

    // ----- creation and start-up -----

    protected override void OnCreate()
    {
        baseHealth = health;
        _body = Object.Body;
        EngineSound ??= GetBehaviour<AudioSource>();
        HasGravity = !isStatic && !OnWater;
        mainTag = Object.Tag;
        // Copies of one template share its name; the log tells them apart by their creation number.
        Object.Name = Object.Name + " " + Object.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        rayCast_AI ??= GetBehaviourInChildren<ILineOfSight>();
        if (useRandomPos)
        {
            float dx = Scene.Random.Range(-maxRandomPos, maxRandomPos);
            float dz = Scene.Random.Range(-maxRandomPos, maxRandomPos);
            Object.Position += new Vector3(dx, 0f, dz);
            _body?.Teleport(Object.Position, Object.Rotation);
        }
        CreateMotion();
    }

    protected override void OnStart()
    {
        var settings = Settings;
        int mission = settings?.LevelNum ?? 1;

        if (vehicleState == VehicleState.Stop) speed = 0f;
        else if (vehicleState == VehicleState.Patrol && !OnWater && !isStatic) speed = PatrolStartSpeed;
        else if (OnWater) speed = 0f;

        waypointManager = GetBehaviour<WaypointManager>();
        if (waypointManager is not null) wayPointGO = waypointManager.NextWaypoint(null);

        maxRadarDistance = Scene.Random.Range(maxRadarDistance, maxRadarDistance + RadarSpread);
        attack_Distance = maxRadarDistance - AttackInside;

        StartRoutine(SearchTargets());
        Player = Scene.FindWithTag(Tags.Player);
        playeMA = Player?.GetBehaviour<MoveAirBase>();
        if (isParazit) StartRoutine(Parazit());
        if (mission < 12) showInScreen = true;

        if (mission < MinMaxLevel.X || mission > MinMaxLevel.Y)
        {
            Scene.Destroy(Object);
            return;
        }
        SettleOnStart();
        _recordedState = vehicleState;
        Scene.Events.Record(EventTypes.Spawn, Object, detail: mainTag);
    }

    /// <summary>The store of the unit's own scene, or none (a scene without one runs as mission 1).</summary>
    private GameSetting? Settings => SceneSettings.Of(Scene);

    // ----- each physics step -----

    protected override void OnPhysicsStep()
    {
        float dt = Clock.DeltaTime;
        target = Alive(target);
        if (target is not null) tempDistance = Vector3.Distance(Object.Position, target.Position);
        if (speed > 0f && !isStatic) Object.Position += Object.Forward * (speed * dt);
        if (OnWater && speed <= maxSpeed) speed += BoatCreep;

        switch (vehicleState)
        {
            case VehicleState.Stop: StopStep(); break;
            case VehicleState.Patrol: PatrolStep(dt); break;
            case VehicleState.Chase: ChaseStep(dt); break;
            case VehicleState.Dead: DeadStep(); break;
        }

        if (wayPointStartTimer < TimerCap) wayPointStartTimer += dt;
        if (IsFixedLauncher && target is not null) InViweFind(target.Position);
        if (!isDead && attack_Distance > tempDistance && isTargetInViwe && wayPointStartTimer > ReadyAfter) AttackStep(dt);

        Posture(dt);
        RecordState();
    }

    private void RecordState()
    {
        if (vehicleState == _recordedState) return;
        _recordedState = vehicleState;
        Scene.Events.Record(EventTypes.State, Object, value: (float)vehicleState, detail: StateNames[(int)vehicleState]);
    }

    private void StopStep()
    {
        if (target is not null)
        {
            vehicleState = VehicleState.Patrol;
            return;
        }
        if (speed > 0f) speed -= 0.01f;
    }

    private void PatrolStep(float dt)
    {
        if (target is not null)
        {
            if (playeMA is { IsDestroyed: false } jet && target == jet.Object && tempDistance > StealthBeyond) tempDistance += jet.Stealth;
            if (tempDistance < maxChaseDistance && isFighterVehicle && wayPointStartTimer > ReadyAfter) vehicleState = VehicleState.Chase;
        }
        WayPointChanger(dt);
    }

    private void ChaseStep(float dt)
    {
        if (target is null)
        {
            vehicleState = VehicleState.Patrol;
            return;
        }
        if (maxSpeed > 0f) SmoothLookAt(target.Position, smoothRotate / 3f, dt, towardsTarget: true);
        float d = tempDistance, a = attack_Distance;
        if (maxChaseDistance < d && d < 0.5f * a)
        {
            if (speed >= 0f) speed -= 0.01f;
        }
        else if (d > 0.5f * a)
        {
            vehicleState = VehicleState.Patrol;
            return;
        }
        if (d < max_Near && speed > 0f && isTargetInViwe)
        {
            speed -= 0.01f;
            return;
        }
        if (d >= max_Near && speed < maxSpeed && isTargetInViwe) speed += 0.01f;
    }

    /// <summary>Way-point following: after the start delay, turn towards the current point, take the next one
    /// on arrival, speed up to the top speed and ease off near the point.</summary>
    public void WayPointChanger(float dt)
    {
        if (wayPointStartTimer < wayPontStartTime || wayPointGO is not { IsDestroyed: false } point) return;
        if (maxSpeed > 0f) SmoothLookAt(point.Position, smoothRotate / 3f, dt, towardsTarget: false);
        float d = Vector3.Distance(Object.Position, point.Position);
        if (d <= ARRIVE_DISTANCE && waypointManager is not null) wayPointGO = waypointManager.NextWaypoint(point);
        if (speed < maxSpeed) speed += 0.03f;
        else if (speed > minSpeed && d > 0f) speed -= 5f / d;
    }

    // ----- target search -----

    /// <summary>The search routine: at once, then every 5 s, for the unit's life.</summary>
    public IEnumerator SearchTargets()
    {
        while (true)
        {
            try { SearchPass(); }
            catch (Exception e) { Failed("search", e); }
            yield return SearchWait;
        }
    }

    /// <summary>
    /// One search: the closest object of the first search tag that has any becomes the target, and a later
    /// tag takes over only with one more than 500 m closer; there is no range limit. With nothing found the
    /// current target stays, unless it is dead. A decoy flare is never taken.
    /// </summary>
    public void SearchPass()
    {
        var before = Alive(target);
        target = TagSearch.Pick(Scene, searchTags, Object.Position, Object, LaterTagCloser, before, _found);
        if (target is null) return;
        Messages.Broadcast(Object, MessageNames.TargetSearchTag, target.Tag);
        Messages.Broadcast(Object, MessageNames.TargetSearchTag, target);
        if (target != before)
            Scene.Events.Record(EventTypes.Target, Object, target, Vector3.Distance(Object.Position, target.Position));
    }

    /// <summary>Among every object carrying <paramref name="stag"/>, the one closest to the unit (the first found
    /// on a tie), or none.</summary>
    public SceneObject? FindClosestEnemy(string stag) => TagSearch.Closest(Scene, stag, Object.Position, Object, _found);

    // ----- bearing -----

    /// <summary>Refreshes the bearing values of a point and whether it lies in the front half.</summary>
    public bool InViweFind(Vector3 point)
    {
        var blips = AirBearing.Blips(Object.Position, Object.EulerAngles.Y, point, maxRadarDistance);
        blipX = blips.X;
        blipY = blips.Y;
        isTargetInViwe = AirBearing.InView(blips);
        return isTargetInViwe;
    }

    // ----- helpers -----

    /// <summary>An object that has been removed, or switched off, reads as absent.</summary>
    private static SceneObject? Alive(SceneObject? o) => o is { IsDestroyed: false, ActiveInHierarchy: true } ? o : null;

    /// <summary>A failure inside a guarded group ends that group; it is logged once per place and kind.</summary>
    private void Failed(string where, Exception e)
    {
        if (Log.FirstFailure(typeof(MoveVehicleBaseAI), where, e.GetType()))
            Log.Write($"{nameof(MoveVehicleBaseAI)} {where} failed: {e.GetType().Name}: {e.Message}");
    }

    /// <summary>How far the engine is heard.</summary>
    public const float EngineHearingRange = 900f;

    /// <summary>The engine is heard near the camera, louder and higher the faster the unit goes.</summary>
    protected override void OnFrame()
    {
        if (EngineSound is not { } engine) return;
        float pace = maxSpeed > 0f ? Math.Clamp(speed / maxSpeed, 0f, 1f) : 0f;
        float volume = isDead ? 0f : Audible.Volume(Scene, Object.Position, EngineHearingRange) * (0.35f + 0.65f * pace);
        if (volume <= 0f)
        {
            if (engine.IsPlaying) engine.Stop();
            return;
        }
        engine.Volume = volume;
        engine.Pitch = 0.8f + 0.45f * pace;
        if (!engine.IsPlaying) engine.Play();
    }

    protected override void OnDrawPass()
    {
        if (isDead || healthBar_txt is null || !showInScreen || Scene.MainCamera is null) return;
        if (Scene.Services.Get<DrawingLayer>() is not { } layer) return;
        GroundUnitLabel.Draw(layer, Scene, Object, health, baseHealth, healthBar_txt);
    }
}
