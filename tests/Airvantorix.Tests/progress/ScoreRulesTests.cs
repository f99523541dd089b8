/*
 * Exercises the scoring rules through GameSetting, with stub widgets and an event recorder but no
 * drawing. Assigning ScoreCurrent adds the points to the score instead of replacing it, so
 * consecutive assignments stand for consecutive kills. Mission seeds the preferences, then creates
 * the scene with the recorder attached before the store exists; Advance moves time on for the
 * pop-up tests. Results are read from the live setting, from a reopened preference store and from
 * the recorded events. Missions 1 to 19 end at a target and pay once, while mission 20 has no
 * target and pays on every kill.
 */
using System.Globalization;
using Airvantorix.Engine;
using Airvantorix.Engine.Diagnostics;
using Airvantorix.Progress;

namespace Airvantorix.Tests.Progress;

/// <summary>Adding score in a mission scene: the progress bar, the pop-up, banking, unlocking, gold, career score and the win.</summary>
public sealed class ScoreRulesTests : IDisposable
{
    private readonly StoreFixture _machine = new();
    private readonly EventRecorder _events = new();

    public void Dispose() => _machine.Dispose();

    /// <summary>
    /// The defaults of 2 open missions, 1 gold and no career score are those of a fresh player, so
    /// a test names only what matters to it.
    /// </summary>
    private GameSetting Mission(int level, int unlocked = 2, int freeFly = 0, float lastScore = 0f, int gold = 1, int best = 0)
    {
        _machine.SeedProgress(level, unlocked, freeFly, lastScore, gold, best);
        return _machine.Create(sceneIndex: 1, content: s =>
        {
            StoreFixture.MissionWidgets(s);
            s.Events.Attach(_events);
        });
    }

    private static void Advance(Scene scene, float seconds)
    {
        // Rounds the step count, because a float quotient just under a whole number would lose a
        // step if it were truncated; 3.0 seconds is 150 steps and 0.2 seconds is 10.
        for (int i = 0, steps = (int)MathF.Round(seconds / 0.02f); i < steps; i++)
        {
            scene.RunPhysicsStep();
            scene.RunFrame(0.02);
        }
    }

    /// <summary>
    /// Fractions are dropped, never rounded up: 25 and 25.9 make 50, and 50 of 325 is 15.4 %, shown
    /// as 15. Even 954 of 955 reads 99, so 100 % appears only at the target. Points beyond the
    /// target are cut off, and mission 20 shows the plain score with an empty bar.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 25f }, 25f, 25f / 145f, "17 % : Success ")]
    [InlineData(5, new[] { 25f, 25.9f }, 50f, 50f / 325f, "15 % : Success ")]
    [InlineData(1, new[] { 144.99f }, 144f, 144f / 145f, "99 % : Success ")]
    [InlineData(19, new[] { 954f }, 954f, 954f / 955f, "99 % : Success ")]
    [InlineData(1, new[] { 0.7f }, 0f, 0f, "0 % : Success ")]
    [InlineData(1, new[] { 145f }, 145f, 1f, "100 % : Success ")]
    [InlineData(1, new[] { 250f }, 145f, 1f, "100 % : Success ")]
    [InlineData(19, new[] { 900f, 900f }, 955f, 1f, "100 % : Success ")]
    [InlineData(20, new[] { 30f }, 30f, 0f, "30 : Success ")]
    [InlineData(20, new[] { 600f, 600.5f }, 1200f, 0f, "1200 : Success ")]
    public void Kills_fill_the_bar_and_its_text_up_to_the_target(int level, float[] kills, float score, float bar, string text)
    {
        var setting = Mission(level, unlocked: 40);
        foreach (var points in kills) setting.ScoreCurrent = points;

        Assert.Equal(score, setting.ScoreCurrent);
        Assert.Equal(bar, setting.Slider_ScoreCurrent!.Value, 5);
        Assert.Equal(text, setting.Text_ScoreCurrent!.Text);
        Assert.Equal(level < 20 && score >= GameSetting.TargetScore(level), setting.GameEnded);
    }

