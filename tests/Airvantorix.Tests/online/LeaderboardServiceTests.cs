/*
 * Plays the menu against a running leaderboard service, from the post of a score to the labels,
 * the table and the stored values. Each test first puts the service into a state through posts and
 * operator calls, then opens a menu with Menu and starts a synchronisation, mostly with
 * HighscorePost. It then turns frames until a value shows that the reply has arrived. The last
 * test does the same for HighscoreSaver1, whose requests and tables carry fewer fields.
 */
using Airvantorix.Engine.Widgets;
using Airvantorix.Menu;
using Airvantorix.Online;
using Airvantorix.Tests.Menu;

namespace Airvantorix.Tests.Online;

/// <summary>The leaderboard client against the real service: every flow of both dialects.</summary>
[Collection("headless runs")]
public sealed class LeaderboardServiceTests : IAsyncLifetime, IDisposable
{
    private const string Mail = "ace@example.com";
    private readonly TempData _data = new();
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test method. xUnit makes a new
    /// instance of the class for each test, so each one has its own service and its own players.
    /// </summary>
    private LiveService _service = null!;

    public async Task InitializeAsync() => _service = await LiveService.StartAsync();
    public async Task DisposeAsync() => await _service.DisposeAsync();
    public void Dispose() => _data.Dispose();

    /// <summary>
    /// The score, gold, level and flag are stored before the menu starts. The address is set before
    /// name and e-mail, so no request for this player can go anywhere but to the test's service.
    /// </summary>
    private MenuRig Menu(int best = 0, int gold = 0, string name = "Ace", string mail = Mail)
    {
        // The player's name and e-mail come after the start, so the start's own synchronisation has nobody to post.
        var rig = new MenuRig(_data.Folder, s => s.Best(best).Int("sc", gold).Int("LastUnLockLevel", 8).Text("YourFlags", "Germany"));
        rig.Client().BaseAddress = _service.Address.ToString();
        rig.Setting.YourName = name;
        rig.Setting.YourEmail = mail;
        return rig;
    }

    [Fact]
    public async Task A_new_player_is_posted_ranked_and_shown_in_the_table_in_yellow()
    {
        using var rig = Menu(best: 5000);
        // The other player's 9000 stands above the menu's 5000, which makes the expected rank 2.
        await _service.PostAsync("other@example.com", 9000);
        rig.Screen().HighscorePost();
        // The counter reaches 1 once the score has been posted; the rank is asked for in a reply
        // of its own, hence the second wait below.
        rig.Until(() => rig.Client().sendToServerInfoTime == 1);
        Assert.Equal(Mail, rig.Setting.UserID);
        rig.Until(() => rig.Widget<TextLabel>("Text_YourScore").Text.Length > 0);
        Assert.Equal("Your Rank : 2", rig.Widget<TextLabel>("Text_YourScore").Text);

        rig.Click(MenuNames.ServerInfoButton);
        // Waits for both rows, because the table arrives some frames after the click.
        rig.Until(() => rig.Screen().Rows.Count == 2);
        var rows = rig.Screen().Rows;
        Assert.Equal("   9000", rows[0].Score);
        Assert.Equal(new Engine.Rendering.Color32(128, 128, 0), rows[0].Colour);   // half way from green to red
        Assert.False(rows[0].Own);
        Assert.True(rows[1].Own);
        // The player's own row has a fixed colour in place of the shade that its position would
        // give.
        Assert.Equal(HighScoreTest.OwnRow, rows[1].Colour);
        Assert.Equal("   Ace    ", rows[1].Name);
        Assert.StartsWith("   2  -  ", rows[1].Rank);
        Assert.NotNull(rows[1].Flag);                                                  // Germany is one of our flags
    }

    [Fact]
    public async Task A_higher_score_on_the_service_is_taken_over_and_nothing_is_posted()
    {
        // The service holds 7000 for this same e-mail, more than the menu's 5000, so the stored
        // score must rise and the lower one must not be sent.
        await _service.PostAsync(Mail, 7000, "Ace");
        using var rig = Menu(best: 5000);
        rig.Screen().HighscorePost();
        rig.Until(() => rig.Setting.BestScore == 7000);
        // The extra frames matter: a post sent after the takeover would raise the counter only
        // later, and the check for 0 would miss it.
        rig.Settle();
        Assert.Equal(0, rig.Client().sendToServerInfoTime);
    }

    [Fact]
    public async Task A_reset_player_loses_the_best_score_and_posts_zero()
    {
        await _service.PostAsync(Mail, 7000, "Ace");
        // Without this reset the set-up would be that of the test above, and the 7000 would be
        // taken over. With it the local 5000 is dropped and the cleared score is posted.
        await _service.OperatorAsync("admin/reset", ("userid", Mail));
        using var rig = Menu(best: 5000);
        rig.Screen().HighscorePost();
        rig.Until(() => rig.Client().sendToServerInfoTime == 1);
        Assert.Equal(0, rig.Setting.BestScore);
    }

