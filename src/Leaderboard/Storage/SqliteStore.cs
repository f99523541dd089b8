using System.Collections.Concurrent;
using System.Data.Common;
using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;

namespace Airvantorix.Leaderboard.Storage;

/// <summary>
/// One SQLite file in write-ahead-log mode: readers never wait for the writer, and every write step of this
/// process goes through one <see cref="SqliteWriter"/>, which commits the steps that arrive together at once.
/// One service instance per file.
/// </summary>
public sealed class SqliteStore : SqlStore
{
    readonly string _connectionString;
    readonly SqliteWriter _writer;

    public SqliteStore(string connectionString)
    {
        var builder = new SqliteConnectionStringBuilder(connectionString)
        {
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
        };
        if (string.IsNullOrWhiteSpace(builder.DataSource) || builder.DataSource == ":memory:")
            throw new StartupException("Leaderboard:Database: the SQLite data source must be a file");
        builder.DataSource = Path.GetFullPath(builder.DataSource);
        Directory.CreateDirectory(Path.GetDirectoryName(builder.DataSource)!);
        _connectionString = builder.ToString();
        FilePath = builder.DataSource;
        _writer = new SqliteWriter(OpenWriterAsync);
    }

    static readonly TimeSpan CheckpointInterval = TimeSpan.FromSeconds(1);

    /// <summary>
    /// Pages in the write-ahead log (4 KiB each) past which the writer has it started again: 1 GiB, a few minutes of
    /// posts at 500 a second. Starting it again holds posts up for the flush of the last pages copied, which on a
    /// busy disk takes a few hundred milliseconds; kept that rare, it reaches a thousandth of posts, not a hundredth.
    /// Reads do not slow down as the log grows: they look only at the part not yet copied into the file.
    /// </summary>
    public const int LogFramesLimit = 262_144;

    /// <summary>Milliseconds the writer waits for reads still on the log before it starts the log again.</summary>
    const int WriterBusyMs = 5;

    // Between two batches nothing writes: the checkpoint copies the few pages committed since the one beside the
    // writer and starts the log again once the reads still on it are done (new reads go to the file meanwhile). It
    // waits for those reads only up to the writer's busy time, which a read lasting well under a millisecond never
    // reaches; when one outlasts it, the log is copied all the same and started again on a later round.
    static async Task CatchUpLogAsync(DbConnection writer)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        await using var command = writer.CreateCommand();
        command.CommandText = "PRAGMA wal_checkpoint(RESTART)";
        await command.ExecuteNonQueryAsync();
        Telemetry.StoreMetrics.Checkpoint.Record(System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
    }

    readonly CancellationTokenSource _stopCheckpoints = new();
    Task? _checkpoints;

    // The writer does not copy the log back into the file as it commits: on a large file that copy and its flush would
    // stall every post waiting behind it. A checkpoint of its own, beside the writer, does it instead.
    async ValueTask<DbConnection> OpenWriterAsync(CancellationToken cancel)
    {
        var connection = await OpenAsync(cancel);
        await using var command = connection.CreateCommand();
        // A log started again is written over from its beginning; beyond this size it is cut back when that happens.
        command.CommandText = $"PRAGMA wal_autocheckpoint = 0; PRAGMA busy_timeout = {WriterBusyMs}; PRAGMA journal_size_limit = {LogFramesLimit * 4096L}";
        await command.ExecuteNonQueryAsync(cancel);
        return connection;
    }

    public override void StartBackgroundWork(ILogger log)
    {
        base.StartBackgroundWork(log);
        _checkpoints ??= Task.Run(() => CheckpointLoopAsync(log, _stopCheckpoints.Token));
        _writeback ??= Task.Run(() => WritebackLoopAsync(_stopCheckpoints.Token));
    }

    Task? _writeback;

    // Keeps what the next checkpoint's flush of the log must write small (see LogWriteback).
    async Task WritebackLoopAsync(CancellationToken stop)
    {
        var log = new LogWriteback(FilePath + "-wal");
        using var timer = new PeriodicTimer(LogWriteback.Interval);
        try
        {
            while (await timer.WaitForNextTickAsync(stop))
                log.Start();
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
        }
    }

