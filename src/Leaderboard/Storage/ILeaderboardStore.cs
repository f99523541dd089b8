namespace Airvantorix.Leaderboard.Storage;

/// <summary>
/// The leaderboard's rows. Every method is one atomic step: concurrent callers never lose each other's updates,
/// and a pending gold credit is handed to exactly one caller.
/// </summary>
public interface ILeaderboardStore : IAsyncDisposable
{
    /// <summary>Creates the schema or brings it to the current version.</summary>
    Task MigrateAsync(CancellationToken cancel);

    /// <summary>Creates or updates the row; returns the score stored afterwards.</summary>
    Task<long> SaveScoreAsync(ScorePost post, CancellationToken cancel);

    /// <summary>The best <paramref name="count"/> ranked rows: by score, ties by the earlier time of reaching it.</summary>
    Task<IReadOnlyList<TableRow>> TopAsync(int count, CancellationToken cancel);

    /// <summary>1-based position in the top-table order; null for an unknown, barred or reset player.</summary>
    Task<long?> RankAsync(string userId, CancellationToken cancel);

    /// <summary>Hands over the pending gold credit and clears it in the same transaction.</summary>
    Task<GoldGrant> TakeGoldAsync(string userId, CancellationToken cancel);

    Task<long?> StoredScoreAsync(string userId, CancellationToken cancel);

    Task<Notification?> NotificationAsync(CancellationToken cancel);

    Task<(CreditOutcome Outcome, PlayerRecord? Player)> CreditAsync(string userId, int gold, int purchCoins, CancellationToken cancel);

    Task<PlayerRecord?> BanAsync(string userId, bool banned, CancellationToken cancel);

    /// <summary>Sets the stored score to −1, which the game's client reads as "reset this player".</summary>
    Task<PlayerRecord?> ResetAsync(string userId, CancellationToken cancel);

    /// <summary>Empty text clears the notification.</summary>
    Task SetNotificationAsync(string text, string url, CancellationToken cancel);

    Task<IReadOnlyList<PlayerRecord>> SearchAsync(string query, int limit, CancellationToken cancel);

    Task<bool> DeleteAsync(string userId, CancellationToken cancel);
}