    [Fact]
    public async Task Credited_gold_is_paid_once_and_purchase_coins_only_by_their_increase()
    {
        // Both sides hold a score of 100, so only the credit can change anything.
        await _service.PostAsync(Mail, 100, "Ace");
        await _service.OperatorAsync("admin/credit", ("userid", Mail), ("gold", "250"), ("purchcoins", "1000"));
        using var rig = Menu(best: 100, gold: 40);
        rig.Screen().HighscorePost();
        // Any change ends the wait, so a wrong sum shows up in the next line as a wrong number and
        // not as a timeout. The right one is 40 + 250 + 1000 = 1290.
        rig.Until(() => rig.Setting.Gold != 40);
        Assert.Equal(1290, rig.Setting.Gold);
        Assert.Equal(1000, rig.Setting.PurchCoins);

        // The service keeps the running total: 1500 more makes 2500, of which only the 1500 are new.
        await _service.OperatorAsync("admin/credit", ("userid", Mail), ("purchcoins", "1500"));
        rig.Screen().HighscorePost();
        rig.Until(() => rig.Setting.PurchCoins == 2500);
        // Gives a second payment the time to appear. Gold must stay at 1290 + (2500 - 1000) =
        // 2790, without the 250 of the first credit.
        rig.Settle();
        Assert.Equal(2790, rig.Setting.Gold);
    }

    [Fact]
    public async Task A_barred_player_loses_the_best_score_and_sees_no_rank()
    {
        await _service.PostAsync(Mail, 0, "Ace");
        await _service.OperatorAsync("admin/ban", ("userid", Mail), ("ban", "1"));
        // The best score of 3000 is there to be lost: the bar must set it to 0 and leave the rank
        // label empty, even after further frames.
        using var rig = Menu(best: 3000);
        rig.Screen().HighscorePost();
        rig.Until(() => rig.Setting.DBT == 1);
        rig.Settle(120);
        Assert.Equal(0, rig.Setting.BestScore);
        Assert.Equal("", rig.Widget<TextLabel>("Text_YourScore").Text);
    }

    [Fact]
    public async Task The_notification_shows_until_it_is_read()
    {
        await _service.OperatorAsync("admin/notify", ("notifytext", "Double gold weekend"), ("notifyurl", "https://example.com/news"));
        using var rig = Menu();
        var client = rig.Client();
        client.GetNotify();
        rig.Until(() => client.Notify_Text!.Text.Length > 0);
        Assert.Equal("Double gold weekend", client.Notify_Text!.Text);
        Assert.True(client.notification_btn!.Interactable);
        Assert.Equal("https://example.com/news", client.notifyurl);

        // Reading the message stores its text in NotifyReaded. The service still sends the same
        // text on the next request, and the client must now keep the button off and the label
        // empty.
        client.Notify_btn();
        rig.RunSeconds(0.4);
        Assert.Equal("Double gold weekend", rig.Setting.NotifyReaded);
        client.GetNotify();
        rig.Settle(100);
        Assert.False(client.notification_btn.Interactable);
        Assert.Equal("", client.Notify_Text.Text);
    }

    [Fact]
    public async Task The_query_string_dialect_posts_ranks_reads_gold_and_the_table()
    {
        using var rig = Menu(best: 0);
        // The menu has no client of this kind, so one is added to its controller. The address is
        // set in the initialiser, before the behaviour joins the scene and could send anything.
        var old = rig.Scene.FindIncludingInactive(MenuScene.ControllerName)!.AddBehaviour(new HighscoreSaver1 { BaseAddress = _service.Address.ToString() });
        var owner = rig.Screen();
        // The ampersand in the name would end the field in a query string if it were not escaped.
        // The last three values are null, as this dialect does not send them.
        old.postScore(new Highscore("Q & A", "Major", "1200", "q@example.com", "", "q@example.com", "France", "0", null, null, null), owner);
        rig.Until(() => old.sendToServerInfoTime == 1);
        rig.Until(() => old.Text_YourScore!.Text.Length > 0);
        Assert.Equal("Your Rank : 1", old.Text_YourScore!.Text);

        var table = (List<Highscore>?)null;
        // The body is fetched directly and handed to ReadTable, so the parsing is checked without
        // the screen and without waiting for frames.
        var body = await _service.GetAsync("airvantorix/gethighscores2.php?table=db2");
        table = old.ReadTable(body);
        var row = Assert.Single(table!);
        Assert.Equal("Q & A", row.name);                  // escaped on the way, whole on the service
        Assert.Equal("1200", row.score);
        Assert.Null(row.purchcoins);                      // eight fields only in this dialect

        // The 900 purchase coins are credited on purpose: only the 300 gold may reach the player,
        // and the coins must stay at 0.
        await _service.OperatorAsync("admin/credit", ("userid", "q@example.com"), ("gold", "300"), ("purchcoins", "900"));
        int before = rig.Setting.Gold;
        old.ApplyGold(await _service.GetAsync("airvantorix/getGold2.php?&userid=q%40example.com&table=db2"));
        Assert.Equal(before + 300, rig.Setting.Gold);     // this dialect knows no purchase coins
        Assert.Equal(0, rig.Setting.PurchCoins);
    }
}
