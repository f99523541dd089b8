/*
 * Drives the menu through a MenuRig, with no mission flown. A test seeds saved settings through
 * the rig's callback, clicks or taps its way to a screen, then checks the widgets, the stored
 * settings and the scene asked of the loader. The path has a fixed order: the start button opens
 * the mission strip, Enter on an open mission opens the jet screen, and a start button there leads
 * to the loading request. That request comes after a delay, so those tests run the rig's time
 * forward before they look for it.
 */
using Airvantorix.Engine.Input;
using Airvantorix.Engine.Widgets;
using Airvantorix.Menu;

namespace Airvantorix.Tests.Menu;

/// <summary>Picking a mission and a jet, and starting: what is stored and which scene is asked for.</summary>
[Collection("headless runs")]
public sealed class MissionAndJetTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the cases do not share this
    /// object.
    /// </summary>
    private readonly TempData _data = new();

    public void Dispose() => _data.Dispose();

    private static MissionStrip Strip(MenuRig rig) => rig.Scene.FindBehaviour<MissionStrip>()!;

    [Fact]
    public void Only_open_missions_near_the_centre_can_be_started()
    {
        // Level 2 opens missions 1 and 2 and leaves 3 shut, which gives the three cases below:
        // open at the centre, open off it, and shut at the centre.
        using var rig = new MenuRig(_data.Folder, s => s.Int("LastUnLockLevel", 2));
        rig.Click(MenuNames.StartButton);
        Assert.True(rig.Widget<Button>("1").Interactable);
        Assert.False(rig.Widget<Button>("2").Interactable);   // open, but not at the centre

        // One tap moves the centre by one mission. Mission 1 is still open afterwards, but loses
        // its button because it is no longer in the middle.
        rig.Tap(Key.Right);
        Assert.Equal(2, Strip(rig).CentredMission);
        Assert.True(rig.Widget<Button>("2").Interactable);
        Assert.False(rig.Widget<Button>("1").Interactable);

        rig.Tap(Key.Right);                                    // mission 3 is shut: Enter does nothing
        Assert.False(rig.Widget<Button>("3").Interactable);
        rig.Tap(Key.Enter);
        Assert.True(rig.Shown(MenuNames.CanvasMissions));
        Assert.False(rig.Shown(MenuNames.CanvasSelectJet));
    }

    [Fact]
    public void The_centred_button_grows_and_far_ones_keep_the_least_size()
    {
        using var rig = new MenuRig(_data.Folder);
        rig.Click(MenuNames.StartButton);
        var centre = rig.Widget<Button>("1").Anchor;
        var far = rig.Widget<Button>("9").Anchor;
        // The centred button has no offset to divide by, so the expected width uses
        // NearestDistance as its distance.
        Assert.Equal((5500f / MissionStrip.NearestDistance + 181f) / MissionStrip.CanvasWidth, centre.Width, 4);
        // Button 9 lies eight spacings from button 1, which is at the centre when the strip opens.
        Assert.Equal((5500f / (8 * MissionStrip.Spacing) + 181f) / MissionStrip.CanvasWidth, far.Width, 4);
        Assert.True(centre.Height > far.Height);
    }

    [Theory]
    [InlineData(22, 20, 3)]   // missions 21-24 are scored as mission 20 and flown on scenes 2-5
    [InlineData(5, 5, 1)]
    public void Starting_a_mission_stores_its_level_and_loads_its_scene_after_the_loading_screen(int mission, int stored, int scene)
    {
        using var rig = new MenuRig(_data.Folder, s => s.Int("LastUnLockLevel", 40));
        rig.Click(MenuNames.StartButton);
        // The jump skips the scrolling, and the one frame after it lets the strip take up its new
        // centre before Enter is pressed.
        Strip(rig).ScrollTo(mission, now: true);
        rig.RunFrames(1);
        rig.Tap(Key.Enter);
        Assert.True(rig.Shown(MenuNames.CanvasSelectJet));
        // The level is stored by the time the jet screen shows, before a start button is clicked.
        Assert.Equal(stored, rig.Setting.LevelNum);

        rig.Click(MenuNames.StartGameButton, settle: 0.5);
        Assert.True(rig.Shown(MenuNames.CanvasLoadingGame));
        Assert.Null(rig.Loader.Requested);                    // the loading screen shows for 1.5 s first
        Assert.EndsWith("% Loading ... ", rig.Widget<TextLabel>(MenuNames.LoadingText).Text);
        // With the 0.5 s of the click this makes 1.7 s, just past the 1.5 s of the loading screen.
        rig.RunSeconds(1.2);
        Assert.Equal(scene, rig.Loader.Requested);
        Assert.Equal(0, rig.Setting.FreeFly);
    }

    [Fact]
    public void Free_flight_rotates_through_the_maps_from_scene_five()
    {
        using var rig = new MenuRig(_data.Folder);
        rig.Click(MenuNames.StartButton);
        rig.Tap(Key.Enter);
        rig.Click(MenuNames.StartFreeGameButton);
        Assert.Equal("Ready to DogFight ?", rig.Widget<TextLabel>(MenuNames.OperationText).Text);
        rig.RunSeconds(1.3);
        Assert.Equal(5, rig.Loader.Requested);
        // The scene just asked for is stored, and the next one is worked out from it: after 5 the
        // rotation goes back to 2.
        Assert.Equal(5, rig.Setting.LastDogFightMision);
        Assert.Equal(1, rig.Setting.FreeFly);
        Assert.Equal(2, MenuTables.NextDogFightScene(5));
    }

    [Fact]
    public void The_jet_list_wraps_and_shows_each_jets_bars_lock_and_price()
    {
        // The F5 Tiger is first in the list, so one step back from it has to wrap to the last jet.
        using var rig = new MenuRig(_data.Folder, s => s.Text("GetSelectedJetName", "F5 Tiger"));
        rig.Click(MenuNames.HangarButton);
        Assert.False(rig.Shown(MenuNames.StartGameButton));    // the hangar from the main screen starts nothing
        rig.Click(MenuNames.PrevJetButton);
        Assert.Equal("F-22 Raptor", rig.Widget<TextLabel>(MenuNames.JetNameText).Text);
        // Looking at a jet stores it as the selected one, even while it is locked.
        Assert.Equal("F-22 Raptor", rig.Setting.GetSelectedJetName);
        Assert.Equal([95f, 95f, 80f, 74f], new[] { MenuNames.SliderRadar, MenuNames.SliderStealth, MenuNames.SliderManouver, MenuNames.SliderSpeed }
            .Select(n => rig.Widget<Slider>(n).Value));
        Assert.True(rig.Shown(MenuNames.LockedJetImage));
        Assert.Equal("Cost 6000 coins", rig.Widget<TextLabel>(MenuNames.TextJetValue).Text);

        rig.Tap(Key.E);                                        // wraps to the first jet, which flies from the start
        Assert.Equal("F5 Tiger", rig.Menu.GetSelectedJetName);
        Assert.False(rig.Shown(MenuNames.LockedJetImage));
        // Both models exist in the scene and only their active flags change, so the hidden one has
        // to be looked up with inactive objects included.
        Assert.True(rig.Scene.FindIncludingInactive("F5 Tiger")!.ActiveSelf);
        Assert.False(rig.Scene.FindIncludingInactive("F-22 Raptor")!.ActiveSelf);
    }

    [Fact]
    public void A_locked_jet_cannot_be_started_and_back_returns_to_the_missions()
    {
        // A locked jet can be the stored choice, so the start buttons have to be shut on arrival
        // at the jet screen and not just after browsing.
        using var rig = new MenuRig(_data.Folder, s => s.Text("GetSelectedJetName", "F-16"));
        rig.Click(MenuNames.StartButton);
        rig.Tap(Key.Enter);
        Assert.False(rig.Widget<Button>(MenuNames.StartGameButton).Interactable);
        Assert.False(rig.Widget<Button>(MenuNames.StartFreeGameButton).Interactable);
        rig.Tap(GamepadButton.B);
        Assert.True(rig.Shown(MenuNames.CanvasMissions));
    }

    [Fact]
    public void Links_open_only_absolute_web_addresses()
    {
        Assert.True(Airvantorix.Menu.Menu.IsWebLink("https://t.me/airvantorix"));
        Assert.True(Airvantorix.Menu.Menu.IsWebLink("http://127.0.0.1:5080/"));
        // This and the next address are absolute too, so the check has to look at the scheme and
        // not only at whether the address is complete.
        Assert.False(Airvantorix.Menu.Menu.IsWebLink("file:///etc/passwd"));
        Assert.False(Airvantorix.Menu.Menu.IsWebLink("javascript:alert(1)"));
        Assert.False(Airvantorix.Menu.Menu.IsWebLink("/relative/page"));
        Assert.False(Airvantorix.Menu.Menu.IsWebLink(""));
    }
}
