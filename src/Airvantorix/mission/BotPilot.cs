using System.Numerics;
using Airvantorix.Aircraft;
using Airvantorix.Aircraft.Controls;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Diagnostics;
using Airvantorix.Engine.Input;
using Airvantorix.Radar;
using Airvantorix.Weapons;

namespace Airvantorix.Mission;

/// <summary>
/// A computer pilot for the player's jet, for demonstrations, tests and benchmarks. It works the gamepad
/// like a player would (stick, triggers and the bound buttons), so the jet, its weapons and the mission keep
/// every rule they have, and a recording of a bot's run replays without the bot. Each frame it reads the
/// scene and flies one of a few tasks:
/// <list type="bullet">
/// <item>the fight: the nearest enemy aircraft, else a ground target it can take (an unarmed one with the gun, an
/// armed one with air-to-ground missiles from beyond its guns), chased with the gun's lead; missiles on a lock
/// at their ranges, one at a time per target; clear of the ground guns' reach, the ground and the ceiling;
/// cruising between fights, where the burn is lowest;</item>
/// <item>defence: a missile coming at the jet is turned away from (beamed) and, close in, met with flares and a
/// hard break so it overshoots; an enemy close on the tail makes it break and climb;</item>
/// <item>service: short of fuel, hurt or out of missiles it flies home to the air base, lands, taxis over the
/// repair, fuel and weapons pads (stopping on the fuel pad until the tank is full) and takes off again.</item>
/// </list>
/// It flies the joystick-aim control scheme, the game's default. What it reads is game state only, so the
/// same run headless gives the same inputs.
/// </summary>
public sealed class BotPilot : IInputSource, IEventSink
{
    public enum Task { Fight, Home, Rollout, Taxi, TakeOff }

    /// <summary>Heights above the ground it keeps, in metres.</summary>
    public const float Floor = 320f, Ceiling = 2600f, PatrolHeight = 900f;
    public const float GunRange = 900f, HeatRange = 2200f, RadarMissileRange = 5000f;
    /// <summary>Closer than this the bot turns away from its target instead of chasing into it.</summary>
    public const float BreakAway = 180f;
    /// <summary>Speed above the stall it cruises at between fights: the burn grows with the speed.</summary>
    public const float CruiseMargin = 10f;
    /// <summary>How far beyond a ground gun's reach it keeps, metres.</summary>
    public const float GunMargin = 450f;
    /// <summary>Air-to-ground missiles are launched from beyond the guns' reach, up to this range.</summary>
    public const float GroundMissileRange = 2400f;
    /// <summary>An enemy this close behind with its nose on the jet makes the bot break.</summary>
    public const float TailDanger = 900f;
    /// <summary>It goes home below this much fuel or health (percent).</summary>
    public const float LowFuel = 28f, LowHealth = 40f;
    /// <summary>A missile chasing the jet is met from this distance in.</summary>
    public const float MissileWatch = 6000f;
    /// <summary>On the way home, with little fuel to spend, only a missile this close turns it from the runway.</summary>
    public const float HomeMissileWatch = 2500f;

    private readonly IInputSource _inner;
    private readonly List<SceneObject> _found = [];
    /// <summary>The armed ground units (guns and flak) and the ring each one's fire covers, refreshed every second.</summary>
    private readonly List<(SceneObject Unit, float Reach)> _threats = [];
    private double _threatsAt = -10;
    private Scene? _scene;
    private MoveAirBase? _jet;
    private Radar_X? _radar;
    private WeaponSystem? _stores;
    private PlayerActions? _actions;
    private double _heatReady, _radarReady, _flareReady, _modeReady, _warnedAt = -100;
    private double _time;
    private float _breakSide = 1f;
    private long _framesFlown;
    private Task _task = Task.Fight;
    /// <summary>When the fight last found nothing to attack (−1: it has a target).</summary>
    private double _idleSince = -1;
    /// <summary>Finding nothing it can attack for this long without air-to-ground missiles, it goes to rearm.</summary>
    public const float IdleBeforeRearm = 20f;
    private bool _baseFound;
    /// <summary>The mission number the score rules use (0 until read from the scene).</summary>
    private int _mission;
    private Progress.GameSetting? _settings;
    /// <summary>From this mission on no score wins: the sortie is flown to its end without going home.</summary>
    public const int NoWinFrom = 20;
    private Vector3 _threshold, _runwayDirection;
    private float _runwayHeight;

    public BotPilot(IInputSource inner) => _inner = inner ?? throw new ArgumentNullException(nameof(inner));

    /// <summary>What it is doing.</summary>
    public Task Doing => _task;

    /// <summary>The scene it flies in; set by the host at every scene change.</summary>
    public Scene? Scene
    {
        get => _scene;
        set
        {
            if (_scene == value) return;
            _scene = value;
            _jet = null;
            _radar = null;
            _actions = null;
            _stores = null;
            _threats.Clear();
            _threatsAt = -10;
            _task = Task.Fight;
            _baseFound = false;
            _mission = 0;
            _settings = null;
            value?.Events.Attach(this);
        }
    }

