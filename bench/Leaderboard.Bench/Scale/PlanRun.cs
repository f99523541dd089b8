using System.Data.Common;
using Airvantorix.Leaderboard.Storage;

namespace Airvantorix.Leaderboard.Bench.Scale;

/// <summary>
/// Prints the database's plan for each statement the service runs per request, with a player from the middle of
/// a seeded database: PostgreSQL's EXPLAIN ANALYZE (the post inside a transaction that is rolled back), SQLite's
/// EXPLAIN QUERY PLAN.
/// </summary>
public static class PlanRun
{
    public static async Task PrintAsync(ScaleTarget target, int players)
    {
        await using var service = await target.StartAsync();
        var store = service.LeaderboardStore;
        var user = $"pilot{players / 2 + 1}@example.com";
        var statements = new (string Name, string Sql, (string, object)[] Parameters)[]
        {
            ("rank", ((SqlStore)store).RankSql, [("@userid", user)]),
            ("stored score", SqlStore.StoredScoreSql, [("@userid", user)]),
            ("gold", SqlStore.GoldSql, [("@userid", user)]),
            ("post", SqlStore.SaveScoreSql,
            [
                ("@userid", user), ("@name", "Pilot"), ("@degree", "Colonel"), ("@email", user), ("@phone", ""), ("@flags", "Germany"),
                ("@deviceid", "d"), ("@appinfo", "a"), ("@score", 5L), ("@now", 1L),
            ]),
            ("top table", SqlStore.TopSql, [("@count", 100L)]),
        };
        if (!target.IsPostgres)
        {
            // A post on SQLite also takes its row into the rank counts at once, level by level.
            statements =
            [
                .. statements,
                ("post: one count", SqliteStore.CountRowSql, [("@level", 0L), ("@bucket", 5L), ("@change", 1L)]),
                ("post: row counted", SqliteStore.MarkCountedSql, [("@counted", 5L), ("@userid", user)]),
            ];
        }
        await using var connection = await target.OpenDatabaseAsync();
        Console.WriteLine($"== {target.Name}, player {user}");
        foreach (var (name, sql, parameters) in statements)
            await PrintPlanAsync(connection, target.IsPostgres, name, sql, parameters);
        foreach (var query in new[] { "pilot12345", "example", "zq", "pi" })
        {
            var search = (SqlStore)store;
            await PrintPlanAsync(connection, target.IsPostgres, $"search \"{query}\"", search.SearchSql(query), [.. search.SearchParameters(query), ("@limit", 100L)]);
        }
    }

    static async Task PrintPlanAsync(DbConnection connection, bool postgres, string name, string sql, (string Name, object Value)[] parameters)
    {
        Console.WriteLine($"-- {name}");
        await using var transaction = await connection.BeginTransactionAsync();
        await using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = (postgres ? "EXPLAIN (ANALYZE, BUFFERS, COSTS OFF) " : "EXPLAIN QUERY PLAN ") + sql;
        foreach (var (parameterName, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = parameterName;
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }
        var rows = 0;
        await using (var reader = await command.ExecuteReaderAsync())
        {
            for (; await reader.ReadAsync(); rows++)
                Console.WriteLine("   " + (postgres ? reader.GetString(0) : new string(' ', 2 * Depth(reader)) + reader.GetString(3)));
        }
        // SQLite lists searches and scans only; an insert that finds its conflict by primary key has neither.
        if (rows == 0)
            Console.WriteLine("   (no search or scan: a write found by its primary key)");
        await transaction.RollbackAsync();
    }

    // SQLite's plan rows name their parent; indent by the order they arrive, which is depth-first.
    static readonly Dictionary<long, int> Depths = new();

    static int Depth(DbDataReader reader)
    {
        var id = reader.GetInt64(0);
        var parent = reader.GetInt64(1);
        var depth = parent == 0 ? 0 : Depths.GetValueOrDefault(parent) + 1;
        Depths[id] = depth;
        return depth;
    }
}
