using System.Globalization;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Diagnostics;

namespace Airvantorix.Progress;

/// <summary>What a won mission paid, for the win panel and for tools.</summary>
/// <param name="Mission">The mission number flown.</param>
/// <param name="FreeFlight">A dogfight sortie: no mission is unlocked, gold is a tenth of the score.</param>
/// <param name="Score">The mission score at the win (the target score).</param>
/// <param name="BestScoreAdded">Career score paid for the win.</param>
/// <param name="BestScore">Career score afterwards.</param>
/// <param name="GoldAdded">Coins paid: the banked score on a first win, a tenth of the score in free flight.</param>
/// <param name="Gold">Coins afterwards.</param>
/// <param name="Unlocked">The highest mission now open when this win opened one (40: all of them), otherwise 0.</param>
/// <param name="Rank">The rank held afterwards.</param>
/// <param name="Promoted">The win raised the rank.</param>
public sealed record WinReport(int Mission, bool FreeFlight, int Score, int BestScoreAdded, int BestScore,
    int GoldAdded, int Gold, int Unlocked, Rank? Rank, bool Promoted);

public sealed partial class GameSetting
{
    /// <summary>The last mission: it has no win by score, and every kill pays at once.</summary>
    public const int LastMission = 20;
    /// <summary>Stored as the highest open mission once mission 20 is reached: every mission is open.</summary>
    public const int AllMissionsOpen = 40;
    public const float ScorePopupSeconds = 3.1f;
    /// <summary>Integer parameter of the score pop-up's animation: 1 shows it, 0 hides it.</summary>
    public const string ScoreAnimState = "state";
    public const string PercentSuccess = " % : Success ";
    public const string PointsSuccess = " : Success ";
    public const string WonProgressText = "100" + PercentSuccess;
    /// <summary>What the menu shows before the kill count and the career score.</summary>
    public const string KillsPrefix = "Aerial Success Hunt : ";
    public const string BestScorePrefix = "Best Score : ";

    /// <summary>
    /// The running mission's score. WRITING ADDS: <c>GameSetting.Instance.ScoreCurrent = 25</c> adds the
    /// whole part of 25 to the score and runs the score rules (see <see cref="AddScore"/>).
    /// </summary>
    public float ScoreCurrent
    {
        get => scoreCurrent;
        set => AddScore(value);
    }

    /// <summary>What the win paid, once the running mission has been won.</summary>
    public WinReport? Win => _win;

    private WinReport? _win;

    /// <summary>The rank the stored progress gives, or none (see <see cref="Ranks"/>).</summary>
    public Rank? CurrentRank => Ranks.For(LastUnLockLevel, BestScore);

    /// <summary>
    /// The mission number the score rules use: the stored "LevelNum", which the menu keeps within 1 to 20.
    /// A value outside that range can only be damage; it counts as the nearest mission.
    /// </summary>
    public int MissionNumber
    {
        get
        {
            int stored = ReadInt(ProgressKeys.LevelNum);
            if (stored is >= 1 and <= LastMission) return stored;
            Log.WriteOnce("gamesetting-levelnum:" + stored,
                $"GameSetting: the stored mission number {stored} is outside 1 to {LastMission}; the score rules use the nearest mission.");
            return Math.Clamp(stored, 1, LastMission);
        }
    }

    /// <summary>Score that wins a mission: 145 for the first, 45 more for each further one, 1000 for the last.</summary>
    public static float TargetScore(int mission) => 45 * mission + 100;

    /// <summary>
    /// Adds a kill's points to the mission score, as writing <see cref="ScoreCurrent"/> does, and names
    /// in the event log what was destroyed (<paramref name="destroyed"/>) and by whom (<paramref name="by"/>).
    /// <list type="number">
    /// <item>The whole part of <paramref name="points"/> is added; in missions 1 to 19 the score stops at the target.</item>
    /// <item>Positive points show the pop-up "+points" for 3.1 s after the latest of them.</item>
    /// <item>The first time the target is reached outside free flight, with the next mission still shut, the
    /// score is banked: paid as gold, stored as the last banked score, and the next mission opened (all
    /// of them after mission 19).</item>
    /// <item>Reaching the target in missions 1 to 19 wins once: the win panel shows, the bar fills and the
    /// career score rises by score × mission × 0.25 (× 0.03 and a tenth of the score in gold in free flight).
    /// In mission 20 every kill pays 5 × points to the career score and a quarter of the points in gold;
    /// otherwise the bar and its text show the fraction of the target reached.</item>
    /// </list>
    /// Points that are negative or not a number are refused and logged: no unit is worth less than nothing,
    /// and such a write would take gold and career score away.
    /// </summary>
    public void AddScore(float points, SceneObject? destroyed = null, SceneObject? by = null)
    {
        if (!(points >= 0f) || float.IsPositiveInfinity(points))
        {
            Log.WriteOnce("gamesetting-score:" + points.ToString(CultureInfo.InvariantCulture),
                $"GameSetting: {points.ToString(CultureInfo.InvariantCulture)} points refused; a kill adds a finite score of 0 or more.");
            return;
        }
        int added = points >= int.MaxValue ? int.MaxValue : (int)points;
        scoreCurrent += added;
        Object?.Scene.Events.Record(EventTypes.Score, destroyed, by, added);
        try
        {
            // A win writes the banked gold, the opened mission and the career score: all of them or none.
            WriteTogether(() => ScoreStep(points, added));
        }
        catch (Exception e)
        {
            Log.WriteOnce("gamesetting-scorestep:" + e.GetType().Name, $"GameSetting: the score step stopped ({e.Message}).");
        }
    }

