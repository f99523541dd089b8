/*
 * Drives the controls screen with keys, pad buttons and clicks as a player would. OpenControls
 * reaches it through the options, and Row finds the line to edit. Focus and Enter make a line
 * listen, and the next input is bound or, with Escape, refused. The tests then compare the live
 * bindings with those read again from disk, since a change must reach both.
 */
using Airvantorix.Aircraft.Controls;
using Airvantorix.Engine.Input;
using Airvantorix.Menu;
using Airvantorix.Options;
using Airvantorix.Tests.Menu;

namespace Airvantorix.Tests.Options;

/// <summary>The controls screen edits the bindings the game reads and "controls.json" with them.</summary>
[Collection("headless runs")]
public sealed class ControlsScreenTests : IDisposable
{
    private readonly TempData _data = new();

    public void Dispose() => _data.Dispose();

    private static MenuRig OpenControls(string folder)
    {
        var rig = new MenuRig(folder);
        rig.Click(MenuNames.OptionsButton);
        rig.Click(MenuNames.ControlsButton);
        Assert.True(rig.Shown(MenuNames.CanvasControls));
        return rig;
    }

    /// <summary>
    /// Single makes the test fail if the title is missing or stands on two lines, so a renamed line
    /// is noticed at once.
    /// </summary>
    private static BindingRow Row(MenuRig rig, string title) =>
        rig.Scene.All<BindingRow>().Single(r => r.Line!.Title == title);

    [Fact]
    public void A_pressed_key_becomes_the_lines_key_is_saved_and_a_shared_key_is_shown_as_a_conflict()
    {
        using var rig = OpenControls(_data.Folder);
        var gun = Row(rig, "Gun");
        // The focus decides which line Enter acts on, so it must be set before the tap.
        rig.Widgets.SetFocus(gun);
        rig.Tap(Key.Enter, settle: 0.05);
        Assert.True(gun.IsListening);
        rig.Tap(Key.F, settle: 0.05);                            // F already fires the heat-seeking missile
        Assert.False(gun.IsListening);

        var bindings = rig.Scene.Services.Get<PlayerActions>()!.Bindings;
        Assert.Equal([Key.F], bindings[PlayerAction.Gun].Keys);
        Assert.Contains(PointerButton.Left, bindings[PlayerAction.Gun].MouseButtons);   // the other slots stay
        var editor = gun.Editor!;
        // The new key is kept in spite of the clash. Both lines that share F are marked, not only
        // the one just edited.
        Assert.True(editor.InConflict(gun.Line!));
        Assert.True(editor.InConflict(Row(rig, "Heat-seeking missile").Line!));
        Assert.Contains("also used by Heat-seeking missile", editor.Status);
        Assert.True(rig.Shown(MenuNames.CanvasControls));

        // Loads a new set from the file, which proves that the key was saved and not only changed
        // in memory.
        var reread = ControlBindings.Load(rig.DataDir);
        Assert.Equal([Key.F], reread[PlayerAction.Gun].Keys);
    }

    [Fact]
    public void A_pad_button_goes_into_the_pad_slot_and_escape_keeps_the_old_key_without_leaving_the_screen()
    {
        using var rig = OpenControls(_data.Folder);
        var left = Row(rig, "Stick left");
        rig.Widgets.SetFocus(left);
        rig.Tap(Key.Enter, settle: 0.05);
        rig.Tap(GamepadButton.DpadLeft, settle: 0.05);
        var bindings = rig.Scene.Services.Get<PlayerActions>()!.Bindings;
        // "Stick left" is the negative half of the horizontal stick axis, so its button is found
        // among NegativeButtons.
        Assert.Equal([GamepadButton.DpadLeft], bindings[PlayerAction.StickHorizontal].NegativeButtons);

        rig.Widgets.SetFocus(left);
        rig.Tap(Key.Enter, settle: 0.05);
        // While a line listens, Escape only ends the listening. Both old keys stay, and so does
        // the screen.
        rig.Tap(Key.Escape);
        Assert.False(left.IsListening);
        Assert.Equal([Key.A, Key.Left], bindings[PlayerAction.StickHorizontal].NegativeKeys);
        Assert.True(rig.Shown(MenuNames.CanvasControls));

        rig.Tap(Key.Escape);                                        // nothing listens now: back to the options
        Assert.True(rig.Shown(MenuNames.CanvasOptions));
    }

    [Fact]
    public void Reset_brings_every_default_back_and_saves_it()
    {
        using var rig = OpenControls(_data.Folder);
        var editor = Row(rig, "Gun").Editor!;
        // Binds K through the editor without the listening step, which gives the reset something
        // to undo.
        editor.BindKey(Row(rig, "Gun").Line!, Key.K);
        rig.Click("controlsReset_btn");
        // The expected keys come from the catalogue, so the test still holds when a default is
        // changed there.
        Assert.Equal(ActionCatalogue.Of(PlayerAction.Gun).Defaults.Keys, editor.Bindings[PlayerAction.Gun].Keys);
        Assert.Equal(ActionCatalogue.Of(PlayerAction.Gun).Defaults.Keys, ControlBindings.Load(rig.DataDir)[PlayerAction.Gun].Keys);
    }
}