    /// <summary>
    /// Copies the write-ahead log into the file once a second without holding up the writer or the readers. Under
    /// steady writes such a copy never catches up with the writer, and a log that is never started again grows
    /// without end (every read then searches a longer index of it); so once it holds more than
    /// <see cref="LogFramesLimit"/> pages, the writer itself copies the rest right after, between two batches, and
    /// starts the log again. That holds posts up for a short copy and a flush, every few seconds under steady posts.
    /// </summary>
    async Task CheckpointLoopAsync(ILogger log, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(CheckpointInterval, stop);
                await using var connection = await OpenAsync(stop);
                var (logFrames, copied) = await CheckpointAsync(connection, stop);
                if (logFrames > LogFramesLimit)
                {
                    // What the writer copies holds posts up, and the flush after it grows with it: first copy again
                    // beside the writer, and hand the writer only a short rest. While the disk cannot keep up, the
                    // log grows past its limit meanwhile rather than stalling posts for a long copy.
                    for (var pass = 0; pass < CatchUpPasses && logFrames - copied > CatchUpFrames; pass++)
                        (logFrames, copied) = await CheckpointAsync(connection, stop);
                    if (logFrames - copied <= CatchUpFrames)
                        await _writer.RunBetweenBatchesAsync(CatchUpLogAsync);
                }
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (SqliteException e)
            {
                log.LogWarning("checkpoint of the write-ahead log failed: {Message}", Logging.LogText.Safe(e.Message));
            }
        }
    }

    /// <summary>Pages left to copy below which the writer is handed the rest, and the most passes beside it before.</summary>
    const int CatchUpFrames = 256, CatchUpPasses = 3;

    /// <summary>A checkpoint that never waits for the writer or readers: the pages in the log and those copied into the file.</summary>
    static async Task<(int LogFrames, int Copied)> CheckpointAsync(DbConnection connection, CancellationToken stop)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
        await using var result = await command.ExecuteReaderAsync(stop);
        return await result.ReadAsync(stop) ? (result.GetInt32(1), result.GetInt32(2)) : (0, 0);
    }

    public string FilePath { get; }

    // Write steps run inside the writer's transaction, BEGIN IMMEDIATE (the provider's default), which holds the
    // file's only write lock: every step always has a transaction, whether it asked for one or not.
    protected override Task<T> RunWriteAsync<T>(bool transactional, CommitFlush flush, Func<DbConnection, DbTransaction?, Task<T>> work, CancellationToken cancel) =>
        _writer.RunAsync<T>((connection, transaction) => work(connection, transaction), flush);

    // The writer's transaction already holds the only write lock.
    protected override string LockRowSuffix => "";

    protected override Task<string> DdlAsync(Migrations.Step step, DbConnection connection, DbTransaction transaction, CancellationToken cancel) =>
        Task.FromResult(step.Sqlite);

    // Named outright: SQLite plans from statistics taken when ANALYZE last ran, and a partial index of rows that
    // are few between folds may have been counted when they were many (right after a migration, say).
    protected override string UnfoldedRows => $"players AS o INDEXED BY players_unfolded WHERE {UnfoldedIn("o")}";

    protected override string UnfoldedIn(string row) => $"{row}.snap_r <> (CASE WHEN {row}.ban = 0 AND {row}.score >= 0 THEN {row}.score ELSE -1 END)";

    // A step holds the only writer, and every post queued behind it waits: small steps let posts in between.
    protected override int FoldStepRows => 32;

    // The writer runs nothing else meanwhile, so both statements pick the same rows: the first in userid order.
    protected override async Task<int> FoldStepAsync(DbConnection connection, DbTransaction transaction, int limit)
    {
        var moved = $"SELECT userid FROM players WHERE {Unfolded} ORDER BY userid LIMIT @limit";
        await using (var count = Command(connection, $"""
            WITH moved AS (SELECT snap_r AS old_r, {RankScore} AS new_r FROM players WHERE userid IN ({moved}))
            INSERT INTO rank_counts (level, bucket, n)
            SELECT level, bucket, n FROM ({CountChanges}) WHERE true
            ON CONFLICT (level, bucket) DO UPDATE SET n = n + excluded.n
            """, transaction))
        {
            AddLong(count, "@limit", limit);
            await count.ExecuteNonQueryAsync();
        }
        await using var mark = Command(connection, $"UPDATE players SET snap_r = {RankScore} WHERE userid IN ({moved})", transaction);
        AddLong(mark, "@limit", limit);
        return await mark.ExecuteNonQueryAsync();
    }

    /// <summary>A post's change to one count, in the post's own write step.</summary>
    public const string CountRowSql =
        "INSERT INTO rank_counts (level, bucket, n) VALUES (@level, @bucket, @change) ON CONFLICT (level, bucket) DO UPDATE SET n = n + excluded.n";

    /// <summary>Marks the post's row as taken into the counts at its rank score.</summary>
    public const string MarkCountedSql = "UPDATE players SET snap_r = @counted WHERE userid = @userid";

    // One writer: counting the post's row at once never makes posts wait on each other's counts, and leaves the rank
    // nothing to correct for. (Bars, resets and bulk loads are still taken in by the background step.)
    protected override async Task CountSavedRowAsync(DbConnection connection, DbTransaction? transaction, string userId, long counted, long rankScore)
    {
        foreach (var (level, bucket, change) in CountMoves(counted, rankScore))
        {
            await using var count = Prepared(connection, CountRowSql, transaction);
            AddLong(count.Command, "@level", level);
            AddLong(count.Command, "@bucket", bucket);
            AddLong(count.Command, "@change", change);
            await count.Command.ExecuteNonQueryAsync();
        }
        await using var mark = Prepared(connection, MarkCountedSql, transaction);
        AddLong(mark.Command, "@counted", rankScore);
        AddText(mark.Command, "@userid", userId);
        await mark.Command.ExecuteNonQueryAsync();
    }

    // Prefixes of the userid or the name, each read in its index's order as far as the page goes, so a prefix that
    // many players share costs no more than one that few do.
    protected override string SearchSqlFor(string lowered) => PrefixSearchSql;

    protected override IEnumerable<(string Name, object Value)> SearchValues(string lowered) => PrefixSearchValues(lowered);

    /// <summary>Open connections kept for reads; beyond this many at once, a read opens one for itself.</summary>
    const int KeptReaders = 64;

    readonly ConcurrentBag<SqliteConnection> _readers = new();
    readonly ConditionalWeakTable<DbConnection, Dictionary<string, DbCommand>> _statements = new();

    // Reads reuse open connections, with their statements prepared: SQLite prepares a statement in about the time
    // the rank takes to run, and preparing on many threads at once makes them queue on its allocator.
    protected override async ValueTask<ReaderLease> LeaseReaderAsync(CancellationToken cancel)
    {
        if (!_readers.TryTake(out var connection))
            connection = (SqliteConnection)await OpenAsync(cancel);
        return new ReaderLease(connection, ReturnReader);
    }



    ValueTask ReturnReader(DbConnection connection)
    {
        if (connection.State == System.Data.ConnectionState.Open && _readers.Count < KeptReaders)
        {
            _readers.Add((SqliteConnection)connection);
            return ValueTask.CompletedTask;
        }
        return connection.DisposeAsync();
    }

    protected override Statement Prepared(DbConnection connection, string sql, DbTransaction? transaction = null)
    {
        var statements = _statements.GetOrCreateValue(connection);
        if (!statements.TryGetValue(sql, out var command))
        {
            command = Command(connection, sql);
            statements[sql] = command;
        }
        command.Parameters.Clear();
        command.Transaction = transaction;
        return new Statement(command, Owned: false);
    }

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken cancel)
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(cancel);
        return connection;
    }

    protected override async Task PrepareAsync(DbConnection connection, CancellationToken cancel)
    {
        // The journal mode is stored in the file, so setting it once at start-up covers every later connection.
        await using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode = WAL";
        var mode = (string?)await command.ExecuteScalarAsync(cancel);
        if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            throw new StartupException("the SQLite file could not be switched to write-ahead logging");
    }

    public override async ValueTask DisposeAsync()
    {
        await StopBackgroundWorkAsync();
        _stopCheckpoints.Cancel();
        if (_checkpoints is not null)
            await _checkpoints;
        if (_writeback is not null)
            await _writeback;
        await _writer.DisposeAsync();
        while (_readers.TryTake(out var reader))
            await reader.DisposeAsync();
        // Pooled connections keep the file open; let it go so the folder can be moved or removed.
        SqliteConnection.ClearPool(new SqliteConnection(_connectionString));
    }
}
