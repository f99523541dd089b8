using System.Numerics;
using Airvantorix.Aircraft;
using Airvantorix.Aircraft.Controls;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Mathematics;
using Airvantorix.Engine.Physics;

namespace Airvantorix.View;

/// <summary>
/// The chase view: it trails the jet's follow point (the child tagged "CameraPosition") with a lag that grows
/// with the jet's speed and turns along the jet's nose, banking with it. While the jet stands on the runway it
/// waits further back (phase Start); in flight it follows (Play); after the jet's death it pulls slowly back
/// to 30 m and keeps watching the wreck (End). Spins faster than the turn limit are damped, so a snap roll
/// does not throw the view about.
/// </summary>
public sealed class ChaseCamera : Behaviour
{
    public enum CameraState { Start, Play, End }

    public const string FollowPointTag = Tags.CameraPosition;
    /// <summary>How far the follow rate lets the view lag behind a moving follow point, in metres: the rate is
    /// speed / 10 per second, so the lag is ten metres at any speed.</summary>
    public const float LagDistance = 10f;
    /// <summary>How much further back the view waits while the jet stands still.</summary>
    public const float StartSetBack = 6f;
    public const float EndDistance = 30f;

    public SceneObject? m_Target;
    public SceneObject? CamPosition;
    public bool m_AutoTargetPlayer = true;
    /// <summary>0: each physics step; 1: each frame; 2: only when <see cref="ManualUpdate"/> is called.</summary>
    public int m_UpdateType;
    public bool RandomPosition;
    public PhysicsBody? targetRigidbody;
    public IAirPlane? moveAirBase;
    public float m_Height = 2f, m_Distance = 0.3f;
    public float m_MoveSpeed = 0.3f, m_TurnSpeed = 2f, m_RollSpeed = 10f;
    public bool m_FollowVelocity, m_FollowTilt = true;
    public float m_SpinTurnLimit = 90f, m_TargetVelocityLowerLimit = 4f, m_SmoothTurnTime = 0.2f;
    public float smoothLookAt = 0.03f;
    /// <summary>How far below the nose's line the view looks (per unit along it): enough to see the jet's back,
    /// little enough that the horizon and the aim point stay in view.</summary>
    public float m_LookDown = 0.08f;
    /// <summary>The view looks at a point this far ahead of the jet rather than at its centre, so the jet sits low
    /// in the picture with the sky and the aim point above it.</summary>
    public float LookAhead = 40f;
    public float m_LastFlatAngle, m_CurrentTurnAmount, m_TurnSpeedVelocityChange;
    public Vector3 m_RollUp = Vector3.UnitY;
    public CameraState cameraState = CameraState.Start;
    public float moveSpeed = 1f, moveSpeedSmooth = 1f;

    private MoveAirBase? _jet;
    private Vector3 _playPoint, _startPoint;

    protected override void OnStart()
    {
        if (m_AutoTargetPlayer) FindTarget();
        m_Target ??= Scene.FindWithTag(Tags.Player);
        CamPosition ??= Scene.FindWithTag(FollowPointTag);
        if (CamPosition is not null)
        {
            // The jet's own follow point sets the view; the lag the follow rate adds is taken off it.
            var tuned = CamPosition.LocalPosition;
            _playPoint = tuned + new Vector3(0f, -m_Height, m_Distance + LagDistance);
            _startPoint = _playPoint - new Vector3(0f, 0f, StartSetBack);
        }
        if (m_Target is null) return;
        float speed = Contract.Get<IAirPlane>(m_Target)?.Speed ?? 0f;
        if (!RandomPosition) Object.Position = m_Target.Position + new Vector3(0f, 5f, -10f);
        else
        {
            int top = speed <= 5f ? 80 : 50;
            var random = Scene.Random;
            Object.Position = m_Target.Position + new Vector3(-random.Range(10, top), random.Range(10, top), -random.Range(10, top));
        }
        BindTarget();
        LookAt(m_Target.Position);
    }

    /// <summary>Jumps straight behind the follow point, looking along the jet (a respawn, a bench's staged view).</summary>
    public void Snap()
    {
        if (m_Target is null || CamPosition is null) return;
        Object.Position = CamPosition.Position + new Vector3(0f, m_Height, -m_Distance) - m_Target.Forward * LagDistance;
        Object.Rotation = Rotations.LookRotation(m_Target.Forward, m_Target.Up);
    }

    private void FindTarget()
    {
        if (m_Target is { IsDestroyed: false, ActiveInHierarchy: true }) return;
        var found = Scene.FindWithTag(Tags.Player);
        if (found is null) return;
        m_Target = found;
        BindTarget();
    }

    private void BindTarget()
    {
        targetRigidbody = m_Target?.Body;
        moveAirBase = Contract.Get<IAirPlane>(m_Target);
        _jet = m_Target?.GetBehaviour<MoveAirBase>();
    }

    protected override void OnPhysicsStep()
    {
        if (m_UpdateType == 0) FollowTarget(Clock.DeltaTime);
    }

    protected override void OnFrame()
    {
        if (m_UpdateType == 1) FollowTarget(Clock.FrameDeltaTime);
    }

    public void ManualUpdate(float dt)
    {
        if (m_UpdateType == 2) FollowTarget(dt);
    }

    /// <summary>The jet sank: nothing left to follow.</summary>
    public void IsDeadNull()
    {
        m_Target = null;
        cameraState = CameraState.End;
    }

    public void IsDead() => cameraState = CameraState.End;

