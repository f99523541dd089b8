using System.Collections;
using Airvantorix.Engine;
using Airvantorix.Engine.Diagnostics;
using Airvantorix.Engine.Widgets;
using Airvantorix.Menu;
using Airvantorix.Progress;

namespace Airvantorix.Ads;

/// <summary>
/// The full-screen advert of the menu: on every second visit of the menu in one run of the game (the 2nd, 4th …)
/// it shows the "video" placement once it is ready and pays 250 coins through the hangar. The player can switch
/// house adverts off in the options.
/// </summary>
public sealed class BannerAdScript : Behaviour
{
    public const string OptionKey = "HouseAdverts";
    public const float PollSeconds = 0.5f, BannerWaitSeconds = 1f;
    public const int VideoCoins = 250;

    /// <summary>How many times a menu holding this component has started in this run of the game.</summary>
    public static int addVideoCounter;

    public string gameId = BuildSettings.Current.AdvertGameId;
    public string placementId = AdvertService.Video;
    public string BannerplacementId = AdvertService.Banner;
    public bool testMode;
    public bool isAddsRun;
    public InAppStore? inAppStore;
    public AdvertService? Service { get; set; }

    /// <summary>House adverts are on unless the player switched them off.</summary>
    public static bool AdvertsOn(GameSetting setting) => setting.Store.GetInt(OptionKey, 1) == 1;

    protected override void OnStart()
    {
        addVideoCounter++;
        Service?.Initialize(gameId, testMode);
        inAppStore ??= Scene.FindIncludingInactive(InAppStore.ObjectName)?.GetBehaviour<InAppStore>();
        RunAdds();
    }

    public void RunAdds()
    {
        if (isAddsRun || addVideoCounter < 2 || addVideoCounter % 2 != 0 || !AdvertsOn(GameSetting.Instance)) return;
        try { Service?.HideBanner(); }
        catch { /* a banner that cannot be hidden stays */ }
        StartRoutine(ShowVideoWhenReady());
    }

    /// <summary>Shows the video at once, whatever the visit (a menu button may ask for it).</summary>
    public void ShowNewGames() => StartRoutine(ShowVideoWhenReady());

    public IEnumerator ShowVideoWhenReady()
    {
        while (true)
        {
            yield return Wait.Seconds(PollSeconds);
            if (Service is null || !Service.IsReady(placementId)) continue;
            Service.Show(placementId);
            isAddsRun = true;
            inAppStore?.AddAwards(VideoCoins);
            yield break;
        }
    }

    public IEnumerator ShowBannerWhenReady()
    {
        yield return Wait.Seconds(BannerWaitSeconds);
        while (Service is null || !Service.IsReady(BannerplacementId)) yield return Wait.Seconds(PollSeconds);
        Service.ShowBanner(BannerplacementId);
    }
}

/// <summary>
/// The hangar's rewarded-advert button: when the "rewardedVideo" placement is ready, pressing it shows the
/// advert and pays 1000 coins at once (the button does not wait for the service, and does not listen to its own
/// finished notice, so one show pays once).
/// </summary>
public sealed class RewardedAdsButton : Behaviour, IAdvertListener
{
    public const int FinishedCoins = 1000, SkippedCoins = 50;

    public string gameId = BuildSettings.Current.AdvertGameId;
    public string myPlacementId = AdvertService.RewardedVideo;
    public Button? myButton;
    public InAppStore? inAppStore;
    public AdvertService? Service { get; set; }

    protected override void OnStart()
    {
        try
        {
            Service?.Initialize(gameId, testMode: false);
            myButton ??= GetBehaviour<Button>();
            if (myButton is not null) myButton.Clicked += ShowRewardedVideo;
            inAppStore ??= Scene.FindIncludingInactive(InAppStore.ObjectName)?.GetBehaviour<InAppStore>();
        }
        catch { /* a broken button stays as it was */ }
    }

    /// <summary>The reward of this visit of the menu has been paid: the button stays off until the next visit
    /// (our house placement is ready again at once, and each press would pay again).</summary>
    public bool Paid { get; private set; }

    protected override void OnFrame()
    {
        // The placement's readiness shows on the button (the service's ready notice reaches listeners only).
        if (myButton is not null && Service is not null) myButton.Interactable = !Paid && Service.IsReady(myPlacementId);
    }

    public void ShowRewardedVideo()
    {
        if (Paid || Service is null || !Service.IsReady(myPlacementId)) return;
        Paid = true;
        if (myButton is not null) myButton.Interactable = false;
        Service.Show(myPlacementId);
        var setting = GameSetting.Instance;
        // The mark that the reward was taken and the reward itself reach the disk together.
        setting.WriteTogether(() =>
        {
            setting.ReAdds = 1;
            setting.ReAddsTemp = setting.LevelNum;
            OnAdsDidFinish(myPlacementId, ShowResult.Finished);
        });
    }

    public void OnAdsReady(string placementId)
    {
        if (placementId == myPlacementId && myButton is not null && !Paid) myButton.Interactable = true;
    }

    public void OnAdsDidStart(string placementId) => Log.Write("OnAdsDidStart");

    public void OnAdsDidError(string message) { }

    public void OnAdsDidFinish(string placementId, ShowResult result)
    {
        switch (result)
        {
            case ShowResult.Failed:
                Log.Write("The ad did not finish due to an error.");
                break;
            case ShowResult.Skipped:
                inAppStore?.AddAwards(SkippedCoins);
                GameSetting.Instance.ReAdds = 1;
                break;
            case ShowResult.Finished:
                inAppStore?.AddAwards(FinishedCoins);
                GameSetting.Instance.ReAdds = 1;
                Log.Write("adds is Finished");
                break;
        }
    }
}
