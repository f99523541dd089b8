/*
 * Drives the menu from its first frame up to the landing in a mission, checking which canvases
 * show, what has focus, what music plays and which scene is loaded. MenuRig starts the game on a
 * temporary data folder and its Click and Tap feed one frame of input, then run the game clock on
 * so the menu can react. Two things happen on workers outside that clock, composing the music and
 * building the mission, so tests wait for them explicitly before running more frames.
 */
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
        // The strip starts at its very beginning, with mission 1 centred, and takes the focus so
        // that keys act on it without a click.
        Assert.Equal((1, 0f), (strip.CentredMission, strip.ScrollPosition));
        Assert.Same(strip, rig.Widgets.Focused);

        rig.Tap(Key.Escape);
        Assert.True(rig.Shown(MenuNames.CanvasMain));
        Assert.False(rig.Shown(MenuNames.CanvasMissions));
    }

    [Fact]
    public async Task The_menu_plays_its_music_and_switching_music_off_in_the_options_silences_it_at_once()
    {
        using var rig = new MenuRig(_data.Folder);
        await MenuMusic.Track;     // composed on a worker; it starts on the next frame
        rig.RunFrames(1);
        // Single also fails if the track was started twice. The voice is kept so that the later
        // check concerns this very playback and not some other sound.
        var track = rig.Audio.Events.Single(e => e.Kind == AudioEventKind.Play && e.Clip == GameMusic.BackgroundTrack.Name);
        Assert.True(rig.Audio.IsAlive(track.Voice));

        rig.Click(MenuNames.OptionsButton);
        rig.Click(MenuNames.ToggleMusic);
        Assert.Equal(0, rig.Setting.Music);
        Assert.False(rig.Audio.IsAlive(track.Voice));
    }

    [Fact]
    public async Task With_music_off_in_the_store_the_menu_opens_silent()
    {
        using var rig = new MenuRig(_data.Folder, s => s.Int("Music", 0));
        // Waiting for the track gives the silence its meaning: without it, the music might be
        // absent only because it was not composed yet.
        await MenuMusic.Track;
        rig.RunFrames(1);
        Assert.DoesNotContain(rig.Audio.Events, e => e.Kind == AudioEventKind.Play && e.Clip == GameMusic.BackgroundTrack.Name);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_menu_opens_the_same_whether_built_in_place_or_ahead_on_a_worker_with_the_pictures_painted_there(bool ahead)
    {
        using var rig = new MenuRig(_data.Folder, s => s.Int("SKills", 40).Text("YourFlags", "Denmark"), buildAhead: ahead);
        var insignia = rig.Widget<Image>(MenuNames.ImageDegrees);
        Assert.True(insignia.Object.ActiveInHierarchy);
        Assert.NotNull(insignia.Texture);
        Assert.Equal("Aerial Success Hunt : 40", rig.Widget<TextLabel>(MenuNames.TextSKills).Text);
        // The flag list is filled after a delay on the game clock, so the dropdown is read 0.1 s
        // past it.
        rig.RunSeconds(Airvantorix.Progress.GameSetting.LoadFlagsDelay + 0.1);
        var flags = rig.Widget<Dropdown>(Airvantorix.Progress.GameSetting.SceneNames.DropdownCountryName);
        Assert.Contains("Denmark", flags.Options);
        Assert.Equal("Denmark", flags.Caption);
        Assert.Equal(Airvantorix.Content.Flags.FlagPictures.Width, rig.Scene.Services.Get<Engine.Drawing.TextureLibrary>()!.Load("flags\\Denmark")!.Width);
    }

    [Fact]
    public void Fly_mission_builds_the_mission_behind_the_loading_screen_which_stays_up_for_its_wait_then_the_mission_lands()
    {
        // FreeFly is seeded with 1 so that finding 0 later proves the click stored a mission
        // start. With loadScenes on, the rig leaves the game's own loader in place and the scene
        // really changes.
        using var rig = new MenuRig(_data.Folder, s => s.Int("FreeFly", 1), loadScenes: true);
        rig.Click(MenuNames.StartButton);
        rig.Tap(Key.Enter);
        Assert.True(rig.Shown(MenuNames.CanvasSelectJet));
        // Held in a variable because rig.Loader looks in the current scene, which is a different
        // one by the end of the test.
        var loader = rig.Loader;
        rig.Click(MenuNames.StartGameButton, settle: 0.1);
        Assert.True(rig.Shown(MenuNames.CanvasLoadingGame));
        Assert.Equal(1, loader.Prepared);
        Assert.Equal(0, rig.Setting.FreeFly);          // stored before the build read it
        // This waits in real time and runs no frames, so the game clock stands still and the
        // loading screen's wait is not used up, however long the build takes.
        Assert.True(SpinWait.SpinUntil(() => loader.Progress >= 1f, TimeSpan.FromSeconds(120)), "the mission was not built");
        var menu = rig.Scene;
        // The click already ran about 0.1 s, so this stops about 0.3 s before the delay ends, and
        // the 0.5 s that follow carry the clock about 0.2 s past it.
        rig.RunSeconds(Airvantorix.Menu.Menu.LoadDelay - 0.4);
        Assert.Same(menu, rig.Scene);                  // built, but the loading screen keeps its wait
        rig.RunSeconds(0.5);
        Assert.Equal(1, rig.Scene.Index);
        // One request in all: the finished build is shown without the scene being asked for again.
        Assert.Equal(1, loader.Requested);
    }
}
