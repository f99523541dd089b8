using System.Data.Common;
using System.Diagnostics;
using Airvantorix.Leaderboard.Storage;

namespace Airvantorix.Leaderboard.Bench.Scale;

/// <summary>
/// Fills a leaderboard database with many players, straight into the service's own schema (brought up to date by
/// starting the service on it first). Player i is "pilot{i}@example.com", named "Pilot {i}", with a score spread
/// evenly over [0, 1000003) by a multiplicative hash; every 1000th is barred and every 997th reset (score −1).
/// </summary>
public static class SeedRun
{
    const int Batch = 100_000;

    public static async Task SeedAsync(ScaleTarget target, int players)
    {
        // Starting the service creates or migrates the schema; then it steps aside for the bulk load.
        await using (await target.StartAsync())
        {
        }
        await using var connection = await target.OpenDatabaseAsync();
        var existing = Convert.ToInt64(await Scalar(connection, "SELECT count(*) FROM players"));
        Console.WriteLine($"{target.Name}: {existing} players already there");
        var clock = Stopwatch.StartNew();
        const long baseTime = 1_700_000_000_000_000;
        for (var from = existing + 1; from <= players; from += Batch)
        {
            var to = Math.Min(players, from + Batch - 1);
            var series = target.IsPostgres
                ? "SELECT i FROM generate_series(@from::bigint, @to::bigint) AS s(i)"
                : "WITH RECURSIVE s(i) AS (SELECT @from UNION ALL SELECT i + 1 FROM s WHERE i < @to) SELECT i FROM s";
            await using var command = connection.CreateCommand();
            command.CommandTimeout = 0;
            command.CommandText = $"""
                INSERT INTO players (userid, name, degree, email, phone, flags, deviceid, appinfo, score, score_at,
                                     gold_pending, purchcoins, ban, created_at, updated_at)
                SELECT 'pilot' || i || '@example.com', 'Pilot ' || i, 'Colonel', 'pilot' || i || '@example.com', '', 'Germany',
                       'device-' || i, 'app v : seed',
                       CASE WHEN i % 997 = 0 THEN -1 ELSE (i * 2654435761) % 1000003 END, {baseTime} + i,
                       0, 0, CASE WHEN i % 1000 = 0 THEN 1 ELSE 0 END, {baseTime}, {baseTime}
                FROM ({series}) AS numbers
                """;
            Add(command, "@from", from);
            Add(command, "@to", to);
            await command.ExecuteNonQueryAsync();
            Console.WriteLine($"  {to} players ({clock.Elapsed.TotalSeconds:F0} s)");
        }
        await using (var analyse = connection.CreateCommand())
        {
            analyse.CommandTimeout = 0;
            analyse.CommandText = target.IsPostgres ? "VACUUM ANALYZE players" : "ANALYZE";
            await analyse.ExecuteNonQueryAsync();
        }
        // The rank counts take the new rows in, as the running service would in its own time, before anything is measured.
        await using (var service = await target.StartAsync())
        {
            var store = (SqlStore)service.LeaderboardStore;
            var counted = 0;
            while (Convert.ToInt64(await Scalar(connection, "SELECT count(*) FROM players WHERE snap_r <> (CASE WHEN ban = 0 AND score >= 0 THEN score ELSE -1 END)")) > 0)
            {
                // Zero while the service's own background step holds the turn.
                var step = await store.FoldAsync(Batch);
                counted += step;
                if (step == 0)
                    await Task.Delay(100);
            }
            Console.WriteLine($"  rank counts took in {counted} rows ({clock.Elapsed.TotalSeconds:F0} s)");
        }
        // Statistics of the state the service will run in: few rows not yet counted.
        await using (var vacuum = connection.CreateCommand())
        {
            vacuum.CommandTimeout = 0;
            vacuum.CommandText = target.IsPostgres ? "VACUUM ANALYZE players" : "ANALYZE";
            await vacuum.ExecuteNonQueryAsync();
        }
        Console.WriteLine($"{target.Name}: {players} players in {clock.Elapsed.TotalSeconds:F0} s");
    }

    static async Task<object?> Scalar(DbConnection connection, string sql)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.CommandTimeout = 0;
        return await command.ExecuteScalarAsync();
    }

    static void Add(DbCommand command, string name, long value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value;
        command.Parameters.Add(parameter);
    }
}
