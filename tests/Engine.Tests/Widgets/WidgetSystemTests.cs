/*
 * Checks how the widget system handles pointer, keyboard, gamepad and drawing, on a WidgetRig that
 * xunit creates anew with the test class for each test case. Tests place widgets by anchors, which
 * are fractions of the 1000 × 500 screen, and send pointer input in pixels. The input tests
 * compare the event log from LoggedButton, the system's Focused widget or a toggle's state after
 * one or more frames. The last test reads back the commands a recording backend received.
 */
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Input;
using Airvantorix.Engine.Rendering;
using Airvantorix.Engine.Widgets;

namespace Airvantorix.Engine.Tests.Widgets;

public class WidgetSystemTests
{
    private readonly WidgetRig _rig = new();

    /// <summary>
    /// The three handlers share one list, so a test checks the order of the events as well as their
    /// number.
    /// </summary>
    private (Button Button, List<string> Log) LoggedButton(string name, RectF anchor, SceneObject? parent = null)
    {
        var b = _rig.Add<Button>(name, anchor, parent);
        var log = new List<string>();
        b.Pressed += () => log.Add("press");
        b.Released += () => log.Add("release");
        b.Clicked += () => log.Add("click");
        return (b, log);
    }

    [Theory]
    [InlineData(150f, 75f, new[] { "press", "release", "click" })]  // let go over the button: a click
    [InlineData(900f, 400f, new[] { "press", "release" })]           // dragged off first: no click
    public void A_button_reports_press_release_and_click_from_the_mouse(float releaseX, float releaseY, string[] expected)
    {
        var (button, log) = LoggedButton("Fire", new RectF(0.1f, 0.1f, 0.1f, 0.1f)); // (100, 50)-(200, 100) px
        _rig.MoveTo(150, 75);
        Assert.True(button.IsHovered);
        _rig.Press();
        Assert.True(button.IsHeld);
        Assert.Equal(["press"], log);
        _rig.MoveTo(releaseX, releaseY);
        _rig.Release();
        Assert.False(button.IsHeld);
        Assert.Equal(expected, log);
    }

    [Fact]
    public void A_press_and_release_inside_one_frame_still_clicks()
    {
        var (_, log) = LoggedButton("Fire", new RectF(0.1f, 0.1f, 0.1f, 0.1f));
        _rig.MoveTo(150, 75);
        // Sets the tap without PointerDown, as when the button went down and up between two
        // frames. The whole press, release, click sequence has to come out of this one frame.
        _rig.Frame(f => f.PointerTapped[0] = true);
        Assert.Equal(["press", "release", "click"], log);
    }

    [Fact]
    public void A_button_that_is_not_interactable_ignores_clicks_and_one_made_so_while_held_releases_without_a_click()
    {
        var (button, log) = LoggedButton("Fire", new RectF(0.1f, 0.1f, 0.1f, 0.1f));
        button.Interactable = false;
        _rig.Click(150, 75);
        button.Click();
        Assert.Empty(log);

        // The pointer still rests on the button after the Click above, so no new move is needed.
        // Switching the button off while it is held must still end the press with a release, but
        // without a click.
        button.Interactable = true;
        _rig.Press();
        button.Interactable = false;
        _rig.Release();
        Assert.Equal(["press", "release"], log);
    }

    [Fact]
    public void The_topmost_shown_screen_takes_the_click()
    {
        var lower = _rig.Scene.CreateObject("MainMenu").AddBehaviour<WidgetScreen>();
        var upper = _rig.Scene.CreateObject("PausePanel").AddBehaviour<WidgetScreen>();
        upper.SortOrder = 5;
        // Play covers (400, 200)-(600, 300) and Resume (450, 225)-(650, 325), so the point (520,
        // 240) lies in both and only the screens' order decides who gets the click.
        var (_, lowLog) = LoggedButton("Play", new RectF(0.4f, 0.4f, 0.2f, 0.2f), lower.Object);
        var (_, upLog) = LoggedButton("Resume", new RectF(0.45f, 0.45f, 0.2f, 0.2f), upper.Object);

        _rig.Click(520, 240); // where the two overlap
        Assert.Empty(lowLog);
        Assert.Contains("click", upLog);

        upper.Hide();
        _rig.Click(520, 240);
        Assert.Contains("click", lowLog);
    }

