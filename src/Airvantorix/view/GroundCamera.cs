using System.Numerics;
using Airvantorix.Aircraft.Controls;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Mathematics;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.View;

/// <summary>
/// A camera standing on the ground ahead of the jet, like a spotter's lens: it turns to follow the jet and zooms
/// in as the jet draws away. Once the jet is more than a kilometre off it moves again, at most every ten seconds,
/// to a point ahead of the jet's course on the ground or the sea below it. Its camera may be its own or one it carries.
/// </summary>
public sealed class GroundCamera : Behaviour
{
    public const float ReplantDistance = 1000f, ReplantPeriod = 10f, Ahead = 550f;

    public SceneObject? target;
    public float movePosTimer = 11f;
    private Camera? _camera;

    protected override void OnStart()
    {
        _camera = GetBehaviourInChildren<Camera>();
        target = Scene.FindWithTag(Tags.Player);
        if (target is not null)
        {
            var f = target.Forward;
            Object.Position = target.Position + Ahead * new Vector3(f.X, 0f, f.Z) + new Vector3(0f, 15f, 0f);
            if (Scene.FindBehaviour<Progress.GameSetting>() is { FreeFly: 1 }) Track(Clock.PhysicsStep);
        }
        if (_camera is not null) _camera.FieldOfView = 65f;
    }

    protected override void OnPhysicsStep()
    {
        if (target is null || target.IsDestroyed) return;
        Track(Clock.DeltaTime);
    }

    private void Track(float dt)
    {
        var to = target!.Position - Object.Position;
        float distance = to.Length();
        if (distance > 1e-3f) Object.Rotation = Rotations.Slerp(Object.Rotation, Rotations.LookRotation(to), dt * 4.5f);
        if (_camera is not null)
            _camera.FieldOfView = Easing.SmoothStep(_camera.FieldOfView, Math.Clamp(5000f / MathF.Max(distance, 1e-3f) + 1f, 3f, 75f), 0.1f);
        movePosTimer += dt;
        if (distance > ReplantDistance && movePosTimer > ReplantPeriod) Replant();
    }

    /// <summary>Moves ahead of the jet: onto the ground (or sea) below it when that is near enough, else below the jet.</summary>
    private void Replant()
    {
        movePosTimer = 0f;
        if (_camera is not null) _camera.FieldOfView = 75f;
        var t = target!;
        var f = t.Forward;
        Vector3? ground = null;
        if (Scene.Physics.RayCast(t.Position, -t.Up, 20000f, out var hit, ignore: t.Body, hitTriggers: true) && hit.Collider?.Owner is SceneObject o
            && (o.CompareTag(Tags.Terrain) || o.CompareTag(Tags.water)))
            ground = hit.Point;
        if (ground is { } p && p != Vector3.Zero && MathF.Abs(t.Position.Y - p.Y) < 500f)
            Object.Position = p + new Vector3(Ahead * f.X, 135f, Ahead * f.Z);
        else
            Object.Position = new Vector3(t.Position.X, t.Position.Y - 250f, t.Position.Z + f.Z);
    }
}
