/*
 * Exercises single widgets through a test rig that feeds pointer, key, typed and gamepad input,
 * and then reads their values and events. Widgets are placed in fractions of the screen while the
 * pointer moves in pixels; the layout works out at 1000 by 500, so 0.1 is 100 px across and 50 px
 * down. Input calls on the rig take effect at once, so assertions can follow them directly. The
 * animation controller needs no input and is driven by its parameter alone.
 */
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Input;
using Airvantorix.Engine.Widgets;

namespace Airvantorix.Engine.Tests.Widgets;

public class ControlTests
{
    private readonly WidgetRig _rig = new();

    [Theory]
    [InlineData(0f, 10f, false, 12f, 10f)]
    [InlineData(0f, 10f, false, -3f, 0f)]
    [InlineData(0f, 10f, true, 4.6f, 5f)]
    [InlineData(2f, 8f, true, float.NaN, 2f)]
    public void Setting_a_slider_value_clamps_it_to_the_range(float min, float max, bool whole, float set, float expected)
    {
        // The range and rounding are set before the value, since they decide what is stored: 12
        // becomes 10, and 4.6 rounds to 5. NaN needs its own handling, because comparisons with it
        // are false and a plain clamp would let it through; it becomes the minimum, 2.
        var s = _rig.Add<Slider>("Speed_Slider", new RectF(0, 0, 0.5f, 0.1f));
        s.MinValue = min;
        s.MaxValue = max;
        s.WholeNumbers = whole;
        s.Value = set;
        Assert.Equal(expected, s.Value);
    }

    [Fact]
    public void A_slider_follows_drags_and_arrow_steps_and_reports_each_real_change()
    {
        var s = _rig.Add<Slider>("Slider_Graphic", new RectF(0.1f, 0.1f, 0.4f, 0.1f)); // x 100..500 px
        s.MaxValue = 100;
        var seen = new List<float>();
        s.ValueChanged += seen.Add;

        _rig.MoveTo(200, 75);
        _rig.Press();
        // The pointer is 100 px into a 400 px track, so the value is a quarter of 100.
        Assert.Equal(25f, s.Value, 3);
        _rig.MoveTo(800, 75); // beyond the end: clamped
        Assert.Equal(100f, s.Value);
        _rig.Release();
        s.MaxValue = 50;      // a smaller range pulls the value in
        Assert.Equal(50f, s.Value);
        s.Value = 50;         // no change, no event
        // Three events for three real changes: the press, the clamped drag and the shrunken range.
        // Setting 50 again adds none.
        Assert.Equal([25f, 100f, 50f], seen);

        // With the slider disabled, this click would otherwise set it to 12.5.
        s.Interactable = false;
        _rig.Click(200, 75);
        Assert.Equal(50f, s.Value);
    }

    [Fact]
    public void A_dropdown_shows_its_choice_after_a_refresh_and_chooses_from_its_open_list()
    {
        var d = _rig.Add<Dropdown>("Dropdown_Quality", new RectF(0.1f, 0.1f, 0.2f, 0.1f)); // 100..300 × 50..100 px
        var seen = new List<int>();
        d.ValueChanged += seen.Add;
        d.AddOptions(["Low", "Medium", "High"]);
        Assert.Equal("Low", d.Caption);

        d.Options[0] = "Fastest";
        Assert.Equal("Low", d.Caption); // edits show only after a refresh
        d.RefreshShownValue();
        Assert.Equal("Fastest", d.Caption);

        d.Value = 7;
        // An index past the end is clamped to the last of three options.
        Assert.Equal(2, d.Value);
        Assert.Equal("High", d.Caption);

        _rig.Click(200, 75);
        Assert.True(d.IsOpen);
        _rig.Click(200, 175); // third row of the list below the control: 150..200 px is "Medium"
        Assert.False(d.IsOpen);
        Assert.Equal("Medium", d.Caption);
        // Adding options and refreshing raise no event. The first entry is the clamped 2 and not
        // the 7 that was asked for.
        Assert.Equal([2, 1], seen);

        d.ClearOptions();
        // With no options left, the index returns to 0 and the caption is empty.
        Assert.Equal(("", 0), (d.Caption, d.Value));
    }

