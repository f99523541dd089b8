/*
 * Runs the SQLite writer against a real database file and checks how it groups queued steps into
 * commits. Two tests, and the theory's main part, start with a step that waits on a
 * TaskCompletionSource, queue more steps behind it, then release it, so the grouping does not
 * depend on timing. Insert runs inside the writer's transaction, while Execute and Scalar open
 * connections of their own, so Scalar sees only committed rows. The table must exist before a test
 * body runs, which InitializeAsync sees to.
 */
using System.Data.Common;
using Airvantorix.Leaderboard.Storage;
using Microsoft.Data.Sqlite;

namespace Airvantorix.Leaderboard.Tests;

/// <summary>The SQLite writer shares one commit among the steps that wait together, yet keeps each step whole.</summary>
public sealed class SqliteWriterTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one gets its own
    /// folder and an empty database.
    /// </summary>
    readonly string _folder = Directory.CreateTempSubdirectory("leaderboard-writer-").FullName;
    string ConnectionString => $"Data Source={Path.Combine(_folder, "w.db")}";

    public async Task InitializeAsync() => await Execute("CREATE TABLE t (v TEXT NOT NULL)");

    public Task DisposeAsync()
    {
        // Closed connections stay in the pool and keep the file open, which can make the delete
        // below fail on Windows. The pool is found by connection string, so a new, unopened
        // connection is enough to name it.
        SqliteConnection.ClearPool(new SqliteConnection(ConnectionString));
        Directory.Delete(_folder, recursive: true);
        return Task.CompletedTask;
    }

    [Fact]
    public async Task AFailingStepIsUndoneAloneAndTheRestOfItsBatchCommits()
    {
        await using var writer = NewWriter();
        // Hold the writer inside a first step so the next ones queue up and run as one batch.
        var hold = new TaskCompletionSource();
        var first = writer.RunAsync(async (connection, transaction) =>
        {
            await hold.Task;
            return await Insert(connection, transaction, "first");
        });
        // These steps are not awaited here: the first step is still waiting for hold, so awaiting
        // any of them before SetResult would hang the test.
        var kept = writer.RunAsync((connection, transaction) => Insert(connection, transaction, "kept"));
        var broken = writer.RunAsync<int>(async (connection, transaction) =>
        {
            // The insert succeeds before the throw, so there is a row to undo; a step that only
            // threw would not show whether its work is rolled back.
            await Insert(connection, transaction, "undone");
            throw new InvalidOperationException("step failed");
        });
        var last = writer.RunAsync((connection, transaction) => Insert(connection, transaction, "last"));
        hold.SetResult();

        Assert.Equal(1, await first);
        Assert.Equal(1, await kept);
        Assert.Equal("step failed", (await Assert.ThrowsAsync<InvalidOperationException>(() => broken)).Message);
        Assert.Equal(1, await last);
        // The subquery fixes the order in which group_concat meets the rows. Had the failed step's
        // row survived, the text would read "first,kept,undone,last".
        Assert.Equal("first,kept,last", await Scalar("SELECT group_concat(v, ',') FROM (SELECT v FROM t ORDER BY rowid)"));
    }

    [Fact]
    public async Task WorkBetweenBatchesRunsOutsideATransactionAfterTheCommitItArrivedWith()
    {
        await using var writer = NewWriter();
        var hold = new TaskCompletionSource();
        var first = writer.RunAsync(async (connection, transaction) =>
        {
            await hold.Task;
            return await Insert(connection, transaction, "first");
        });
        // VACUUM fails inside a transaction. Whichever batch the later step shares with it, that batch is committed first.
        string? seen = null;
        // Reads the rows on the writer's own connection straight after VACUUM, so seen records
        // what was committed at that moment.
        var between = writer.RunBetweenBatchesAsync(async connection =>
        {
            await using var vacuum = connection.CreateCommand();
            vacuum.CommandText = "VACUUM";
            await vacuum.ExecuteNonQueryAsync();
            await using var read = connection.CreateCommand();
            read.CommandText = "SELECT group_concat(v, ',') FROM (SELECT v FROM t ORDER BY rowid)";
            seen = Convert.ToString(await read.ExecuteScalarAsync());
        });
        var queued = writer.RunAsync((connection, transaction) => Insert(connection, transaction, "queued"));
        hold.SetResult();

        await Task.WhenAll(first, between, queued);
        // "queued" is in the list although it was requested after the work between batches: that
        // work waits for the batch it arrived with, and both inserts belong to it.
        Assert.Equal("first,queued", seen);
        Assert.Equal("first,queued", await Scalar("SELECT group_concat(v, ',') FROM (SELECT v FROM t ORDER BY rowid)"));
    }

    // A batch waits for the disk when any of its steps asks for that, whatever came before on the writer's connection.
    [Theory]
    [InlineData(new[] { CommitFlush.Soon }, 1)]
    [InlineData(new[] { CommitFlush.Soon, CommitFlush.Soon, CommitFlush.Soon }, 1)]
    [InlineData(new[] { CommitFlush.BeforeReply }, 2)]
    [InlineData(new[] { CommitFlush.Soon, CommitFlush.BeforeReply, CommitFlush.Soon }, 2)]
    public async Task ABatchCommitsWithoutWaitingForTheDiskOnlyWhenEveryStepAllowsIt(CommitFlush[] steps, int synchronous)
    {
        await using var writer = NewWriter();
        // The connection first runs a batch of the other kind, so a setting left from it would show.
        await writer.RunAsync((connection, transaction) => Insert(connection, transaction, "before"),
            synchronous == 1 ? CommitFlush.BeforeReply : CommitFlush.Soon);
        // Holds the writer so the steps below queue up as one batch; it may share that batch, so it lets the disk wait.
        var hold = new TaskCompletionSource();
        var held = writer.RunAsync(async (connection, transaction) =>
        {
            await hold.Task;
            return 0;
        }, CommitFlush.Soon);
        // ToArray queues every step now. Select is lazy, so without it the steps would first be
        // queued inside Task.WhenAll, after the hold was released, and would not have to share a
        // batch.
        var settings = steps.Select(flush => writer.RunAsync(async (connection, transaction) =>
        {
            await using var read = connection.CreateCommand();
            // Microsoft.Data.Sqlite refuses to run a command whose Transaction differs from the
            // one open on its connection.
            read.Transaction = transaction;
            read.CommandText = "PRAGMA synchronous";
            return Convert.ToInt32(await read.ExecuteScalarAsync());
        }, flush)).ToArray();
        hold.SetResult();
        await held;

        // SQLite reports 1 for NORMAL and 2 for FULL. With Soon, BeforeReply, Soon all three steps
        // must read 2, since one setting covers the whole batch.
        Assert.All(await Task.WhenAll(settings), setting => Assert.Equal(synchronous, setting));
    }

    /// <summary>
    /// The writer gets a way to open a connection rather than an open one.
    /// </summary>
    SqliteWriter NewWriter() => new(async cancel =>
    {
        var connection = new SqliteConnection(ConnectionString);
        await connection.OpenAsync(cancel);
        return connection;
    });

    /// <summary>
    /// Returns the number of rows inserted, which is the 1 the tests expect from each step.
    /// </summary>
    static async Task<int> Insert(DbConnection connection, DbTransaction transaction, string value)
    {
        await using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "INSERT INTO t (v) VALUES (@v)";
        var parameter = command.CreateParameter();
        parameter.ParameterName = "@v";
        parameter.Value = value;
        command.Parameters.Add(parameter);
        return await command.ExecuteNonQueryAsync();
    }

    async Task Execute(string sql)
    {
        await using var connection = new SqliteConnection(ConnectionString);
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// An empty table makes group_concat return NULL, which arrives as DBNull and is turned into an
    /// empty string.
    /// </summary>
    async Task<string?> Scalar(string sql)
    {
        await using var connection = new SqliteConnection(ConnectionString);
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToString(await command.ExecuteScalarAsync());
    }
}
