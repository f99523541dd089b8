using Airvantorix.Content.Sounds;
using Airvantorix.Engine.Audio;
using Airvantorix.Engine.Input;
using Airvantorix.Engine.Widgets;
using Airvantorix.Menu;

namespace Airvantorix.Tests.Menu;

/// <summary>The menu's screens as a player moves through them with the mouse, the keyboard and the gamepad.</summary>
[Collection("headless runs")]
public sealed class MenuFlowTests : IDisposable
{
    private readonly TempData _data = new();

    public void Dispose() => _data.Dispose();

    [Fact]
    public void A_fresh_store_opens_on_the_main_screen_with_the_pilots_stats_and_the_first_button_focused()
    {
        using var rig = new MenuRig(_data.Folder);
        Assert.True(rig.Shown(MenuNames.CanvasMain));
        Assert.False(rig.Shown(MenuNames.CanvasMissions));
        Assert.False(rig.Shown(MenuNames.CanvasBackGround));
        Assert.Equal("Your Coins : 1", rig.Widget<TextLabel>(MenuNames.TextScore).Text);
        Assert.Equal("Aerial Success Hunt : 0", rig.Widget<TextLabel>(MenuNames.TextSKills).Text);
        Assert.Equal("Best Score : 0", rig.Widget<TextLabel>(MenuNames.TextBestScore).Text);
        Assert.Same(rig.Widget<Button>(MenuNames.StartButton), rig.Widgets.Focused);
        Assert.Equal("Mig 29", rig.Menu.GetSelectedJetName);
    }

    [Fact]
    public void Play_opens_the_missions_list_at_mission_one_and_escape_comes_back()
    {
        using var rig = new MenuRig(_data.Folder);
        rig.Click(MenuNames.StartButton);
        Assert.True(rig.Shown(MenuNames.CanvasMissions));
        Assert.True(rig.Shown(MenuNames.CanvasBackGround));
        var strip = rig.Scene.FindBehaviour<MissionStrip>()!;
        Assert.Equal((1, 0f), (strip.CentredMission, strip.ScrollPosition));
        Assert.Same(strip, rig.Widgets.Focused);

        rig.Tap(Key.Escape);
        Assert.True(rig.Shown(MenuNames.CanvasMain));
        Assert.False(rig.Shown(MenuNames.CanvasMissions));
    }

    [Fact]
    public void The_menu_plays_its_music_and_switching_music_off_in_the_options_silences_it_at_once()
    {
        using var rig = new MenuRig(_data.Folder);
        var track = rig.Audio.Events.Single(e => e.Kind == AudioEventKind.Play && e.Clip == GameMusic.BackgroundTrack.Name);
        Assert.True(rig.Audio.IsAlive(track.Voice));

        rig.Click(MenuNames.OptionsButton);
        rig.Click(MenuNames.ToggleMusic);
        Assert.Equal(0, rig.Setting.Music);
        Assert.False(rig.Audio.IsAlive(track.Voice));
    }

    [Fact]
    public void With_music_off_in_the_store_the_menu_opens_silent()
    {
        using var rig = new MenuRig(_data.Folder, s => s.Int("Music", 0));
        Assert.DoesNotContain(rig.Audio.Events, e => e.Kind == AudioEventKind.Play && e.Clip == GameMusic.BackgroundTrack.Name);
    }
}
