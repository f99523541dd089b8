using System.Data.Common;
using Npgsql;

namespace Airvantorix.Leaderboard.Storage;

/// <summary>
/// PostgreSQL for several service instances sharing one database: single statements are atomic upserts and
/// updates, the gold hand-over locks its row, and start-up migrations of concurrent instances take turns.
/// </summary>
public sealed class PostgresStore : SqlStore
{
    // Any fixed number; only instances of this service take this advisory lock.
    const long SchemaLockKey = 0x4169725661_4C42;

    public const int DefaultPoolSize = 32;
    public const int DefaultAutoPrepare = 32;

    readonly NpgsqlDataSource _reads;
    readonly NpgsqlDataSource _writes;
    readonly NpgsqlDataSource _soonWrites;
    readonly PostgresTableFeed _feed;

    public PostgresStore(string connectionString)
    {
        NpgsqlConnectionStringBuilder builder;
        try
        {
            builder = new NpgsqlConnectionStringBuilder(connectionString);
        }
        catch (ArgumentException)
        {
            throw new StartupException("Leaderboard:Database is not a valid PostgreSQL connection string");
        }
        if (string.IsNullOrEmpty(builder.ApplicationName))
            builder.ApplicationName = "airvantorix-leaderboard";
        // Several instances share the server's connection slots (100 by default); requests beyond the pool wait
        // for a free connection instead of being turned away by the server.
        if (!Names(connectionString, "Maximum Pool Size", "Max Pool Size", "MaxPoolSize"))
            builder.MaxPoolSize = DefaultPoolSize;
        // The service runs a handful of fixed statements: prepared once per connection, they skip re-planning
        // (the top table and rank reads run about twice as fast). Set "Max Auto Prepare=0" behind a pooler
        // that cannot keep prepared statements.
        if (!Names(connectionString, "Max Auto Prepare", "MaxAutoPrepare"))
            builder.MaxAutoPrepare = DefaultAutoPrepare;
        // A pooled connection is normally reset when it is handed back, with half a dozen statements run before the
        // next request's own: on a primary-key read that costs more than the read. The service leaves no session
        // state behind (its settings are SET LOCAL, its advisory locks end with their transaction, and it listens on a
        // connection outside the pool), so there is nothing to reset.
        if (!Names(connectionString, "No Reset On Close", "NoResetOnClose"))
            builder.NoResetOnClose = true;
        // Reads and writes draw on pools of their own, the pool size split between them. A commit waits for the
        // server's disk flush, and on a busy disk many posts at once can hold every connection for a while: reads,
        // which never wait on the disk, must not queue behind them for a connection. Of the writes, posts and the
        // rank counts' steps (see CommitFlush.Soon) commit without waiting for the flush, which the server makes
        // within a fraction of a second; the few others (gold handed over, operator changes) on a pool of their own.
        var total = builder.MaxPoolSize;
        var writes = Math.Max(1, total / 2);
        var flushed = new NpgsqlConnectionStringBuilder(builder.ConnectionString) { MaxPoolSize = Math.Max(1, writes / 4) };
        var soon = new NpgsqlConnectionStringBuilder(builder.ConnectionString)
        {
            MaxPoolSize = Math.Max(1, writes - flushed.MaxPoolSize),
            Options = (builder.Options + " -c synchronous_commit=off").Trim(),
        };
        var reads = new NpgsqlConnectionStringBuilder(builder.ConnectionString) { MaxPoolSize = Math.Max(1, total - writes) };
        foreach (var pool in new[] { flushed, soon, reads })
            pool.MinPoolSize = Math.Min(pool.MinPoolSize, pool.MaxPoolSize);
        _reads = NpgsqlDataSource.Create(reads);
        _writes = NpgsqlDataSource.Create(flushed);
        _soonWrites = NpgsqlDataSource.Create(soon);
        _feed = new PostgresTableFeed(builder);
    }

    public override void StartBackgroundWork(ILogger log)
    {
        base.StartBackgroundWork(log);
        _feed.Start(log);
    }

    public override async Task AnnounceTableChangeAsync(CancellationToken cancel)
    {
        try
        {
            await using var connection = await _writes.OpenConnectionAsync(cancel);
            await _feed.AnnounceAsync(connection, cancel);
        }
        catch (NpgsqlException e) when (e.IsTransient)
        {
            throw new StoreBusyException(e);
        }
    }

    public override event Action? TableChangedElsewhere
    {
        add => _feed.Changed += value;
        remove => _feed.Changed -= value;
    }

    public override bool HearsOtherInstances => _feed.Listening;

    static bool Names(string connectionString, params string[] keys)
    {
        var given = new DbConnectionStringBuilder { ConnectionString = connectionString };
        return keys.Any(given.ContainsKey);
    }

    protected override string LockRowSuffix => " FOR UPDATE";

    /// <summary>Stands in the schema change for the schema of the trigram extension, which need not be the service's own.</summary>
    public const string TrigramSchema = "{trgm}";

