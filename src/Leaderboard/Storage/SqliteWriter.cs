using System.Data.Common;
using System.Diagnostics;
using System.Threading.Channels;
using Airvantorix.Leaderboard.Telemetry;

namespace Airvantorix.Leaderboard.Storage;

/// <summary>
/// The one writer of a SQLite file. Write steps queue here; the writer takes every step waiting, runs them one
/// after the other in a single transaction, each inside its own savepoint, and commits once. Each caller hears
/// back only after that commit, and on disk when it asked for that (<see cref="CommitFlush"/>). A disk flush costs
/// more than a batch of posts, so sharing it among the steps that arrived together, or leaving it to the next
/// checkpoint where a step allows that, is what lets posts keep up under load; and since one loop does all
/// writing, steps never wait on a busy file.
/// </summary>
public sealed class SqliteWriter : IAsyncDisposable
{
    const int MaxBatch = 256;

    readonly Func<CancellationToken, ValueTask<DbConnection>> _open;
    readonly Channel<Step> _steps = Channel.CreateUnbounded<Step>(new UnboundedChannelOptions { SingleReader = true });
    readonly Task _loop;

    public SqliteWriter(Func<CancellationToken, ValueTask<DbConnection>> open)
    {
        _open = open;
        _loop = Task.Run(LoopAsync);
    }

    /// <summary>
    /// Runs <paramref name="work"/> in the next batch. A batch's commit waits for the disk's flush when any of its steps
    /// asks for that; a batch of steps that can wait commits into the log without it (the file's "NORMAL" sync
    /// under write-ahead logging, which a crash of this process never undoes), and the next flush of the log takes
    /// it to the disk: the next checkpoint, within a second, or the next batch that waits.
    /// </summary>
    public Task<T> RunAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CommitFlush flush = CommitFlush.BeforeReply) =>
        Queue(new Step<T>(work) { Flush = flush });

    /// <summary>
    /// Runs <paramref name="work"/> on the writer's connection outside any transaction, right after the commit of the
    /// batch it arrives with (a checkpoint, which cannot run inside a transaction and must not race the writer).
    /// </summary>
    public Task RunBetweenBatchesAsync(Func<DbConnection, Task> work) =>
        Queue(new Step<int>(async (connection, _) =>
        {
            await work(connection);
            return 0;
        }) { BetweenBatches = true });

    Task<T> Queue<T>(Step<T> step)
    {
        if (!_steps.Writer.TryWrite(step))
            throw new ObjectDisposedException(nameof(SqliteWriter));
        return step.Done.Task;
    }

    // One connection for the writer's whole life, so that its page cache and prepared statements stay warm;
    // opened again after a batch that failed as a whole.
    DbConnection? _connection;

    // The sync setting the writer's connection has now; null on a fresh connection.
    CommitFlush? _syncing;

    async Task LoopAsync()
    {
        var batch = new List<Step>(MaxBatch);
        while (await _steps.Reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MaxBatch && _steps.Reader.TryRead(out var step))
                batch.Add(step);
            var began = Stopwatch.GetTimestamp();
            try
            {
                var connection = _connection ??= await _open(CancellationToken.None);
                if (batch.TrueForAll(step => step.BetweenBatches))
                {
                    await RunBetweenAsync(batch, connection);
                    continue;
                }
                await SyncForAsync(batch, connection);
                await using var transaction = await connection.BeginTransactionAsync();
                foreach (var step in batch)
                {
                    if (step.BetweenBatches)
                        continue;
                    StoreMetrics.WriterWait.Record(Stopwatch.GetElapsedTime(step.Queued, began).TotalMilliseconds);
                    var stepBegan = Stopwatch.GetTimestamp();
                    await transaction.SaveAsync("step");
                    try
                    {
                        await step.RunAsync(connection, transaction);
                        await transaction.ReleaseAsync("step");
                    }
                    catch (Exception e)
                    {
                        // Undo this step alone; the others in the batch keep their changes.
                        await transaction.RollbackAsync("step");
                        await transaction.ReleaseAsync("step");
                        step.Failure = e;
                    }
                    StoreMetrics.WriterRun.Record(Stopwatch.GetElapsedTime(stepBegan).TotalMilliseconds);
                }
                var committing = Stopwatch.GetTimestamp();
                await transaction.CommitAsync();
                StoreMetrics.WriterCommit.Record(Stopwatch.GetElapsedTime(committing).TotalMilliseconds);
                StoreMetrics.WriterBatch.Record(batch.Count);
                foreach (var step in batch)
                {
                    if (!step.BetweenBatches)
                        step.Finish(null);
                }
                await RunBetweenAsync(batch, connection);
            }
            catch (Exception e)
            {
                // Nothing of the batch was committed; start the next one on a fresh connection.
                if (_connection is not null)
                {
                    await _connection.DisposeAsync();
                    _connection = null;
                    _syncing = null;
                }
                foreach (var step in batch)
                    step.Finish(e);
            }
        }
        if (_connection is not null)
            await _connection.DisposeAsync();
    }

    async Task SyncForAsync(List<Step> batch, DbConnection connection)
    {
        var flush = batch.Exists(step => !step.BetweenBatches && step.Flush == CommitFlush.BeforeReply) ? CommitFlush.BeforeReply : CommitFlush.Soon;
        if (_syncing == flush)
            return;
        await using var command = connection.CreateCommand();
        command.CommandText = flush == CommitFlush.BeforeReply ? "PRAGMA synchronous = FULL" : "PRAGMA synchronous = NORMAL";
        await command.ExecuteNonQueryAsync();
        _syncing = flush;
    }

    static async Task RunBetweenAsync(List<Step> batch, DbConnection connection)
    {
        foreach (var step in batch)
        {
            if (!step.BetweenBatches)
                continue;
            try
            {
                await step.RunAsync(connection, null!);
            }
            catch (Exception e)
            {
                step.Failure = e;
            }
            step.Finish(null);
        }
    }

    public async ValueTask DisposeAsync()
    {
        _steps.Writer.TryComplete();
        await _loop;
    }

    abstract class Step
    {
        public readonly long Queued = Stopwatch.GetTimestamp();
        public bool BetweenBatches { get; init; }
        public CommitFlush Flush { get; init; }
        public Exception? Failure;

        public abstract Task RunAsync(DbConnection connection, DbTransaction transaction);

        /// <summary>Reports the step's own failure, else the batch's, else its result.</summary>
        public abstract void Finish(Exception? batchFailure);
    }

    sealed class Step<T>(Func<DbConnection, DbTransaction, Task<T>> work) : Step
    {
        public readonly TaskCompletionSource<T> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        T _result = default!;

        public override async Task RunAsync(DbConnection connection, DbTransaction transaction) => _result = await work(connection, transaction);

        public override void Finish(Exception? batchFailure)
        {
            if ((Failure ?? batchFailure) is { } failure)
                Done.TrySetException(failure);
            else
                Done.TrySetResult(_result);
        }
    }
}
