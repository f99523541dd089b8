using System.Data.Common;
using Airvantorix.Leaderboard.Storage;
using Microsoft.Data.Sqlite;

namespace Airvantorix.Leaderboard.Tests;

/// <summary>The SQLite writer shares one commit among the steps that wait together, yet keeps each step whole.</summary>
public sealed class SqliteWriterTests : IAsyncLifetime
{
    readonly string _folder = Directory.CreateTempSubdirectory("leaderboard-writer-").FullName;
    string ConnectionString => $"Data Source={Path.Combine(_folder, "w.db")}";

    public async Task InitializeAsync() => await Execute("CREATE TABLE t (v TEXT NOT NULL)");

    public Task DisposeAsync()
    {
        SqliteConnection.ClearPool(new SqliteConnection(ConnectionString));
        Directory.Delete(_folder, recursive: true);
        return Task.CompletedTask;
    }

    [Fact]
    public async Task AFailingStepIsUndoneAloneAndTheRestOfItsBatchCommits()
    {
        await using var writer = new SqliteWriter(async cancel =>
        {
            var connection = new SqliteConnection(ConnectionString);
            await connection.OpenAsync(cancel);
            return connection;
        });
        // Hold the writer inside a first step so the next ones queue up and run as one batch.
        var hold = new TaskCompletionSource();
        var first = writer.RunAsync(async (connection, transaction) =>
        {
            await hold.Task;
            return await Insert(connection, transaction, "first");
        });
        var kept = writer.RunAsync((connection, transaction) => Insert(connection, transaction, "kept"));
        var broken = writer.RunAsync<int>(async (connection, transaction) =>
        {
            await Insert(connection, transaction, "undone");
            throw new InvalidOperationException("step failed");
        });
        var last = writer.RunAsync((connection, transaction) => Insert(connection, transaction, "last"));
        hold.SetResult();

        Assert.Equal(1, await first);
        Assert.Equal(1, await kept);
        Assert.Equal("step failed", (await Assert.ThrowsAsync<InvalidOperationException>(() => broken)).Message);
        Assert.Equal(1, await last);
        Assert.Equal("first,kept,last", await Scalar("SELECT group_concat(v, ',') FROM (SELECT v FROM t ORDER BY rowid)"));
    }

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

    async Task<string?> Scalar(string sql)
    {
        await using var connection = new SqliteConnection(ConnectionString);
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToString(await command.ExecuteScalarAsync());
    }
}
