/*
 * Checks how progress turns into ranks and coins. Ranks.For picks a rank from the open missions
 * and the best score, and Ranks.Show puts it on the screen and stores its title.
 * CoinAwards.PayNext climbs a ladder whose position is kept in WinAwards, while Grant adds a given
 * number of coins. Menu seeds the store before it creates the setting and attaches a recorder, so
 * tests can check both the stored values and the "rank" and "award" events.
 */
using System.Globalization;
using Airvantorix.Engine.Diagnostics;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Rendering;
using Airvantorix.Engine.Widgets;
using Airvantorix.Progress;

namespace Airvantorix.Tests.Progress;

/// <summary>The rank ladder by open missions and career score, its display in the menu, and the coin awards.</summary>
public sealed class RankAndAwardTests : IDisposable
{
    private readonly StoreFixture _machine = new();
    private readonly EventRecorder _events = new();

    public void Dispose() => _machine.Dispose();

    private GameSetting Menu(int unlocked, int best, int awardStep = 0, int gold = 1)
    {
        _machine.Prefs.SetInt("LastUnLockLevel", unlocked);
        // The score must go in enciphered, because BestScore deciphers this key and reads plain
        // text as 0; the other three are plain numbers.
        _machine.Prefs.SetString("hss", GameSetting.Encrypt(best.ToString(CultureInfo.InvariantCulture)));
        _machine.Prefs.SetInt("WinAwards", awardStep);
        _machine.Prefs.SetInt("sc", gold);
        _machine.Prefs.Flush();
        return _machine.Create(sceneIndex: 1, content: s => s.Events.Attach(_events));
    }

    /// <summary>
    /// Up to 19 missions the score does not count: 19 with 9999999 points is still "Major general".
    /// From 20 on it decides, so 20 with 150000 gives "lieutenant general". Counts without a row
    /// keep the rank below, as 16 keeps "colonel" from 10. From 300000 points only the stars change
    /// and the insignia stays 13.
    /// </summary>
    [Theory]
    [InlineData(1, 0, null, 0)]
    [InlineData(2, 0, "Command sergeant major", 1)]
    [InlineData(3, 999999, "Command sergeant major", 1)]
    [InlineData(4, 0, "Third lieutenant", 2)]
    [InlineData(5, 0, "Second lieutenant", 3)]
    [InlineData(6, 0, "First lieutenant", 4)]
    [InlineData(7, 0, "Captain", 5)]
    [InlineData(8, 0, "Major", 6)]
    [InlineData(9, 0, "lieutenant colonel", 7)]
    [InlineData(10, 0, "colonel", 8)]
    [InlineData(16, 0, "colonel", 8)]
    [InlineData(17, 0, "Second brigadier general", 9)]
    [InlineData(18, 0, "Brigade general", 10)]
    [InlineData(19, 9999999, "Major general", 11)]
    [InlineData(40, 149999, "Major general", 11)]
    [InlineData(20, 150000, "lieutenant general", 12)]
    [InlineData(40, 299999, "lieutenant general", 12)]
    [InlineData(40, 300000, "★ General", 13)]
    [InlineData(40, 499999, "★ General", 13)]
    [InlineData(40, 500000, "★★ General", 13)]
    [InlineData(40, 749999, "★★ General", 13)]
    [InlineData(40, 750000, "★★★ General", 13)]
    [InlineData(40, 999999, "★★★ General", 13)]
    [InlineData(40, 1000000, "★★★★ General", 13)]
    [InlineData(40, 1999999, "★★★★ General", 13)]
    [InlineData(40, 2000000, "★★★★★ General", 13)]
    [InlineData(40, 4999999, "★★★★★ General", 13)]
    [InlineData(40, 5000000, "★★★★★★ General", 13)]
    public void The_rank_is_the_last_row_of_the_ladder_that_holds(int unlocked, int best, string? title, int insignia)
    {
        var rank = Ranks.For(unlocked, best);
        Assert.Equal(title, rank?.Title);
        // No rank has no insignia; 0 stands for that in the table.
        Assert.Equal(insignia, rank?.Insignia ?? 0);
        if (rank is not null) Assert.Equal("DegreeArms\\" + insignia, rank.PicturePath);
    }

    [Fact]
    public void The_menu_shows_the_title_and_insignia_and_stores_the_title()
    {
        var pictures = new TextureLibrary();
        // Only insignia 5 is registered, so the picture for "Major", number 6, cannot be found
        // later in this test.
        var captain = pictures.Register("DegreeArms\\5", Texture.Solid("5", 2, 2, Color32.White));
        var setting = Menu(unlocked: 7, best: 0);
        var label = new TextLabel();
        var image = new Image();

        Assert.Same(setting.CurrentRank, Ranks.Show(setting, label, image, pictures));
        Assert.Equal("A-D : Captain", label.Text);
        Assert.Same(captain, image.Texture);
        Assert.Equal("Captain", _machine.Prefs.Reopen().GetString("YourDegree", ""));

        // An insignia that cannot be loaded keeps the one shown before.
        setting.LastUnLockLevel = 8;
        Ranks.Show(setting, label, image, pictures);
        Assert.Equal("A-D : Major", label.Text);
        Assert.Same(captain, image.Texture);
    }

