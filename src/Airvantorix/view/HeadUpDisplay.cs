using System.Numerics;
using Airvantorix.Aircraft;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Rendering;
using Airvantorix.Engine.Widgets;
using Airvantorix.Radar;

namespace Airvantorix.View;

/// <summary>
/// The head-up display over the 3D view, drawn in each drawing pass: its frame, the G meter, the altimeter with
/// the height in feet (amber-red from 2000 m), the commanded-pitch path and marker, the centre circle, the aircraft
/// symbol, the horizon and pitch lines with the scrolling ladder, the pitch and roll read-outs, the velocity cue,
/// the climb cue and the aim cursor of the joystick-aim scheme. Everything is placed in fractions of the screen and
/// sized from its height, so it scales with the window and keeps its shapes on any aspect; the pictures are painted
/// at their size on the screen. Nothing is drawn without the player's jet. A drawing pass allocates nothing: a
/// read-out is written into a buffer of its own and drawn from there.
/// </summary>
public sealed class HeadUpDisplay : Behaviour
{
    public const string ObjectName = "HeadUpDisplay";
    public const float RedHeight = 2000f;
    public const string VerticalSuffix = "^ Vertical ", HorizontalSuffix = " ^ Horizontal ";

    public Joystick? RightJoystick;
    public SceneObject? Player;
    public MoveAirBase? playerMA;
    public float playerSpeed = 40f;
    public float AltitudeHeight;
    public int xSize, ySize;
    public float HorizontalAxis, VerticalAxis;
    public float GravityMesure;
    public Vector3 currentPositionXYZ;

    private HudArt? _art;
    private float _lastHeight = float.NaN;
    private bool _climbing;
    private float _cursorAlpha;
    private readonly NumberReadout _g = new(" <  ", " G "), _height = new("Height : ", " feet  >"),
        _pitch = new("", VerticalSuffix), _roll = new("", HorizontalSuffix);

    /// <summary>The last pass's texts (for tests and tools).</summary>
    public string GravityText => _g.Text;
    public string HeightText => _height.Text;
    public string PitchText => _pitch.Text;
    public string RollText => _roll.Text;
    public string ClimbText => _climbing ? "UP" : "DOWN";
    public Color32 HeightColor { get; private set; } = HudPalette.Symbol;
    /// <summary>The commanded-pitch path bar of the last pass, before its rotation, and that rotation.</summary>
    public (RectF Rect, float Rotation) PathBar { get; private set; }
    /// <summary>Where the velocity cue was drawn in the last pass.</summary>
    public RectF VelocityCueRect { get; private set; }
    public float CursorAlpha => _cursorAlpha;

    protected override void OnStart()
    {
        Player ??= Scene.FindWithTag(Tags.Player);
        playerMA ??= Player?.GetBehaviour<MoveAirBase>();
        RightJoystick ??= Scene.FindIncludingInactive(SceneNames.VariableJoystick)?.GetBehaviour<Joystick>();
        if (Player is not null) currentPositionXYZ = Player.EulerAngles;
    }

    protected override void OnPhysicsStep()
    {
        if (Player is null) return;
        var e = Player.EulerAngles;
        // The change of attitude over the step, each angle the short way round (359 to 1 is 2 degrees, not 358).
        var change = new Vector3(Turn(e.X - currentPositionXYZ.X), Turn(e.Y - currentPositionXYZ.Y), Turn(e.Z - currentPositionXYZ.Z));
        float dt = Clock.DeltaTime;
        GravityMesure = dt > 0f ? Math.Clamp(change.LengthSquared() * 0.05f / dt, -9f, 9f) : 0f;
        currentPositionXYZ = e;
        if (RightJoystick is not null)
        {
            HorizontalAxis = RightJoystick.Horizontal;
            VerticalAxis = RightJoystick.Vertical;
        }
        float height = Player.Position.Y;
        if (!float.IsNaN(_lastHeight)) _climbing = height > _lastHeight;
        _lastHeight = height;
    }

