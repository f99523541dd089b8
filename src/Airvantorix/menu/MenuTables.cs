using Airvantorix.Progress;

namespace Airvantorix.Menu;

/// <summary>The four characteristics the jet screen shows, on a 0 to 100 scale.</summary>
public readonly record struct JetFeatures(float Radar, float Stealth, float Manouver, float Speed);

/// <summary>
/// A jet of the menu's list: its characteristics, and for the jets bought with gold the store flag that
/// unlocks it and its price. "F5 Tiger", "F4 Phantom" and "Mig 29" are flyable from the start; the
/// Mig 29 still has a flag (the leaderboard of old clients may have set it) but no price.
/// </summary>
public sealed record MenuJet(string Name, JetFeatures Features, Func<GameSetting, int>? Unlocked = null,
    Action<GameSetting>? Unlock = null, int Price = 0)
{
    /// <summary>Bought with gold in the hangar.</summary>
    public bool ForSale => Price > 0;

    /// <summary>The label shown while the jet is locked.</summary>
    public string PriceLabel => ForSale ? "Cost " + Price.ToString(System.Globalization.CultureInfo.InvariantCulture) + " coins" : "";
}

/// <summary>The data behind the menu: the jets in their list order and where each mission is flown.</summary>
public static class MenuTables
{
    public const int MissionCount = 24;
    public const int LastScoredMission = 20;

    /// <summary>The twelve jets, in the order of the menu's list (the same order as everywhere else).</summary>
    public static readonly IReadOnlyList<MenuJet> Jets =
    [
        new("F5 Tiger", new(50, 50, 60, 50)),
        new("F4 Phantom", new(50, 40, 40, 70)),
        new("Mig 29", new(80, 50, 70, 72), s => s.UnLockMig29, s => s.UnLockMig29 = 1),
        new("F-16", new(82, 55, 72, 60), s => s.UnLockF16, s => s.UnLockF16 = 1, 1000),
        new("F-15", new(83, 50, 72, 82), s => s.UnLockF15, s => s.UnLockF15 = 1, 2500),
        new("Mirage-4000", new(83, 50, 72, 74), s => s.UnLockMirage4000, s => s.UnLockMirage4000 = 1, 2500),
        new("F14 Tomcat", new(90, 50, 70, 76), s => s.UnLockF14, s => s.UnLockF14 = 1, 4000),
        new("Sukhoi-35", new(85, 65, 95, 78), s => s.UnLockSukhoi35, s => s.UnLockSukhoi35 = 1, 4000),
        new("Eurofighter", new(85, 65, 80, 75), s => s.UnLockEurofighter, s => s.UnLockEurofighter = 1, 4000),
        new("F-35", new(85, 80, 70, 55), s => s.UnLockF35, s => s.UnLockF35 = 1, 5000),
        new("T-50", new(90, 73, 95, 75), s => s.UnLockT50, s => s.UnLockT50 = 1, 5000),
        new("F-22 Raptor", new(95, 95, 80, 74), s => s.UnLockF22, s => s.UnLockF22 = 1, 6000),
    ];

    /// <summary>Jets flyable without being bought: nothing else would ever unlock them.</summary>
    public const int FreeJets = 3;

    /// <summary>The position of a jet in <see cref="Jets"/>, or -1.</summary>
    public static int IndexOf(string name)
    {
        for (int i = 0; i < Jets.Count; i++)
            if (Jets[i].Name == name) return i;
        return -1;
    }

    /// <summary>The scene a mission is flown on: 1 to 20 on the battle map, 21 to 24 on scenes 2 to 5; none above 24.</summary>
    public static int? SceneOf(int mission) => mission switch
    {
        >= 1 and <= LastScoredMission => 1,
        > LastScoredMission and <= MissionCount => mission - 19,
        _ => null,
    };

    /// <summary>What is stored as "LevelNum": missions 21 to 24 count as mission 20 for score and difficulty.</summary>
    public static int StoredLevel(int mission) => Math.Clamp(mission, 1, LastScoredMission);

    /// <summary>The next scene of the dogfight rotation after <paramref name="last"/>: 2, 3, 4, 5, 2 … (5 from a fresh store).</summary>
    public static int NextDogFightScene(int last) => last is >= 1 and <= 4 ? last + 1 : 2;
}
