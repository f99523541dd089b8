using System.Data;
using System.Data.Common;

namespace Airvantorix.Leaderboard.Storage;

/// <summary>
/// The statements both databases share. Every value reaches the database as a parameter; the only text ever
/// put together is fixed SQL. Each public method is one atomic step (a single statement or one transaction).
/// </summary>
public abstract class SqlStore : ILeaderboardStore
{
    protected const string PlayerColumns =
        "userid, name, degree, email, phone, flags, deviceid, appinfo, score, score_at, gold_pending, purchcoins, ban, created_at, updated_at";

    // The top table and the rank share this order; barred and reset players are not ranked.
    const string Ranked = "ban = 0 AND score >= 0";

    /// <summary>A row's rank score: its score when ranked, −1 otherwise. The per-score counts count rows by it.</summary>
    protected const string RankScore = "(CASE WHEN ban = 0 AND score >= 0 THEN score ELSE -1 END)";

    /// <summary>The condition, on a row of players named o, that its rank score moved since the counts took it in (the partial index players_unfolded).</summary>
    protected abstract string UnfoldedIn(string row);

    protected string Unfolded => UnfoldedIn("players");

    /// <summary>The rows whose rank score moved, as the table o, read through the partial index players_unfolded.</summary>
    protected abstract string UnfoldedRows { get; }

    /// <summary>Counts are kept for blocks of 2^(5·level) scores, level 0 being single scores; seven levels cover every score.</summary>
    public const int LevelBits = 5;
    public const int Levels = 7;

    /// <summary>
    /// The position of a ranked player without walking the rows above it: on each level, the counts of the blocks
    /// above the player's own inside the next level's block (at most 31 rows a level), corrected by the few rows
    /// whose rank score moved since the counts were brought up to date, plus the players with the same score who
    /// reached it first. Every part reads a bounded range of an index.
    /// </summary>
    public string RankSql => _rankSql ??= $"""
        WITH me AS (SELECT score, score_at, userid FROM players WHERE userid = @userid AND ban = 0 AND score >= 0)
        SELECT 1
          + {string.Join("\n  + ", Enumerable.Range(0, Levels).Select(CountsAboveOnLevel))}
          + (SELECT COALESCE(SUM(CASE WHEN (CASE WHEN o.ban = 0 AND o.score >= 0 THEN o.score ELSE -1 END) > me.score THEN 1 ELSE 0 END
                                 - CASE WHEN o.snap_r > me.score THEN 1 ELSE 0 END), 0)
             FROM {UnfoldedRows})
          + (SELECT COUNT(*) FROM players o
             WHERE o.ban = 0 AND o.score >= 0 AND o.score = me.score
               AND (o.score_at < me.score_at OR (o.score_at = me.score_at AND o.userid < me.userid)))
        FROM me
        """;

    string? _rankSql;

    static string CountsAboveOnLevel(int level)
    {
        var above = $"c.level = {level} AND c.bucket > (me.score >> {level * LevelBits})";
        var inside = level == Levels - 1 ? "" : $" AND c.bucket < (((me.score >> {(level + 1) * LevelBits}) + 1) << {LevelBits})";
        return $"(SELECT COALESCE(SUM(c.n), 0) FROM rank_counts c WHERE {above}{inside})";
    }

    public const string TopSql =
        $"SELECT name, degree, score, userid, flags, score_at FROM players WHERE {Ranked} ORDER BY score DESC, score_at, userid LIMIT @count";

    /// <summary>The score post: one upsert that keeps the higher score, except that a reset score is always replaced.</summary>
    public const string SaveScoreSql = """
        INSERT INTO players (userid, name, degree, email, phone, flags, deviceid, appinfo, score, score_at, created_at, updated_at)
        VALUES (@userid, COALESCE(@name, ''), COALESCE(@degree, ''), COALESCE(@email, ''), COALESCE(@phone, ''),
                COALESCE(@flags, ''), COALESCE(@deviceid, ''), COALESCE(@appinfo, ''), @score, @now, @now, @now)
        ON CONFLICT (userid) DO UPDATE SET
            name = COALESCE(@name, players.name),
            degree = COALESCE(@degree, players.degree),
            email = COALESCE(@email, players.email),
            phone = COALESCE(@phone, players.phone),
            flags = COALESCE(@flags, players.flags),
            deviceid = COALESCE(@deviceid, players.deviceid),
            appinfo = COALESCE(@appinfo, players.appinfo),
            score = CASE WHEN players.score < 0 OR @score > players.score THEN @score ELSE players.score END,
            score_at = CASE WHEN players.score < 0 OR @score > players.score THEN @now ELSE players.score_at END,
            updated_at = @now
        RETURNING name, degree, score, userid, flags, score_at, ban, snap_r
    """;

