/*
 * Runs the house adverts inside a real menu scene without a window and checks coins, button state
 * and listener messages. Each test builds one or more MenuRig menus over a temporary folder,
 * advances time with RunSeconds, then reads the scene's AdvertService and the player's settings. A
 * new rig over the same folder stands for the next menu visit. The visit counter is static and
 * outlives a rig, so the tests that depend on it set it first and pass keepAdvertCount.
 */
using Airvantorix.Ads;
using Airvantorix.Engine.Input;
using Airvantorix.Engine.Widgets;
using Airvantorix.Menu;
using Airvantorix.Tests.Menu;

namespace Airvantorix.Tests.Ads;

/// <summary>The house adverts: every second menu visit shows one and pays, the rewarded button pays once, the skip waits.</summary>
[Collection("headless runs")]
public sealed class AdvertTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so saved data passes between the
    /// rigs of one test but not between tests.
    /// </summary>
    private readonly TempData _data = new();

    public void Dispose() => _data.Dispose();

    private static AdvertService Service(MenuRig rig) => rig.Scene.FindBehaviour<AdvertService>()!;

    [Fact]
    public void The_second_and_fourth_visits_of_a_run_show_a_video_and_pay_250_coins()
    {
        // Set before the first rig, because an earlier test in the process may have left another
        // count behind.
        BannerAdScript.addVideoCounter = 0;
        var shown = new List<bool>();
        for (int visit = 1; visit <= 4; visit++)
        {
            using var rig = new MenuRig(_data.Folder, s => s.Int("sc", 0), keepAdvertCount: true);
            rig.RunSeconds(2);
            shown.Add(Service(rig).IsShowing);
            // The amount is for this visit alone: visit 4 expects 250, not 500, so the setup
            // callback has to run for each rig.
            Assert.Equal(shown[^1] ? 250 : 0, rig.Setting.Gold);
        }
        Assert.Equal([false, true, false, true], shown);
    }

    [Fact]
    public void A_player_who_switched_adverts_off_sees_none()
    {
        // One visit already counted makes this the second, which would show a video and pay; only
        // the option set to 0 accounts for the result.
        BannerAdScript.addVideoCounter = 1;
        using var rig = new MenuRig(_data.Folder, s => s.Int(BannerAdScript.OptionKey, 0).Int("sc", 0), keepAdvertCount: true);
        rig.RunSeconds(2);
        Assert.False(Service(rig).IsShowing);
        Assert.Equal(0, rig.Setting.Gold);
    }

    [Fact]
    public void The_rewarded_button_pays_1000_once_when_ready_and_nothing_before()
    {
        using var rig = new MenuRig(_data.Folder, s => s.Int("sc", 0));
        var button = rig.Widget<RewardedAdsButton>("rewarded_btn");
        button.ShowRewardedVideo();                       // the placement is still loading
        Assert.Equal(0, rig.Setting.Gold);
        Assert.False(Service(rig).IsShowing);

        rig.RunSeconds(1.2);
        button.ShowRewardedVideo();
        // No frame runs between the call and this check, so the payment has to happen within the
        // call, not when the show ends.
        Assert.Equal(1000, rig.Setting.Gold);
        Assert.Equal("You win 1000 Coins :)", rig.Widget<TextLabel>(MenuNames.TextGoldsState).Text);
        Assert.Equal(1, rig.Setting.ReAdds);
        rig.RunSeconds(AdvertService.ShowSeconds + 0.5);   // the show ends on its own: no second payment
        Assert.False(Service(rig).IsShowing);
        Assert.Equal(1000, rig.Setting.Gold);
    }

    [Fact]
    public void Once_the_rewarded_button_has_paid_it_is_off_until_the_next_visit_and_a_click_pays_nothing_more()
    {
        using (var rig = new MenuRig(_data.Folder, s => s.Int("sc", 0)))
        {
            rig.Click(MenuNames.HangarButton);
            rig.RunSeconds(1.2);
            var button = rig.Widget<Button>("rewarded_btn");
            Assert.True(button.Interactable);
            // A click goes through the widget's Interactable state, which a direct call to
            // ShowRewardedVideo would not exercise.
            rig.Click("rewarded_btn", settle: 0.1);
            Assert.Equal(1000, rig.Setting.Gold);
            rig.RunSeconds(AdvertService.ShowSeconds + 0.5);  // the show is over and the placement ready again
            Assert.False(Service(rig).IsShowing);
            Assert.False(button.Interactable);
            rig.Click("rewarded_btn");
            Assert.Equal(1000, rig.Setting.Gold);
            Assert.False(Service(rig).IsShowing);
        }
        // Opened only after the first rig is disposed, and without a setup callback, so it starts
        // from what that visit left in the folder.
        using var next = new MenuRig(_data.Folder);
        next.RunSeconds(1.2);
        Assert.True(next.Widget<Button>("rewarded_btn").Interactable);
    }

    [Fact]
    public void A_show_can_be_skipped_only_after_its_delay_and_says_how_it_ended()
    {
        using var rig = new MenuRig(_data.Folder);
        var service = Service(rig);
        var listener = new Recorder();
        service.AddListener(listener);
        rig.RunSeconds(1.2);
        Assert.Contains("ready " + AdvertService.Video, listener.Heard);
        service.Show(AdvertService.Video);
        Assert.Contains("start " + AdvertService.Video, listener.Heard);
        rig.Tap(Key.Escape, settle: 1);
        Assert.True(service.IsShowing);                    // too early to skip
        // Comes on top of the second the first tap settled for, so the next Escape falls clearly
        // past the delay.
        rig.RunSeconds(AdvertService.SkipAfterSeconds);
        rig.Tap(Key.Escape, settle: 0.1);
        Assert.False(service.IsShowing);
        Assert.Contains("finish " + AdvertService.Video + " Skipped", listener.Heard);
        Assert.True(rig.Shown(MenuNames.CanvasMain));      // the skip was the advert's, not the menu's back
        service.Show(AdvertService.Banner);
        Assert.Contains(listener.Heard, h => h.StartsWith("error"));
    }

    private sealed class Recorder : IAdvertListener
    {
        /// <summary>
        /// The assertions compare these strings literally, as in "finish " plus the placement plus
        /// " Skipped", so a change of wording here must be made there too.
        /// </summary>
        public List<string> Heard { get; } = [];
        public void OnAdsReady(string placementId) => Heard.Add("ready " + placementId);
        public void OnAdsDidStart(string placementId) => Heard.Add("start " + placementId);
        public void OnAdsDidError(string message) => Heard.Add("error " + message);
        public void OnAdsDidFinish(string placementId, ShowResult result) => Heard.Add("finish " + placementId + " " + result);
    }
}
