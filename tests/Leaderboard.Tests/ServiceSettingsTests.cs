using Airvantorix.Leaderboard.Admin;
using Airvantorix.Leaderboard.Logging;
using Airvantorix.Leaderboard.Storage;
using Airvantorix.Leaderboard.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Airvantorix.Leaderboard.Tests;

/// <summary>Settings, limits, logging and restarts, on the default SQLite store.</summary>
public sealed class ServiceSettingsTests
{
    [Fact]
    public async Task TheRateLimitAnswers429WithRetryAfter()
    {
        await using var service = await TestService.StartAsync(StoreKind.Sqlite, "Leaderboard:RateLimit:PermitLimit=3", "Leaderboard:RateLimit:WindowSeconds=60");
        for (var i = 0; i < 3; i++)
            Assert.Equal(200, (await service.Game.Notify4()).Status);

        var refused = await service.Game.PostScore4(Highscore.For("fast@example.com", 5));
        Assert.Equal(429, refused.Status);
        Assert.InRange(int.Parse(refused.Header("Retry-After")!), 1, 60);
        Assert.Equal("too many requests", refused.Body.Trim());
    }

    [Fact]
    public async Task BehindATrustedProxyEachForwardedClientHasItsOwnLimit()
    {
        await using var proxied = await TestService.StartAsync(StoreKind.Sqlite,
            "Leaderboard:RateLimit:PermitLimit=2", "Leaderboard:TrustedProxies:0=127.0.0.1");
        var statuses = await StatusesFor(proxied, "198.51.100.1", "198.51.100.1", "198.51.100.1", "198.51.100.2");
        Assert.Equal([200, 200, 429, 200], statuses);

        // Without a trusted proxy the header is the client's own claim and counts for nothing.
        await using var direct = await TestService.StartAsync(StoreKind.Sqlite, "Leaderboard:RateLimit:PermitLimit=2");
        statuses = await StatusesFor(direct, "198.51.100.1", "198.51.100.2", "198.51.100.3");
        Assert.Equal([200, 200, 429], statuses);

        static async Task<int[]> StatusesFor(TestService service, params string[] clients)
        {
            var statuses = new List<int>();
            foreach (var client in clients)
                statuses.Add((await RawHttp.SendAsync(service.Address, "GET", "/airvantorix/getNotify4.php?", headers: [("X-Forwarded-For", client)])).Status);
            return [.. statuses];
        }
    }

    [Fact]
    public async Task OperatorEndpointsAreOffWithoutAToken()
    {
        await using var service = await TestService.StartAsync(StoreKind.Sqlite, "Leaderboard:AdminToken=");
        var reply = await RawHttp.SendAsync(service.Address, "POST", "/admin/credit", "userid=a&gold=5",
            headers: [("Authorization", "Bearer ")]);
        Assert.Equal(404, reply.Status);
        Assert.Equal(404, (await RawHttp.SendAsync(service.Address, "GET", "/admin/players")).Status);
    }

    [Fact]
    public async Task AShortTokenStopsTheStartWithoutShowingIt()
    {
        var failure = await Assert.ThrowsAsync<StartupException>(() => TestService.StartAsync(StoreKind.Sqlite, "Leaderboard:AdminToken=hunter2"));
        Assert.Contains("at least 16 characters", failure.Message);
        Assert.DoesNotContain("hunter2", failure.Message);
    }