    public const string StoredScoreSql = "SELECT score FROM players WHERE userid = @userid";

    public const string GoldSql = "SELECT gold_pending, purchcoins, ban FROM players WHERE userid = @userid";

    /// <summary>Most rows one background step takes into the counts, so that no step holds up posts for long.</summary>
    protected abstract int FoldStepRows { get; }

    static readonly TimeSpan FoldInterval = TimeSpan.FromMilliseconds(500);

    readonly ScoreClock _clock = new();

    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken cancel);

    /// <summary>A connection for a write step that commits as <paramref name="flush"/> asks; a store may keep those apart from the ones reads use.</summary>
    protected virtual ValueTask<DbConnection> OpenForWriteAsync(CommitFlush flush, CancellationToken cancel) => OpenAsync(cancel);

    /// <summary>
    /// Runs one write step on its own connection, inside a transaction when <paramref name="transactional"/>
    /// (every command of the step must then be given that transaction), committed as <paramref name="flush"/> asks.
    /// </summary>
    protected virtual async Task<T> RunWriteAsync<T>(bool transactional, CommitFlush flush, Func<DbConnection, DbTransaction?, Task<T>> work, CancellationToken cancel)
    {
        await using var connection = await OpenForWriteAsync(flush, cancel);
        if (!transactional)
            return await work(connection, null);
        await using var transaction = await connection.BeginTransactionAsync(cancel);
        var result = await work(connection, transaction);
        await transaction.CommitAsync(cancel);
        return result;
    }

    /// <summary>Appended to the select that reads a row about to be changed in the same transaction.</summary>
    protected abstract string LockRowSuffix { get; }

    /// <summary>The step's schema change for this database, ready to run in the migration transaction.</summary>
    protected abstract Task<string> DdlAsync(Migrations.Step step, DbConnection connection, DbTransaction transaction, CancellationToken cancel);

    /// <summary>Runs at the start of the migration transaction so several instances starting at once migrate one at a time.</summary>
    protected virtual Task LockSchemaAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancel) => Task.CompletedTask;

    /// <summary>Runs once before the migration transaction (connection-level settings that persist in the database).</summary>
    protected virtual Task PrepareAsync(DbConnection connection, CancellationToken cancel) => Task.CompletedTask;

    public abstract ValueTask DisposeAsync();

    /// <summary>Starts the background work: keeping the rank counts up to date.</summary>
    public virtual void StartBackgroundWork(ILogger log) => _folding ??= Task.Run(() => FoldLoopAsync(log, _stop.Token));

    Task? _folding;
    readonly CancellationTokenSource _stop = new();

    /// <summary>Stops the background work; called first by the stores' disposal.</summary>
    protected async Task StopBackgroundWorkAsync()
    {
        _stop.Cancel();
        if (_folding is not null)
            await _folding;
    }

    /// <summary>
    /// Takes the rows whose rank score moved into the counts, a batch per write step, every half second. The rank
    /// read corrects for rows not yet taken in, so this only keeps that correction small.
    /// </summary>
    async Task FoldLoopAsync(ILogger log, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                // Looking first keeps an idle service from taking the write turn twice a second.
                if (await AnyUnfoldedAsync())
                {
                    while (!stop.IsCancellationRequested && await FoldAsync(FoldStepRows) >= FoldStepRows)
                    {
                    }
                }
                await Task.Delay(FoldInterval, stop);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                // Ranks stay right meanwhile (the correction only grows); try again later.
                log.LogWarning("bringing the rank counts up to date failed: {Kind}: {Message}", e.GetType().Name, Logging.LogText.Safe(e.Message));
                try
                {
                    await Task.Delay(FoldInterval * 4, stop);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        }
    }

    Task<bool> AnyUnfoldedAsync() => ReadAsync(async connection =>
    {
        await using var command = Command(connection, $"SELECT 1 FROM players WHERE {Unfolded} LIMIT 1");
        return await command.ExecuteScalarAsync() is not null;
    }, CancellationToken.None);

    /// <summary>Takes up to <paramref name="limit"/> moved rows into the counts in one write step; returns how many.</summary>
    public async Task<int> FoldAsync(int limit)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var rows = await WriteAsync(transactional: true, (connection, transaction) => FoldStepAsync(connection, transaction!, limit), CancellationToken.None, CommitFlush.Soon);
        Telemetry.StoreMetrics.FoldStep.Record(System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        Telemetry.StoreMetrics.FoldRows.Record(rows);
        return rows;
    }

    /// <summary>The store's statements for one step of <see cref="FoldAsync"/>; the rows it takes must be kept from changing until it commits.</summary>
    protected abstract Task<int> FoldStepAsync(DbConnection connection, DbTransaction transaction, int limit);

    /// <summary>Adds the count changes of moving rows from their old to their new rank score, as rows (level, bucket, change).</summary>
    protected static readonly string CountChanges = $"""
        SELECT level, bucket, SUM(d) AS n FROM (
            {string.Join("\n    UNION ALL ", Enumerable.Range(0, Levels).SelectMany(level => new[]
            {
                $"SELECT {level} AS level, old_r >> {level * LevelBits} AS bucket, -1 AS d FROM moved WHERE old_r >= 0",
                $"SELECT {level}, new_r >> {level * LevelBits}, 1 FROM moved WHERE new_r >= 0",
            }))}) AS changes
        GROUP BY level, bucket HAVING SUM(d) <> 0
        """;

    public virtual Task AnnounceTableChangeAsync(CancellationToken cancel) => Task.CompletedTask;

    public virtual event Action? TableChangedElsewhere
    {
        add { }
        remove { }
    }

    public virtual bool HearsOtherInstances => true;

    public async Task MigrateAsync(CancellationToken cancel)
    {
        await using (var connection = await OpenForWriteAsync(CommitFlush.BeforeReply, cancel))
            await PrepareAsync(connection, cancel);
        await WriteAsync(transactional: true, async (connection, transaction) =>
        {
            await LockSchemaAsync(connection, transaction!, cancel);
            await Execute(connection, transaction, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", cancel);
            await using (var read = Command(connection, "SELECT COALESCE(MAX(version), 0) FROM schema_version", transaction))
            {
                var current = Convert.ToInt32(await read.ExecuteScalarAsync(cancel));
                if (current > Migrations.Latest)
                    throw new StartupException($"the database holds schema version {current}, newer than this service's {Migrations.Latest}");
                foreach (var step in Migrations.Steps.Where(s => s.Version > current))
                {
                    // A step may concern one dialect only.
                    if (await DdlAsync(step, connection, transaction!, cancel) is { Length: > 0 } ddl)
                        await Execute(connection, transaction, ddl, cancel);
                    await using var mark = Command(connection, "INSERT INTO schema_version (version) VALUES (@version)", transaction);
                    AddInt(mark, "@version", step.Version);
                    await mark.ExecuteNonQueryAsync(cancel);
                }
            }
            return 0;
        }, cancel);
    }

    public Task<TableRow> SaveScoreAsync(ScorePost post, CancellationToken cancel) => WriteAsync(transactional: false, async (connection, transaction) =>
    {
        // The higher score wins, except that a negative stored score (an operator's reset) is always replaced.
        // The time of reaching the score moves only when the score does, so ties keep the earlier player first.
        await using var statement = Prepared(connection, SaveScoreSql, transaction);
        var command = statement.Command;
        AddText(command, "@userid", post.UserId);
        AddText(command, "@name", post.Name);
        AddText(command, "@degree", post.Degree);
        AddText(command, "@email", post.Email);
        AddText(command, "@phone", post.Phone);
        AddText(command, "@flags", post.Flags);
        AddText(command, "@deviceid", post.DeviceId);
        AddText(command, "@appinfo", post.AppInfo);
        AddLong(command, "@score", post.Score);
        AddLong(command, "@now", _clock.Next());
        TableRow saved;
        long counted;
        await using (var reader = await command.ExecuteReaderAsync(cancel))
        {
            await reader.ReadAsync(cancel);
            saved = ToTableRow(reader) with { Ranked = reader.GetInt32(6) == 0 && reader.GetInt64(2) >= 0 };
            counted = reader.GetInt64(7);
        }
        var rankScore = saved.Ranked ? saved.Score : -1;
        if (rankScore != counted)
            await CountSavedRowAsync(connection, transaction, post.UserId, counted, rankScore);
        return saved;
    }, cancel, CommitFlush.Soon);

    /// <summary>
    /// Runs in a post's own write step when its row's rank score moved from <paramref name="counted"/>, as the counts
    /// hold it, to <paramref name="rankScore"/>: a store whose writes never run side by side takes the row into the
    /// counts at once; others leave it to the background step.
    /// </summary>
    protected virtual Task CountSavedRowAsync(DbConnection connection, DbTransaction? transaction, string userId, long counted, long rankScore) =>
        Task.CompletedTask;

    /// <summary>The count changes of a row whose rank score moves from <paramref name="from"/> to <paramref name="to"/> (−1: not counted), level by level.</summary>
    protected static IEnumerable<(int Level, long Bucket, int Change)> CountMoves(long from, long to)
    {
        for (var level = 0; level < Levels; level++)
        {
            var shift = level * LevelBits;
            if (from >= 0 && to >= 0 && from >> shift == to >> shift)
                continue;
            if (from >= 0)
                yield return (level, from >> shift, -1);
            if (to >= 0)
                yield return (level, to >> shift, 1);
        }
    }

    static TableRow ToTableRow(DbDataReader r) => new(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetString(3), r.GetString(4), r.GetInt64(5));

    public Task<IReadOnlyList<TableRow>> TopAsync(int count, CancellationToken cancel) => ReadAsync<IReadOnlyList<TableRow>>(async connection =>
    {
        await using var statement = Prepared(connection, TopSql);
        var command = statement.Command;
        AddLong(command, "@count", count);
        var rows = new List<TableRow>(count);
        await using var reader = await command.ExecuteReaderAsync(cancel);
        while (await reader.ReadAsync(cancel))
            rows.Add(ToTableRow(reader));
        return rows;
    }, cancel);

    public Task<long?> RankAsync(string userId, CancellationToken cancel) => ReadAsync(async connection =>
    {
        await using var statement = Prepared(connection, RankSql);
        var command = statement.Command;
        AddText(command, "@userid", userId);
        var value = await command.ExecuteScalarAsync(cancel);
        return value is null or DBNull ? (long?)null : Convert.ToInt64(value);
    }, cancel);

    public async Task<GoldGrant> TakeGoldAsync(string userId, CancellationToken cancel)
    {
        // Almost every fetch finds nothing pending: answer those from a plain read and take the write turn only
        // when there is something to hand over, then read again under the lock so exactly one caller gets it.
        var seen = await ReadAsync(connection => ReadGold(connection, null, userId, "", cancel), cancel);
        if (seen is null)
            return GoldGrant.None;
        if (seen.Gold == 0)
            return seen;

        return await WriteAsync(transactional: true, async (connection, transaction) =>
        {
            var grant = await ReadGold(connection, transaction, userId, LockRowSuffix, cancel);
            if (grant is null)
                return GoldGrant.None;
            if (grant.Gold != 0)
            {
                await using var clear = Command(connection, "UPDATE players SET gold_pending = 0, updated_at = @now WHERE userid = @userid", transaction);
                AddText(clear, "@userid", userId);
                AddLong(clear, "@now", _clock.Next());
                await clear.ExecuteNonQueryAsync(cancel);
            }
            return grant;
        }, cancel);
    }

    async Task<GoldGrant?> ReadGold(DbConnection connection, DbTransaction? transaction, string userId, string suffix, CancellationToken cancel)
    {
        await using var statement = Prepared(connection, GoldSql + suffix, transaction);
        var command = statement.Command;
        AddText(command, "@userid", userId);
        await using var reader = await command.ExecuteReaderAsync(cancel);
        if (!await reader.ReadAsync(cancel))
            return null;
        return new GoldGrant(reader.GetInt64(0), reader.GetInt64(1), reader.GetInt32(2) != 0);
    }

    public Task<long?> StoredScoreAsync(string userId, CancellationToken cancel) => ReadAsync(async connection =>
    {
        await using var statement = Prepared(connection, StoredScoreSql);
        var command = statement.Command;
        AddText(command, "@userid", userId);
        var value = await command.ExecuteScalarAsync(cancel);
        return value is null or DBNull ? (long?)null : Convert.ToInt64(value);
    }, cancel);

    public Task<Notification?> NotificationAsync(CancellationToken cancel) => ReadAsync(async connection =>
    {
        await using var command = Command(connection, "SELECT notifytext, notifyurl FROM notification WHERE id = 1");
        await using var reader = await command.ExecuteReaderAsync(cancel);
        return await reader.ReadAsync(cancel) ? new Notification(reader.GetString(0), reader.GetString(1)) : null;
    }, cancel);

    public Task<(CreditOutcome Outcome, PlayerRecord? Player)> CreditAsync(string userId, int gold, int purchCoins, CancellationToken cancel) =>
        WriteAsync(transactional: false, async (connection, transaction) =>
        {
            // The client reads both values as 32-bit integers, so the sums must stay within that range.
            await using var command = Command(connection, $"""
                UPDATE players SET gold_pending = gold_pending + @gold, purchcoins = purchcoins + @purch, updated_at = @now
                WHERE userid = @userid AND gold_pending + @gold <= 2147483647 AND purchcoins + @purch <= 2147483647
                RETURNING {PlayerColumns}
                """, transaction);
            AddText(command, "@userid", userId);
            AddLong(command, "@gold", gold);
            AddLong(command, "@purch", purchCoins);
            AddLong(command, "@now", _clock.Next());
            var player = await ReadPlayer(command, cancel);
            if (player is not null)
                return (CreditOutcome.Credited, player);
            await using var exists = Command(connection, "SELECT COUNT(*) FROM players WHERE userid = @userid", transaction);
            AddText(exists, "@userid", userId);
            var found = Convert.ToInt64(await exists.ExecuteScalarAsync(cancel)) > 0;
            return (found ? CreditOutcome.TooLarge : CreditOutcome.UnknownPlayer, (PlayerRecord?)null);
        }, cancel);

    public Task<PlayerRecord?> BanAsync(string userId, bool banned, CancellationToken cancel) => WriteAsync(transactional: false, async (connection, transaction) =>
    {
        await using var command = Command(connection, $"UPDATE players SET ban = @ban, updated_at = @now WHERE userid = @userid RETURNING {PlayerColumns}", transaction);
        AddText(command, "@userid", userId);
        AddInt(command, "@ban", banned ? 1 : 0);
        AddLong(command, "@now", _clock.Next());
        return await ReadPlayer(command, cancel);
    }, cancel);

    public Task<PlayerRecord?> ResetAsync(string userId, CancellationToken cancel) => WriteAsync(transactional: false, async (connection, transaction) =>
    {
        await using var command = Command(connection,
            $"UPDATE players SET score = -1, score_at = @now, updated_at = @now WHERE userid = @userid RETURNING {PlayerColumns}", transaction);
        AddText(command, "@userid", userId);
        AddLong(command, "@now", _clock.Next());
        return await ReadPlayer(command, cancel);
    }, cancel);

    public Task SetNotificationAsync(string text, string url, CancellationToken cancel) => WriteAsync(transactional: false, async (connection, transaction) =>
    {
        await using var command = text.Length == 0
            ? Command(connection, "DELETE FROM notification WHERE id = 1", transaction)
            : Command(connection, """
                INSERT INTO notification (id, notifytext, notifyurl, updated_at) VALUES (1, @text, @url, @now)
                ON CONFLICT (id) DO UPDATE SET notifytext = @text, notifyurl = @url, updated_at = @now
                """, transaction);
        AddText(command, "@text", text);
        AddText(command, "@url", url);
        AddLong(command, "@now", _clock.Next());
        return await command.ExecuteNonQueryAsync(cancel);
    }, cancel);

    public Task<IReadOnlyList<PlayerRecord>> SearchAsync(string query, int limit, CancellationToken cancel) => ReadAsync<IReadOnlyList<PlayerRecord>>(async connection =>
    {
        await using var transaction = await BeginSearchAsync(connection);
        await using var command = Command(connection, SearchSql(query), transaction);
        foreach (var (name, value) in SearchParameters(query))
            AddText(command, name, (string)value);
        AddLong(command, "@limit", limit);
        var players = new List<PlayerRecord>();
        await using var reader = await command.ExecuteReaderAsync(cancel);
        while (await reader.ReadAsync(cancel))
            players.Add(ToPlayer(reader));
        return players;
    }, cancel);

    public Task<bool> DeleteAsync(string userId, CancellationToken cancel) => WriteAsync(transactional: true, async (connection, transaction) =>
    {
        long? counted;
        await using (var command = Command(connection, "DELETE FROM players WHERE userid = @userid RETURNING snap_r", transaction))
        {
            AddText(command, "@userid", userId);
            var value = await command.ExecuteScalarAsync(cancel);
            if (value is null or DBNull)
                return false;
            counted = Convert.ToInt64(value);
        }
        // A row the counts have taken in leaves them with it.
        if (counted >= 0)
        {
            await using var uncount = Command(connection, $"""
                INSERT INTO rank_counts (level, bucket, n)
                VALUES {string.Join(", ", Enumerable.Range(0, Levels).Select(level => $"({level}, @r{level}, -1)"))}
                ON CONFLICT (level, bucket) DO UPDATE SET n = rank_counts.n + excluded.n
                """, transaction);
            for (var level = 0; level < Levels; level++)
                AddLong(uncount, $"@r{level}", counted.Value >> (level * LevelBits));
            await uncount.ExecuteNonQueryAsync(cancel);
        }
        return true;
    }, cancel);

    /// <summary>The operator search for <paramref name="query"/>: up to @limit rows by userid, from an index, with <see cref="SearchParameters"/>.</summary>
    public string SearchSql(string query) => SearchSqlFor(AsciiLower(query));

    protected abstract string SearchSqlFor(string lowered);

    /// <summary>
    /// Prefixes of the userid or the name, each read in its index's order as far as the page goes, so a prefix that
    /// many players share costs no more than one that few do.
    /// </summary>
    protected const string PrefixSearchSql = $"""
        SELECT * FROM (SELECT {PlayerColumns} FROM players WHERE lower(userid) >= @from AND lower(userid) < @to ORDER BY lower(userid) LIMIT @limit) AS by_userid
        UNION
        SELECT * FROM (SELECT {PlayerColumns} FROM players WHERE lower(name) >= @from AND lower(name) < @to ORDER BY lower(name) LIMIT @limit) AS by_name
        ORDER BY userid LIMIT @limit
        """;

    protected static IEnumerable<(string Name, object Value)> PrefixSearchValues(string lowered) => [("@from", lowered), ("@to", PrefixEnd(lowered))];

    /// <summary>The first text after every text that starts with <paramref name="prefix"/> (texts compare by code point).</summary>
    public static string PrefixEnd(string prefix)
    {
        if (prefix.Length > 0)
        {
            var last = prefix[^1];
            if (char.IsLowSurrogate(last) ? last < '\uDFFF' : !char.IsHighSurrogate(last) && last is not '\uD7FF' and not '\uFFFF')
                return prefix[..^1] + (char)(last + 1);
        }
        return prefix + "\U0010FFFF";
    }

    /// <summary>A transaction with settings of the search's own, where the database needs one.</summary>
    protected virtual Task<DbTransaction?> BeginSearchAsync(DbConnection connection) => Task.FromResult<DbTransaction?>(null);

    /// <summary>The parameters of <see cref="SearchSql"/> but @limit for <paramref name="query"/>.</summary>
    public IEnumerable<(string Name, object Value)> SearchParameters(string query) => SearchValues(AsciiLower(query));

    /// <summary>The search parameters for <paramref name="lowered"/>, the query with ASCII letters lower-cased.</summary>
    protected abstract IEnumerable<(string Name, object Value)> SearchValues(string lowered);

    /// <summary>Both databases lower-case only ASCII letters on byte-wise text, so the pattern does the same.</summary>
    static string AsciiLower(string text) =>
        string.Create(text.Length, text, (span, source) =>
        {
            for (var i = 0; i < source.Length; i++)
                span[i] = source[i] is >= 'A' and <= 'Z' ? (char)(source[i] + 32) : source[i];
        });

    /// <summary>Makes the search text match literally: its own wildcards and the escape character lose their meaning.</summary>
    protected static string LikeLiteral(string text) => text.Replace("!", "!!").Replace("%", "!%").Replace("_", "!_");

    async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work, CancellationToken cancel)
    {
        try
        {
            await using var lease = await LeaseReaderAsync(cancel);
            return await work(lease.Connection);
        }
        catch (DbException e) when (e.IsTransient)
        {
            throw new StoreBusyException(e);
        }
    }

    async Task<T> WriteAsync<T>(bool transactional, Func<DbConnection, DbTransaction?, Task<T>> work, CancellationToken cancel,
        CommitFlush flush = CommitFlush.BeforeReply)
    {
        try
        {
            return await RunWriteAsync(transactional, flush, work, cancel);
        }
        catch (DbException e) when (e.IsTransient)
        {
            throw new StoreBusyException(e);
        }
    }

    static async Task<PlayerRecord?> ReadPlayer(DbCommand command, CancellationToken cancel)
    {
        await using var reader = await command.ExecuteReaderAsync(cancel);
        return await reader.ReadAsync(cancel) ? ToPlayer(reader) : null;
    }

    static PlayerRecord ToPlayer(DbDataReader r) => new(
        r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetString(6), r.GetString(7),
        r.GetInt64(8), ScoreClock.ToTime(r.GetInt64(9)), r.GetInt64(10), r.GetInt64(11), r.GetInt32(12) != 0,
        ScoreClock.ToTime(r.GetInt64(13)), ScoreClock.ToTime(r.GetInt64(14)));

    /// <summary>Runs schema changes and settings; a change may take long on a large table, so it has no time limit.</summary>
    protected static async Task Execute(DbConnection connection, DbTransaction? transaction, string sql, CancellationToken cancel)
    {
        await using var command = Command(connection, sql, transaction);
        command.CommandTimeout = 0;
        await command.ExecuteNonQueryAsync(cancel);
    }

    /// <summary>A connection for one read, and what to do with it afterwards.</summary>
    protected readonly record struct ReaderLease(DbConnection Connection, Func<DbConnection, ValueTask> Release) : IAsyncDisposable
    {
        public ValueTask DisposeAsync() => Release(Connection);
    }

    /// <summary>A connection of its own for one read, closed afterwards; a store may keep connections open instead.</summary>
    protected virtual async ValueTask<ReaderLease> LeaseReaderAsync(CancellationToken cancel) =>
        new(await OpenAsync(cancel), connection => connection.DisposeAsync());

    /// <summary>A command for one of the statements every request runs, and whether the caller disposes it.</summary>
    protected readonly record struct Statement(DbCommand Command, bool Owned) : IAsyncDisposable
    {
        public ValueTask DisposeAsync() => Owned ? Command.DisposeAsync() : ValueTask.CompletedTask;
    }

    /// <summary>
    /// The command for <paramref name="sql"/> on <paramref name="connection"/>, parameters cleared. A store whose
    /// connections live long keeps each statement prepared on its connection, since preparing a statement can cost
    /// more than running it.
    /// </summary>
    protected virtual Statement Prepared(DbConnection connection, string sql, DbTransaction? transaction = null) =>
        new(Command(connection, sql, transaction), Owned: true);

    protected static DbCommand Command(DbConnection connection, string sql, DbTransaction? transaction = null)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        return command;
    }

    protected static void AddText(DbCommand command, string name, string? value) => Add(command, name, DbType.String, value);

    protected static void AddLong(DbCommand command, string name, long value) => Add(command, name, DbType.Int64, value);

    static void AddInt(DbCommand command, string name, int value) => Add(command, name, DbType.Int32, value);

    static void Add(DbCommand command, string name, DbType type, object? value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.DbType = type;
        parameter.Value = value ?? DBNull.Value;
        command.Parameters.Add(parameter);
    }
}
