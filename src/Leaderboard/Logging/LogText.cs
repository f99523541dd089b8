using System.Text;
using System.Text.RegularExpressions;

namespace Airvantorix.Leaderboard.Logging;

/// <summary>
/// Makes player-supplied text fit for a log line: e-mail addresses are masked, control characters cannot
/// forge extra lines, and long values are cut.
/// </summary>
public static partial class LogText
{
    const int MaxLength = 200;

    [GeneratedRegex(@"[^\s@<>()\[\],;:""']+@[^\s@<>()\[\],;:""']+")]
    private static partial Regex EmailPattern();

    /// <summary>"alice@example.com" becomes "a***@example.com"; text without an address keeps its words.</summary>
    public static string Safe(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return "";
        var cut = text.Length > MaxLength ? text[..MaxLength] + "…" : text;
        var masked = EmailPattern().Replace(cut, m => MaskAddress(m.Value));
        return WithoutControls(masked);
    }

    /// <summary>A user id is the player's e-mail address; any other id is shown by its first character only.</summary>
    public static string UserId(string? userId)
    {
        if (string.IsNullOrEmpty(userId))
            return "";
        return userId.Contains('@') ? Safe(userId) : WithoutControls(First(userId) + "***");
    }

    static string MaskAddress(string address)
    {
        var at = address.IndexOf('@');
        return First(address) + "***" + address[at..];
    }

    static string First(string text) => char.IsHighSurrogate(text[0]) && text.Length > 1 ? text[..2] : text[..1];

    static string WithoutControls(string text)
    {
        if (!text.Any(char.IsControl))
            return text;
        var builder = new StringBuilder(text.Length);
        foreach (var c in text)
            builder.Append(char.IsControl(c) ? '?' : c);
        return builder.ToString();
    }
}