    protected override async Task<string> DdlAsync(Migrations.Step step, DbConnection connection, DbTransaction transaction, CancellationToken cancel)
    {
        if (!step.Postgres.Contains(TrigramSchema))
            return step.Postgres;
        // pg_trgm ships with PostgreSQL; creating it takes the CREATE right on the database (or a superuser doing it once).
        await Execute(connection, transaction, "CREATE EXTENSION IF NOT EXISTS pg_trgm", cancel);
        await using var find = Command(connection,
            "SELECT quote_ident(n.nspname) FROM pg_extension e JOIN pg_namespace n ON n.oid = e.extnamespace WHERE e.extname = 'pg_trgm'", transaction);
        var schema = (string)(await find.ExecuteScalarAsync(cancel))!;
        return step.Postgres.Replace(TrigramSchema, schema);
    }

    // Each step is a transaction of its own and holds only its rows, so a post waits on it only for one of those.
    protected override int FoldStepRows => 256;

    protected override string UnfoldedIn(string row) => $"{row}.pending";

    protected override string UnfoldedRows => "players AS o WHERE o.pending";

    // Instances on one database take turns; the one folding passes over rows that a post holds at the moment.
    protected override async Task<int> FoldStepAsync(DbConnection connection, DbTransaction transaction, int limit)
    {
        await using (var turn = Command(connection, "SELECT pg_try_advisory_xact_lock(@key, hashtext(current_schema()))", transaction))
        {
            turn.Parameters.Add(new NpgsqlParameter("key", FoldLockClass));
            if (!(bool)(await turn.ExecuteScalarAsync())!)
                return 0;
        }
        await using var command = Command(connection, $"""
            WITH moved AS (
                SELECT userid, snap_r AS old_r, {RankScore} AS new_r FROM players WHERE {Unfolded}
                LIMIT @limit FOR UPDATE SKIP LOCKED),
            marked AS (
                UPDATE players p SET snap_r = m.new_r FROM moved m WHERE p.userid = m.userid RETURNING 1),
            counted AS (
                INSERT INTO rank_counts (level, bucket, n)
                SELECT level, bucket, n FROM ({CountChanges}) AS counts ORDER BY level, bucket
                ON CONFLICT (level, bucket) DO UPDATE SET n = rank_counts.n + excluded.n RETURNING 1)
            SELECT (SELECT count(*) FROM marked) + 0 * (SELECT count(*) FROM counted)
            """, transaction);
        AddLong(command, "@limit", limit);
        return Convert.ToInt32(await command.ExecuteScalarAsync());
    }

    const int FoldLockClass = 0x41525646;

    /// <summary>Trigrams need three characters: shorter queries match the start of the userid or the name instead.</summary>
    public const int SubstringSearchLength = 3;

    // Substrings of the userid or the name, from the trigram indexes. The plan is made for each query's own pattern:
    // a prepared, generic plan could not tell a pattern that matches a handful of rows from one that matches nearly all.
    protected override string SearchSqlFor(string lowered) => Substring(lowered) ? $"""
        SELECT {PlayerColumns} FROM players
        WHERE lower(userid) LIKE @pattern ESCAPE '!' OR lower(name) LIKE @pattern ESCAPE '!'
        ORDER BY userid LIMIT @limit
        """ : PrefixSearchSql;

    protected override IEnumerable<(string Name, object Value)> SearchValues(string lowered) =>
        Substring(lowered) ? [("@pattern", "%" + LikeLiteral(lowered) + "%")] : PrefixSearchValues(lowered);

    static bool Substring(string lowered) => lowered.EnumerateRunes().Count() >= SubstringSearchLength;

    protected override async Task<DbTransaction?> BeginSearchAsync(DbConnection connection)
    {
        var transaction = await connection.BeginTransactionAsync();
        await Execute(connection, transaction, "SET LOCAL plan_cache_mode = force_custom_plan", CancellationToken.None);
        return transaction;
    }

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken cancel) =>
        await _reads.OpenConnectionAsync(cancel);

    protected override async ValueTask<DbConnection> OpenForWriteAsync(CommitFlush flush, CancellationToken cancel) =>
        await (flush == CommitFlush.Soon ? _soonWrites : _writes).OpenConnectionAsync(cancel);

    protected override async Task LockSchemaAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancel)
    {
        await using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "SELECT pg_advisory_xact_lock(@key)";
        // Another instance may be in the middle of a long schema change: wait for it.
        command.CommandTimeout = 0;
        command.Parameters.Add(new NpgsqlParameter("key", SchemaLockKey));
        await command.ExecuteNonQueryAsync(cancel);
    }

    public override async ValueTask DisposeAsync()
    {
        await StopBackgroundWorkAsync();
        await _feed.DisposeAsync();
        await _reads.DisposeAsync();
        await _writes.DisposeAsync();
        await _soonWrites.DisposeAsync();
    }
}
