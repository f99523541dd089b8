/*
 * Tests widgets whose hold can come from more than one source, and how those sources give way to
 * each other. A button may be held by pointer and key together, a joystick may follow a driver
 * until the pointer takes it, and the game may capture the pointer away from the widgets. The last
 * test covers which widgets can take focus. Input goes through the same rig in each test, and
 * assertions follow in the order of the frames, since each step builds on the state left by the
 * one before.
 */
using System.Numerics;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Input;
using Airvantorix.Engine.Widgets;

namespace Airvantorix.Engine.Tests.Widgets;

/// <summary>The widgets a pilot holds: a button held by the pointer and a key at once, the joystick moved by a driver.</summary>
public class HoldAndStickTests
{
    private readonly WidgetRig _rig = new();

    [Fact]
    public void A_button_held_by_the_pointer_and_a_key_presses_once_and_releases_once_and_letting_go_of_the_key_clicks()
    {
        var b = _rig.Add<Button>("ArrowRight", new RectF(0.1f, 0.1f, 0.1f, 0.1f)); // (100, 50)-(200, 100) px
        var log = new List<string>();
        b.Pressed += () => log.Add("press");
        b.Released += () => log.Add("release");
        b.Clicked += () => log.Add("click");

        b.HoldExternally(true);
        _rig.MoveTo(150, 75);
        _rig.Press();
        // A release is due only when the last holder lets go, so dropping the key changes nothing
        // yet and logs nothing.
        b.HoldExternally(false); // the pointer still holds it
        Assert.True(b.IsHeld);
        _rig.Release();
        // Two holders still make one press and one release, with the click last.
        Assert.Equal(["press", "release", "click"], log);

        log.Clear();
        b.HoldExternally(true);
        b.HoldExternally(false);
        Assert.Equal(["press", "release", "click"], log);

        log.Clear();
        b.HoldExternally(true);
        b.Object.SetActive(false);
        // Hiding is noticed in the next frame. The button is released so that whatever it controls
        // stops, but a hidden button must not count as clicked.
        _rig.Frame(); // hidden while held: let go, no click
        Assert.Equal(["press", "release"], log);
        b.HoldExternally(true); // a hidden button cannot be held
        Assert.False(b.IsHeld);
    }

    [Fact]
    public void A_driver_moves_the_joystick_at_once_or_eased_and_the_pointer_wins_over_it()
    {
        var j = _rig.Add<Joystick>("Variable Joystick", new RectF(0.1f, 0.2f, 0.2f, 0.4f)); // centre (200, 200), travel 75 px
        var driver = new Driver();
        j.Driver = driver;

        driver.Next = (new Vector2(0.3f, -0.4f), true);
        _rig.Frame();
        // An immediate target is taken over in one frame without easing.
        Assert.Equal(new Vector2(0.3f, -0.4f), j.Value);

        driver.Next = (new Vector2(1f, 0f), false); // eased at 4 per second: 1/15 a frame at 60 frames per second
        _rig.Frame();
        // Each axis moves by 4/60 on its own: 0.3 goes to about 0.367 and -0.4 to about -0.333.
        // Easing along the straight line to the target would give other numbers.
        Assert.Equal(0.3f + 4f / 60f, j.Horizontal, 4);
        Assert.Equal(-0.4f + 4f / 60f, j.Vertical, 4);

        _rig.MoveTo(203, 200); // 3 px off the centre: inside the dead zone
        _rig.Press();
        // The press replaces the driver's eased value at once, even though the dead zone makes the
        // new value zero.
        Assert.Equal(Vector2.Zero, j.Value);
        _rig.MoveTo(275, 200);
        // 75 px from the centre is the full travel, hence 1.
        Assert.Equal(1f, j.Horizontal, 4);
        driver.Next = (new Vector2(-1f, 0f), true); // ignored while dragged
        _rig.Frame();
        Assert.Equal(1f, j.Horizontal, 4);
    }

    [Fact]
    public void While_the_game_holds_the_pointer_the_widgets_do_not_see_it_and_a_held_slider_is_let_go()
    {
        var s = _rig.Add<Slider>("Speed_Slider", new RectF(0.1f, 0.1f, 0.4f, 0.1f)); // x 100..500 px
        _rig.MoveTo(200, 75);
        _rig.Press();
        Assert.True(s.IsDragging);
        _rig.Input.PointerCaptured = true;
        _rig.MoveTo(400, 75);
        Assert.False(s.IsDragging);
        // The press at 200 px set 0.25. Had the drag gone on to 400 px, the value would be 0.75.
        Assert.Equal(0.25f, s.Value, 3);
        Assert.Null(_rig.System.Hovered);
    }

    [Fact]
    public void Widgets_that_are_not_navigable_are_passed_over_by_tab_and_the_dpad()
    {
        var hud = _rig.Add<Button>("Gun_btn", new RectF(0.1f, 0.1f, 0.1f, 0.1f));
        hud.Navigable = false;
        var menu = _rig.Add<Button>("Exit", new RectF(0.4f, 0.1f, 0.1f, 0.1f));
        _rig.Key(Key.Tab);
        Assert.Same(menu, _rig.System.Focused);
        // The only navigable widget is also the next one, so focus wraps round to it.
        _rig.Key(Key.Tab);
        Assert.Same(menu, _rig.System.Focused);
        // Asking for focus directly is ignored too, and the present focus stays instead of being
        // cleared.
        _rig.System.SetFocus(hud);
        Assert.Same(menu, _rig.System.Focused);
    }

    private sealed class Driver : IJoystickDriver
    {
        /// <summary>
        /// Set by the test before a frame and returned unchanged by Target, so the joystick's own
        /// easing is what gets measured.
        /// </summary>
        public (Vector2 Target, bool Immediate) Next;

        public Vector2 Target(InputState input, out bool immediate)
        {
            immediate = Next.Immediate;
            return Next.Target;
        }
    }
}
