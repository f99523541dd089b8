namespace Airvantorix.Leaderboard.Storage;

/// <summary>
/// The leaderboard's rows. Every method is one atomic step: concurrent callers never lose each other's updates,
/// and a pending gold credit is handed to exactly one caller.
/// </summary>
public interface ILeaderboardStore : IAsyncDisposable
{
    /// <summary>Creates the schema or brings it to the current version.</summary>
    Task MigrateAsync(CancellationToken cancel);

    /// <summary>Creates or updates the row; returns the row as the table would show it afterwards.</summary>
    Task<TableRow> SaveScoreAsync(ScorePost post, CancellationToken cancel);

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

    /// <summary>Starts the store's background work once the schema is in place: keeping the rank counts up to date, and hearing other instances.</summary>
    void StartBackgroundWork(ILogger log);

    /// <summary>
    /// Tells the other service instances on the same database that the top table changed. Does nothing where no
    /// other instance can share the database.
    /// </summary>
    Task AnnounceTableChangeAsync(CancellationToken cancel);

    /// <summary>Raised when another instance announced a change of the top table, or when announcements may have been missed.</summary>
    event Action? TableChangedElsewhere;

    /// <summary>
    /// False while announcements from other instances cannot be heard (a lost link to the database), so a ready
    /// table must not be trusted for long.
    /// </summary>
    bool HearsOtherInstances { get; }
}