    [Fact]
    public void A_text_input_takes_typing_up_to_its_limit_and_submits_on_enter()
    {
        var t = _rig.Add<TextInput>("InputField_Name", new RectF(0.1f, 0.1f, 0.3f, 0.1f));
        t.CharacterLimit = 6;
        string? submitted = null;
        t.Submitted += s => submitted = s;

        _rig.Click(200, 75);
        Assert.True(t.IsEditing);
        _rig.Frame(f => { foreach (var c in "Maverick") f.AddTyped(c); });
        // Eight characters arrive in one frame and the limit keeps the first six.
        Assert.Equal("Maveri", t.Text);
        _rig.Key(Key.Backspace);
        _rig.Key(Key.Space); // typed into the field, not a button press
        // Text comes from typed characters, so the bare Space key adds nothing here, and the field
        // is still being edited.
        Assert.Equal("Maver", t.Text);
        _rig.Key(Key.Enter);
        Assert.Equal("Maver", submitted);
        Assert.False(t.IsEditing);
    }

    [Fact]
    public void The_joystick_stays_within_the_unit_circle_springs_back_and_reads_zero_when_disabled()
    {
        var j = _rig.Add<Joystick>("Variable Joystick", new RectF(0.1f, 0.2f, 0.2f, 0.4f)); // centre (200, 200), radius 75 px
        _rig.MoveTo(200, 200);
        _rig.Press();
        _rig.MoveTo(260, 155); // 60 right, 45 up of 75: (0.8, 0.6)
        Assert.Equal(0.8f, j.Horizontal, 3);
        Assert.Equal(0.6f, j.Vertical, 3);
        _rig.MoveTo(-900, 900); // far outside: clamped to the circle
        // Clamping shortens the vector to length 1 and keeps its direction, here left and down.
        Assert.Equal(1f, new System.Numerics.Vector2(j.Horizontal, j.Vertical).Length(), 4);
        Assert.True(j.Horizontal < 0 && j.Vertical < 0);
        _rig.Release();
        Assert.Equal((0f, 0f), (j.Horizontal, j.Vertical));

        _rig.KeyDown(Key.D);
        // The key eases the stick toward full deflection instead of jumping, so it needs several
        // frames to reach 1.
        for (int i = 0; i < 30; i++) _rig.Frame();
        Assert.Equal(1f, j.Horizontal);
        _rig.Frame(f => { f.GamepadConnected = true; f.GamepadAxes[(int)GamepadAxis.LeftY] = -0.5f; });
        Assert.Equal(0.5f, j.Vertical, 4); // stick up (raw −y) is +vertical

        // Key and gamepad are still held, yet a disabled stick reads zero.
        j.Enabled = false;
        Assert.Equal((0f, 0f), (j.Horizontal, j.Vertical));
    }

    [Fact]
    public void An_animation_controller_follows_its_parameter_and_timed_rules()
    {
        var a = _rig.Scene.CreateObject("HelpPanel").AddBehaviour<AnimationController>();
        var states = new List<string>();
        a.StateChanged += states.Add;
        a.AddTransition(AnimationController.AnyState, "Show1", "help_UI", 1)
         .AddTransition(AnimationController.AnyState, "Show2", "help_UI", 2)
         .AddTransitionAfter("Show2", "Hidden", 0f);

        // The rule fires inside SetInteger, with no frame in between.
        a.SetInteger("help_UI", 1);
        Assert.Equal("Show1", a.State);
        Assert.Equal(1, a.GetInteger("help_UI"));
        Assert.Equal(0, a.GetInteger("unknown"));
        a.SetInteger("help_UI", 2);
        Assert.Equal("Hidden", a.State); // a zero-second rule passes straight through
        // Show2 is reported even though it lasts no time. The parameter still holds 2 in Hidden,
        // but the AnyState rule does not fire again and pull the state back.
        Assert.Equal(["Show1", "Show2", "Hidden"], states);
    }
}