    [Fact]
    public async Task LogsMaskAddressesAndCarryNoTokenAndNoStackTrace()
    {
        await using var service = await TestService.StartAsync(StoreKind.Sqlite);
        const string user = "carol.secret@example.com";
        await service.Game.PostScore4(Highscore.For(user, 10));
        await service.Game.PostScore2(Highscore.For(user, 20));
        await service.CreditAsync(user, 30);
        await service.Game.Gold4(user);
        await RawHttp.SendAsync(service.Address, "POST", "/admin/ban", "userid=x", headers: [("Authorization", "Bearer wrong-token-wrong-token")]);

        // Pull the table out from under the service: the next request fails inside the database.
        await using (var connection = new SqliteConnection($"Data Source={service.SqliteFile};Pooling=False"))
        {
            await connection.OpenAsync();
            await using var drop = connection.CreateCommand();
            drop.CommandText = "DROP TABLE players";
            await drop.ExecuteNonQueryAsync();
        }
        var failed = await service.Game.YScore4(user);
        Assert.Equal((500, "internal error\n"), (failed.Status, failed.Body));

        var lines = service.Logs.Lines;
        Assert.Contains(lines, line => line.Contains("c***@example.com") && line.Contains("gold credit of 30"));
        Assert.Contains(lines, line => line.StartsWith("Error") && line.Contains("SqliteException"));
        Assert.DoesNotContain(lines, line => line.Contains(user) || line.Contains("carol.secret"));
        Assert.DoesNotContain(lines, line => line.Contains(TestService.Token) || line.Contains("wrong-token"));
        Assert.DoesNotContain(lines, line => line.Contains("   at "));
    }

    [Fact]
    public async Task DataSurvivesARestartOnTheSameWalFile()
    {
        var first = await TestService.StartAsync(StoreKind.Sqlite);
        await first.Game.PostScore4(Highscore.For("kept@example.com", 4242));
        await first.CreditAsync("kept@example.com", 9);

        await using var second = await first.RestartAsync();
        Assert.Equal("4242", (await second.Game.YScore4("kept@example.com")).SingleRow()["score"]);
        Assert.Equal("9", (await second.Game.Gold4("kept@example.com")).SingleRow()["gold"]);

        await using var connection = new SqliteConnection($"Data Source={second.SqliteFile};Pooling=False");
        await connection.OpenAsync();
        Assert.Equal("wal", await Scalar(connection, "PRAGMA journal_mode"));
        Assert.Equal(string.Join(",", Migrations.Steps.Select(step => step.Version)), await Scalar(connection, "SELECT group_concat(version) FROM schema_version"));

        static async Task<string?> Scalar(SqliteConnection connection, string sql)
        {
            await using var command = connection.CreateCommand();
            command.CommandText = sql;
            return Convert.ToString(await command.ExecuteScalarAsync());
        }
    }

    // The schema step that counts in blocks of 32 scores.
    const int CountsInBlocks = 3;

    [Fact]
    public async Task TheCountsMigrationCountsAgainWhatTheOldCountsHadTakenIn()
    {
        var first = await TestService.StartAsync(StoreKind.Sqlite);
        for (var i = 1; i <= 40; i++)
            await first.Game.PostScore4(Highscore.For($"m{i}@example.com", i % 7 * 5000 + i));
        await first.Store.FoldAsync(30);
        // As a database left at the previous version: its counts in another layout, ten rows not yet taken in.
        await using (var connection = new SqliteConnection($"Data Source={first.SqliteFile};Pooling=False"))
        {
            await connection.OpenAsync();
            await using var command = connection.CreateCommand();
            command.CommandText = $"DELETE FROM rank_counts; INSERT INTO rank_counts VALUES (2, 0, 30), (1, 3, 12); DELETE FROM schema_version WHERE version >= {CountsInBlocks}";
            await command.ExecuteNonQueryAsync();
        }

        await using var second = await first.RestartAsync();
        var order = Enumerable.Range(1, 40).OrderByDescending(i => i % 7 * 5000 + i).ToList();
        for (var place = 0; place < order.Count; place++)
            Assert.Equal((place + 1).ToString(), (await second.Game.Rank4($"m{order[place]}@example.com")).SingleRow()["rank"]);
    }

