using System.Numerics;
using Airvantorix.Aircraft;
using Airvantorix.Aircraft.Controls;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Diagnostics;
using Airvantorix.Engine.Input;
using Airvantorix.Radar;

namespace Airvantorix.Mission;

/// <summary>
/// A computer pilot for the player's jet, for demonstrations, tests and benchmarks. It works the gamepad
/// like a player would (stick, triggers and the bound buttons), so the jet, its weapons and the mission keep
/// every rule they have, and a recording of a bot's run replays without the bot. Each frame it reads the
/// scene: it keeps clear of the ground and the ceiling, chases the radar's target (or the nearest enemy) with
/// a lead, fires the gun when the target sits on the nose, missiles when the radar holds a lock in range,
/// answers a missile warning with flares and a hard turn, and otherwise patrols over the middle of the map.
/// It flies the joystick-aim control scheme, the game's default. What it reads is game state only, so the
/// same run headless gives the same inputs.
/// </summary>
public sealed class BotPilot : IInputSource, IEventSink
{
    /// <summary>Heights above the ground it keeps, in metres.</summary>
    public const float Floor = 320f, Ceiling = 2600f, PatrolHeight = 900f;
    public const float GunRange = 700f, HeatRange = 2600f, RadarMissileRange = 5000f;
    /// <summary>Closer than this the bot turns away from its target instead of chasing into it.</summary>
    public const float BreakAway = 180f;

    private readonly IInputSource _inner;
    private readonly List<SceneObject> _found = [];
    private Scene? _scene;
    private MoveAirBase? _jet;
    private Radar_X? _radar;
    private PlayerActions? _actions;
    private double _heatReady, _radarReady, _flareReady, _modeReady, _warnedAt = -100;
    private double _time;
    private float _breakSide = 1f;
    private long _framesFlown;

    public BotPilot(IInputSource inner) => _inner = inner ?? throw new ArgumentNullException(nameof(inner));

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
        var scene = _scene;
        if (scene is null || scene.Index == 0) return;
        _jet ??= scene.FindBehaviour<MoveAirBase>();
        _actions ??= scene.Services.Get<PlayerActions>();
        if (_jet is not { IsDestroyed: false } jet || _actions is null) return;
        _radar ??= jet.GetBehaviourInChildren<Radar_X>();

