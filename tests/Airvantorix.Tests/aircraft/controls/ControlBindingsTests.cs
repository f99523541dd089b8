/*
 * Checks that the key bindings survive the trip to their JSON file and back, and that a damaged or
 * misspelt file does not stop the game from having controls. Each test works in a temporary folder
 * of its own, writes or edits the file there, and loads it through one helper that supplies a log
 * list and a fixed clock. Whole sets of bindings are compared by their written text, which covers
 * every action at once.
 */
using System.Text.Json;
using Airvantorix.Aircraft.Controls;
using Airvantorix.Engine.Input;

namespace Airvantorix.Tests.Aircraft.Controls;

public sealed class ControlBindingsTests : IDisposable
{
    /// <summary>
    /// A fixed time, so the name given to a file set aside can be written out in the tests: it ends
    /// in 20250304T050607Z.
    /// </summary>
    private static readonly DateTime Now = new(2025, 3, 4, 5, 6, 7, DateTimeKind.Utc);
    /// <summary>
    /// xUnit makes a new instance for every test case, so each case gets its own folder, made in
    /// the constructor and removed in Dispose.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "airvantorix-controls-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _log = [];

    public ControlBindingsTests() => Directory.CreateDirectory(_folder);

    private string FilePath => Path.Combine(_folder, ControlBindings.FileName);

    /// <summary>
    /// Reads the folder afresh on every call, so a second call stands for the next start of the
    /// game.
    /// </summary>
    private ControlBindings Load() => ControlBindings.Load(_folder, _log.Add, () => Now);

    [Fact]
    public void The_first_run_writes_every_action_with_its_defaults_and_reads_them_back_unchanged()
    {
        var first = Load();
        Assert.True(File.Exists(FilePath));
        Assert.Empty(_log);
        using (var doc = JsonDocument.Parse(File.ReadAllText(FilePath)))
        {
            var actions = doc.RootElement.GetProperty("actions");
            Assert.All(ActionCatalogue.All, a => Assert.True(actions.TryGetProperty(a.Action.ToString(), out _), a.Action.ToString()));
            var throttle = actions.GetProperty("Throttle");
            Assert.Equal(["2", "Keypad2"], throttle.GetProperty("keys").EnumerateArray().Select(e => e.GetString()));
            Assert.Equal(0.05, throttle.GetProperty("axes")[0].GetProperty("deadZone").GetDouble(), 3);
        }

        var again = Load();
        // Loading does not count as an edit, so nothing asks to be saved.
        Assert.False(again.Changed);
        Assert.Equal(ControlsFile.Write(first), ControlsFile.Write(again));
        Assert.Equal(ControlsFile.Write(new ControlBindings()), ControlsFile.Write(again));
    }

    /// <summary>
    /// Clashes are possible through rebinding, so the defaults must start without one; a new
    /// default key has to be free.
    /// </summary>
    [Fact]
    public void Every_action_comes_bound_and_no_two_actions_share_an_input()
    {
        var defaults = new ControlBindings();
        Assert.All(ActionCatalogue.All, a => Assert.False(defaults[a.Action].IsEmpty, a.Action.ToString()));
        Assert.Empty(defaults.Conflicts());
    }

    [Fact]
    public void Edits_are_saved_and_loaded_back_and_a_reset_brings_the_defaults()
    {
        var b = Load();
        // Space is a default key of the gun. Rebind replaces what the flare had and returns the
        // actions that already use the input, but it does not take the key from them, so both
        // actions hold it and the pair appears as a conflict.
        var shared = b.Rebind(PlayerAction.Flare, BoundInput.Of(Key.Space));
        Assert.Equal([PlayerAction.Gun], shared);
        Assert.Equal([Key.Space], b[PlayerAction.Flare].Keys);
        Assert.Contains(b.Conflicts(), c => c.Input == BoundInput.Of(Key.Space) && c.Actions.SequenceEqual([PlayerAction.Gun, PlayerAction.Flare]));
        // Add keeps the bindings already there, where Rebind replaces them.
        b.Add(PlayerAction.StickVertical, BoundInput.Of(new AxisBinding(BindingAxis.RightY, 0.3f, Invert: false)));
        b.MouseSensitivity = 2.5f;
        Assert.True(b.Changed);
        Assert.True(b.Save());

        var loaded = Load();
        Assert.Equal([Key.Space], loaded[PlayerAction.Flare].Keys);
        Assert.Contains(new AxisBinding(BindingAxis.RightY, 0.3f), loaded[PlayerAction.StickVertical].Axes);
        Assert.Equal(2.5f, loaded.MouseSensitivity, 3);

        // A reset clears the conflict and also puts back the added axis and the mouse sensitivity,
        // since the written text must equal that of untouched bindings.
        loaded.Reset();
        Assert.Empty(loaded.Conflicts());
        Assert.Equal(ControlsFile.Write(new ControlBindings()), ControlsFile.Write(loaded));
    }

