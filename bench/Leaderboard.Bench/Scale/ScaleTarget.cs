using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Airvantorix.Leaderboard.Bench.Scale;

/// <summary>
/// A database kept between runs for the scale figures: a SQLite folder, or a schema of a PostgreSQL database,
/// created on first use and never dropped by the benchmark.
/// </summary>
public sealed record ScaleTarget(string? Postgres, string SqliteFolder, string Schema)
{
    public bool IsPostgres => Postgres is not null;

    public string Name => IsPostgres ? $"postgres schema {Schema}" : $"sqlite {SqliteFolder}";

    public async Task<BenchService> StartAsync(string[]? settings = null, Action<Microsoft.AspNetCore.Builder.WebApplicationBuilder>? configure = null)
    {
        if (IsPostgres)
            await BenchService.ExecuteAsync(new NpgsqlConnection(Postgres), $"CREATE SCHEMA IF NOT EXISTS {Schema}");
        else
            Directory.CreateDirectory(SqliteFolder);
        return await BenchService.StartAsync(Postgres, settings ?? [], SqliteFolder, Schema, configure);
    }

    public async Task<DbConnection> OpenDatabaseAsync()
    {
        DbConnection connection = IsPostgres
            ? new NpgsqlConnection(new NpgsqlConnectionStringBuilder(Postgres) { SearchPath = Schema }.ToString())
            : new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(SqliteFolder, "leaderboard.db") }.ToString());
        await connection.OpenAsync();
        return connection;
    }
}
