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

/// <summary>The public part of a row, as the top table shows it, with the time of reaching the score that orders ties.</summary>
public sealed record TableRow(string Name, string Degree, long Score, string UserId, string Flags, long ScoreAt)
{
    /// <summary>Ranked: barred and reset players are left out of the table and the rank order.</summary>
    public bool Ranked { get; init; } = true;

    /// <summary>Whether this row comes before <paramref name="other"/> in the table: higher score, then earlier time, then userid.</summary>
    public bool RanksBefore(TableRow other) =>
        Score != other.Score ? Score > other.Score
        : ScoreAt != other.ScoreAt ? ScoreAt < other.ScoreAt
        : string.CompareOrdinal(UserId, other.UserId) < 0;

    /// <summary>Whether the two rows show the same in the table and hold the same place.</summary>
    public bool ShowsAs(TableRow other) =>
        Name == other.Name && Degree == other.Degree && Score == other.Score && Flags == other.Flags && ScoreAt == other.ScoreAt && Ranked == other.Ranked;
}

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
