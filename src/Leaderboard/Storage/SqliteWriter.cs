using System.Data.Common;
using System.Threading.Channels;

namespace Airvantorix.Leaderboard.Storage;

/// <summary>
/// The one writer of a SQLite file. Write steps queue here; the writer takes every step waiting, runs them one
/// after the other in a single transaction, each inside its own savepoint, and commits once. Each caller hears
/// back only after that commit is on disk. A file commit costs one disk flush, so sharing it among the steps
/// that arrived together is what lets posts keep up under load; and since one loop does all writing, steps
/// never wait on a busy file.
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

    public Task<T> RunAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work)
    {
        var step = new Step<T>(work);
        if (!_steps.Writer.TryWrite(step))
            throw new ObjectDisposedException(nameof(SqliteWriter));
        return step.Done.Task;
    }

    // One connection for the writer's whole life, so that its page cache and prepared statements stay warm;
    // opened again after a batch that failed as a whole.
    DbConnection? _connection;

    async Task LoopAsync()
    {
        var batch = new List<Step>(MaxBatch);
        while (await _steps.Reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MaxBatch && _steps.Reader.TryRead(out var step))
                batch.Add(step);
            try
            {
                var connection = _connection ??= await _open(CancellationToken.None);
                await using var transaction = await connection.BeginTransactionAsync();
                foreach (var step in batch)
                {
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
                }
                await transaction.CommitAsync();
                foreach (var step in batch)
                    step.Finish(null);
            }
            catch (Exception e)
            {
                // Nothing of the batch was committed; start the next one on a fresh connection.
                if (_connection is not null)
                {
                    await _connection.DisposeAsync();
                    _connection = null;
                }
                foreach (var step in batch)
                    step.Finish(e);
            }
        }
        if (_connection is not null)
            await _connection.DisposeAsync();
    }

    public async ValueTask DisposeAsync()
    {
        _steps.Writer.TryComplete();
        await _loop;
    }

    abstract class Step
    {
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