        frame.GamepadConnected = true;
        Release(frame);
        if (jet.airPlaneState is MoveAirBase.AirPlaneState.Dead or MoveAirBase.AirPlaneState.Crash) return;
        try { Fly(scene, jet, frame); }
        catch (Exception ex)
        {
            Log.WriteOnce("bot:" + ex.GetType().Name, $"Bot pilot: {ex.Message}");
        }
    }

    private void Fly(Scene scene, MoveAirBase jet, InputFrame frame)
    {
        var o = jet.Object;
        var pos = o.Position;
        var forward = o.Forward;
        float ground = GroundBelow(scene, pos, jet.Body);
        float height = pos.Y - ground;

        var target = ChooseTarget(scene, pos);
        Vector3 wanted;
        float distance = 0f;
        if (target is not null)
        {
            var at = target.Position;
            distance = Vector3.Distance(pos, at);
            if (target.GetBehaviour<Engine.Physics.PhysicsBody>() is { } body)
                at += body.Velocity * Math.Clamp(distance / MathF.Max(jet.speed * 8f, 1f), 0f, 2.5f);
            wanted = at - pos;
            // Too close: break away and climb past it rather than fly into it.
            if (distance < BreakAway) wanted = (pos - target.Position) with { Y = 0f } + forward * 200f + Vector3.UnitY * 150f;
            // A ground target is dived on from a safe height, not flown into.
            if (target.Tag == Tags.groundenemy && distance < 1500f && height < Floor * 1.5f) wanted.Y = MathF.Max(wanted.Y, 0f);
        }
        else
        {
            var middle = scene.Find(SceneNames.MiddleOfTerrain)?.Position ?? Vector3.Zero;
            var patrol = new Vector3(middle.X, ground + PatrolHeight, middle.Z);
            wanted = patrol - pos;
            if (new Vector2(wanted.X, wanted.Z).Length() < 1500f) wanted = Vector3.Cross(Vector3.UnitY, forward) + forward; // circle
        }

        bool warned = _time - _warnedAt < 4.0;
        if (warned)
        {
            var right = o.Right;
            wanted = right * _breakSide * 3f + forward;
            if (_time >= _flareReady && _time - _warnedAt < 2.5) { Tap(frame, PlayerAction.Flare); _flareReady = _time + 1.6; }
        }
        else _breakSide = -_breakSide;

        // Safety first: the ground ahead, then the floor and the ceiling.
        float look = MathF.Max(jet.speed, 20f) * 5f;
        bool groundAhead = scene.Physics.RayCast(pos, Vector3.Normalize(forward with { Y = MathF.Min(forward.Y, 0f) - 0.05f }), look, out _, jet.Body);
        if (height < Floor || groundAhead) wanted = new Vector3(forward.X, 0f, forward.Z) * 0.3f + Vector3.UnitY;
        else if (height > Ceiling && wanted.Y > 0f) wanted.Y = -0.2f * new Vector2(wanted.X, wanted.Z).Length();

        Steer(frame, o, wanted);
        if (++_framesFlown > 2) frame.GamepadAxes[(int)GamepadAxis.RightTrigger] = 1f;

        if (target is not null && !warned) Shoot(frame, jet, o, target, distance);
    }

    private void Steer(InputFrame frame, SceneObject o, Vector3 wanted)
    {
        if (wanted.LengthSquared() < 1e-6f) return;
        var local = Vector3.Transform(Vector3.Normalize(wanted), Quaternion.Inverse(o.Rotation));
        float yaw = MathF.Atan2(local.X, local.Z);
        float pitch = MathF.Atan2(local.Y, MathF.Sqrt(local.X * local.X + local.Z * local.Z));
        float h = Math.Clamp(yaw / 0.35f, -1f, 1f);
        float v = Math.Clamp(pitch / 0.35f, -1f, 1f);
        if (local.Z < 0f) h = MathF.Sign(local.X == 0f ? 1f : local.X);
        // The stick has a dead zone: a small correction is made at its edge.
        float length = MathF.Sqrt(h * h + v * v);
        if (length is > 0.02f and < 0.2f) { h *= 0.2f / length; v *= 0.2f / length; }
        frame.GamepadAxes[(int)GamepadAxis.LeftX] = h;
        frame.GamepadAxes[(int)GamepadAxis.LeftY] = -v;
    }

    private void Shoot(InputFrame frame, MoveAirBase jet, SceneObject o, SceneObject target, float distance)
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
        if (distance < GunRange && onNose > 0.995f) Hold(frame, PlayerAction.Gun);
        bool locked = jet.SelectedTarget == target;
        if (!locked || onNose < 0.85f) return;
        if (ground)
        {
            if (distance < HeatRange && _time >= _heatReady) { Tap(frame, PlayerAction.GroundMissile); _heatReady = _time + 3.0; }
            return;
        }
        if (distance < HeatRange && _time >= _heatReady) { Tap(frame, PlayerAction.HeatMissile); _heatReady = _time + 3.5; }
        else if (distance is >= 1200f and < RadarMissileRange && _time >= _radarReady) { Tap(frame, PlayerAction.RadarMissile); _radarReady = _time + 6.0; }
    }

    /// <summary>The radar's selection when it has one, else the nearest enemy aircraft, else the nearest ground target.</summary>
    private SceneObject? ChooseTarget(Scene scene, Vector3 pos)
    {
        if (_jet?.SelectedTarget is { IsDestroyed: false } selected && selected.Tag is Tags.airenemy or Tags.groundenemy) return selected;
        return Nearest(scene, Tags.airenemy, pos) ?? Nearest(scene, Tags.groundenemy, pos);
    }

    private SceneObject? Nearest(Scene scene, string tag, Vector3 pos)
    {
        SceneObject? best = null;
        float bestDistance = float.MaxValue;
        int n = scene.FindAllWithTag(tag, _found);
        for (int i = 0; i < n; i++)
        {
            float d = Vector3.DistanceSquared(_found[i].Position, pos);
            if (d < bestDistance) { bestDistance = d; best = _found[i]; }
        }
        return best;
    }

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