    [Fact]
    public async Task TheBasePathIsConfigurable()
    {
        await using var service = await TestService.StartAsync(StoreKind.Sqlite, "Leaderboard:BasePath=games/airvantorix");
        var game = new GameClient(service.Address, "/games/");
        Assert.Equal(200, (await game.PostScore4(Highscore.For("base@example.com", 3))).Status);
        Assert.Equal("3", (await game.YScore2("base@example.com")).SingleRow()["score"]);
        Assert.Equal(404, (await service.Game.Notify4()).Status);
    }

    public static TheoryData<string, DatabaseKind?, string?> DatabaseSettings => new()
    {
        { "", DatabaseKind.Sqlite, "Data Source=/srv/lb/data/leaderboard.db" },
        { "Host=db.internal;Database=lb;Username=lb;Password=s3cret", DatabaseKind.Postgres, null },
        { "Server=db;Port=5433;Database=lb", DatabaseKind.Postgres, null },
        { "Data Source=/tmp/board.db", DatabaseKind.Sqlite, "Data Source=/tmp/board.db" },
        { "/var/lib/board.db", DatabaseKind.Sqlite, "Data Source=/var/lib/board.db" },
        { "postgres://lb:s3cret@db/lb", null, null },
        { "User=lb;Password=s3cret", null, null },
        { "Host=db;Password='s3cret", null, null },
    };

    [Theory]
    [MemberData(nameof(DatabaseSettings))]
    public void TheDatabaseSettingPicksTheStore(string setting, DatabaseKind? kind, string? connection)
    {
        if (kind is null)
        {
            var failure = Assert.Throws<StartupException>(() => DatabaseTarget.Parse(setting, "/srv/lb/data"));
            Assert.DoesNotContain("s3cret", failure.Message);
            return;
        }
        var target = DatabaseTarget.Parse(setting, "/srv/lb/data");
        Assert.Equal(kind, target.Kind);
        Assert.Equal(connection ?? setting, target.ConnectionString);
    }

    [Theory]
    [InlineData("alice@example.com", "a***@example.com")]
    [InlineData("post for bob.b@mail.example.org failed", "post for b***@mail.example.org failed")]
    [InlineData("two a@x.io, b@y.io", "two a***@x.io, b***@y.io")]
    [InlineData("line\nforged: admin", "line?forged: admin")]
    [InlineData("no address here", "no address here")]
    public void LogTextMasksAddressesAndControlCharacters(string text, string expected) => Assert.Equal(expected, LogText.Safe(text));

    [Fact]
    public async Task TheOperatorCommandLineTalksToTheService()
    {
        await using var service = await TestService.StartAsync(StoreKind.Sqlite);
        await service.Game.PostScore4(Highscore.For("cli@example.com", 1, "Cli"));
        var url = service.Address.ToString();

        var (code, output, _) = await Run(TestService.Token, "--url", url, "credit", "cli@example.com", "25", "100");
        Assert.Equal(0, code);
        Assert.Contains("\"goldPending\": 25", output);
        (code, output, _) = await Run(TestService.Token, "--url", url, "players", "cli");
        Assert.Equal(0, code);
        Assert.Contains("\"userId\": \"cli@example.com\"", output);
        (code, _, _) = await Run(TestService.Token, "--url", url, "notify", "Hello pilots", "https://example.com/");
        Assert.Equal(0, code);
        Assert.Equal("Hello pilots", (await service.Game.Notify4()).SingleRow()["notifytext"]);

        (code, _, var error) = await Run("", "--url", url, "players");
        Assert.Equal(2, code);
        Assert.Contains(AdminCommand.TokenVariable, error);
        (code, _, error) = await Run("not-the-right-token-at-all", "--url", url, "reset", "cli@example.com");
        Assert.Equal(1, code);
        Assert.Contains("unauthorized", error);

        static async Task<(int, string, string)> Run(string token, params string[] args)
        {
            var output = new StringWriter();
            var error = new StringWriter();
            var code = await AdminCommand.RunAsync(args, token, output, error);
            return (code, output.ToString(), error.ToString());
        }
    }
}
