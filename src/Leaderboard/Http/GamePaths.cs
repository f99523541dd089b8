namespace Airvantorix.Leaderboard.Http;

public enum GameOperation { PostScore, TopTable, Rank, GoldAndBar, StoredScore, Notification }

/// <summary>
/// One path the game's client calls, under the base path.
/// <paramref name="FieldsInQuery"/>: the older dialect sends every field in the query string of a GET;
/// the form dialect posts HTML-form fields. <paramref name="Table"/>: the fixed "table" value the older dialect sends.
/// <paramref name="ReplyKeys"/>: the keys of each reply row, in order.
/// </summary>
public sealed record GamePath(string File, string Method, bool FieldsInQuery, GameOperation Operation, string? Table, string[] ReplyKeys);

/// <summary>Both dialects of the game's client, as data: the handler is shared, only paths and reply keys differ.</summary>
public static class GamePaths
{
    static readonly string[] FormTableKeys =
        ["name", "degree", "score", "email", "phone", "userid", "flags", "gold", "purchcoins", "deviceid", "appinfo"];

    static readonly string[] QueryTableKeys = FormTableKeys[..8];

    static readonly string[] NotificationKeys = ["notifytext", "notifyurl"];

    public static readonly GamePath[] All =
    [
        new("savehighscore4.php", "POST", false, GameOperation.PostScore, null, ["score"]),
        new("gethighscores4.php", "GET", false, GameOperation.TopTable, null, FormTableKeys),
        new("getYourRank4.php", "POST", false, GameOperation.Rank, null, ["rank"]),
        new("getGold4.php", "POST", false, GameOperation.GoldAndBar, null, ["gold", "purchcoins", "ban"]),
        new("getYScore4.php", "POST", false, GameOperation.StoredScore, null, ["score"]),
        new("getNotify4.php", "GET", false, GameOperation.Notification, null, NotificationKeys),

        new("savehighscore2.php", "GET", true, GameOperation.PostScore, "db2", ["score"]),
        new("gethighscores2.php", "GET", true, GameOperation.TopTable, "db2", QueryTableKeys),
        new("getYourRank2.php", "GET", true, GameOperation.Rank, "db2", ["rank"]),
        new("getGold2.php", "GET", true, GameOperation.GoldAndBar, "db2", ["gold", "ban"]),
        new("getYScore2.php", "GET", true, GameOperation.StoredScore, "db2", ["score"]),
        new("getNotify2.php", "GET", true, GameOperation.Notification, "notify1", NotificationKeys),
    ];

    /// <summary>Rows in the top table.</summary>
    public const int TableSize = 100;
}