    /// <summary>The jet was warned of a missile: flares and a break turn for the next seconds.</summary>
    public void Receive(in GameEvent e)
    {
        if (e.Type == EventTypes.Warning && e.Detail == EventTypes.MissileWarning) _warnedAt = _time;
    }

    public void Fill(InputFrame frame, double time)
    {
        _inner.Fill(frame, time);
        _time = time;
        // Once the bot has taken the pad it stays plugged in, also on a frame it has nothing to fly (a scene change).
        if (_framesFlown > 0) frame.GamepadConnected = true;
        var scene = _scene;
        if (scene is null || scene.Index == 0) return;
        _jet ??= scene.FindBehaviour<MoveAirBase>();
        _actions ??= scene.Services.Get<PlayerActions>();
        if (_jet is not { IsDestroyed: false } jet || _actions is null) return;
        _radar ??= jet.GetBehaviourInChildren<Radar_X>();
        _stores ??= jet.GetBehaviourInChildren<WeaponSystem>();
        if (!_baseFound) FindBase(scene);
        _settings ??= scene.FindBehaviour<Progress.GameSetting>();
        if (_mission == 0) _mission = _settings?.MissionNumber ?? 1;

        frame.GamepadConnected = true;
        Release(frame);
        if (jet.airPlaneState is MoveAirBase.AirPlaneState.Dead or MoveAirBase.AirPlaneState.Crash) return;
        try
        {
            _framesFlown++;
            ChooseTask(jet);
            if (_task == Task.Fight || _task == Task.Home) Fly(scene, jet, frame);
            else OnTheBase(jet, frame);
            // Won, the win screen takes the pad's buttons (its focused button answers A): from then on it only flies.
            if (_settings?.GameEnded == true) LetGoOfButtons(frame);
        }
        catch (Exception ex)
        {
            Log.WriteOnce("bot:" + ex.GetType().Name, $"Bot pilot: {ex.Message}");
        }
    }

    // ----- what to do -----

    private void ChooseTask(MoveAirBase jet)
    {
        bool onGround = jet.airPlaneState == MoveAirBase.AirPlaneState.Landing;
        switch (_task)
        {
            case Task.Fight:
                if (onGround) _task = Task.TakeOff;
                else if (_baseFound && NeedsService(jet)) _task = Task.Home;
                break;
            case Task.Home:
                if (onGround) _task = Task.Rollout;
                break;
            case Task.Rollout:
            case Task.Taxi:
                if (!onGround) _task = Task.Fight;
                break;
            case Task.TakeOff:
                if (!onGround && Height(jet) > 150f) _task = Task.Fight;
                break;
        }
    }

    private bool NeedsService(MoveAirBase jet)
    {
        // With no score that wins, a sortie ends only with the jet: service would only put that end off.
        if (_mission >= NoWinFrom) return false;
        if (jet.fuel < LowFuel || jet.health / MathF.Max(jet.Hull.baseHealth, 0.01f) < LowHealth) return true;
        if (_stores is not { } s) return false;
        bool noMissiles = s.HeatMissileCountIndex.X <= 0f && s.BVRMissileCountIndex.X <= 0f && s.ATGMissileCountIndex.X <= 0f;
        // Nothing left it can take without air-to-ground missiles: fetch more.
        bool nothingToTake = _idleSince >= 0 && _time - _idleSince > IdleBeforeRearm && s.ATGMissileCountIndex.X <= 0f;
        return noMissiles && jet.fuel < 70f || nothingToTake;
    }

    private float Height(MoveAirBase jet) => jet.Object.Position.Y - GroundBelow(_scene!, jet.Object.Position, jet.Body);

    /// <summary>The main runway, from its repair and weapons pads: the landing threshold, the landing direction, the height.</summary>
    private void FindBase(Scene scene)
    {
        _baseFound = true;
        var repair = scene.FindWithTag(Tags.healthR);
        var weapons = scene.FindWithTag(Tags.weaponR);
        if (repair is null || weapons is null)
        {
            _baseFound = false;
            return;
        }
        var along = (weapons.Position - repair.Position) with { Y = 0f };
        if (along.LengthSquared() < 1f)
        {
            _baseFound = false;
            return;
        }
        _runwayDirection = Vector3.Normalize(along);
        float repairAt = (Content.Base.AirBaseServices.Pad(Tags.healthR).From + Content.Base.AirBaseServices.Pad(Tags.healthR).To) * 0.5f;
        _runwayHeight = repair.Position.Y - Content.Base.AirBaseServices.PadHeight * 0.5f;
        _threshold = (repair.Position - _runwayDirection * repairAt) with { Y = _runwayHeight };
    }

    private float AlongRunway(Vector3 p) => Vector3.Dot(p - _threshold, _runwayDirection);

    // ----- in the air -----

