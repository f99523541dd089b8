using System.Globalization;
using Airvantorix.Contracts;
using Airvantorix.Engine.Diagnostics;

namespace Airvantorix.Progress;

/// <summary>One mark of the award ladder: at step <see cref="Step"/>, a best score of at least
/// <see cref="BestAtLeast"/> pays <see cref="Coins"/> and moves the ladder to <see cref="NextStep"/>.</summary>
public sealed record CoinAward(int Step, int BestAtLeast, int NextStep, int Coins)
{
    public string Message => CoinAwards.Message(Coins);
}

/// <summary>
/// One-off coin awards as the career best score crosses fixed marks, and coins granted from elsewhere
/// (rewarded adverts). The ladder's step is stored in <see cref="GameSetting.WinAwards"/>, so each mark
/// pays once; one call climbs at most one step, however far the best score is above the next marks.
/// </summary>
public static class CoinAwards
{
    public const int LastStep = 5;

    public static readonly IReadOnlyList<CoinAward> Ladder =
    [
        new(0, 500, 1, 250),
        new(1, 3500, 2, 300),
        new(2, 22500, 3, 500),
        new(3, 70500, 4, 1000),
        new(4, 150500, 5, 1500),
    ];

    public static string Message(int coins) => "You win " + coins.ToString(CultureInfo.InvariantCulture) + " Coins :)";

    /// <summary>The award the ladder owes at this step and best score, or none.</summary>
    public static CoinAward? Due(int step, int best)
    {
        foreach (var award in Ladder)
            if (award.Step == step) return best >= award.BestAtLeast ? award : null;
        return null;
    }

    /// <summary>Pays the next award when it is due: the step moves on, the coins are added. Returns what was paid.</summary>
    public static CoinAward? PayNext(GameSetting setting)
    {
        ArgumentNullException.ThrowIfNull(setting);
        var award = Due(setting.WinAwards, setting.BestScore);
        if (award is null) return null;
        // The step and its coins in one flush: a step stored without its coins would never be paid.
        setting.WriteTogether(() =>
        {
            setting.WinAwards = award.NextStep;
            Pay(setting, award.Coins, award.NextStep.ToString(CultureInfo.InvariantCulture));
        });
        return award;
    }

    /// <summary>
    /// Adds coins granted outside the ladder. A grant must be positive: taking coins away is the
    /// hangar's business, never an award's, so anything else is refused and logged.
    /// </summary>
    public static bool Grant(GameSetting setting, int coins, string? source = null)
    {
        ArgumentNullException.ThrowIfNull(setting);
        if (coins <= 0)
        {
            Log.WriteOnce("coinawards-grant", $"An award of {coins} coins was refused: awards add coins.");
            return false;
        }
        Pay(setting, coins, source);
        return true;
    }

    private static void Pay(GameSetting setting, int coins, string? detail)
    {
        setting.Gold = GameSetting.Saturated((long)setting.Gold + coins);
        setting.Object?.Scene.Events.Record(EventTypes.Award, (string?)null, null, coins, detail);
    }
}
