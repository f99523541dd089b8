using Airvantorix.Engine;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Input;
using Airvantorix.Engine.Rendering;
using Airvantorix.Engine.Widgets;

namespace Airvantorix.Ads;

/// <summary>How a shown advert ended.</summary>
public enum ShowResult { Failed, Skipped, Finished }

/// <summary>What an advert service tells the components that listen to it.</summary>
public interface IAdvertListener
{
    void OnAdsReady(string placementId);
    void OnAdsDidStart(string placementId);
    void OnAdsDidError(string message);
    void OnAdsDidFinish(string placementId, ShowResult result);
}

/// <summary>
/// Our own advert service: house adverts for this game (its jets, its maps, its leaderboard), painted by the game
/// and shown full-screen for a few seconds, skippable after a delay, with nothing fetched from anywhere. It has
/// the three placements of the menu, and tells its listeners when a placement is ready, when a show starts,
/// errors and how a show finished. Placements are ready <see cref="LoadSeconds"/> after initialisation (the
/// time a real service takes to fetch one).
/// </summary>
public sealed class AdvertService : Widget
{
    public const string Video = "video", RewardedVideo = "rewardedVideo", Banner = "airvantorixbanner";
    public const float LoadSeconds = 1f, ShowSeconds = 6f, SkipAfterSeconds = 3f;

    private readonly List<IAdvertListener> _listeners = [];
    private float _sinceInit = -1f, _shown;
    private string? _showing;
    private bool _readyTold, _bannerShown;
    private int _slide, _afterShow;

    public AdvertService() => Anchor = RectF.Unit;

    public string? GameId { get; private set; }
    public bool TestMode { get; private set; }
    public bool IsShowing => _showing is not null;
    public string? Showing => _showing;
    public bool BannerVisible => _bannerShown && !IsShowing;
    /// <summary>Seconds of the current show; the skip button appears after <see cref="SkipAfterSeconds"/>.</summary>
    public float ShownSeconds => _shown;
    public bool CanSkip => IsShowing && _shown >= SkipAfterSeconds;

    public override bool Focusable => IsShowing;
    public override bool BlocksPointer => IsShowing;

    public void Initialize(string gameId, bool testMode)
    {
        GameId = gameId;
        TestMode = testMode;
        if (_sinceInit < 0f) _sinceInit = 0f;
    }

    public void AddListener(IAdvertListener listener)
    {
        if (!_listeners.Contains(listener)) _listeners.Add(listener);
    }

    public bool IsReady(string placementId) =>
        _sinceInit >= LoadSeconds && !IsShowing && placementId is Video or RewardedVideo or Banner;

    /// <summary>Shows a placement full-screen; a placement that is not ready reports an error instead.</summary>
    public void Show(string placementId)
    {
        if (!IsReady(placementId) || placementId == Banner)
        {
            foreach (var l in _listeners) l.OnAdsDidError("placement " + placementId + " is not ready");
            return;
        }
        _showing = placementId;
        _shown = 0f;
        _slide = (_slide + 1) % Slides.Length;
        foreach (var l in _listeners) l.OnAdsDidStart(placementId);
    }

    public void ShowBanner(string placementId) => _bannerShown = placementId == Banner && _sinceInit >= LoadSeconds;
    public void HideBanner() => _bannerShown = false;

    /// <summary>Ends the show early, once the skip delay has passed.</summary>
    public void Skip()
    {
        if (CanSkip) End(ShowResult.Skipped);
    }

    private void End(ShowResult result)
    {
        var placement = _showing!;
        _showing = null;
        _afterShow = 2;
        foreach (var l in _listeners) l.OnAdsDidFinish(placement, result);
    }

    protected override void OnWidgetUpdate(InputState? input, float deltaSeconds)
    {
        if (Menu.Menu.Instance is { } menu) menu.AdvertUp = IsShowing || _afterShow-- > 0;
        if (_sinceInit < 0f) return;
        _sinceInit += deltaSeconds;
        if (!_readyTold && _sinceInit >= LoadSeconds)
        {
            _readyTold = true;
            foreach (var l in _listeners) { l.OnAdsReady(Video); l.OnAdsReady(RewardedVideo); }
        }
        if (!IsShowing) return;
        _shown += deltaSeconds;
        if (input is not null && CanSkip && (input.WasKeyPressed(Key.Escape) || input.WasKeyPressed(Key.Enter) || input.Gamepad.WasButtonPressed(GamepadButton.B)))
            Skip();
        else if (_shown >= ShowSeconds) End(ShowResult.Finished);
    }

