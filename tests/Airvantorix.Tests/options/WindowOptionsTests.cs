/*
 * Checks that the options screen and the game window stay in step. A FakeWindow registered as the
 * scene's IGameWindow takes the calls, so the tests can compare three places: the widget, the
 * window and the stored setting. A second test leaves the window out and expects nothing to be
 * stored, and the last one checks how a window size is matched to the offered sizes.
 */
using Airvantorix.Engine.Device;
using Airvantorix.Engine.Widgets;
using Airvantorix.Menu;
using Airvantorix.Options;
using Airvantorix.Tests.Menu;

namespace Airvantorix.Tests.Options;

/// <summary>The window's options act on the window at once and are stored; without a window they do nothing.</summary>
[Collection("headless runs")]
public sealed class WindowOptionsTests : IDisposable
{
    private readonly TempData _data = new();

    public void Dispose() => _data.Dispose();

    /// <summary>
    /// Keeps what it is told and nothing more. The setter of IsFullscreen is open so that a test
    /// can change the state behind the screen's back, as a key press would.
    /// </summary>
    private sealed class FakeWindow : IGameWindow
    {
        public int Width { get; private set; } = 1280;
        public int Height { get; private set; } = 720;
        public bool IsFullscreen { get; set; }
        public bool VSync { get; private set; }
        public void SetFullscreen(bool on) => IsFullscreen = on;
        /// <summary>
        /// A resize also ends fullscreen, so the order of the calls matters: fullscreen must be
        /// switched on after the size is chosen.
        /// </summary>
        public void Resize(int width, int height) => (Width, Height, IsFullscreen) = (width, height, false);
        public void SetVSync(bool on) => VSync = on;
        public string Renderer => "test rasteriser";
        public string GraphicsInterface => "OpenGL 3.3 test";
    }

    [Fact]
    public void Size_fullscreen_and_vsync_act_on_the_window_at_once_and_are_stored()
    {
        using var rig = new MenuRig(_data.Folder);
        var window = new FakeWindow();
        // The window is registered before the options are opened, so the screen finds it when it
        // is shown.
        rig.Scene.Services.Add<IGameWindow>(window);
        rig.Click(MenuNames.OptionsButton);
        var size = rig.Widget<Dropdown>(MenuNames.DropdownWindowSize);
        Assert.True(size.Interactable);
        Assert.Equal("1280 x 720", size.Options[size.Value]);

        // The position is looked up in Sizes, so the test does not depend on the order of the
        // list, only on 1920 x 1080 being offered.
        size.Value = WindowOptions.Sizes.ToList().IndexOf((1920, 1080));
        Assert.Equal((1920, 1080), (window.Width, window.Height));
        Assert.Equal((1920, 1080), (rig.Setting.WindowWidth, rig.Setting.WindowHeight));

        rig.Click(MenuNames.ToggleFullscreen);
        Assert.True(window.IsFullscreen);
        Assert.Equal(1, rig.Setting.Fullscreen);

        rig.Click(MenuNames.ToggleVsync);
        Assert.True(window.VSync);
        Assert.Equal(1, rig.Setting.Vsync);

        // Fullscreen left by its key: the toggle shows it.
        window.IsFullscreen = false;
        // The toggle learns of the change only when a frame runs.
        rig.RunFrames(1);
        Assert.False(rig.Widget<Toggle>(MenuNames.ToggleFullscreen).IsOn);
    }

    [Fact]
    public void Without_a_window_the_choices_do_not_answer_and_nothing_is_stored()
    {
        using var rig = new MenuRig(_data.Folder);
        rig.Click(MenuNames.OptionsButton);
        var size = rig.Widget<Dropdown>(MenuNames.DropdownWindowSize);
        Assert.False(size.Interactable);
        rig.Click(MenuNames.ToggleFullscreen);
        // Sets the value from code, past the locked widget, to show that even then nothing is
        // stored. The settings stay at 0.
        size.Value = 2;
        Assert.Equal((0, 0, 0), (rig.Setting.WindowWidth, rig.Setting.WindowHeight, rig.Setting.Fullscreen));
    }

    /// <summary>
    /// Sizes that are not offered are matched too: 1366 x 768 gives index 0, the same as 1280 x
    /// 720.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0)]
    [InlineData(1366, 768, 0)]
    [InlineData(1920, 1200, 2)]
    [InlineData(3840, 2160, 3)]
    public void The_drop_down_shows_the_offered_size_nearest_the_window(int width, int height, int index) =>
        Assert.Equal(index, WindowOptions.Nearest(width, height));
}