    public void MoveSpeed(float s) => moveSpeedSmooth = s;

    /// <summary>The tilt steering switched: with tilt on the view keeps to the horizon instead of the velocity.</summary>
    public void AccelarateToggle(bool on) => m_FollowVelocity = !on;

    private void FollowTarget(float dt)
    {
        if (m_AutoTargetPlayer && cameraState != CameraState.End) FindTarget();
        if (!(dt > 0f) || m_Target is null || m_Target.IsDestroyed) return;
        // The second evasive manoeuvre lets the view fall back while it is flown.
        if (_jet is { IsManeuver_2: true }) moveSpeedSmooth = -0.1f;
        float speed = moveAirBase?.Speed ?? 0f;

        Object.Rotation = Rotations.Slerp(Object.Rotation, LookRotationTo(m_Target.Position + m_Target.Forward * LookAhead), smoothLookAt);
        var follow = CamPosition is { IsDestroyed: false } cp ? cp.Position : m_Target.Position;
        var goal = follow + new Vector3(0f, m_Height, -m_Distance);
        Object.Position = Vector3.Lerp(Object.Position, goal, Math.Clamp(m_MoveSpeed * dt, 0f, 1f));

        switch (cameraState)
        {
            case CameraState.Start:
                if (CamPosition is not null) CamPosition.LocalPosition = _startPoint;
                if (m_MoveSpeed <= 1f && speed < 1f) m_MoveSpeed += 0.001f;
                else
                {
                    if (CamPosition is not null) CamPosition.LocalPosition = _playPoint;
                    cameraState = CameraState.Play;
                }
                break;
            case CameraState.Play:
                float distance = CamPosition is null ? 0f : Vector3.Distance(Object.Position, CamPosition.Position);
                if (distance > 10f && speed <= 1f)
                {
                    m_MoveSpeed = distance / 50f;
                    m_TurnSpeed = 1f;
                }
                else
                {
                    if (moveSpeedSmooth < 1f) moveSpeedSmooth += dt;
                    moveSpeed = Easing.SmoothStep(moveSpeed, moveSpeedSmooth, 0.07f);
                    m_MoveSpeed = speed * moveSpeed / 10f;
                    m_TurnSpeed = speed / 12.5f + 1f;
                }
                break;
            case CameraState.End:
                if (m_Distance < EndDistance)
                {
                    m_Height += 0.03f;
                    m_Distance += 0.03f;
                }
                m_MoveSpeed = m_TurnSpeed = 1f;
                return;
        }
        Turn(dt);
    }

    private void Turn(float dt)
    {
        var f = m_Target!.Forward;
        var u = m_Target.Up;
        if (!m_FollowVelocity)
        {
            float flat = MathF.Atan2(f.X, f.Z) * Rotations.Rad2Deg;
            if (m_SpinTurnLimit > 0f)
            {
                float spin = MathF.Abs(Rotations.Wrap180(flat - m_LastFlatAngle)) / dt;
                float desired = Damping.InverseLerp(m_SpinTurnLimit, 0.75f * m_SpinTurnLimit, spin);
                float time = m_CurrentTurnAmount > desired ? 0.1f : 1f;
                m_CurrentTurnAmount = Damping.SmoothDamp(m_CurrentTurnAmount, desired, ref m_TurnSpeedVelocityChange, time, dt);
            }
            else m_CurrentTurnAmount = 1f;
            m_LastFlatAngle = flat;
        }
        else
        {
            u = Vector3.UnitY;
            if (targetRigidbody is { } body && body.Velocity.Length() > m_TargetVelocityLowerLimit) f = Vector3.Normalize(body.Velocity);
            m_CurrentTurnAmount = Damping.SmoothDamp(m_CurrentTurnAmount, 1f, ref m_TurnSpeedVelocityChange, m_SmoothTurnTime, dt);
        }
        if (!m_FollowTilt)
        {
            f.Y = 0f;
            if (f.LengthSquared() < 1e-8f) f = Object.Forward;
        }
        var look = new Vector3(f.X, f.Y - m_LookDown, f.Z);
        if (look.LengthSquared() < 1e-8f) return;
        var desiredRotation = Rotations.LookRotation(look, m_RollUp);
        m_RollUp = m_RollSpeed > 0f ? SlerpDirection(m_RollUp, u, m_RollSpeed * dt) : Vector3.UnitY;
        Object.Rotation = Rotations.Lerp(Object.Rotation, desiredRotation, m_TurnSpeed * m_CurrentTurnAmount * dt);
    }

    private Quaternion LookRotationTo(Vector3 point)
    {
        var d = point - Object.Position;
        return d.LengthSquared() < 1e-8f ? Object.Rotation : Rotations.LookRotation(d, Vector3.UnitY);
    }

    private void LookAt(Vector3 point) => Object.Rotation = LookRotationTo(point);

    /// <summary>Turns one direction towards another by a fraction of the angle between them.</summary>
    private static Vector3 SlerpDirection(Vector3 from, Vector3 to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        float dot = Math.Clamp(Vector3.Dot(Vector3.Normalize(from), Vector3.Normalize(to)), -1f, 1f);
        float angle = MathF.Acos(dot);
        if (angle < 1e-4f) return to;
        var axis = Vector3.Cross(from, to);
        if (axis.LengthSquared() < 1e-10f) return Vector3.Normalize(Vector3.Lerp(from, to, t));
        return Vector3.Transform(from, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * t));
    }
}