    protected override void OnPointerUp(System.Numerics.Vector2 pointer, RectF rect, bool inside)
    {
        if (inside && CanSkip && SkipRect(rect, rect.Height).Contains(pointer)) Skip();
    }

    private static RectF SkipRect(RectF screen, float h) => new(screen.XMax - 0.2f * screen.Width, screen.Y + 0.05f * h, 0.16f * screen.Width, 0.07f * h);

    private static readonly (string Title, string Line)[] Slides =
    [
        ("TWELVE JETS", "From the F5 Tiger to the F-22 Raptor: buy them with the gold you win"),
        ("24 MISSIONS", "Hills, coast and sea: fly the battle map and the four far maps"),
        ("CLIMB THE LEADERBOARD", "Post your best score, your rank and your flag"),
    ];

    protected override void Draw(DrawingLayer layer, RectF rect, WidgetTheme theme)
    {
        int h = layer.ScreenHeight;
        if (BannerVisible)
        {
            var band = new RectF(rect.Center.X - rect.Width * 0.3f, rect.YMax - 0.08f * h, rect.Width * 0.6f, 0.07f * h);
            layer.FillRect(band, new Color32(16, 36, 74, 230));
            layer.DrawFrame(band, 1, new Color32(255, 184, 64));
            layer.Label(band, "AIRVANTORIX  ·  new missions every season", new TextStyle(WidgetTheme.Scale(16, h), new Color32(255, 200, 96), TextAlignment.MiddleCenter, Bold: true));
        }
        if (!IsShowing) return;
        var (title, line) = Slides[_slide];
        layer.FillRect(rect, new Color32(6, 12, 26, 236));
        // A horizon of the battle map: sky, hills and sea in bands, with the jet's climbing line over it.
        var art = new RectF(rect.X + rect.Width * 0.15f, rect.Y + h * 0.2f, rect.Width * 0.7f, h * 0.42f);
        layer.FillRect(art, new Color32(58, 110, 186));
        layer.FillRect(new RectF(art.X, art.Y + art.Height * 0.62f, art.Width, art.Height * 0.16f), new Color32(92, 122, 70));
        layer.FillRect(new RectF(art.X, art.Y + art.Height * 0.78f, art.Width, art.Height * 0.22f), new Color32(40, 86, 130));
        float t = MathF.Min(1f, _shown / ShowSeconds);
        for (int i = 0; i < 24; i++)
        {
            float f = i / 24f * t;
            layer.FillRect(new RectF(art.X + art.Width * (0.08f + 0.8f * f), art.Y + art.Height * (0.7f - 0.5f * f * f), 6, 6), new Color32(255, 255, 255, 200));
        }
        layer.DrawFrame(art, 2, new Color32(255, 184, 64));
        layer.Label(new RectF(rect.X, art.YMax + 0.03f * h, rect.Width, 0.08f * h), title, new TextStyle(WidgetTheme.Scale(34, h), new Color32(255, 190, 72), TextAlignment.MiddleCenter, Bold: true));
        layer.Label(new RectF(rect.X, art.YMax + 0.11f * h, rect.Width, 0.06f * h), line, new TextStyle(WidgetTheme.Scale(18, h), Color32.White, TextAlignment.MiddleCenter));
        layer.Label(new RectF(rect.X + 0.03f * rect.Width, rect.Y + 0.05f * h, rect.Width * 0.4f, 0.05f * h), "ADVERT  ·  Airvantorix house advert",
            new TextStyle(WidgetTheme.Scale(13, h), new Color32(150, 186, 206), TextAlignment.MiddleLeft));
        var skip = SkipRect(rect, h);
        layer.FillRect(skip, CanSkip ? new Color32(30, 104, 168, 240) : new Color32(34, 42, 56, 200));
        layer.Label(skip, CanSkip ? "SKIP  (Esc)" : "SKIP IN " + (int)MathF.Ceiling(SkipAfterSeconds - _shown),
            new TextStyle(WidgetTheme.Scale(15, h), Color32.White, TextAlignment.MiddleCenter, Bold: true));
        // Progress of the show along the bottom.
        layer.FillRect(new RectF(rect.X, rect.YMax - 6, rect.Width * t, 6), new Color32(255, 184, 64));
    }
}