    private void Fly(Scene scene, MoveAirBase jet, InputFrame frame)
    {
        var o = jet.Object;
        var pos = o.Position;
        var forward = o.Forward;
        float ground = GroundBelow(scene, pos, jet.Body);
        float height = pos.Y - ground;
        if (_time - _threatsAt >= 1.0) FindThreats(scene);

        bool home = _task == Task.Home;
        // On the way home it still fights whatever comes close, until it is on the final approach.
        var target = home ? _onFinal ? null : SelfDefenceTarget(scene, jet, pos, forward) : ChooseTarget(scene, pos);
        if (!home) _idleSince = target is null ? _idleSince < 0 ? _time : _idleSince : -1;
        Vector3 wanted;
        float distance = 0f, wantedSpeed = jet.minSpeed + CruiseMargin;
        bool diving = false;
        Vector3 aim = Vector3.Zero;
        if (target is not null)
        {
            aim = target.Position;
            distance = Vector3.Distance(pos, aim);
            bool air = target.Tag != Tags.groundenemy;
            // Lead by the time the gun's rounds take to get there.
            aim += VelocityOf(target) * Math.Clamp(distance / (RoundSpeed + jet.speed), 0f, 3f);
            wanted = aim - pos;
            if (air && distance < 4000f) wantedSpeed = jet.maxSpeed;
            else if (!air) wantedSpeed = jet.minSpeed + CruiseMargin * 1.5f;
            // Too close: break away and climb past it rather than fly into it.
            if (distance < BreakAway) wanted = (pos - target.Position) with { Y = 0f } + forward * 200f + Vector3.UnitY * 150f;
            // On the way home it shoots at what crosses its nose but keeps its course: a turning fight burns the fuel
            // the landing needs.
            if (home) wanted = Approach(jet, pos, ref wantedSpeed);
            else if (!air)
            {
                float reach = ReachOf(target);
                if (reach > 0f)
                {
                    // An armed one is shot with missiles from beyond its guns, never closed on.
                    if (distance < reach + GunMargin * 0.5f) wanted = Away(pos, target.Position, forward);
                }
                else if (!Covered(target.Position) || WorthTheGuns(target)) wanted = GunRun(pos, forward, target.Position, aim, ref diving);
                else if (distance < GroundMissileRange * 0.8f) wanted = Away(pos, target.Position, forward);
            }
        }
        else if (home) wanted = Approach(jet, pos, ref wantedSpeed);
        else
        {
            var middle = scene.Find(SceneNames.MiddleOfTerrain)?.Position ?? Vector3.Zero;
            var patrol = new Vector3(middle.X, ground + PatrolHeight, middle.Z);
            wanted = patrol - pos;
            if (new Vector2(wanted.X, wanted.Z).Length() < 1500f) wanted = Vector3.Cross(Vector3.UnitY, forward) + forward; // circle
        }

        // A dive at full throttle gathers speed far past the top speed: dive on the throttle's middle.
        if (diving) wantedSpeed = jet.minSpeed + CruiseMargin;
        bool onFinal = home && _onFinal;
        if (!onFinal && !diving) wanted = AvoidGuns(pos, wanted);

        // Defence: a missile coming, a warning, an enemy on the tail.
        var missile = IncomingMissile(scene, jet, pos, home ? HomeMissileWatch : MissileWatch);
        bool warned = _time - _warnedAt < 4.0;
        // An enemy on the tail: a hard break for a few seconds, then turn on it (a slow one cannot be outrun).
        bool chased = false;
        bool dry = home && jet.fuel < LowFuel * 0.5f; // nearly dry it flies for the runway, whatever sits behind
        if (!warned && missile is null && !dry && _time >= _breakRest && Chased(scene, pos, forward))
        {
            if (_time >= _breakUntil + BreakRest) _breakUntil = _time + BreakSeconds;
            chased = _time < _breakUntil;
            if (!chased) _breakRest = _time + BreakRest;
        }
        if (missile is not null && !onFinal)
        {
            var answer = MissileEvasion.Against(pos, forward * jet.speed, o.Right, missile.Object.Position,
                missile.Object.Forward * (missile.speed + missile.targetSpeed), missile is HeatMissile);
            // On the way home only the break: running from it would spend the fuel the way home needs.
            if (answer.Break || !home) wanted = answer.Wanted;
            if (answer.Flare && _time >= _flareReady) { Tap(frame, PlayerAction.Flare); _flareReady = _time + MissileEvasion.FlareEvery; }
            wantedSpeed = jet.maxSpeed;
        }
        else if (warned || chased)
        {
            wanted = o.Right * _breakSide * 3f + forward + Vector3.UnitY * (chased ? 0.6f : 0f);
            if (warned && _time >= _flareReady && _time - _warnedAt < 2.5) { Tap(frame, PlayerAction.Flare); _flareReady = _time + 1.6; }
            wantedSpeed = jet.maxSpeed;
        }
        else _breakSide = -_breakSide;

        // Safety first: the ground ahead, then the floor and the ceiling (not on the way down to the runway).
        if (!onFinal)
        {
            float look = MathF.Max(jet.speed, 20f) * 5f;
            bool groundAhead = scene.Physics.RayCast(pos, Vector3.Normalize(forward with { Y = MathF.Min(forward.Y, 0f) - 0.05f }), look, out _, jet.Body);
            float floor = home ? CircuitFloor : diving ? RunFloor : Floor;
            if (height < floor || groundAhead) wanted = new Vector3(forward.X, 0f, forward.Z) * 0.3f + Vector3.UnitY;
            else if (height > Ceiling && wanted.Y > 0f) wanted.Y = -0.2f * new Vector2(wanted.X, wanted.Z).Length();
        }

        // Aiming the gun, the last degrees matter: the stick works harder on a small error.
        bool aiming = !home && missile is null && !warned && !chased && target is not null && distance < GunRange * 1.5f && (diving || target.Tag != Tags.groundenemy);
        Steer(frame, o, wanted, aiming ? FineSteer : CoarseSteer);
        if (_framesFlown > 2) Throttle(frame, jet, wantedSpeed);

        if (target is not null && missile is null && !warned)
        {
            // Close behind an aircraft the radar holds, the dog-fight assist turns the jet onto it far quicker than the
            // stick (never low down, where it would fly into the ground following a target).
            bool safe = height > Floor && !chased;
            if (safe && target.Tag != Tags.groundenemy && target == jet.SelectedTarget && distance < AssistRange && distance > AssistClosest
                && Vector3.Dot(forward, Vector3.Normalize(target.Position - pos)) > 0.3f)
                Hold(frame, PlayerAction.Assist);
            Shoot(frame, jet, o, target, distance, aim);
        }
    }

