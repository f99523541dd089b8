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

    readonly NpgsqlDataSource _dataSource;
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
        _dataSource = NpgsqlDataSource.Create(builder);
        _feed = new PostgresTableFeed(builder);
    }

    public override void StartListening(ILogger log) => _feed.Start(log);

    public override async Task AnnounceTableChangeAsync(CancellationToken cancel)
    {
        try
        {
            await using var connection = await _dataSource.OpenConnectionAsync(cancel);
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

    protected override string Ddl(Migrations.Step step) => step.Postgres;

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken cancel) =>
        await _dataSource.OpenConnectionAsync(cancel);

    protected override async Task LockSchemaAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancel)
    {
        await using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "SELECT pg_advisory_xact_lock(@key)";
        command.Parameters.Add(new NpgsqlParameter("key", SchemaLockKey));
        await command.ExecuteNonQueryAsync(cancel);
    }

    public override async ValueTask DisposeAsync()
    {
        await _feed.DisposeAsync();
        await _dataSource.DisposeAsync();
    }
}
