using System.Numerics;
using Airvantorix.Engine;
using Airvantorix.Engine.Input;
using Airvantorix.Engine.Mathematics;
using Airvantorix.Engine.Widgets;

namespace Airvantorix.View;

/// <summary>
/// A showcase camera that circles slowly round <see cref="pivotPoint"/> and that the player turns round it by
/// dragging: the left mouse button held and moved sideways (a press on a widget stays the widget's), or the
/// gamepad's right stick, which drags like a pointer moving at <see cref="StickDragRate"/> pixels a second.
/// </summary>
public sealed class CameraRotateObj : Behaviour
{
    public const string ParentName = "camParent";
    /// <summary>How fast a stick pushed all the way drags, in pixels a second.</summary>
    public const float StickDragRate = 700f;

    public float tumbleSensitivity = 0.3f;
    public bool naturalMotion = true;
    public float speedMod = 10f;
    public Vector3 pivotPoint;

    /// <summary>The object the drag turns, standing on the pivot with the camera under it.</summary>
    public SceneObject? CamParent { get; private set; }
    public bool Dragging => _dragging;

    private InputState? _input;
    private bool _dragging;
    private float _lastX;

    protected override void OnStart()
    {
        _input = Scene.Services.Get<InputState>();
        var formerParent = Object.Parent;
        CamParent = Scene.CreateObject(ParentName, pivotPoint, Quaternion.Identity);
        Object.SetParent(CamParent, keepWorldPose: true);
        CamParent.SetParent(formerParent, keepWorldPose: true);
    }

    protected override void OnFrame()
    {
        float dt = Clock.FrameDeltaTime;
        Orbit(dt * 20f * speedMod);
        if (_input is null || CamParent is null) return;

        var pointer = _input.Pointer;
        if (pointer.WasPressed(PointerButton.Left) && Scene.Services.Get<WidgetSystem>()?.PointerOverWidget != true)
        {
            _dragging = true;
            _lastX = pointer.Position.X;
        }
        else if (_dragging)
        {
            Turn(pointer.Position.X - _lastX, dt);
            _lastX = pointer.Position.X;
        }
        if (!pointer.IsDown(PointerButton.Left)) _dragging = false;
        float stick = _input.Gamepad.Axis(GamepadAxis.RightX);
        if (MathF.Abs(stick) > 0.15f) Turn(stick * StickDragRate * dt, dt);
    }

    private void Turn(float d, float dt)
    {
        if (!naturalMotion) d = -d;
        if (d != 0f) CamParent!.Rotate(Rotations.Up * (d * tumbleSensitivity * dt), Space.World);
    }

    /// <summary>Circles the camera round the pivot about the world's vertical, turning it with the circle.</summary>
    private void Orbit(float degrees)
    {
        if (degrees == 0f) return;
        var turn = Rotations.AxisAngle(Rotations.Up, degrees);
        Object.SetPose(pivotPoint + Vector3.Transform(Object.Position - pivotPoint, turn), turn * Object.Rotation);
    }
}