    private static float Turn(float degrees) => ((degrees % 360f) + 540f) % 360f - 180f;

    protected override void OnDrawPass()
    {
        if (Player is null || Player.IsDestroyed || Scene.Services.Get<DrawingLayer>() is not { } layer) return;
        if (playerMA is { } jet && (jet.IsDead || jet.airPlaneState == MoveAirBase.AirPlaneState.Dead)) return;
        int w = layer.ScreenWidth, h = layer.ScreenHeight;
        if (_art is null || !_art.Fits(h)) _art = new HudArt(h);
        Draw(layer, w, h, _art);
    }

    private void Draw(DrawingLayer layer, int w, int h, HudArt art)
    {
        var ink = HudPalette.Symbol;
        float u = art.Scale, line = art.Line;
        var e = Player!.EulerAngles;
        float x = e.X, z = e.Z;
        float camZ = Scene.MainCamera?.Object.EulerAngles.Z ?? 0f;
        AltitudeHeight = Player.Position.Y;
        int font = Math.Max(11, (int)MathF.Round(16f * u));
        var style = new TextStyle(font, ink, TextAlignment.UpperLeft, Bold: true);
        var centre = new Vector2(w / 2f, h / 2f);

        Frame(layer, new RectF(0.2f * w, 0.2f * h, 0.6f * w, 0.5f * h), line, ink, 0.04f * h);

        // G meter and altimeter: a scale with its moving read-out.
        float scaleWidth = 0.053f * h;
        Scale(layer, new RectF(0.22f * w, 0.25f * h, scaleWidth, 0.18f * h), line, ink, pointerRight: true);
        Text(layer, new RectF(0.22f * w + scaleWidth, Math.Clamp(0.3408f - GravityMesure / 100f, 0.2f, 0.68f) * h, 0.1f * w, 0.1f * h),
            _g.For((int)GravityMesure), style);
        Scale(layer, new RectF(0.78f * w - scaleWidth, 0.25f * h, scaleWidth, 0.18f * h), line, ink, pointerRight: false);
        bool high = AltitudeHeight >= RedHeight;
        HeightColor = high ? HudPalette.Danger : ink;
        var heightStyle = style with { Color = HeightColor, Alignment = TextAlignment.UpperRight };
        float heightY = Math.Clamp(0.415f - AltitudeHeight / 16000f, 0.2f, 0.68f) * h;
        Text(layer, new RectF(0.5f * w, heightY, 0.28f * w - scaleWidth, 0.1f * h), _height.For((int)(AltitudeHeight * 3.28f)), heightStyle);

        xSize = ySize = h / 8;
        int xs = xSize, ys = ySize;

        // Commanded-pitch path: a bar below the centre that grows with the stick, swung to the commanded side.
        var path = new RectF(w / 2f - xs / 2f, h / 2f + ys, xs, ys / 20f + MathF.Abs(VerticalAxis) * 180f * u);
        float pathTurn = VerticalAxis > 0f ? x : VerticalAxis < 0f ? 180f - x + camZ : 0f;
        PathBar = (path, pathTurn);
        layer.PushMatrix();
        if (pathTurn != 0f) layer.RotateAroundPivot(pathTurn, centre);
        Bar(layer, new RectF(path.X + path.Width * 0.45f, path.Y, path.Width * 0.1f, path.Height), ink);
        layer.PopMatrix();

        layer.DrawTexture(new RectF(w / 2f - xs, h / 2f - ys, 2 * xs, 2 * ys), art.Circle, ink);

        // Our symbols are drawn upright, so the half turn the rotation formulas carry is left out.
        layer.PushMatrix();
        layer.RotateAroundPivot(camZ - z, centre);
        layer.DrawTexture(new RectF(w / 2f - xs / 2f, h / 2f - ys / 2f, xs, ys), art.Aircraft, ink);
        layer.PopMatrix();
        layer.PushMatrix();
        layer.RotateAroundPivot(-z, centre);
        Bar(layer, new RectF(w / 2f - xs / 2f, h / 2f - 0.5f * (ys / 60f + 3.1f * u) - 0.2f * h * VerticalAxis, xs, MathF.Max(line, ys / 60f)), HudPalette.Caution);
        layer.PopMatrix();

        var horizon = new RectF(w / 2f - 2 * xs, h / 2f - line, 4 * xs, line);
        layer.PushMatrix();
        layer.RotateAroundPivot(z, centre);
        Bar(layer, horizon, ink);
        layer.PopMatrix();
        float p = x >= 270f ? x - 360f : x;
        Text(layer, new RectF(horizon.X, horizon.Y - font * 1.4f, horizon.Width, font * 1.4f), _pitch.For(-(int)MathF.Round(p)), style);

        DrawVelocityCue(layer, w, h, art, ink, x);

        // Pitch line and ladder, turned by the jet's bank against the view's own.
        float y1 = h / 2f - line;
        float py = x is >= 0f and < 90f ? y1 - 0.003f * h * x : y1 + 0.003f * h * (360f - x);
        layer.PushMatrix();
        layer.RotateAroundPivot(camZ - z, centre);
        Bar(layer, new RectF(w / 2f - 2 * xs, py, 4 * xs, line), ink);
        int t = art.Ladder.Width;
        var ladder = new RectF(w / 2f - t * h / 1300, h / 2f - 0.25f * h, t * h / 650, h / 2f);
        var colour = layer.Color;
        layer.Color = DrawingLayer.Multiply(colour, ink);
        layer.DrawTextureWithTexCoords(ladder, art.Ladder, new RectF(0f, 0.05f * Player.Position.Y, 1f, 3f));
        layer.Color = colour;
        layer.PopMatrix();

        var readout = new RectF(w / 2f + 3 * xs / 2f, py, 4 * xs, font * 1.4f);
        // Rounded: an attitude of 10 degrees reads back as 9.9999.
        int roll = z >= 180f ? (int)MathF.Round(MathF.Abs(z - 360f)) : -(int)MathF.Round(MathF.Abs(z));
        Text(layer, readout, _roll.For(roll), style);

        // Climb cue.
        var box = new RectF(0.75f * w, 0.45f * h, 0.089f * h, 0.05f * h);
        layer.DrawFrame(box, line, ink);
        Text(layer, box, ClimbText, style with { Alignment = TextAlignment.MiddleCenter });

        DrawAimCursor(layer, w, h, art, z, camZ);
    }

