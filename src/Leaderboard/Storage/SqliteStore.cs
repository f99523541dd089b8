using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Airvantorix.Leaderboard.Storage;

/// <summary>
/// One SQLite file in write-ahead-log mode: readers never wait for the writer, and writers in this process
/// take turns at a gate instead of retrying on a busy file.
/// </summary>
public sealed class SqliteStore : SqlStore
{
    readonly string _connectionString;
    readonly SemaphoreSlim _writeGate = new(1, 1);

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
    }

    public string FilePath { get; }

    protected override SemaphoreSlim WriteGate => _writeGate;

    // BEGIN IMMEDIATE (the provider's default transaction) already holds the only write lock.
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

    public override ValueTask DisposeAsync()
    {
        // Pooled connections keep the file open; let it go so the folder can be moved or removed.
        SqliteConnection.ClearPool(new SqliteConnection(_connectionString));
        _writeGate.Dispose();
        return ValueTask.CompletedTask;
    }
}