    [Fact]
    public void Without_a_rank_the_menu_shows_and_stores_nothing()
    {
        var setting = Menu(unlocked: 1, best: 0);
        var label = new TextLabel { Text = "before" };
        // With one open mission there is no rank, so Show returns null before any text or key is
        // written; the image may be null here.
        Assert.Null(Ranks.Show(setting, label, null, new TextureLibrary()));
        Assert.Equal("before", label.Text);
        Assert.False(_machine.Prefs.HasKey("YourDegree"));
    }

    [Fact]
    public void A_change_of_rank_from_any_write_is_recorded_once()
    {
        var setting = Menu(unlocked: 19, best: 100);
        // At 100 points the score holds the rank back, so opening all missions changes nothing.
        setting.LastUnLockLevel = 40;              // still a major general
        setting.BestScore = 149999;
        setting.BestScore = 150000;                // lieutenant general
        setting.BestScore = 160000;
        setting.ConvertGoldToBestScore();          // one coin: no change
        // With 40 missions open and no points the rank falls back to "Major general".
        setting.BestScore = 0;                     // cleared by the leaderboard's bar

        // Six writes give two events. A fall is recorded like a rise, with the new title as detail
        // and the insignia number as value.
        Assert.Equal([("lieutenant general", 12f), ("Major general", 11f)],
            _events.OfType("rank").Select(e => (e.Detail!, e.Value)));
    }

    /// <summary>
    /// The rows come in pairs, one point below a mark and exactly on it. At step 1, 3499 pays
    /// nothing, while 3500 pays 300, so 40 coins become 340 and the step becomes 2. Step 5 is the
    /// end of the ladder.
    /// </summary>
    [Theory]
    [InlineData(0, 499, 0, 0)]
    [InlineData(0, 500, 250, 1)]
    [InlineData(1, 3499, 0, 1)]
    [InlineData(1, 3500, 300, 2)]
    [InlineData(2, 22499, 0, 2)]
    [InlineData(2, 22500, 500, 3)]
    [InlineData(3, 70499, 0, 3)]
    [InlineData(3, 70500, 1000, 4)]
    [InlineData(4, 150499, 0, 4)]
    [InlineData(4, 150500, 1500, 5)]
    [InlineData(5, 9000000, 0, 5)]
    [InlineData(-1, 9000000, 0, -1)]   // a step the ladder does not know pays nothing
    [InlineData(7, 9000000, 0, 7)]
    public void An_award_is_paid_when_its_mark_is_reached(int step, int best, int coins, int stepAfter)
    {
        var setting = Menu(unlocked: 2, best: best, awardStep: step, gold: 40);
        var paid = CoinAwards.PayNext(setting);

        Assert.Equal(coins, paid?.Coins ?? 0);
        var stored = _machine.Prefs.Reopen();
        Assert.Equal(40 + coins, stored.GetInt("sc", -1));
        // The fallback is -99 because -1 is a real step in the table, and a missing key must not
        // pass for it.
        Assert.Equal(stepAfter, stored.GetInt("WinAwards", -99));
        if (coins > 0) Assert.Equal("You win " + coins + " Coins :)", paid!.Message);
    }

    [Fact]
    public void A_player_far_above_the_marks_climbs_one_step_per_call()
    {
        var setting = Menu(unlocked: 2, best: 200000, gold: 0);
        var paid = new List<int>();
        // A score of 200000 is above the last mark, 150500, but each call pays one row only. Five
        // calls give 250 + 300 + 500 + 1000 + 1500 = 3550 coins, and the last two find no row
        // left.
        for (int call = 0; call < 7; call++) paid.Add(CoinAwards.PayNext(setting)?.Coins ?? 0);

        Assert.Equal([250, 300, 500, 1000, 1500, 0, 0], paid);
        Assert.Equal(3550, setting.Gold);
        Assert.Equal(5, setting.WinAwards);
        // The value is the number of coins and the detail is the step reached, as text.
        Assert.Equal([(250f, "1"), (300f, "2"), (500f, "3"), (1000f, "4"), (1500f, "5")],
            _events.OfType("award").Select(e => (e.Value, e.Detail!)));
    }

    /// <summary>
    /// Zero and negative amounts are refused: Grant returns false, the 100 coins stay and no event
    /// is recorded.
    /// </summary>
    [Theory]
    [InlineData(250, true)]
    [InlineData(0, false)]
    [InlineData(-50, false)]
    public void Granted_coins_are_added_and_recorded_and_nothing_is_taken_away(int coins, bool granted)
    {
        var setting = Menu(unlocked: 2, best: 0, gold: 100);
        Assert.Equal(granted, CoinAwards.Grant(setting, coins, "advert"));
        Assert.Equal(granted ? 100 + coins : 100, _machine.Prefs.Reopen().GetInt("sc", -1));
        Assert.Equal(granted ? 1 : 0, _events.OfType("award").Count(e => e.Value == coins && e.Detail == "advert"));
    }
}
