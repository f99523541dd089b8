using Airvantorix.Aircraft.Controls;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Mathematics;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.View;

/// <summary>
/// The pilot's look-at view from the cockpit: the head turns to the radar's target within 2.5 km and zooms in on
/// it; without one it looks back over the tail and eases the zoom back out.
/// </summary>
public sealed class SmoothLookAt : Behaviour
{
    public const float Reach = 2500f;

    public IRadar? radar;
    private Camera? _camera;

    protected override void OnStart()
    {
        _camera = GetBehaviourInChildren<Camera>();
        radar ??= Contract.Get<IRadar>(Scene.Find(SceneNames.Radar));
    }

    protected override void OnPhysicsStep()
    {
        float dt = Clock.DeltaTime;
        var target = radar?.SelectedTarget;
        if (target is { IsDestroyed: false } && !Contract.IsFlare(target))
        {
            var to = target.Position - Object.Position;
            float distance = to.Length();
            if (distance < Reach && distance > 1e-3f)
            {
                Object.Rotation = Rotations.Slerp(Object.Rotation, Rotations.LookRotation(to), dt * 6.1f);
                if (_camera is not null) _camera.FieldOfView = Easing.SmoothStep(_camera.FieldOfView, Math.Clamp(730f / distance + 1f, 2f, 73f), 0.1f);
                return;
            }
        }
        Object.LocalRotation = Rotations.Slerp(Object.LocalRotation, Rotations.FromEuler(0f, -180f, 0f), dt * 3f);
        if (_camera is not null) _camera.FieldOfView = Easing.SmoothStep(_camera.FieldOfView, 63f, 0.1f);
    }
}
