namespace Airvantorix.Leaderboard.Storage;

/// <summary>
/// A validated score post. Null texts were not sent and keep what the row already holds
/// (the query-string dialect never sends the device fields).
/// </summary>
public sealed record ScorePost(
    string UserId,
    int Score,
    string? Name,
    string? Degree,
    string? Email,
    string? Phone,
    string? Flags,
    string? DeviceId,
    string? AppInfo);

/// <summary>The public part of a row, as the top table shows it.</summary>
public sealed record TableRow(string Name, string Degree, long Score, string UserId, string Flags);

/// <summary>What one gold-and-bar fetch hands over: the pending credit (now cleared), the cumulative purchase coins and the bar.</summary>
public sealed record GoldGrant(long Gold, long PurchCoins, bool Banned)
{
    public static readonly GoldGrant None = new(0, 0, false);
}

public sealed record Notification(string Text, string Url);

/// <summary>A whole row, for operators.</summary>
public sealed record PlayerRecord(
    string UserId,
    string Name,
    string Degree,
    string Email,
    string Phone,
    string Flags,
    string DeviceId,
    string AppInfo,
    long Score,
    DateTimeOffset ScoreAt,
    long GoldPending,
    long PurchCoins,
    bool Banned,
    DateTimeOffset CreatedAt,
    DateTimeOffset UpdatedAt);

public enum CreditOutcome { Credited, UnknownPlayer, TooLarge }