    /// <summary>A gun run on a ground target: in from this height, the dive begun this far out, pulled out this high over
    /// it (or this close), then away for a while before the next run.</summary>
    public const float RunHeight = 700f, RunStart = 1800f, RunPullOut = 260f, RunClosest = 300f, RunExtend = 11f, RunFloor = 180f;
    private double _extendUntil = -100;

    /// <summary>The course of a gun run on an unarmed ground target: out to the run's start and up to its height, turned
    /// in, a dive onto the lead point, a pull-out and an extension before the next run.</summary>
    private Vector3 GunRun(Vector3 pos, Vector3 forward, Vector3 at, Vector3 aim, ref bool diving)
    {
        var flat = (at - pos) with { Y = 0f };
        float across = flat.Length();
        var toward = across > 1f ? flat / across : forward with { Y = 0f };
        float climb = at.Y + RunHeight - pos.Y;
        if (_time < _extendUntil) return -toward * 1000f + Vector3.UnitY * climb;
        if (!_runIn)
        {
            // Too close to dive steeply enough: out first; far enough and high enough, turned in: the dive begins.
            if (across < RunStart * 0.8f && Vector3.Dot(forward, toward) < 0.9f) return -toward * 1000f + Vector3.UnitY * climb;
            if (Vector3.Dot(forward with { Y = 0f }, toward) > 0.95f && pos.Y - at.Y > RunHeight * 0.7f && across < RunStart * 1.3f) _runIn = true;
            else return flat + Vector3.UnitY * climb;
        }
        if (pos.Y - at.Y < RunPullOut || Vector3.Distance(pos, at) < RunClosest)
        {
            _runIn = false;
            _extendUntil = _time + RunExtend;
            return Vector3.UnitY * 500f + flat;
        }
        diving = true;
        return aim - pos;
    }

    private bool _runIn;

    /// <summary>Rounds of the jet's gun leave at about this speed on top of the jet's own.</summary>
    private const float RoundSpeed = 305f;
    /// <summary>The way home: out to a point on the runway's line, then down it; the least height on the way.</summary>
    public const float JoinOut = 3800f, FinalOut = 2000f, JoinHeight = 250f, FinalHeight = 110f, CircuitFloor = 150f;
    /// <summary>Where it aims to touch down, metres past the threshold, and the height over the runway where it flares.</summary>
    public const float TouchdownPoint = 350f, FlareHeight = 14f;
    /// <summary>The glide path's slope down to the touch-down point.</summary>
    public const float GlideSlope = 0.06f;
    private bool _onFinal;
    /// <summary>A break against an enemy on the tail lasts this long; then it fights for this long before breaking again.</summary>
    public const float BreakSeconds = 3f, BreakRest = 6f;
    /// <summary>On the way home it fights enemy aircraft closer than this.</summary>
    public const float SelfDefence = 2000f;
    /// <summary>Closer than this to an aircraft the radar holds, the dog-fight assist takes the turn.</summary>
    public const float AssistRange = 1500f;
    /// <summary>The assist chases straight at the target: closer than this it would ram it, so the bot lets go.</summary>
    public const float AssistClosest = 350f;
    private double _breakUntil = -100, _breakRest = -100;

