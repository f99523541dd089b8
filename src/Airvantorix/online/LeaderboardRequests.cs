using Airvantorix.Engine.Network;

namespace Airvantorix.Online;

/// <summary>
/// How one dialect of the leaderboard protocol writes its requests. The form dialect posts HTML forms to the
/// "…4.php" paths; the older query-string dialect sends GETs with the values appended to the "…2.php" paths.
/// Every value that goes into a query string is URL-escaped (the post's score too), so no text a player
/// types can add or change a parameter.
/// </summary>
public interface ILeaderboardRequests
{
    HttpRequest PostScore(string baseAddress, Highscore row);
    HttpRequest TopTable(string baseAddress);
    HttpRequest Rank(string baseAddress, string userid);
    HttpRequest Gold(string baseAddress, string userid);
    HttpRequest StoredScore(string baseAddress, string userid);
    HttpRequest Notify(string baseAddress);
}

/// <summary>The form dialect of <see cref="HighscoreSaver"/>.</summary>
public sealed class FormRequests : ILeaderboardRequests
{
    public const string Folder = "airvantorix/";

    public static readonly FormRequests Instance = new();

    public HttpRequest PostScore(string b, Highscore row)
    {
        var values = row.Values();
        var fields = new List<KeyValuePair<string, string>>(Highscore.Keys.Length);
        for (int i = 0; i < values.Length; i++) fields.Add(new(Highscore.Keys[i], values[i] ?? ""));
        return HttpRequest.PostForm(b + Folder + "savehighscore4.php?", fields);
    }

    public HttpRequest TopTable(string b) => HttpRequest.Get(b + Folder + "gethighscores4.php?");
    public HttpRequest Rank(string b, string userid) => UserPost(b + Folder + "getYourRank4.php?", userid);
    public HttpRequest Gold(string b, string userid) => UserPost(b + Folder + "getGold4.php?", userid);
    public HttpRequest StoredScore(string b, string userid) => UserPost(b + Folder + "getYScore4.php?", userid);
    public HttpRequest Notify(string b) => HttpRequest.Get(b + Folder + "getNotify4.php?");

    private static HttpRequest UserPost(string url, string userid) => HttpRequest.PostForm(url, [new("userid", userid)]);
}

/// <summary>The query-string dialect of <see cref="HighscoreSaver1"/>.</summary>
public sealed class QueryRequests : ILeaderboardRequests
{
    public static readonly QueryRequests Instance = new();

    private static string E(string? value) => HttpRequest.EscapeUrl(value ?? "");

    public HttpRequest PostScore(string b, Highscore r) => HttpRequest.Get(b + FormRequests.Folder + "savehighscore2.php?name=" + E(r.name)
        + "&degree=" + E(r.degree) + "&score=" + E(r.score) + "&email=" + E(r.email) + "&phone=" + E(r.phone)
        + "&userid=" + E(r.userid) + "&flags=" + E(r.flags) + "&gold=" + E(r.gold) + "&table=db2");

    public HttpRequest TopTable(string b) => HttpRequest.Get(b + FormRequests.Folder + "gethighscores2.php?table=db2");
    public HttpRequest Rank(string b, string userid) => HttpRequest.Get(b + FormRequests.Folder + "getYourRank2.php?&userid=" + E(userid) + "&table=db2");
    public HttpRequest Gold(string b, string userid) => HttpRequest.Get(b + FormRequests.Folder + "getGold2.php?&userid=" + E(userid) + "&table=db2");
    public HttpRequest StoredScore(string b, string userid) => HttpRequest.Get(b + FormRequests.Folder + "getYScore2.php?&userid=" + E(userid) + "&table=db2");
    public HttpRequest Notify(string b) => HttpRequest.Get(b + FormRequests.Folder + "getNotify2.php?&&table=notify1");
}
