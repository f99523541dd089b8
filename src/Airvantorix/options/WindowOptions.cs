using System.Globalization;
using Airvantorix.Engine;
using Airvantorix.Engine.Device;
using Airvantorix.Engine.Widgets;
using Airvantorix.Progress;

namespace Airvantorix.Options;

/// <summary>
/// The window's size and fullscreen on the options screen: a choice acts on the window at once and is stored, so the
/// next start opens the same way. Without a window (a headless run) both controls are shown but do not answer. The
/// toggle follows fullscreen switched by its key too.
/// </summary>
public sealed class WindowOptions : Behaviour
{
    /// <summary>The sizes offered, in screen pixels.</summary>
    public static readonly IReadOnlyList<(int Width, int Height)> Sizes = [(1280, 720), (1600, 900), (1920, 1080), (2560, 1440)];

    public Dropdown? Size;
    public Toggle? Fullscreen;

    private IGameWindow? _window;
    private bool _looked;

    private GameSetting Setting => GameSetting.Instance;

    /// <summary>The offered size nearest to a window's (by area), for the drop-down to show.</summary>
    public static int Nearest(int width, int height)
    {
        int best = 0;
        long area = (long)width * height, gap = long.MaxValue;
        for (int i = 0; i < Sizes.Count; i++)
        {
            long d = Math.Abs((long)Sizes[i].Width * Sizes[i].Height - area);
            if (d < gap) (best, gap) = (i, d);
        }
        return best;
    }

    protected override void OnCreate()
    {
        if (Size is not null)
        {
            Size.ClearOptions();
            Size.AddOptions(Sizes.Select(s => s.Width.ToString(CultureInfo.InvariantCulture) + " x " + s.Height.ToString(CultureInfo.InvariantCulture)));
            Size.ValueChanged += SizeChosen;
        }
        if (Fullscreen is not null) Fullscreen.ValueChanged += FullscreenChosen;
        Follow();
    }

    protected override void OnFrame() => Follow();

    /// <summary>Shows the window as it is (the window may have come, or changed under a key) without acting on it.</summary>
    private void Follow()
    {
        var window = Scene.Services.Get<IGameWindow>();
        if (!_looked || !ReferenceEquals(window, _window))
        {
            _looked = true;
            _window = window;
            if (Size is not null) Size.Interactable = window is not null;
            if (Fullscreen is not null) Fullscreen.Interactable = window is not null;
            if (window is not null && Size is not null)
            {
                int w = Setting.WindowWidth > 0 ? Setting.WindowWidth : window.Width;
                int h = Setting.WindowHeight > 0 ? Setting.WindowHeight : window.Height;
                Size.SetValueWithoutNotify(Nearest(w, h));
            }
        }
        if (window is not null && Fullscreen is not null && Fullscreen.IsOn != window.IsFullscreen)
            Fullscreen.SetIsOnWithoutNotify(window.IsFullscreen);
    }

    private void SizeChosen(int index)
    {
        if (_window is null || index < 0 || index >= Sizes.Count) return;
        var (w, h) = Sizes[index];
        Setting.WriteTogether(() =>
        {
            Setting.WindowWidth = w;
            Setting.WindowHeight = h;
            Setting.Fullscreen = 0;
        });
        _window.Resize(w, h);
    }

    private void FullscreenChosen(bool on)
    {
        if (_window is null) return;
        Setting.Fullscreen = on ? 1 : 0;
        _window.SetFullscreen(on);
    }
}