    private void ScoreStep(float points, int added)
    {
        int mission = MissionNumber;
        bool targeted = mission < LastMission;
        if (targeted && scoreCurrent >= maxScoreCurrent) scoreCurrent = maxScoreCurrent;

        if (points > 0f) ShowScorePopup(added);

        bool reached = scoreCurrent >= maxScoreCurrent;
        Rank? rankBefore = reached ? CurrentRank : null;
        int banked = reached ? BankScore(mission) : 0;

        if (targeted && reached)
        {
            if (!gameEnded) WinMission(mission, banked, rankBefore);
        }
        else if (mission == LastMission)
        {
            if (Text_ScoreCurrent is not null) Text_ScoreCurrent.Text = ((int)scoreCurrent).ToString(CultureInfo.InvariantCulture) + PointsSuccess;
            BestScore = Saturated(BestScore + Whole(mission * 0.25f * points));
            Gold = Saturated(Gold + Whole(points * 0.25f));
        }
        else
        {
            float fraction = scoreCurrent / maxScoreCurrent;
            if (Slider_ScoreCurrent is not null) Slider_ScoreCurrent.Value = fraction;
            if (Text_ScoreCurrent is not null) Text_ScoreCurrent.Text = ((int)(fraction * 100f)).ToString(CultureInfo.InvariantCulture) + PercentSuccess;
        }
    }

    /// <summary>Banks the score when it opens the next mission; returns the score banked (and paid as gold), or 0.</summary>
    private int BankScore(int mission)
    {
        if (!(scoreCurrent > LastScoreCurrent) || FreeFly == 1 || LastUnLockLevel >= mission + 1) return 0;
        int gold = (int)scoreCurrent;
        Gold = Saturated((long)Gold + gold);
        LastScoreCurrent = scoreCurrent;
        LastUnLockLevel = mission + 1 > 19 ? AllMissionsOpen : mission + 1;
        return gold;
    }

    private void WinMission(int mission, int banked, Rank? rankBefore)
    {
        Canvas_failed?.SetActive(false);
        Canvas_win?.SetActive(true);
        if (Slider_ScoreCurrent is not null) Slider_ScoreCurrent.Value = 1f;
        if (Text_ScoreCurrent is not null) Text_ScoreCurrent.Text = WonProgressText;
        gameEnded = true;

        bool freeFlight = FreeFly == 1;
        int goldPaid = banked;
        int bonus;
        if (freeFlight)
        {
            bonus = (int)(scoreCurrent * (mission * 0.03f));
            int gold = (int)(scoreCurrent / 10f);
            Gold = Saturated((long)Gold + gold);
            goldPaid += gold;
        }
        else
        {
            bonus = (int)(scoreCurrent * (mission * 0.25f));
        }
        int best = Saturated((long)BestScore + bonus);
        BestScore = best;

        var rank = CurrentRank;
        _win = new WinReport(mission, freeFlight, (int)scoreCurrent, bonus, best, goldPaid, Gold,
            banked > 0 ? LastUnLockLevel : 0, rank, rank is not null && rank.Row > (rankBefore?.Row ?? 0));
        Object?.Scene.Events.Record(EventTypes.Win, (string?)null, null, scoreCurrent,
            freeFlight ? "free flight" : "mission " + mission.ToString(CultureInfo.InvariantCulture));
    }

    private void ShowScorePopup(int added)
    {
        if (Score_Anim_Text is not null) Score_Anim_Text.Text = "+" + added.ToString(CultureInfo.InvariantCulture);
        Score_Anim?.SetInteger(ScoreAnimState, 1);
        // The pop-up stays for its full time after the latest kill: an earlier kill's reset must not cut it short.
        CancelInvoke(DelayedCalls.ResetScoreAnim);
        Invoke(DelayedCalls.ResetScoreAnim, ScorePopupSeconds);
    }

    /// <summary>Clears and hides the score pop-up.</summary>
    public void ResetScore_Anim()
    {
        if (Score_Anim_Text is not null) Score_Anim_Text.Text = "";
        Score_Anim?.SetInteger(ScoreAnimState, 0);
    }

    /// <summary>Turns the whole gold balance into career score at five points a coin.</summary>
    public void ConvertGoldToBestScore()
    {
        WriteTogether(() =>
        {
            int gold = Gold;
            BestScore = Saturated(BestScore + 5L * gold);
            Gold = 0;
        });
    }

    /// <summary>A sum kept within 32 bits: a total at the limit stays there instead of wrapping to a negative one.</summary>
    public static int Saturated(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);

    /// <summary>Truncation toward zero of a product that may pass the 32-bit range (its sum is then saturated).</summary>
    private static long Whole(float value) => (long)Math.Clamp(value, -1e18f, 1e18f);

    /// <summary>Writes one of the two values the rank is made of, and records the new rank when it changed.</summary>
    private void WriteRankInput(StoredKey key, int value)
    {
        var before = CurrentRank;
        if (key.Kind == StoredKind.Enciphered) WriteEnciphered(key, value);
        else WriteInt(key, value);
        if (Object is null) return;
        var now = CurrentRank;
        if (now is not null && !ReferenceEquals(now, before))
            Scene.Events.Record(EventTypes.Rank, (string?)null, null, now.Insignia, now.Title);
    }
}
