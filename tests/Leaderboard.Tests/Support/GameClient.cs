using System.Net;
using System.Web;

namespace Airvantorix.Leaderboard.Tests.Support;

/// <summary>The eleven texts of a score post, in the order the game's client sends them.</summary>
public sealed record Highscore(
    string name, string degree, string score, string email, string phone, string userid,
    string flags, string gold, string purchcoins, string deviceid, string appinfo)
{
    public static Highscore For(string userid, int score, string name = "Pilot") =>
        new(name, "Colonel", score.ToString(), userid, "", userid, "Germany", "0", "0", "device-1", "app v : 1.0 -  LUL 3 - desk - linux - English - gpu");

    public (string Name, string Value)[] FormFields() =>
    [
        ("name", name), ("degree", degree), ("score", score), ("email", email), ("phone", phone), ("userid", userid),
        ("flags", flags), ("gold", gold), ("purchcoins", purchcoins), ("deviceid", deviceid), ("appinfo", appinfo),
    ];
}

/// <summary>How a client platform escapes a value for a URL or a form body.</summary>
public enum Escaping
{
    /// <summary>
    /// The game engine's escaping: UTF-8 bytes, lower-case hex, letters, digits and "-._~*()" kept; a space is "+"
    /// in a URL and "%20" in a form body.
    /// </summary>
    Engine,
    /// <summary>.NET's data escaping: RFC 3986 unreserved characters kept, upper-case hex, space as %20.</summary>
    DataString,
    /// <summary>HTML-form escaping with upper-case hex and space as "+".</summary>
    FormUpper,
    /// <summary>HTML-form escaping with lower-case hex, as older web stacks write it.</summary>
    FormLower,
}

/// <summary>
/// Builds every request the way the game's two clients do: the form dialect posts its fields in their fixed
/// order, escaped as an HTML form; the query-string dialect appends escaped values to fixed path texts and
/// inserts the post's score as is.
/// </summary>
public sealed class GameClient(Uri server, string basePath = "/", Escaping escaping = Escaping.Engine)
{
    const string EngineEscaped = "@&;:<>=?\"'/\\!#%+$,{}|^[]`";

    string Path(string relative) => basePath + relative;

    public string Escape(string value) => escaping switch
    {
        Escaping.Engine => EngineEscape(value, "+"),
        Escaping.DataString => Uri.EscapeDataString(value),
        Escaping.FormUpper => WebUtility.UrlEncode(value),
        _ => HttpUtility.UrlEncode(value),
    };

    string FormValue(string value) => escaping switch
    {
        Escaping.Engine => EngineEscape(value, "%20"),
        // .NET's form content: data escaping with "+" for a space.
        Escaping.DataString => Uri.EscapeDataString(value).Replace("%20", "+"),
        _ => Escape(value),
    };

    static string EngineEscape(string value, string space)
    {
        var escaped = new System.Text.StringBuilder();
        foreach (var b in System.Text.Encoding.UTF8.GetBytes(value))
        {
            if (b == ' ')
                escaped.Append(space);
            else if (b < 32 || b > 126 || EngineEscaped.Contains((char)b))
                escaped.Append('%').Append(b.ToString("x2"));
            else
                escaped.Append((char)b);
        }
        return escaped.ToString();
    }

    /// <summary>"name=value" pairs in the order given, escaped as the chosen platform writes a form body.</summary>
    public string FormBody(IEnumerable<(string Name, string Value)> fields) =>
        string.Join("&", fields.Select(f => FormValue(f.Name) + "=" + FormValue(f.Value)));

    public Task<Reply> Form(string relative, params (string Name, string Value)[] fields) =>
        RawHttp.SendAsync(server, "POST", Path(relative), FormBody(fields));

    public Task<Reply> Get(string relative) => RawHttp.SendAsync(server, "GET", Path(relative));

    // The form dialect.
    public Task<Reply> PostScore4(Highscore row) => Form("airvantorix/savehighscore4.php?", row.FormFields());
    public Task<Reply> Top4() => Get("airvantorix/gethighscores4.php?");
    public Task<Reply> Rank4(string userid) => Form("airvantorix/getYourRank4.php?", ("userid", userid));
    public Task<Reply> Gold4(string userid) => Form("airvantorix/getGold4.php?", ("userid", userid));
    public Task<Reply> YScore4(string userid) => Form("airvantorix/getYScore4.php?", ("userid", userid));
    public Task<Reply> Notify4() => Get("airvantorix/getNotify4.php?");

    // The query-string dialect.
    public Task<Reply> PostScore2(Highscore row) => Get(
        "airvantorix/savehighscore2.php?name=" + Escape(row.name) + "&degree=" + Escape(row.degree) + "&score=" + row.score +
        "&email=" + Escape(row.email) + "&phone=" + Escape(row.phone) + "&userid=" + Escape(row.userid) +
        "&flags=" + Escape(row.flags) + "&gold=" + Escape(row.gold) + "&table=db2");
    public Task<Reply> Top2() => Get("airvantorix/gethighscores2.php?table=db2");
    public Task<Reply> Rank2(string userid) => Get("airvantorix/getYourRank2.php?&userid=" + Escape(userid) + "&table=db2");
    public Task<Reply> Gold2(string userid) => Get("airvantorix/getGold2.php?&userid=" + Escape(userid) + "&table=db2");
    public Task<Reply> YScore2(string userid) => Get("airvantorix/getYScore2.php?&userid=" + Escape(userid) + "&table=db2");
    public Task<Reply> Notify2() => Get("airvantorix/getNotify2.php?&&table=notify1");
}