    /// <summary>The way home: to a joining point out on the runway's line, to the final approach point, then the glide.</summary>
    private Vector3 Approach(MoveAirBase jet, Vector3 pos, ref float wantedSpeed)
    {
        float along = AlongRunway(pos);
        var side = Vector3.Cross(Vector3.UnitY, _runwayDirection);
        float across = Vector3.Dot(pos - _threshold, side);
        var finalPoint = _threshold - _runwayDirection * FinalOut + Vector3.UnitY * FinalHeight;
        if (!_onFinal)
        {
            wantedSpeed = jet.minSpeed + CruiseMargin;
            bool lined = along < -FinalOut * 0.6f && along > -JoinOut * 1.3f && MathF.Abs(across) < 350f
                && Vector3.Dot(jet.Object.Forward with { Y = 0f }, _runwayDirection) > 0.9f;
            if (lined) _onFinal = true;
            else
            {
                // Behind the final point on the runway's line (or far to one side): go to the joining point first.
                var join = _threshold - _runwayDirection * JoinOut + Vector3.UnitY * JoinHeight;
                var to = along > -FinalOut * 0.8f || MathF.Abs(across) > 1200f || Vector3.Distance(pos, join) > 1500f && along > -JoinOut ? join : finalPoint;
                if (Vector3.Distance(pos, join) < 500f) to = finalPoint;
                return to - pos;
            }
        }
        // On final: slow below the stall so the gear comes down, then glide at the touch-down point; over the runway
        // hold the nose up a little for the flare.
        float height = pos.Y - _runwayHeight;
        // Below the glide path the gear stays down and the speed just above the stall stops the sink; above it, the
        // speed just under the stall lets the jet settle.
        float pathHeight = MathF.Max(0f, (TouchdownPoint - along) * GlideSlope);
        wantedSpeed = height < 3f ? 0f : !jet.Gear.openClose ? jet.minSpeed - 3f : height < pathHeight ? jet.minSpeed + 0.5f : jet.minSpeed - 0.5f;
        if (MathF.Abs(across) > 600f || along > TouchdownPoint + 1500f) _onFinal = false; // go round
        var touchdown = _threshold + _runwayDirection * TouchdownPoint;
        var aimAt = height > FlareHeight && along < TouchdownPoint - 50f
            ? touchdown
            : _threshold + _runwayDirection * (along + 400f) + Vector3.UnitY * MathF.Max(0f, height - 6f);
        return aimAt - pos;
    }

    // ----- on the runway -----

    private void OnTheBase(MoveAirBase jet, InputFrame frame)
    {
        _onFinal = false;
        var pos = jet.Object.Position;
        float along = _baseFound ? AlongRunway(pos) : 0f;
        var fuelPad = Content.Base.AirBaseServices.Pad(Tags.fuelR);
        var weaponsPad = Content.Base.AirBaseServices.Pad(Tags.weaponR);
        float wantedSpeed;
        switch (_task)
        {
            case Task.Rollout:
                wantedSpeed = 0f;
                if (jet.speed <= 1f) _task = Task.Taxi;
                break;
            case Task.Taxi:
                // Through the repair pad, stop on the fuel pad until the tank is full, on over the weapons pad, then go.
                float fuelStop = (fuelPad.From + fuelPad.To) * 0.5f;
                if (along < fuelStop - 10f) wantedSpeed = along < Content.Base.AirBaseServices.Pad(Tags.healthR).From - 60f ? FastTaxi(jet) : TaxiSpeed;
                else if (along < fuelPad.To && jet.fuel < 99.5f) wantedSpeed = 0f;
                else if (along < weaponsPad.To + 20f) wantedSpeed = TaxiSpeed;
                else { _task = Task.TakeOff; wantedSpeed = jet.maxSpeed; }
                break;
            default:
                wantedSpeed = jet.maxSpeed;
                break;
        }
        if (jet.airPlaneState == MoveAirBase.AirPlaneState.Fly)
        {
            // Off the ground: climb out straight ahead.
            var ahead = jet.Object.Forward with { Y = 0f };
            Steer(frame, jet.Object, (ahead.LengthSquared() > 1e-4f ? Vector3.Normalize(ahead) : Vector3.UnitZ) + Vector3.UnitY * 0.4f);
        }
        else if (_baseFound && jet.speed > 0.5f)
        {
            var ahead = _threshold + _runwayDirection * (along + 300f) + Vector3.UnitY * (pos.Y - _runwayHeight);
            Steer(frame, jet.Object, (ahead - pos) with { Y = 0f });
        }
        if (_framesFlown > 2) Throttle(frame, jet, wantedSpeed);
    }

    /// <summary>Taxiing speed over the pads.</summary>
    public const float TaxiSpeed = 6f;

    /// <summary>Short of the pads it rolls faster, well under the take-off speed.</summary>
    private static float FastTaxi(MoveAirBase jet) => jet.minSpeed * 0.6f;

    // ----- helpers -----

    /// <summary>Works the throttle triggers towards a commanded speed.</summary>
    private static void Throttle(InputFrame frame, MoveAirBase jet, float wantedSpeed)
    {
        float now = jet.Throttle.Value;
        if (now < wantedSpeed - 0.5f) frame.GamepadAxes[(int)GamepadAxis.RightTrigger] = 1f;
        else if (now > wantedSpeed + 0.5f) frame.GamepadAxes[(int)GamepadAxis.LeftTrigger] = 1f;
    }

    /// <summary>Level, away from a point.</summary>
    private static Vector3 Away(Vector3 pos, Vector3 from, Vector3 forward)
    {
        var away = (pos - from) with { Y = 0f };
        return away.LengthSquared() < 1f ? forward : Vector3.Normalize(away) * 2f + forward with { Y = 0f };
    }

