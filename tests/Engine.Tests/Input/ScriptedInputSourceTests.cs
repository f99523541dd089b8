/*
 * Checks that a text script of timed input lines parses strictly and replays identically. Replay
 * feeds the parsed source through a fresh InputState at 60 frames per second and flattens each
 * frame to one string, so whole runs can be compared and single frames searched. The remaining
 * tests cover the error text for malformed lines and the key names the parser accepts.
 */
using System.Numerics;
using System.Text;
using Airvantorix.Engine.Input;

namespace Airvantorix.Engine.Tests.Input;

public class ScriptedInputSourceTests
{
    /// <summary>
    /// At 60 frames per second a line at time t lands in frame t * 60: 0.5 gives 30, 1.25 gives 75,
    /// 1.75 gives 105 and 1.8 gives 108. Times may repeat but must not go back.
    /// </summary>
    private const string Script = """
        # take-off roll, a turn and a menu click
        0.5   down W
        0.5   tap Space        # fire
        1.0   up W
        1.0   axis LeftX -0.75
        1.25  move 640 360
        1.25  click Left
        1.5   button A down
        1.5   tilt 0.2 -0.1 -1
        1.75  type Ace 1
        1.8   type \s\h1\\ # a space, a '#' and a backslash
        2     button A up
        """;

    /// <summary>Runs the script under the headless clock (60 frames per simulated second) and writes one line per frame.</summary>
    private static List<string> Replay(string script, int frames)
    {
        // Source and state are built anew for each replay, so no position in the script or held
        // key leaks between runs.
        var input = new InputState(ScriptedInputSource.Parse(script, "test.input"));
        var log = new List<string>();
        for (int f = 0; f < frames; f++)
        {
            // Time is computed from the frame number instead of being summed, so rounding errors
            // do not build up.
            input.Update(f * (1.0 / 60), 1280, 720);
            var sb = new StringBuilder();
            sb.Append(f).Append(input.IsKeyDown(Key.W) ? " W" : "").Append(input.WasKeyPressed(Key.W) ? " W+" : "")
              .Append(input.WasKeyReleased(Key.W) ? " W-" : "").Append(input.WasKeyPressed(Key.Space) ? " Sp+" : "")
              .Append(input.WasKeyReleased(Key.Space) ? " Sp-" : "").Append(" x=").Append(input.Gamepad.Axis(GamepadAxis.LeftX))
              .Append(" p=").Append(input.Pointer.Position).Append(input.Pointer.WasPressed(PointerButton.Left) ? " L+" : "")
              .Append(input.Pointer.WasReleased(PointerButton.Left) ? " L-" : "").Append(input.Gamepad.IsButtonDown(GamepadButton.A) ? " A" : "")
              .Append(" t=").Append(input.Tilt).Append(" typed=").Append(input.TypedCharacters);
            log.Add(sb.ToString());
        }
        return log;
    }

    [Fact]
    public void The_same_script_under_the_same_clock_gives_the_same_frames()
    {
        var a = Replay(Script, 150);
        Assert.Equal(a, Replay(Script, 150));

        // Lines take effect in the first frame whose start time has reached them.
        Assert.DoesNotContain(" W", a[29]);
        Assert.Contains(" W W+ ", a[30] + " ");
        Assert.Contains("Sp+ Sp-", a[30]);
        Assert.DoesNotContain("Sp+", a[31]);
        Assert.Contains("W-", a[60]);
        Assert.Contains("x=-0.75", a[60]);
        Assert.Contains("L+ L-", a[75]);
        Assert.Contains("<640, 360>", a[75]);
        Assert.Contains(" A ", a[90]);
        Assert.Contains("t=<0.2, -0.1, -1>", a[90]);
        Assert.Contains("typed=Ace 1", a[105]);
        // The escapes \s, \h and \\ give a space, a '#' and a backslash; a bare '#' starts a
        // comment and is dropped.
        Assert.EndsWith("typed= #1\\", a[108]);
        // Typed text lasts one frame: frame 105 holds "Ace 1" and frame 106 is empty again.
        Assert.EndsWith("typed=", a[106]);
        Assert.DoesNotContain(" A ", a[120]);
    }

    [Theory]
    [InlineData("0.5 down W\nabc down W", 2, "not a time")]
    [InlineData("0.5 down W\n\n# note\n0.7 down Banana", 4, "unknown key 'Banana'")]
    [InlineData("1 down W\n0.5 up W", 2, "earlier than the line before")]
    [InlineData("1 axis LeftX 2", 1, "outside [-1, 1]")]
    [InlineData("1 move 10", 1, "'move' takes x and y")]
    [InlineData("1 jump", 1, "unknown action 'jump'")]
    [InlineData("1 button Z down", 1, "unknown gamepad button 'Z'")]
    [InlineData("2", 1, "needs an action")]
    [InlineData("1 type a\\tb", 1, "a backslash comes before s")]
    public void A_malformed_line_is_rejected_with_its_number(string script, int line, string problem)
    {
        var ex = Assert.Throws<InputScriptException>(() => ScriptedInputSource.Parse(script, "fly.input"));
        Assert.Equal(line, ex.Line);
        Assert.Contains(problem, ex.Message);
        Assert.StartsWith($"fly.input, line {line}:", ex.Message);
    }

    [Fact]
    public void Key_names_accept_digits_and_common_aliases()
    {
        Assert.True(InputNames.TryParseKey("1", out var k) && k == Key.Digit1);
        Assert.True(InputNames.TryParseKey("esc", out k) && k == Key.Escape);
        Assert.True(InputNames.TryParseKey("leftcontrol", out k) && k == Key.LeftControl);
        Assert.False(InputNames.TryParseKey("Count", out _));
        // Enum.TryParse would accept numeric text as a value, so the name parser has to refuse it
        // itself.
        Assert.False(InputNames.TryParseKey("27", out _));
    }
}