    /// <summary>The velocity cue, above the centre as the nose drops and below as it rises, kept inside the frame.</summary>
    private void DrawVelocityCue(DrawingLayer layer, int w, int h, HudArt art, Color32 ink, float x)
    {
        playerSpeed = (playerMA?.Speed ?? 0f) / 5f;
        int xs = xSize, ys = ySize;
        float y0 = h / 2f - ys / 2f;
        // The height term of a jet at or below 1 m (on the runway, in a hollow) counts as at 1 m.
        float y = x > 0f && x < 90f
            ? y0 - 0.0013f * h * (x + playerSpeed * playerSpeed / 6f + 5f * MathF.Log(MathF.Max(1f, AltitudeHeight)))
            : y0 + 0.028f * h * (playerSpeed + 360f - x);
        y = Math.Clamp(y, 0.2f * h, 0.7f * h - ys);
        VelocityCueRect = new RectF(w / 2f - xs / 2f, y, xs, ys);
        layer.DrawTexture(VelocityCueRect, art.VelocityCue, ink);
    }

    /// <summary>The aim point of the joystick-aim scheme: it fades in while the stick is off centre, turned with the bank.</summary>
    private void DrawAimCursor(DrawingLayer layer, int w, int h, HudArt art, float z, float camZ)
    {
        if (playerMA is not { } jet || jet.Pilot.ControlSystem != MoveAirBase.CONTROLSYSTEM.titlControl || !jet.isMainCamera) return;
        float goal = MathF.Abs(jet.Pilot.VerticalAxis) < 0.005f ? 0f : 1f;
        _cursorAlpha += Math.Clamp(goal - _cursorAlpha, -0.05f, 0.05f);
        if (_cursorAlpha <= 0f) return;
        var c = jet.Pilot.cursorPosition;
        float s = 0.0533f * h;
        var tint = new Color32(HudPalette.Caution.R, HudPalette.Caution.G, HudPalette.Caution.B, (byte)(255f * _cursorAlpha));
        layer.PushMatrix();
        layer.RotateAroundPivot(camZ - z, c);
        layer.DrawTexture(new RectF(c.X - s / 2f, c.Y - s / 2f, s, s), art.Circle, tint);
        layer.FillRect(new RectF(c.X - s * 0.08f, c.Y - s * 0.08f, s * 0.16f, s * 0.16f), tint);
        layer.PopMatrix();
    }

