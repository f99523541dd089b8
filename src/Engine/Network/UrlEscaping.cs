using System.Text;

namespace Airvantorix.Engine.Network;

/// <summary>
/// The escaping game engines have long used for URLs and HTML forms, which leaderboard back ends are
/// written against: the UTF-8 bytes of the text, where control bytes, bytes above 126 and the
/// characters <c>@&amp;;:&lt;&gt;=?"'/\!#%+$,{}|^[]`</c> become <c>%</c> and two lower-case hex digits,
/// and every other printable ASCII character (letters, digits and <c>-._~*()</c>) stays as it is.
/// A space becomes <c>+</c> in URL escaping and <c>%20</c> in form bodies.
/// Any standard form or query decoder reads both forms back to the original text.
/// </summary>
internal static class UrlEscaping
{
    private const string Forbidden = "@&;:<>=?\"'/\\!#%+$,{}|^[]`";
    private const string HexDigits = "0123456789abcdef";

    public static string EscapeUrl(string text) => Escape(text, "+");

    public static string EscapeFormValue(string text) => Escape(text, "%20");

    /// <summary>"name=value" pairs joined by "&amp;", in the order given.</summary>
    public static string EncodeForm(IReadOnlyList<KeyValuePair<string, string>> fields)
    {
        var body = new StringBuilder();
        for (var i = 0; i < fields.Count; i++)
        {
            if (i > 0) body.Append('&');
            body.Append(EscapeFormValue(fields[i].Key ?? "")).Append('=').Append(EscapeFormValue(fields[i].Value ?? ""));
        }
        return body.ToString();
    }

    private static string Escape(string text, string space)
    {
        ArgumentNullException.ThrowIfNull(text);
        var bytes = Encoding.UTF8.GetBytes(text);
        var escaped = new StringBuilder(bytes.Length * 2);
        foreach (var b in bytes)
        {
            if (b == (byte)' ') escaped.Append(space);
            else if (b < 32 || b > 126 || Forbidden.Contains((char)b))
                escaped.Append('%').Append(HexDigits[b >> 4]).Append(HexDigits[b & 15]);
            else escaped.Append((char)b);
        }
        return escaped.ToString();
    }
}
