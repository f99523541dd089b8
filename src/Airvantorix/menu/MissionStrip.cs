using System.Globalization;
using System.Numerics;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Input;
using Airvantorix.Engine.Rendering;
using Airvantorix.Engine.Widgets;
using Airvantorix.Progress;

namespace Airvantorix.Menu;

/// <summary>
/// The horizontally scrolling missions list. The mission buttons ride on a band through the list's centre point;
/// the strip moves them as it scrolls and has the menu size and enable them by their distance from the centre,
/// so only the mission at the centre (when open) can be started. The arrows, the d-pad, the stick, the wheel,
/// a drag on the band and the scroll bar scroll it; it always comes to rest on a whole mission. Enter or the
/// gamepad's A starts the centred mission. Positions are in units of a 1600 × 900 canvas.
/// </summary>
public sealed class MissionStrip : Widget
{
    public const float CanvasWidth = 1600f, CanvasHeight = 900f;
    public const float Spacing = 240f;
    /// <summary>Buttons closer to the centre than this are sized as if this far.</summary>
    public const float NearestDistance = 48f;
    /// <summary>How fast the list glides to its resting mission, per second.</summary>
    public const float Glide = 12f;

    private float _scroll;
    private int _target;
    private bool _dragging;
    private float _dragStartX, _dragStartScroll;
    private bool _stickHeld;

    public Menu? Menu { get; set; }
    public ScrollBar? Bar { get; set; }
    /// <summary>The centre point's object: the buttons are laid out around its position.</summary>
    public Engine.SceneObject? Centre { get; set; }
    public IReadOnlyList<Engine.SceneObject> Buttons { get; set; } = [];

    public override bool Focusable => true;

    /// <summary>The mission at rest in the centre, 1-based.</summary>
    public int CentredMission => _target + 1;
    public float ScrollPosition => _scroll;

    private int Last => Math.Max(0, Buttons.Count - 1);

    protected override void OnStart()
    {
        if (Bar is { } bar)
        {
            bar.Size = 1f / Math.Max(1, Buttons.Count);
            bar.Step = 1f / Math.Max(1, Last);
            bar.ValueChanged += v => _target = (int)MathF.Round(v * Last);
            _target = (int)MathF.Round(bar.Value * Last);
        }
        _scroll = _target;
        Layout();
    }

    /// <summary>Brings a mission to the centre (at once when <paramref name="now"/>).</summary>
    public void ScrollTo(int mission, bool now = false)
    {
        _target = Math.Clamp(mission - 1, 0, Last);
        if (now) _scroll = _target;
        Bar?.SetValueWithoutNotify(Last == 0 ? 0f : _target / (float)Last);
        Layout();
    }

    protected override void OnWidgetUpdate(InputState? input, float deltaSeconds)
    {
        if (input is not null && IsFocused)
        {
            float x = input.Gamepad.Axis(GamepadAxis.LeftX);
            if (MathF.Abs(x) > 0.6f && !_stickHeld) { ScrollTo(CentredMission + MathF.Sign(x)); _stickHeld = true; }
            else if (MathF.Abs(x) < 0.3f) _stickHeld = false;
        }
        if (!_dragging)
        {
            float k = 1f - MathF.Exp(-Glide * MathF.Max(0f, deltaSeconds));
            _scroll += (_target - _scroll) * k;
            if (MathF.Abs(_target - _scroll) < 0.001f) _scroll = _target;
        }
        Layout();
    }

    /// <summary>Places every button along the band and has the menu size and enable them.</summary>
    public void Layout()
    {
        var centre = Centre?.Position ?? new Vector3(CanvasWidth / 2, CanvasHeight / 2, 0);
        for (int i = 0; i < Buttons.Count; i++)
            Buttons[i].Position = new Vector3(centre.X + (i - _scroll) * Spacing, centre.Y, 0f);
        Menu?.MissionBtnScale();
    }

    protected override bool OnNavigate(NavigateDirection direction)
    {
        if (direction is NavigateDirection.Up or NavigateDirection.Down) return false;
        ScrollTo(CentredMission + (direction == NavigateDirection.Left ? -1 : 1));
        return true;
    }

    protected override void OnWheel(float amount) => ScrollTo(CentredMission - MathF.Sign(amount));

    protected override void OnSubmitUp() => StartCentred();

