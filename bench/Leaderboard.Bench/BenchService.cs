using System.Data.Common;
using Airvantorix.Leaderboard.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Airvantorix.Leaderboard.Bench;

/// <summary>
/// The service on 127.0.0.1 in this process, on a fresh SQLite file or a fresh schema of the given PostgreSQL
/// database (dropped again at the end), with a way to look at its database directly.
/// </summary>
public sealed class BenchService : IAsyncDisposable
{
    public const string Token = "bench-operator-token-0123456789";

    readonly WebApplication _app;
    readonly string? _postgres;
    readonly string? _schema;
    readonly string _database;

    BenchService(WebApplication app, string store, string database, string? postgres, string? schema)
    {
        _app = app;
        Store = store;
        _database = database;
        _postgres = postgres;
        _schema = schema;
        Address = new Uri(app.Urls.Single());
    }

    public string Store { get; }
    public Uri Address { get; }
    public bool IsPostgres => _postgres is not null;

    public ILeaderboardStore LeaderboardStore => _app.Services.GetRequiredService<ILeaderboardStore>();

    /// <summary>
    /// Starts on SQLite when <paramref name="postgres"/> is null. An existing <paramref name="sqliteFolder"/> or
    /// <paramref name="schema"/> is used as it is and kept, as for a seeded database.
    /// </summary>
    public static async Task<BenchService> StartAsync(string? postgres, IEnumerable<string> settings, string? sqliteFolder = null, string? schema = null,
        Action<WebApplicationBuilder>? configure = null)
    {
        List<string> args =
        [
            "--urls", "http://127.0.0.1:0", "--Leaderboard:BenchHello=true", "--Leaderboard:RateLimit:PermitLimit=0",
            $"--Leaderboard:AdminToken={Token}", "--Logging:LogLevel:Default=Warning", .. settings,
        ];
        string database;
        string? ownSchema = null;
        if (postgres is null)
        {
            var folder = sqliteFolder ?? Directory.CreateTempSubdirectory("leaderboard-bench-").FullName;
            args.Add($"--Leaderboard:DataFolder={folder}");
            database = new SqliteConnectionStringBuilder { DataSource = Path.Combine(folder, "leaderboard.db") }.ToString();
        }
        else
        {
            if (schema is null)
            {
                ownSchema = schema = "bench_" + Guid.NewGuid().ToString("N");
                await ExecuteAsync(new NpgsqlConnection(postgres), $"CREATE SCHEMA {schema}");
            }
            database = new NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema }.ToString();
            args.Add($"--Leaderboard:Database={database}");
        }
        var app = await LeaderboardApp.CreateAsync([.. args], configure);
        await app.StartAsync();
        return new BenchService(app, postgres is null ? "sqlite" : "postgres", database, postgres, ownSchema);
    }

    /// <summary>A connection of its own to the service's database, opened.</summary>
    public async Task<DbConnection> OpenDatabaseAsync()
    {
        DbConnection connection = IsPostgres ? new NpgsqlConnection(_database) : new SqliteConnection(_database);
        await connection.OpenAsync();
        return connection;
    }

    public static async Task ExecuteAsync(DbConnection connection, string sql)
    {
        await using (connection)
        {
            if (connection.State != System.Data.ConnectionState.Open)
                await connection.OpenAsync();
            await using var command = connection.CreateCommand();
            command.CommandText = sql;
            command.CommandTimeout = 0;
            await command.ExecuteNonQueryAsync();
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        if (_schema is not null)
            await ExecuteAsync(new NpgsqlConnection(_postgres), $"DROP SCHEMA {_schema} CASCADE");
    }
}
