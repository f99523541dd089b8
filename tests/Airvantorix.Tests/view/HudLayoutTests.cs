/*
 * Checks where the flight controls, camera buttons and key hints sit on the screen, and what the
 * camera buttons do when clicked. Each test builds a CameraRig and finds objects by name. The
 * layout test turns widgets, the mirror's viewport and fixed screen areas into pixel rectangles
 * and compares them with Overlap. The click tests go through Click, which runs a frame before they
 * look at the camera shown. The hint test draws the widgets into a recorder and examines
 * neighbouring commands.
 */
using Airvantorix.Aircraft;
using Airvantorix.Aircraft.Controls;
using Airvantorix.Content.Scenes;
using Airvantorix.Contracts;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Rendering;
using Airvantorix.Engine.Widgets;
using Airvantorix.Progress;
using Airvantorix.View;

namespace Airvantorix.Tests.View;

public sealed class HudLayoutTests
{
    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: one ending
    /// at x = 10 and another starting at 10 are clear of each other.
    /// </summary>
    private static bool Overlap(RectF a, RectF b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1600, 900)]
    public void The_flight_texts_and_camera_buttons_keep_clear_of_the_missile_lines_the_mirror_and_the_other_controls(int w, int h)
    {
        using var rig = CameraRig.Create();
        RectF Widget(string name) => rig.View(name).GetBehaviour<Widget>()!.PixelRect(w, h);
        var plate = JetTexts.PlateRect(w, h, lines: 5, out _, out _);
        // Where the status lines of missiles in flight are written: six slots from 0.20 H, each 0.07 H high.
        var missileLines = new RectF(0.75f * w, 0.2f * h, 0.25f * w, 0.37f * h);
        var hudFrame = new RectF(0.2f * w, 0.2f * h, 0.6f * w, 0.5f * h);
        var mirror = rig.View(SceneNames.CameraBackshow).GetBehaviour<Camera>()!.Viewport;
        // The viewport holds x, y, width and height as fractions with y counted from the bottom,
        // while pixel rectangles count from the top. A mirror at y = 0.7 with height 0.25
        // therefore starts at 0.05 h.
        var mirrorRect = new RectF(mirror.X * w, (1f - mirror.Y - mirror.W) * h, mirror.Z * w, mirror.W * h);

        foreach (var (what, other) in new[] { ("missile lines", missileLines), ("head-up frame", hudFrame), ("throttle", Widget(ThrottleControl.SliderName)),
                     ("tilt switch", Widget(PilotControls.ToggleName)), ("rudder", Widget("RudderLeft_btn")) })
            Assert.False(Overlap(plate, other), $"the flight texts cover the {what}");

        var buttons = CameraButtons.Row.Select(b => Widget(b.Name)).ToList();
        foreach (var (what, other) in new[] { ("mirror", mirrorRect), ("progress plate", Widget(GameSetting.SceneNames.SliderScoreCurrent)), ("missile lines", missileLines) })
            Assert.All(buttons, b => Assert.False(Overlap(b, other), $"a camera button covers the {what}"));
        // Compares neighbours in row order only, so the row has to list the buttons as they stand
        // on the screen.
        for (int i = 1; i < buttons.Count; i++) Assert.False(Overlap(buttons[i - 1], buttons[i]));
    }

    [Theory]
    [InlineData(CameraManager.CameraChangeButton, SceneNames.CameraFront)]
    [InlineData(CameraManager.EnemyShowButton, SceneNames.EnemyCamera)]
    [InlineData(CameraManager.GroundShowButton, SceneNames.CameraGround)]
    public void A_click_on_a_camera_button_switches_to_its_view_and_a_second_click_goes_back_to_the_chase(string button, string view)
    {
        using var rig = CameraRig.Create();
        Click(rig, button);
        Assert.Equal(view, rig.Showing);
        Click(rig, button);
        Assert.Equal(SceneNames.MainCameraObject, rig.Showing);
        // The whole list is compared, so a click that raised an extra camera event would fail
        // here.
        Assert.Equal([view, SceneNames.MainCameraObject], rig.CameraEvents);
    }

    [Fact]
    public void The_mirror_button_puts_the_mirror_over_the_view_and_takes_it_away_and_names_its_key()
    {
        using var rig = CameraRig.Create();
        var mirror = rig.View(SceneNames.CameraBackshow);
        Click(rig, CameraManager.BackShowButton);
        Assert.True(mirror.ActiveSelf);
        Assert.Equal(SceneNames.MainCameraObject, rig.Showing);
        Click(rig, CameraManager.BackShowButton);
        Assert.False(mirror.ActiveSelf);
        Assert.EndsWith("\nH", rig.View(CameraManager.BackShowButton).GetBehaviour<Button>()!.Caption);
    }

    [Theory]
    [InlineData("Stick_Keys", "STICK")]
    [InlineData("Tilt_Keys", "RIGHT-CLICK")]
    [InlineData("Throttle_Keys", "WHEEL")]
    public void Each_key_hint_is_written_on_dark_glass_that_holds_the_whole_line(string name, string part)
    {
        using var rig = CameraRig.Create();
        var recorder = new RecordingDrawBackend();
        var layer = new DrawingLayer(recorder);
        layer.BeginPass(1920, 1080);
        rig.Jet.Widgets.Draw(rig.Scene, layer);
        layer.EndPass();
        var commands = recorder.Commands.ToList();
        int text = commands.FindIndex(c => c.Kind == DrawCommandKind.Text && c.Text!.Contains(part));
        // Index 0 is refused as well as -1, because the glass is read from the command just before
        // the text. The name serves only this message; the hint is found by its part of the text.
        Assert.True(text > 0, $"no {name} drawn");
        var line = commands[text];
        var width = FixedTextMetrics.Measure(line.Text, line.FontSize, line.Bold).X;
        var glass = commands[text - 1];
        Assert.Equal(DrawCommandKind.FillRect, glass.Kind);
        Assert.True(glass.Color.A >= 120 && glass.Color.R + glass.Color.G + glass.Color.B < 120, $"the backing {glass.Color} is too faint or too light");
        // The line may start no further right than leaves room for its full width: on glass from
        // 100 to 320, a 200 pixel text may start between 100 and 120. Text wider than the glass
        // leaves no valid start.
        Assert.InRange(line.Position.X, glass.Rect.X, glass.Rect.X + glass.Rect.Width - width);
        Assert.InRange(line.Position.Y, glass.Rect.Y - 1f, glass.Rect.Y + glass.Rect.Height - line.FontSize + 1f);
        Assert.True(glass.Rect.Width < width + 3f * line.FontSize, "the glass runs far past the text");
    }

    /// <summary>
    /// Aims at the widget's centre as laid out for a 1280 by 720 window. The closing frame lets the
    /// rig act on the click, so callers can assert at once.
    /// </summary>
    private static void Click(CameraRig rig, string name)
    {
        var r = rig.View(name).GetBehaviour<Widget>()!.PixelRect(1280, 720);
        rig.Jet.Keys.PointAt(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        rig.Jet.Keys.ClickLeft();
        rig.Jet.StepWithFrame();
    }
}