    /// <summary>The armed ground units and how far their fire reaches.</summary>
    private void FindThreats(Scene scene)
    {
        _threatsAt = _time;
        _threats.Clear();
        int n = scene.FindAllWithTag(Tags.groundenemy, _found);
        for (int i = 0; i < n; i++)
        {
            float reach = ReachOf(_found[i]);
            if (reach > 0f) _threats.Add((_found[i], reach));
        }
    }

    private static float ReachOf(SceneObject unit)
    {
        if (unit.GetBehaviourInChildren<AI.Ground.AntiAirTOOP>() is not null) return AI.Ground.AntiAirTOOP.Range;
        return unit.GetBehaviourInChildren<AI.Ground.GunAI>() is { } gun ? gun.FireDistance : 0f;
    }

    /// <summary>Bends the wanted course away from each gun whose reach (and a margin) the jet is in.</summary>
    private Vector3 AvoidGuns(Vector3 pos, Vector3 wanted)
    {
        var push = Vector3.Zero;
        for (int i = 0; i < _threats.Count; i++)
        {
            var (unit, reach) = _threats[i];
            if (unit.IsDestroyed || unit.CompareTag(Tags.Dead)) continue;
            var off = (pos - unit.Position) with { Y = 0f };
            float d = off.Length();
            float keep = reach + GunMargin;
            if (d >= keep || d < 1f) continue;
            push += off / d * ((keep - d) / GunMargin);
        }
        if (push == Vector3.Zero || wanted.LengthSquared() < 1e-6f) return wanted;
        return Vector3.Normalize(wanted) * 0.5f + push * 1.5f;
    }

    /// <summary>A point some ground gun's fire covers (with the margin the bot keeps).</summary>
    private bool Covered(Vector3 at)
    {
        for (int i = 0; i < _threats.Count; i++)
        {
            var (unit, reach) = _threats[i];
            if (unit.IsDestroyed || unit.CompareTag(Tags.Dead)) continue;
            float keep = reach + GunMargin;
            if (Vector3.DistanceSquared(unit.Position with { Y = 0f }, at with { Y = 0f }) < keep * keep) return true;
        }
        return false;
    }

    /// <summary>The missile chasing the jet that would reach it first, if any within <see cref="MissileWatch"/>.</summary>
    private static MissileBase? IncomingMissile(Scene scene, MoveAirBase jet, Vector3 pos, float watch)
    {
        MissileBase? first = null;
        float soonest = float.PositiveInfinity;
        var all = scene.All<MissileBase>();
        var velocity = jet.Object.Forward * jet.speed;
        for (int i = 0; i < all.Count; i++)
        {
            var m = all[i];
            if (m.target != jet.Object || m.isDead || m.MState != MissileBase.MissileState.Chase || !m.Object.ActiveInHierarchy) continue;
            float d = Vector3.Distance(m.Object.Position, pos);
            if (d > watch) continue;
            float tgo = MissileEvasion.TimeToGo(pos, velocity, m.Object.Position, m.Object.Forward * (m.speed + m.targetSpeed));
            if (first is null || tgo < soonest) { soonest = tgo; first = m; }
        }
        return first;
    }

    /// <summary>An enemy aircraft sits close behind with its nose on the jet.</summary>
    private bool Chased(Scene scene, Vector3 pos, Vector3 forward)
    {
        int n = scene.FindAllWithTag(Tags.airenemy, _found);
        for (int i = 0; i < n; i++)
        {
            var e = _found[i];
            var to = pos - e.Position;
            float d = to.Length();
            if (d > TailDanger || d < 1f) continue;
            if (Vector3.Dot(e.Forward, to / d) > 0.9f && Vector3.Dot(forward, to / d) > 0f) return true;
        }
        return false;
    }

    /// <summary>The heading error, in radians, that puts the stick fully over: on the way, and when aiming.</summary>
    public const float CoarseSteer = 0.35f, FineSteer = 0.1f;

    private void Steer(InputFrame frame, SceneObject o, Vector3 wanted, float fullAt = CoarseSteer)
    {
        if (wanted.LengthSquared() < 1e-6f) return;
        var local = Vector3.Transform(Vector3.Normalize(wanted), Quaternion.Inverse(o.Rotation));
        if (_jet?.Pilot.ControlSystem == MoveAirBase.CONTROLSYSTEM.simpleJoystick)
        {
            BankAndPull(frame, local, fullAt);
            return;
        }
        float yaw = MathF.Atan2(local.X, local.Z);
        float pitch = MathF.Atan2(local.Y, MathF.Sqrt(local.X * local.X + local.Z * local.Z));
        float h = Math.Clamp(yaw / fullAt, -1f, 1f);
        float v = Math.Clamp(pitch / fullAt, -1f, 1f);
        if (local.Z < 0f) h = MathF.Sign(local.X == 0f ? 1f : local.X);
        // The stick has a dead zone: a small correction is made at its edge.
        float length = MathF.Sqrt(h * h + v * v);
        if (length is > 0.02f and < 0.2f) { h *= 0.2f / length; v *= 0.2f / length; }
        frame.GamepadAxes[(int)GamepadAxis.LeftX] = h;
        frame.GamepadAxes[(int)GamepadAxis.LeftY] = -v;
    }