    /// <summary>
    /// Career pay fits target × mission / 4, rounded down: 325 × 5 / 4 = 406.25 pays 406. Free
    /// flight pays 325 × 5 × 0.03 = 48.75, so 48, and 32 gold from 32.5. Gold, banking and
    /// unlocking need both the highest open mission and a target above the banked score, which is
    /// why 400 banked blocks all three. Mission 20 pays a quarter of the kill in gold, 7 for 30.
    /// </summary>
    [Theory]
    // mission, open, free flight, banked before, kill -> gold paid, open after, career score paid, banked after
    [InlineData(1, 2, 0, 0f, 250f, 0, 2, 36, 0f)]          // a fresh player already has mission 2 open
    [InlineData(1, 1, 0, 0f, 250f, 145, 2, 36, 145f)]
    [InlineData(5, 5, 0, 235f, 325f, 325, 6, 406, 325f)]
    [InlineData(5, 9, 0, 500f, 325f, 0, 9, 406, 500f)]     // a replay pays the career bonus again, no gold
    [InlineData(5, 5, 0, 400f, 325f, 0, 5, 406, 400f)]     // not above the banked score: nothing banked
    [InlineData(19, 19, 0, 910f, 955f, 955, 40, 4536, 955f)] // mission 19 opens every mission
    [InlineData(5, 5, 1, 0f, 325f, 32, 5, 48, 0f)]         // free flight: a tenth in gold, 0.03 a mission, nothing opened
    [InlineData(20, 40, 0, 955f, 30f, 7, 40, 150, 955f)]   // the last mission pays every kill at once
    public void Reaching_the_target_banks_unlocks_and_pays(int level, int unlocked, int freeFly, float banked, float kill,
        int goldPaid, int unlockedAfter, int bestPaid, float bankedAfter)
    {
        var setting = Mission(level, unlocked, freeFly, banked, gold: 10, best: 1000);
        setting.ScoreCurrent = kill;

        // Reads through a reopened store, so that gold, open missions and banked score must have
        // left the running setting. The career score is stored enciphered and is therefore taken
        // from the setting.
        var stored = _machine.Prefs.Reopen();
        Assert.Equal(10 + goldPaid, stored.GetInt("sc", -1));
        Assert.Equal(unlockedAfter, stored.GetInt("LastUnLockLevel", -1));
        Assert.Equal(1000 + bestPaid, setting.BestScore);
        Assert.Equal(bankedAfter, stored.GetFloat("LastScoreCurrent", -1f));
        bool won = level < 20;
        Assert.Equal(won, setting.GameEnded);
        Assert.Equal(won, setting.Canvas_win!.ActiveSelf);
        if (won)
        {
            var win = setting.Win!;
            Assert.Equal((level, freeFly == 1, bestPaid, 1000 + bestPaid, goldPaid, 10 + goldPaid),
                (win.Mission, win.FreeFlight, win.BestScoreAdded, win.BestScore, win.GoldAdded, win.Gold));
            // Unlocked carries the new highest open mission, or 0 when the win opened nothing.
            Assert.Equal(unlockedAfter != unlocked ? unlockedAfter : 0, win.Unlocked);
        }
        else Assert.Null(setting.Win);
    }

    [Fact]
    public void The_win_hides_the_failed_panel_and_pays_once_however_many_kills_follow()
    {
        var setting = Mission(5, unlocked: 5, lastScore: 235f, gold: 10);
        // Opens the failed panel by hand, so the win has something to hide.
        setting.Canvas_failed!.SetActive(true);
        setting.ScoreCurrent = 300;
        // The second kill crosses the target: 300 + 40 stops at 325, which pays 325 gold on top of
        // 10.
        setting.ScoreCurrent = 40;
        Assert.True(setting.Canvas_win!.ActiveSelf);
        Assert.False(setting.Canvas_failed.ActiveSelf);
        // Hides the win panel by hand, so a later kill that showed it again would be caught below.
        setting.Canvas_win.SetActive(false);

        setting.ScoreCurrent = 25;
        setting.ScoreCurrent = 250;

        Assert.Equal(325f, setting.ScoreCurrent);
        Assert.Equal(335, setting.Gold);
        Assert.Equal(406, setting.BestScore);
        Assert.False(setting.Canvas_win.ActiveSelf);             // shown once
        Assert.Equal("+250", setting.Score_Anim_Text!.Text);     // later kills still pop up
        Assert.Single(_events.OfType("win"));
        // Score events carry each kill's own points, even those the target cut off or that came
        // after the win.
        Assert.Equal([300f, 40f, 25f, 250f], _events.OfType("score").Select(e => e.Value));
    }

    [Fact]
    public void Missing_panels_still_end_the_mission_and_pay_it()
    {
        _machine.Prefs.SetInt("LevelNum", 5);
        _machine.Prefs.SetInt("LastUnLockLevel", 5);
        _machine.Prefs.Flush();
        var setting = _machine.Create(sceneIndex: 1);   // no widgets at all: the wiring stopped

        // Below the target of 325, so the mission must go on; the next 300 points end it although
        // there is no panel to show.
        setting.ScoreCurrent = 100;
        Assert.False(setting.GameEnded);
        setting.ScoreCurrent = 300;

        Assert.True(setting.GameEnded);
        Assert.Equal(6, setting.LastUnLockLevel);
        Assert.Equal(406, setting.BestScore);
    }

