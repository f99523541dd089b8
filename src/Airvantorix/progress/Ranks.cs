using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Widgets;

namespace Airvantorix.Progress;

/// <summary>
/// One row of the rank ladder: held when more than <see cref="UnlockedAbove"/> missions are open and the
/// best score is at least <see cref="BestAtLeast"/>. <see cref="Insignia"/> numbers the picture
/// "DegreeArms\N"; the generals above the lieutenant general share the last one.
/// </summary>
public sealed record Rank(int Row, string Title, int UnlockedAbove, int BestAtLeast, int Insignia)
{
    public string PicturePath => Ranks.PictureFolder + "\\" + Insignia.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>
/// The player's military rank, from the missions opened and the career best score. The ladder is read
/// top to bottom and the last row that holds wins, so its gaps are real: from 10 to 16 open missions the
/// player stays a colonel, and with every mission open a major general until the best score reaches
/// 150000.
/// </summary>
public static class Ranks
{
    public const string PictureFolder = "DegreeArms";
    public const int InsigniaCount = 13;
    /// <summary>What the menu's rank label shows before the title.</summary>
    public const string TitlePrefix = "A-D : ";

    private const int NoScore = int.MinValue;

    public static readonly IReadOnlyList<Rank> Table =
    [
        new(1, "Command sergeant major", 1, NoScore, 1),
        new(2, "Third lieutenant", 3, NoScore, 2),
        new(3, "Second lieutenant", 4, NoScore, 3),
        new(4, "First lieutenant", 5, NoScore, 4),
        new(5, "Captain", 6, NoScore, 5),
        new(6, "Major", 7, NoScore, 6),
        new(7, "lieutenant colonel", 8, NoScore, 7),
        new(8, "colonel", 9, NoScore, 8),
        new(9, "Second brigadier general", 16, NoScore, 9),
        new(10, "Brigade general", 17, NoScore, 10),
        new(11, "Major general", 18, NoScore, 11),
        new(12, "lieutenant general", 19, 150000, 12),
        new(13, "★ General", 19, 300000, 13),
        new(14, "★★ General", 19, 500000, 13),
        new(15, "★★★ General", 19, 750000, 13),
        new(16, "★★★★ General", 19, 1000000, 13),
        new(17, "★★★★★ General", 19, 2000000, 13),
        new(18, "★★★★★★ General", 19, 5000000, 13),
    ];

    /// <summary>The rank held, or none while no more than one mission is open.</summary>
    public static Rank? For(int unlocked, int best)
    {
        Rank? held = null;
        foreach (var row in Table)
            if (unlocked > row.UnlockedAbove && best >= row.BestAtLeast) held = row;
        return held;
    }

    /// <summary>
    /// Shows the player's rank in the menu: the title after "A-D : " in the label, the insignia in the
    /// image, and the title stored as <see cref="GameSetting.YourDegree"/>. An insignia that cannot be
    /// loaded keeps the picture shown before. Nothing changes while the player holds no rank.
    /// </summary>
    public static Rank? Show(GameSetting setting, TextLabel? title, Image? insignia, TextureLibrary pictures)
    {
        ArgumentNullException.ThrowIfNull(setting);
        ArgumentNullException.ThrowIfNull(pictures);
        var rank = setting.CurrentRank;
        if (rank is null) return null;
        if (title is not null) title.Text = TitlePrefix + rank.Title;
        setting.YourDegree = rank.Title;
        if (insignia is not null) insignia.Texture = pictures.Load(rank.PicturePath) ?? insignia.Texture;
        return rank;
    }
}