    /// <summary>
    /// The roll scheme moves one axis at a time: the stick rolls the jet, or pitches it (pushed forward, the nose goes
    /// down). So it rolls until the wanted course lies above the nose in the jet's own vertical plane, then pulls.
    /// </summary>
    private static void BankAndPull(InputFrame frame, Vector3 local, float fullAt)
    {
        float offNose = MathF.Acos(Math.Clamp(local.Z, -1f, 1f));
        float roll = MathF.Atan2(local.X, local.Y); // 0: straight above the nose; positive: to the right
        float pitch = MathF.Atan2(local.Y, MathF.Max(local.Z, 0.05f));
        float h = 0f, v = 0f;
        // Nearly on the nose, a small roll error is not worth a roll: pitch onto it (or off it, when it is below).
        if (offNose < fullAt * 0.5f) v = Math.Clamp(pitch / fullAt, -1f, 1f);
        else if (MathF.Abs(roll) > 0.2f) h = Math.Clamp(roll / 0.6f, -1f, 1f);
        else v = Math.Clamp(offNose / fullAt, 0.2f, 1f);
        frame.GamepadAxes[(int)GamepadAxis.LeftX] = h;
        frame.GamepadAxes[(int)GamepadAxis.LeftY] = v;
    }

    private SceneObject? _missileTarget;

    private void Shoot(InputFrame frame, MoveAirBase jet, SceneObject o, SceneObject target, float distance, Vector3 aim)
    {
        var to = Vector3.Normalize(target.Position - o.Position);
        float onNose = Vector3.Dot(o.Forward, to);
        bool ground = target.Tag == Tags.groundenemy;
        var mode = _radar?.RADAR_STATE ?? Radar_X.RadarState.ATA;
        if ((mode == Radar_X.RadarState.ATG) != ground && _time >= _modeReady)
        {
            Tap(frame, PlayerAction.RadarMode);
            _modeReady = _time + 2.0;
            return;
        }
        float reach = ground ? ReachOf(target) : 0f;
        // The gun at the lead point, when it sits within a couple of degrees of the nose.
        var toAim = aim - o.Position;
        float aimOnNose = toAim.LengthSquared() > 1f ? Vector3.Dot(o.Forward, Vector3.Normalize(toAim)) : 0f;
        if (distance < GunRange && aimOnNose > 0.99f && reach == 0f && WouldHit(jet, o, target)) Hold(frame, PlayerAction.Gun);
        bool locked = jet.SelectedTarget == target;
        if (!locked || onNose < 0.85f) return;
        // One missile at a time at a target: the next only once the last has had its chance.
        if (target != _missileTarget) { _missileTarget = target; _heatReady = Math.Max(_heatReady, _time); }
        if (ground)
        {
            // A fixed target's bulk shrugs off a missile's blast: those are left to the gun.
            if (!(IsFixed(target) && reach == 0f) && distance < GroundMissileRange && distance > reach * 0.9f && _time >= _heatReady) { Tap(frame, PlayerAction.GroundMissile); _heatReady = _time + 6.0; }
            return;
        }
        if (distance < HeatRange && distance > 400f && onNose > 0.96f && _time >= _heatReady) { Tap(frame, PlayerAction.HeatMissile); _heatReady = _time + 7.0; _radarReady = Math.Max(_radarReady, _time + 4.0); }
        else if (distance is >= 1500f and < RadarMissileRange && onNose > 0.94f && _time >= _radarReady) { Tap(frame, PlayerAction.RadarMissile); _radarReady = _time + 12.0; _heatReady = Math.Max(_heatReady, _time + 5.0); }
    }

    /// <summary>Rounds fired now along the nose pass this close to a target that keeps its course (metres, and a share
    /// of the range for the stick's last wobble): a burst worth firing.</summary>
    public const float GunMiss = 7f, GunMissPerMetre = 0.012f;

    /// <summary>How a unit moves: aircraft and vehicles fly or drive along their noses at their speed; anything else by its body.</summary>
    private static Vector3 VelocityOf(SceneObject unit)
    {
        if (Contract.Get<IAirPlane>(unit) is { } plane) return unit.Forward * plane.Speed;
        if (Contract.Get<IVehicle>(unit) is { } vehicle) return unit.Forward * vehicle.Speed;
        return unit.GetBehaviour<Engine.Physics.PhysicsBody>()?.Velocity ?? Vector3.Zero;
    }

    /// <summary>Whether a round fired now along the nose passes within <see cref="GunMiss"/> of the target, were it to fly on straight.</summary>
    private static bool WouldHit(MoveAirBase jet, SceneObject o, SceneObject target)
    {
        var velocity = VelocityOf(target);
        var r0 = target.Position - o.Position;
        var w = velocity - o.Forward * (RoundSpeed + jet.speed);
        float ww = w.LengthSquared();
        if (ww < 1e-3f) return false;
        float t = Math.Clamp(-Vector3.Dot(r0, w) / ww, 0f, 3f);
        float miss = GunMiss + GunMissPerMetre * r0.Length();
        return (r0 + w * t).LengthSquared() < miss * miss;
    }

