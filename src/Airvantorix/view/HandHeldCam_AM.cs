using System.Numerics;
using Airvantorix.Content.Terrain;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Mathematics;

namespace Airvantorix.View;

/// <summary>
/// A camera held in someone's hands: it turns to keep its target in the picture, within the reach of
/// <see cref="m_RotationRange"/> about its resting direction, following with a critically damped lag, and it
/// never holds quite still — a slow wander, stronger while it swings after a fast target.
/// </summary>
public sealed class HandHeldCam_AM : Behaviour
{
    public bool isLookAt = true;
    public float m_FollowSpeed = 1f;
    public string m_TargetTag = Tags.Player;
    public float m_SwaySpeed = 0.3f, m_BaseSwayAmount = 0.5f, m_TrackingSwayAmount = 0.5f;
    /// <summary>How far the hands turn from the resting direction, in degrees: x up and down, y left and right (each half either way).</summary>
    public Vector2 m_RotationRange = new(60f, 90f);
    /// <summary>Leans the tracking sway to one side.</summary>
    public float m_TrackingBias;
    public SceneObject? m_Target;

    /// <summary>The turn followed this step (pitch, yaw) and how fast each angle moves, degrees a second.</summary>
    public Vector2 FollowAngles => _follow;
    public Vector2 FollowVelocity => _velocity;
    /// <summary>The sway of this step (degrees about x and y), laid over the followed turn.</summary>
    public Vector2 Sway { get; private set; }

    // The wander's noise is the same every run: a replay sways as the run did.
    private static readonly GradientNoise Wander = new(4217);
    private Quaternion _rest = Quaternion.Identity;
    private Vector2 _follow, _velocity;

    protected override void OnStart()
    {
        m_Target ??= Scene.FindWithTag(m_TargetTag);
        _rest = Object.LocalRotation;
    }

    protected override void OnPhysicsStep()
    {
        float dt = Clock.DeltaTime;
        if (isLookAt && m_Target is { IsDestroyed: false } target) Follow(target.Position, dt);

        float t = (float)Clock.Time * m_SwaySpeed;
        float a = Noise01(t), b = Noise01(100f + t);
        Sway = new Vector2(
            (a - 0.5f) * m_BaseSwayAmount - (a - 0.5f + m_TrackingBias) * m_TrackingSwayAmount * _velocity.X,
            (b - 0.5f) * m_BaseSwayAmount + (b - 0.5f + m_TrackingBias) * m_TrackingSwayAmount * _velocity.Y);
        Object.LocalRotation *= Rotations.FromEuler(Sway.X, Sway.Y, 0f);
    }

    private void Follow(Vector3 target, float dt)
    {
        Object.LocalRotation = _rest;
        var local = Object.InverseTransformPoint(target);
        float yaw = Math.Clamp(MathF.Atan2(local.X, local.Z) * Rotations.Rad2Deg, -m_RotationRange.Y * 0.5f, m_RotationRange.Y * 0.5f);
        Object.LocalRotation = _rest * Rotations.FromEuler(0f, yaw, 0f);
        local = Object.InverseTransformPoint(target);
        float pitch = Math.Clamp(MathF.Atan2(local.Y, local.Z) * Rotations.Rad2Deg, -m_RotationRange.X * 0.5f, m_RotationRange.X * 0.5f);
        _follow.X = Damping.SmoothDampAngle(_follow.X, pitch, ref _velocity.X, m_FollowSpeed, dt);
        _follow.Y = Damping.SmoothDampAngle(_follow.Y, yaw, ref _velocity.Y, m_FollowSpeed, dt);
        Object.LocalRotation = _rest * Rotations.FromEuler(-_follow.X, _follow.Y, 0f);
    }

    /// <summary>Smooth noise along one line, in [0, 1], 0.5 on whole numbers.</summary>
    internal static float Noise01(float y) => Math.Clamp(0.5f + 0.5f * Wander.Sample(0f, y), 0f, 1f);
}