    /// <summary>
    /// Being valid JSON is not enough: a list at the root, or a list where the actions object
    /// belongs, is treated like a file cut short.
    /// </summary>
    [Theory]
    [InlineData("{ \"actions\": { \"Gun\": { \"keys\": [\"Space\"")] // cut off mid-write
    [InlineData("[1, 2]")]
    [InlineData("{ \"actions\": [] }")]
    [InlineData("")]
    public void A_file_that_is_not_a_bindings_file_is_kept_aside_and_the_defaults_apply(string text)
    {
        File.WriteAllText(FilePath, text);
        var b = Load();
        string aside = FilePath + ".corrupt-20250304T050607Z";
        Assert.Equal(aside, b.SetAsidePath);
        // The player's text is kept unchanged under the new name, so hand edits can still be
        // recovered from it.
        Assert.Equal(text, File.ReadAllText(aside));
        Assert.Equal(ControlsFile.Write(new ControlBindings()), File.ReadAllText(FilePath)); // a fresh file to edit
        Assert.Equal([Key.Space, Key.LeftControl], b[PlayerAction.Gun].Keys);
        var line = Assert.Single(_log);
        Assert.Contains("controls.json.corrupt-20250304T050607Z", line);
    }

    [Fact]
    public void Unknown_names_are_told_in_one_line_and_the_rest_of_the_file_applies()
    {
        // The comment and the trailing comma are not strict JSON, yet the reader accepts them. A
        // bad name costs only itself: "Spcae" is dropped while "H" beside it counts.
        File.WriteAllText(FilePath, """
            {
              // edited by hand
              "mouseSensitivity": 0.5,
              "colour": "red",
              "actions": {
                "Gun": { "keys": ["Spcae", "H"], "buttons": ["RightBumper", "Z"] },
                "Fier": { "keys": ["F"] },
                "StickVertical": { "axes": [{ "axis": "LeftY", "deadZone": 0.25, "invert": false }, { "axis": "LeftZ" }] },
                "Assist": { "kyes": ["G"] },
                "Bomb": { "negativeKeys": ["B"] },
              }
            }
            """);
        var b = Load();
        Assert.Null(b.SetAsidePath);
        Assert.Equal([Key.H], b[PlayerAction.Gun].Keys);
        Assert.Equal([GamepadButton.RightBumper], b[PlayerAction.Gun].Buttons);
        Assert.Equal([PointerButton.Left], b[PlayerAction.Gun].MouseButtons); // not in the file: default kept
        // A list that is given replaces the defaults of its kind; the unknown axis "LeftZ" is left
        // out, so one axis remains.
        Assert.Equal([new AxisBinding(BindingAxis.LeftY, 0.25f)], b[PlayerAction.StickVertical].Axes);
        Assert.Equal([Key.G], b[PlayerAction.Assist].Keys);
        Assert.Equal(0.5f, b.MouseSensitivity);

        // Seven separate complaints share a single log line, so each is looked for inside it.
        var line = Assert.Single(_log);
        foreach (var part in new[] { "\"Spcae\"", "gamepad button \"Z\"", "\"Fier\"", "\"LeftZ\"", "\"kyes\"", "\"colour\"", "negativeKeys" })
            Assert.Contains(part, line);
        Assert.False(b.Changed); // the player's file is not rewritten behind their back
    }

    public void Dispose()
    {
        // A file still held open raises an IOException, and leaving a temporary folder behind is
        // better than failing a test that passed. Other errors still come through.
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}