    /// <summary>Starts the mission at the centre when it is open.</summary>
    public bool StartCentred()
    {
        if (_target >= Buttons.Count || Buttons[_target].GetBehaviour<Button>() is not { Interactable: true } b) return false;
        b.Click();
        return true;
    }

    protected override void OnPointerDown(Vector2 pointer, RectF rect)
    {
        _dragging = true;
        _dragStartX = pointer.X;
        _dragStartScroll = _scroll;
    }

    protected override void OnPointerDrag(Vector2 pointer, RectF rect)
    {
        if (!_dragging || rect.Width <= 0) return;
        float unitsPerPixel = CanvasWidth / MathF.Max(1f, rect.Width / Anchor.Width);
        _scroll = Math.Clamp(_dragStartScroll - (pointer.X - _dragStartX) * unitsPerPixel / Spacing, 0f, Last);
    }

    protected override void OnPointerUp(Vector2 pointer, RectF rect, bool inside)
    {
        _dragging = false;
        ScrollTo((int)MathF.Round(_scroll) + 1);
    }

    protected override void OnPointerCancel() => _dragging = false;

    protected override void Draw(DrawingLayer layer, RectF rect, WidgetTheme theme)
    {
        // The band the missions ride on, brighter in the middle.
        var band = new RectF(rect.X, rect.Center.Y - rect.Height * 0.34f, rect.Width, rect.Height * 0.68f);
        layer.FillRect(band, new Color32(8, 14, 24, 150));
        float mid = rect.Center.X, glow = rect.Width * 0.16f;
        layer.FillRect(new RectF(mid - glow / 2, band.Y, glow, band.Height), new Color32(60, 110, 170, 60));
        layer.FillRect(new RectF(rect.X, band.Y, rect.Width, 1.5f), new Color32(120, 170, 230, 120));
        layer.FillRect(new RectF(rect.X, band.YMax - 1.5f, rect.Width, 1.5f), new Color32(120, 170, 230, 120));
        if (IsFocused) layer.DrawFrame(band.Inset(-3), 2, theme.Focus);
    }
}

/// <summary>What the list says under the centred mission: its map, its target and whether it is open.</summary>
public sealed class MissionCaption : Widget
{
    private int _shownMission = -1, _shownUnlocked = -1;
    private string _title = "", _detail = "";

    public MissionStrip? Strip { get; set; }

    public override bool BlocksPointer => false;

    public static string MapName(int mission) => mission switch
    {
        <= MenuTables.LastScoredMission => "Battle map",
        21 => "Desert strait",
        22 => "Mountain pass",
        23 => "Island chain",
        _ => "Northern fjords",
    };

    protected override void Draw(DrawingLayer layer, RectF rect, WidgetTheme theme)
    {
        if (Strip is null) return;
        int mission = Strip.CentredMission, unlocked = GameSetting.Instance.LastUnLockLevel;
        if (mission != _shownMission || unlocked != _shownUnlocked)
        {
            _shownMission = mission;
            _shownUnlocked = unlocked;
            var n = CultureInfo.InvariantCulture;
            _title = "MISSION " + mission.ToString(n) + "  ·  " + MapName(mission).ToUpperInvariant();
            int scored = MenuTables.StoredLevel(mission);
            _detail = unlocked >= mission
                ? (scored >= MenuTables.LastScoredMission ? "Every kill pays   ·   fly for the high score" : "Target  " + GameSetting.TargetScore(scored).ToString(n) + " points")
                + "      Enter / A: choose your jet"
                : "Locked  ·  win mission " + (mission - 1).ToString(n) + " to open it";
        }
        int h = layer.ScreenHeight;
        var top = new RectF(rect.X, rect.Y, rect.Width, rect.Height * 0.55f);
        var bottom = new RectF(rect.X, rect.Y + rect.Height * 0.55f, rect.Width, rect.Height * 0.45f);
        layer.Label(top, _title, new TextStyle(WidgetTheme.Scale(24, h), new Color32(255, 206, 96), TextAlignment.MiddleCenter, Bold: true));
        layer.Label(bottom, _detail, new TextStyle(WidgetTheme.Scale(16, h), unlocked >= mission ? theme.Text : new Color32(240, 140, 120), TextAlignment.MiddleCenter));
    }
}
