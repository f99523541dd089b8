using System.Numerics;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Input;
using Airvantorix.Engine.Rendering;
using Airvantorix.Engine.Widgets;

namespace Airvantorix.Aircraft.Controls;

/// <summary>
/// The frame-level part of the pilot controls, as a widget so it runs once per frame before the game's steps:
/// it hands the frame to the jet's controls (wheel, mouse steering on and off) and, while the tilt steers,
/// shows how: with the mouse, a mark at the window centre, the pointer's mark and the way between them, and
/// a line saying how to let go. It covers the screen but never catches the pointer.
/// </summary>
public sealed class ControlsOverlay : Widget
{
    private static readonly Color32 Line = new(124, 222, 255, 220);
    private static readonly Color32 Faint = new(124, 222, 255, 110);
    private MoveAirBase? _jet;

    public ControlsOverlay() => Anchor = RectF.Unit;

    /// <summary>A ring for the window centre and a dot for the pointer, drawn while the mouse steers.</summary>
    public Texture? CentreMark { get; set; }
    public Texture? PointerMark { get; set; }
    /// <summary>Where the hint line sits, in fractions of the screen.</summary>
    public RectF HintArea { get; set; } = new(0.3f, 0.072f, 0.4f, 0.035f);

    public override bool BlocksPointer => false;

    /// <summary>The jet whose controls this frame goes to (bound by the jet at its start-up).</summary>
    public void Bind(MoveAirBase jet) => _jet = jet;

    protected override void OnWidgetUpdate(InputState? input, float deltaSeconds)
    {
        if (_jet is { IsDestroyed: false } jet) jet.Controls.FrameStep(jet);
    }

    protected override void Draw(DrawingLayer layer, RectF rect, WidgetTheme theme)
    {
        if (_jet is not { IsDestroyed: false } jet || jet.Controls.Actions is not { } actions || !jet.Pilot.isAccelerometerOn) return;
        var hint = HintArea.Scaled(rect.Width, rect.Height);
        var style = new TextStyle(WidgetTheme.Scale(15, layer.ScreenHeight), Line, TextAlignment.MiddleCenter, Bold: true);
        if (!actions.MouseSteering)
        {
            layer.Label(hint, actions.Input.Gamepad.IsConnected ? "TILT: RIGHT STICK  ·  RIGHT-CLICK: MOUSE" : "TILT ON  ·  RIGHT-CLICK: MOUSE STEERING", style);
            return;
        }
        layer.Label(hint, "MOUSE STEERING  ·  RIGHT-CLICK TO LET GO", style);
        var centre = rect.Center;
        var pointer = actions.Input.Pointer.Position;
        float unit = layer.ScreenHeight / 720f;
        if (CentreMark is not null) layer.DrawTexture(Square(centre, 46f * unit), CentreMark, Faint);
        // Dots along the way from the centre to the pointer show the tilt's size and direction.
        var way = pointer - centre;
        int dots = (int)MathF.Min(24f, way.Length() / (14f * unit));
        for (int i = 1; i < dots; i++)
            layer.FillRect(Square(centre + way * (i / (float)dots), 3f * unit), Faint);
        if (PointerMark is not null) layer.DrawTexture(Square(pointer, 26f * unit), PointerMark, Line);
    }

    private static RectF Square(Vector2 centre, float side) => new(centre.X - side / 2f, centre.Y - side / 2f, side, side);
}