    [Fact]
    public void Tab_arrows_and_enter_move_focus_and_activate_within_the_top_screen()
    {
        // Bottom lies straight below Top, and Right lies on the same row as Bottom, so each arrow
        // used below has one obvious target.
        var (top, topLog) = LoggedButton("Top", new RectF(0.4f, 0.1f, 0.2f, 0.1f));
        var (bottom, bottomLog) = LoggedButton("Bottom", new RectF(0.4f, 0.5f, 0.2f, 0.1f));
        var right = _rig.Add<Toggle>("Right", new RectF(0.8f, 0.5f, 0.1f, 0.1f));

        _rig.Key(Key.Down); // arrows alone do not take focus: they may be flying the jet
        Assert.Null(_rig.System.Focused);

        _rig.Key(Key.Tab);
        Assert.Same(top, _rig.System.Focused);
        _rig.Key(Key.Down);
        Assert.Same(bottom, _rig.System.Focused);
        _rig.Key(Key.Right);
        Assert.Same(right, _rig.System.Focused);
        // Shift is held while Tab is tapped, which steps back from Right to Bottom. It is released
        // in a frame of its own so that it does not affect the Enter key that follows.
        _rig.Frame(f => { f.PressKey(Key.LeftShift); f.KeysTapped[(int)Key.Tab] = true; });
        _rig.KeyUp(Key.LeftShift);
        Assert.Same(bottom, _rig.System.Focused);

        _rig.KeyDown(Key.Enter);
        Assert.Equal(["press"], bottomLog);
        _rig.KeyUp(Key.Enter);
        Assert.Equal(["press", "release", "click"], bottomLog);
        Assert.Empty(topLog);

        _rig.Key(Key.Escape);
        Assert.Null(_rig.System.Focused);
    }

    [Fact]
    public void The_gamepad_dpad_takes_focus_and_a_flips_a_toggle()
    {
        var toggle = _rig.Add<Toggle>("Accelarate_Toggle", new RectF(0.1f, 0.1f, 0.1f, 0.1f));
        var changes = new List<bool>();
        toggle.ValueChanged += changes.Add;

        // Unlike the arrow keys, the D-pad takes focus when nothing has it; the first press lands
        // on the toggle without changing its value.
        _rig.Pad(GamepadButton.DpadDown);
        Assert.Same(toggle, _rig.System.Focused);
        _rig.Pad(GamepadButton.A);
        Assert.True(toggle.IsOn);
        _rig.Click(150, 75);
        Assert.False(toggle.IsOn);
        Assert.Equal([true, false], changes);
    }

    [Fact]
    public void A_clicked_button_does_not_keep_focus_so_space_stays_the_games()
    {
        var (_, log) = LoggedButton("Fire", new RectF(0.1f, 0.1f, 0.1f, 0.1f));
        _rig.Click(150, 75);
        // Drops the events of the click itself, so the empty log at the end speaks only for the
        // space key.
        log.Clear();
        _rig.Key(Key.Space);
        Assert.Null(_rig.System.Focused);
        Assert.Empty(log);
    }

    [Fact]
    public void Widgets_draw_through_the_layer_in_screen_order_with_their_pixel_rects()
    {
        var upper = _rig.Scene.CreateObject("Top").AddBehaviour<WidgetScreen>();
        upper.SortOrder = 1;
        upper.Background = new Color32(0, 0, 0, 128);
        var label = _rig.Add<TextLabel>("Speed_Text", new RectF(0.5f, 0.5f, 0.25f, 0.1f), upper.Object);
        label.Text = "speed : 320 Km/H";
        label.Color = Color32.Yellow;
        var lower = _rig.Add<TextLabel>("Fuel_Text", new RectF(0, 0, 0.2f, 0.1f));
        lower.Text = "fuel : 80%";
        var hidden = _rig.Add<TextLabel>("Hidden", new RectF(0, 0, 0.2f, 0.1f));
        hidden.Text = "not shown";
        hidden.Object.SetActive(false);

        var rec = new RecordingDrawBackend();
        var layer = new DrawingLayer(rec);
        layer.BeginPass(1000, 500);
        layer.Color = new Color32(0, 0, 0, 0); // a drawing hook's leftover colour does not reach the widgets
        _rig.System.Draw(_rig.Scene, layer);

        var speed = rec.FindText("speed : 320 Km/H")!;
        // The anchor (0.5, 0.5, 0.25, 0.1) times 1000 × 500 gives x 500, y 250, width 250 and
        // height 50.
        Assert.Equal(new RectF(500, 250, 250, 50), speed.Rect);
        Assert.Equal(Color32.Yellow, speed.Color);
        Assert.Equal(WidgetTheme.Scale(18, 500), speed.FontSize);
        Assert.Null(rec.FindText("not shown"));
        var order = rec.Commands.ToList();
        // The upper screen's background fills the whole screen, so it has to come after the lower
        // label. FindIndex gives -1 when there is no such fill, which fails the comparison too.
        Assert.True(order.IndexOf(rec.FindText("fuel : 80%")!) < order.FindIndex(c => c.Kind == DrawCommandKind.FillRect && c.Rect == new RectF(0, 0, 1000, 500)));
        Assert.Equal(new Color32(0, 0, 0, 0), layer.Color);
    }
}