    [Fact]
    public void The_pop_up_shows_the_whole_points_and_stays_for_its_time_after_the_latest_kill()
    {
        var setting = Mission(5);
        var scene = setting.Scene;
        // A kill worth less than one point still pops up, as "+0", unlike the exact zero at the
        // end of this test.
        setting.ScoreCurrent = 0.7f;
        Assert.Equal("+0", setting.Score_Anim_Text!.Text);
        Assert.Equal(1, setting.Score_Anim!.GetInteger("state"));

        Advance(scene, 3.0f);
        // Restarts the pop-up's time. Three seconds later the first kill is 6 seconds old but this
        // one only 3.0, so the text stays; another 0.2 seconds passes 3.1 and clears it.
        setting.ScoreCurrent = 25.6f;
        Assert.Equal("+25", setting.Score_Anim_Text.Text);
        Advance(scene, 3.0f);                                    // past the first kill's 3.1 s
        Assert.Equal(1, setting.Score_Anim.GetInteger("state"));
        Assert.Equal("+25", setting.Score_Anim_Text.Text);

        Advance(scene, 0.2f);
        Assert.Equal(0, setting.Score_Anim.GetInteger("state"));
        Assert.Equal("", setting.Score_Anim_Text.Text);

        setting.ScoreCurrent = 0f;                               // nothing to show
        Assert.Equal(0, setting.Score_Anim.GetInteger("state"));
    }

    [Theory]
    [InlineData(-25f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void Points_below_zero_or_not_a_number_change_nothing(float points)
    {
        // Mission 20 pays at once, so a wrongly accepted value would show in gold and career score
        // straight away. The valid 100 points account for the whole change: 25 gold and 500 career
        // score.
        var setting = Mission(20, unlocked: 40, gold: 50, best: 500);
        setting.ScoreCurrent = 100;
        setting.ScoreCurrent = points;

        Assert.Equal(100f, setting.ScoreCurrent);
        Assert.Equal(75, setting.Gold);
        Assert.Equal(1000, setting.BestScore);
        Assert.Single(_events.OfType("score"));
    }

    [Fact]
    public void Totals_at_the_limit_stay_there_instead_of_wrapping()
    {
        var setting = Mission(20, unlocked: 40, gold: int.MaxValue - 3, best: int.MaxValue - 100);
        // A quarter of this kill is 750 million gold, far over the 3 coins of room left. The
        // career pay of 15 billion does not even fit an int before it is added, so the payment
        // needs limiting as well as the sum.
        setting.ScoreCurrent = 3e9f;
        Assert.Equal(int.MaxValue, setting.Gold);
        Assert.Equal(int.MaxValue, setting.BestScore);
    }

    [Fact]
    public void Events_name_what_was_destroyed_the_win_and_the_promotion()
    {
        var setting = Mission(5, unlocked: 5, lastScore: 235f);
        var scene = setting.Scene;
        var bandit = scene.CreateObject("Bandit 1");
        var jet = scene.CreateObject("Mig 29");

        // AddScore takes the two objects whose names go into the event as Subject and Other; 25.8
        // points are recorded as 25.
        setting.AddScore(25.8f, bandit, jet);
        setting.ScoreCurrent = 400;

        var score = _events.OfType("score").First();
        Assert.Equal(("Bandit 1", "Mig 29", 25f), (score.Subject, score.Other, score.Value));
        var win = Assert.Single(_events.OfType("win"));
        Assert.Equal((325f, "mission 5"), (win.Value, win.Detail));
        var rank = Assert.Single(_events.OfType("rank"));      // six missions open: first lieutenant
        Assert.Equal(("First lieutenant", 4f), (rank.Detail, rank.Value));
        Assert.True(setting.Win!.Promoted);
        // The promotion is recorded before the win, and both come after the score event of the
        // kill that caused them.
        Assert.Equal(["score", "score", "rank", "win"], _events.Events.Select(e => e.Type));
    }

    [Fact]
    public void A_win_that_keeps_the_rank_records_no_promotion()
    {
        // Mission 2 is already open, so this win opens nothing and its 36 career points are too
        // few to change the rank.
        var setting = Mission(1, unlocked: 2);
        setting.ScoreCurrent = 250;
        Assert.Empty(_events.OfType("rank"));
        Assert.False(setting.Win!.Promoted);
        Assert.Equal("Command sergeant major", setting.Win.Rank!.Title);
    }

    [Fact]
    public void Gold_converts_to_career_score_at_five_points_a_coin()
    {
        var setting = Mission(18, unlocked: 19, gold: 1000, best: 20);
        setting.ConvertGoldToBestScore();
        // 20 + 1000 × 5 = 5020, and the conversion spends the whole purse.
        Assert.Equal(5020, setting.BestScore);
        Assert.Equal(0, setting.Gold);
    }
}