    /// <summary>
    /// The nearest enemy aircraft within reach of the fight, else the nearest ground target it can attack: an
    /// unarmed one with the gun, an armed one only while it has air-to-ground missiles to shoot from beyond its guns.
    /// </summary>
    private SceneObject? ChooseTarget(Scene scene, Vector3 pos)
    {
        if (_jet?.SelectedTarget is { IsDestroyed: false } held && held.CompareTag(Tags.airenemy)
            && Vector3.DistanceSquared(held.Position, pos) < 8000f * 8000f) return held;
        if (Nearest(scene, Tags.airenemy, pos, 8000f, needsStandOff: false) is { } air) return air;
        bool standOff = _stores is { } s && s.ATGMissileCountIndex.X > 0f;
        // The radar keeps a ground target until it dies, and missiles go to that one: an armed one is taken with
        // missiles from beyond its guns while there are any (a compact mount takes a missile's blast whole; a depot's
        // or a hangar's bulk shrugs it off), an unarmed one that no gun guards with the gun.
        if (_jet?.SelectedTarget is { IsDestroyed: false } ground && ground.CompareTag(Tags.groundenemy))
        {
            bool armed = ReachOf(ground) > 0f;
            if ((armed ? standOff : !Covered(ground.Position) || WorthTheGuns(ground)) && (!FixedPay || IsFixed(ground))) return ground;
        }
        return Nearest(scene, Tags.groundenemy, pos, float.MaxValue, needsStandOff: true);
    }

    /// <summary>On the way home: an enemy aircraft close ahead is shot at in passing; none is turned back for, and
    /// short of fuel none at all.</summary>
    private SceneObject? SelfDefenceTarget(Scene scene, MoveAirBase jet, Vector3 pos, Vector3 forward)
    {
        if (jet.fuel < LowFuel * 0.5f || Nearest(scene, Tags.airenemy, pos, SelfDefence, needsStandOff: false) is not { } near) return null;
        var to = near.Position - pos;
        return to.LengthSquared() > 1f && Vector3.Dot(forward, Vector3.Normalize(to)) > 0.7f ? near : null;
    }

    private SceneObject? Nearest(Scene scene, string tag, Vector3 pos, float within, bool needsStandOff)
    {
        SceneObject? best = null;
        float bestDistance = within * within;
        int n = scene.FindAllWithTag(tag, _found);
        for (int i = 0; i < n; i++)
        {
            var unit = _found[i];
            // Without missiles to shoot from afar only what no gun covers can be taken.
            if (needsStandOff && (ReachOf(unit) > 0f || Covered(unit.Position) && !WorthTheGuns(unit))) continue;
            float d = Vector3.DistanceSquared(unit.Position, pos);
            // Where a fixed target pays ten times a vehicle, a vehicle is taken only when it is far nearer.
            if (FixedPay && !IsFixed(unit)) d *= 25f;
            if (d < bestDistance) { bestDistance = d; best = unit; }
        }
        return best;
    }

    /// <summary>In the first mission a fixed target (depot, radar, hangar, gun or flak) pays 250 and wins it; a vehicle pays a few dozen.</summary>
    private bool FixedPay => _mission <= 1;

    /// <summary>A target that wins the mission is worth a few seconds inside a gun's reach.</summary>
    private bool WorthTheGuns(SceneObject unit) => FixedPay && IsFixed(unit);

    private static bool IsFixed(SceneObject unit) => unit.GetBehaviourInChildren<AI.Ground.StaticAI>() is not null;

    private static float GroundBelow(Scene scene, Vector3 pos, Engine.Physics.PhysicsBody? own)
    {
        float ground = scene.Physics.RayCast(pos, -Vector3.UnitY, 8000f, out var hit, own) ? hit.Point.Y : pos.Y - 8000f;
        return MathF.Max(ground, 0f); // the sea
    }

    private void Release(InputFrame frame)
    {
        Array.Clear(frame.GamepadAxes);
        Array.Clear(frame.GamepadDown);
        // Triggers rest at -1; a pad must show them at rest before their travel counts.
        frame.GamepadAxes[(int)GamepadAxis.LeftTrigger] = -1f;
        frame.GamepadAxes[(int)GamepadAxis.RightTrigger] = -1f;
    }

    private static void LetGoOfButtons(InputFrame frame)
    {
        Array.Clear(frame.GamepadDown);
        Array.Clear(frame.GamepadTapped);
    }

    private void Hold(InputFrame frame, PlayerAction action)
    {
        if (ButtonOf(action) is { } b) frame.GamepadDown[(int)b] = true;
    }

    private void Tap(InputFrame frame, PlayerAction action)
    {
        if (ButtonOf(action) is not { } b) return;
        frame.GamepadDown[(int)b] = true;
        frame.GamepadTapped[(int)b] = true;
    }

    /// <summary>The first gamepad button the player's bindings give an action.</summary>
    private GamepadButton? ButtonOf(PlayerAction action)
    {
        var buttons = _actions!.Bindings[action].Buttons;
        return buttons.Count > 0 ? buttons[0] : null;
    }
}
