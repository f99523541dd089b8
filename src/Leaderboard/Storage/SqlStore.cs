using System.Data;
using System.Data.Common;

namespace Airvantorix.Leaderboard.Storage;

/// <summary>
/// The statements both databases share. Every value reaches the database as a parameter; the only text ever
/// put together is fixed SQL. Each public method is one atomic step (a single statement or one transaction).
/// </summary>
public abstract class SqlStore : ILeaderboardStore
{
    const string PlayerColumns =
        "userid, name, degree, email, phone, flags, deviceid, appinfo, score, score_at, gold_pending, purchcoins, ban, created_at, updated_at";

    // The top table and the rank share this order; barred and reset players are not ranked.
    const string Ranked = "ban = 0 AND score >= 0";

    readonly ScoreClock _clock = new();

    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken cancel);

    /// <summary>
    /// Runs one write step on its own connection, inside a transaction when <paramref name="transactional"/>
    /// (every command of the step must then be given that transaction).
    /// </summary>
    protected virtual async Task<T> RunWriteAsync<T>(bool transactional, Func<DbConnection, DbTransaction?, Task<T>> work, CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel);
        if (!transactional)
            return await work(connection, null);
        await using var transaction = await connection.BeginTransactionAsync(cancel);
        var result = await work(connection, transaction);
        await transaction.CommitAsync(cancel);
        return result;
    }

    /// <summary>Appended to the select that reads a row about to be changed in the same transaction.</summary>
    protected abstract string LockRowSuffix { get; }

    protected abstract string Ddl(Migrations.Step step);

    /// <summary>Runs at the start of the migration transaction so several instances starting at once migrate one at a time.</summary>
    protected virtual Task LockSchemaAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancel) => Task.CompletedTask;

    /// <summary>Runs once before the migration transaction (connection-level settings that persist in the database).</summary>
    protected virtual Task PrepareAsync(DbConnection connection, CancellationToken cancel) => Task.CompletedTask;

    public abstract ValueTask DisposeAsync();

    public virtual void StartListening(ILogger log)
    {
    }

    public virtual Task AnnounceTableChangeAsync(CancellationToken cancel) => Task.CompletedTask;

    public virtual event Action? TableChangedElsewhere
    {
        add { }
        remove { }
    }

    public virtual bool HearsOtherInstances => true;

    public async Task MigrateAsync(CancellationToken cancel)
    {
        await using (var connection = await OpenAsync(cancel))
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
                    await Execute(connection, transaction, Ddl(step), cancel);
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
        await using var command = Command(connection, """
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
            RETURNING name, degree, score, userid, flags, score_at, ban
            """, transaction);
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
        await using var reader = await command.ExecuteReaderAsync(cancel);
        await reader.ReadAsync(cancel);
        return ToTableRow(reader) with { Ranked = reader.GetInt32(6) == 0 && reader.GetInt64(2) >= 0 };
    }, cancel);

    static TableRow ToTableRow(DbDataReader r) => new(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetString(3), r.GetString(4), r.GetInt64(5));

    public Task<IReadOnlyList<TableRow>> TopAsync(int count, CancellationToken cancel) => ReadAsync<IReadOnlyList<TableRow>>(async connection =>
    {
        await using var command = Command(connection,
            $"SELECT name, degree, score, userid, flags, score_at FROM players WHERE {Ranked} ORDER BY score DESC, score_at, userid LIMIT @count");
        AddLong(command, "@count", count);
        var rows = new List<TableRow>(count);
        await using var reader = await command.ExecuteReaderAsync(cancel);
        while (await reader.ReadAsync(cancel))
            rows.Add(ToTableRow(reader));
        return rows;
    }, cancel);

    public Task<long?> RankAsync(string userId, CancellationToken cancel) => ReadAsync(async connection =>
    {
        await using var command = Command(connection, """
            SELECT (SELECT COUNT(*) FROM players o
                    WHERE o.ban = 0 AND o.score >= 0
                      AND (o.score > me.score
                           OR (o.score = me.score AND (o.score_at < me.score_at
                                                       OR (o.score_at = me.score_at AND o.userid < me.userid))))) + 1
            FROM players me WHERE me.userid = @userid AND me.ban = 0 AND me.score >= 0
            """);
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
        await using var command = Command(connection, "SELECT gold_pending, purchcoins, ban FROM players WHERE userid = @userid" + suffix, transaction);
        AddText(command, "@userid", userId);
        await using var reader = await command.ExecuteReaderAsync(cancel);
        if (!await reader.ReadAsync(cancel))
            return null;
        return new GoldGrant(reader.GetInt64(0), reader.GetInt64(1), reader.GetInt32(2) != 0);
    }

    public Task<long?> StoredScoreAsync(string userId, CancellationToken cancel) => ReadAsync(async connection =>
    {
        await using var command = Command(connection, "SELECT score FROM players WHERE userid = @userid");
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
        await using var command = Command(connection, $"""
            SELECT {PlayerColumns} FROM players
            WHERE lower(name) LIKE @pattern ESCAPE '!' OR lower(userid) LIKE @pattern ESCAPE '!'
            ORDER BY userid LIMIT @limit
            """);
        AddText(command, "@pattern", "%" + LikeLiteral(AsciiLower(query)) + "%");
        AddLong(command, "@limit", limit);
        var players = new List<PlayerRecord>();
        await using var reader = await command.ExecuteReaderAsync(cancel);
        while (await reader.ReadAsync(cancel))
            players.Add(ToPlayer(reader));
        return players;
    }, cancel);

    public Task<bool> DeleteAsync(string userId, CancellationToken cancel) => WriteAsync(transactional: false, async (connection, transaction) =>
    {
        await using var command = Command(connection, "DELETE FROM players WHERE userid = @userid", transaction);
        AddText(command, "@userid", userId);
        return await command.ExecuteNonQueryAsync(cancel) > 0;
    }, cancel);

    /// <summary>Both databases lower-case only ASCII letters on byte-wise text, so the pattern does the same.</summary>
    static string AsciiLower(string text) =>
        string.Create(text.Length, text, (span, source) =>
        {
            for (var i = 0; i < source.Length; i++)
                span[i] = source[i] is >= 'A' and <= 'Z' ? (char)(source[i] + 32) : source[i];
        });

    /// <summary>Makes the search text match literally: its own wildcards and the escape character lose their meaning.</summary>
    static string LikeLiteral(string text) => text.Replace("!", "!!").Replace("%", "!%").Replace("_", "!_");

    async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work, CancellationToken cancel)
    {
        try
        {
            await using var connection = await OpenAsync(cancel);
            return await work(connection);
        }
        catch (DbException e) when (e.IsTransient)
        {
            throw new StoreBusyException(e);
        }
    }

    async Task<T> WriteAsync<T>(bool transactional, Func<DbConnection, DbTransaction?, Task<T>> work, CancellationToken cancel)
    {
        try
        {
            return await RunWriteAsync(transactional, work, cancel);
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

    static async Task Execute(DbConnection connection, DbTransaction? transaction, string sql, CancellationToken cancel)
    {
        await using var command = Command(connection, sql, transaction);
        await command.ExecuteNonQueryAsync(cancel);
    }

    static DbCommand Command(DbConnection connection, string sql, DbTransaction? transaction = null)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        return command;
    }

    static void AddText(DbCommand command, string name, string? value) => Add(command, name, DbType.String, value);

    static void AddLong(DbCommand command, string name, long value) => Add(command, name, DbType.Int64, value);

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
