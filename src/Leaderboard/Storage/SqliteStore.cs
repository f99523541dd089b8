using System.Data.Common;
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
        _writer = new SqliteWriter(OpenAsync);
    }

    public string FilePath { get; }

    // Write steps run inside the writer's transaction, BEGIN IMMEDIATE (the provider's default), which holds the
    // file's only write lock: every step always has a transaction, whether it asked for one or not.
    protected override Task<T> RunWriteAsync<T>(bool transactional, Func<DbConnection, DbTransaction?, Task<T>> work, CancellationToken cancel) =>
        _writer.RunAsync<T>((connection, transaction) => work(connection, transaction));

    // The writer's transaction already holds the only write lock.
    protected override string LockRowSuffix => "";

    protected override string Ddl(Migrations.Step step) => step.Sqlite;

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
        await _writer.DisposeAsync();
        // Pooled connections keep the file open; let it go so the folder can be moved or removed.
        SqliteConnection.ClearPool(new SqliteConnection(_connectionString));
    }
}
