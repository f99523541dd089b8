using System.Numerics;
using Airvantorix.Engine;
using Airvantorix.Engine.Mathematics;

namespace Airvantorix.View;

/// <summary>
/// Follows the player's jet from behind: the camera eases towards the jet's follow point (the child
/// tagged "CameraPosition") and turns to look past the jet along its nose, keeping the jet's own up
/// so rolls read on screen. The full camera rig replaces this with its several views.
/// </summary>
public sealed class ChaseCamera : Behaviour
{
    public const string FollowPointTag = "CameraPosition";

    /// <summary>How quickly the camera closes on the follow point, per second.</summary>
    public float PositionStiffness { get; set; } = 9f;
    public float RotationStiffness { get; set; } = 7f;
    /// <summary>How far ahead of the jet the camera aims, in metres.</summary>
    public float LookAhead { get; set; } = 40f;

    public SceneObject? FollowPoint { get; set; }
    public SceneObject? Target { get; set; }

    protected override void OnStart()
    {
        FollowPoint ??= Scene.FindWithTag(FollowPointTag);
        Target ??= FollowPoint?.Root;
        Snap();
    }

    /// <summary>Jumps straight to the follow pose (start-up, respawn).</summary>
    public void Snap()
    {
        if (FollowPoint is null || Target is null) return;
        Object.Position = FollowPoint.Position;
        Object.Rotation = DesiredRotation();
    }

    // Stepped with the jet, so the camera and the jet share their step poses and the loop can draw
    // both smoothly between steps.
    protected override void OnPhysicsStep()
    {
        if (FollowPoint is null || Target is null || Target.IsDestroyed) return;
        float dt = Clock.DeltaTime;
        float kp = 1f - MathF.Exp(-PositionStiffness * dt);
        float kr = 1f - MathF.Exp(-RotationStiffness * dt);
        Object.Position = Vector3.Lerp(Object.Position, FollowPoint.Position, kp);
        Object.Rotation = Rotations.Slerp(Object.Rotation, DesiredRotation(), kr);
    }

    private Quaternion DesiredRotation()
    {
        var aim = Target!.Position + Target.Forward * LookAhead;
        return Rotations.LookRotation(aim - Object.Position, Target.Up);
    }
}