    /// <summary>A line with a dark edge under it, so it reads over a bright sky and over the ground.</summary>
    private static void Bar(DrawingLayer layer, RectF r, Color32 ink)
    {
        layer.FillRect(new RectF(r.X - 1f, r.Y - 1f, r.Width + 2f, r.Height + 2f), HudPalette.Shadow);
        layer.FillRect(r, ink);
    }

    private static void Text(DrawingLayer layer, RectF r, TextLine text, TextStyle style) => text.DrawShadowed(layer, r, style, HudPalette.Shadow);

    private static void Text(DrawingLayer layer, RectF r, string text, TextStyle style)
    {
        layer.Label(new RectF(r.X + 1f, r.Y + 1f, r.Width, r.Height), text, style with { Color = HudPalette.Shadow });
        layer.Label(r, text, style);
    }

    /// <summary>Corner brackets of the display's frame.</summary>
    private static void Frame(DrawingLayer layer, RectF r, float line, Color32 ink, float arm)
    {
        var faint = new Color32(ink.R, ink.G, ink.B, 150);
        foreach (var (cx, cy, sx, sy) in Corners)
        {
            float px = r.X + cx * r.Width, py = r.Y + cy * r.Height;
            Bar(layer, new RectF(sx > 0 ? px : px - arm, py - line / 2f, arm, line), faint);
            Bar(layer, new RectF(px - line / 2f, sy > 0 ? py : py - arm, line, arm), faint);
        }
    }

    private static readonly (float, float, int, int)[] Corners = [(0f, 0f, 1, 1), (1f, 0f, -1, 1), (0f, 1f, 1, -1), (1f, 1f, -1, -1)];

    /// <summary>A vertical scale: a spine with ticks, the longer ones every fourth, and a pointer at its middle.</summary>
    private static void Scale(DrawingLayer layer, RectF r, float line, Color32 ink, bool pointerRight)
    {
        float spineX = pointerRight ? r.X + r.Width * 0.3f : r.XMax - r.Width * 0.3f - line;
        Bar(layer, new RectF(spineX, r.Y, line, r.Height), ink);
        for (int i = 0; i <= 12; i++)
        {
            float y = r.Y + r.Height * i / 12f;
            float len = r.Width * (i % 4 == 0 ? 0.5f : 0.25f);
            Bar(layer, new RectF(pointerRight ? spineX + line : spineX - len, y - line / 2f, len, line), ink);
        }
    }

    /// <summary>A read-out with a whole number between fixed texts, rewritten in its own buffer when the number changes.</summary>
    private sealed class NumberReadout(string prefix, string suffix)
    {
        private readonly TextLine _line = new(prefix.Length + 11 + suffix.Length);
        private int _value = int.MinValue;

        public string Text => _line.ToString();

        public TextLine For(int value)
        {
            if (value != _value || _value == int.MinValue)
            {
                _value = value;
                _line.Clear().Append(prefix).Append(value).Append(suffix);
            }
            return _line;
        }
    }
}
