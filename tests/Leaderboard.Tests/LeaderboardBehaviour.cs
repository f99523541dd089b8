/*
 * Tests the leaderboard service over HTTP, with a shared set of tests in the abstract base and a
 * subclass per store that supplies the store kind and its search expectations. xunit builds a new
 * instance for each test case, so InitializeAsync starts a fresh service and DisposeAsync ends it.
 * Client methods ending in 4 speak the form dialect and those ending in 2 the query-string
 * dialect; many tests write through one and read through the other. The Postgres subclass adds
 * tests that create a schema, start services on it and drop it afterwards.
 */
using System.Text.Json;
using Airvantorix.Leaderboard.Tests.Support;

namespace Airvantorix.Leaderboard.Tests;

public sealed class SqliteLeaderboardTests : LeaderboardBehaviour
{
    protected override StoreKind Kind => StoreKind.Sqlite;

    /// <summary>
    /// On this store a query has to match the start of the userid or of the name, in either case;
    /// the empty query finds everyone.
    /// </summary>
    protected override string[] SearchMatches => ["", "pilot", "PILOT.ONE", "pilot.one@example.com", "ace", "Ace Of", "ace of spades 🚀"];

    /// <summary>
    /// The first four occur inside the userid or the name but not at the start, and the fifth is
    /// one character too long. The last two hold SQL wildcards: if "_" stood for any character,
    /// "pilot_" would match "pilot.".
    /// </summary>
    protected override string[] SearchMisses => ["one", "example", "of spades", "🚀", "pilot.one@example.com.", "pilot_", "ace%"];
}

public sealed class PostgresLeaderboardTests : LeaderboardBehaviour, INeedsPostgres
{
    protected override StoreKind Kind => StoreKind.Postgres;

    // Three characters or more: anywhere in the userid or the name; fewer: at their start.
    protected override string[] SearchMatches => ["", "pi", "A", "pilot", "PILOT.ONE", "ace", "one@", "EXAMPLE", "of spades", "s 🚀", "t.o"];

    /// <summary>
    /// "ne" and "🚀" do occur inside the texts but are shorter than three characters, so only a
    /// match at the start would count. The rocket is one character here although it takes two
    /// UTF-16 units. "t_o" is the wildcard twin of "t.o", which is found.
    /// </summary>
    protected override string[] SearchMisses => ["pilot.one@example.com.", "pilot_", "ace%", "spades of", "t_o", "ne", "🚀"];

    [StoreFact]
    public async Task SeveralInstancesOnOneDatabaseMigrateOnceAndShareEveryRule()
    {
        var schema = TestService.NewSchemaName();
        await TestService.PostgresAsync($"CREATE SCHEMA {schema}");
        // Starts empty so that the finally block can loop over it even when starting the services
        // throws.
        var instances = Array.Empty<TestService>();
        try
        {
            // All start at once: the schema is created by exactly one of them.
            instances = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => TestService.StartSharedAsync(schema)));
            const string user = "shared@example.com";
            // The remainder by 3 spreads the scores over the instances. They arrive in no fixed
            // order, yet 90 has to win, since a lower score never replaces a higher one.
            var posts = await Task.WhenAll(Enumerable.Range(1, 90).Select(score => instances[score % 3].Game.PostScore4(Highscore.For(user, score))));
            Assert.All(posts, reply => Assert.Equal(200, reply.Status));
            foreach (var instance in instances)
                Assert.Equal("90", (await instance.Game.YScore4(user)).SingleRow()["score"]);

            // Returns 0 so that credits and fetches are both tasks of int and can be summed
            // together. Select is lazy: nothing is sent until Task.WhenAll walks the joined
            // sequence, which sets credits and fetches running side by side.
            var credits = Enumerable.Range(1, 20).Select(async amount =>
            {
                Assert.Equal(200, (await instances[amount % 3].CreditAsync(user, amount)).Status);
                return 0;
            });
            var fetches = Enumerable.Range(0, 90).Select(async i => int.Parse((await instances[i % 3].Game.Gold4(user)).SingleRow()["gold"]));
            // The sum on the left is awaited first, so the last fetch runs after the final credit
            // and collects what no earlier fetch took. Together they must come to 1 + 2 + … + 20 =
            // 210: less means lost gold, more means gold handed out twice.
            var delivered = (await Task.WhenAll(credits.Concat(fetches))).Sum() + int.Parse((await instances[0].Game.Gold2(user)).SingleRow()["gold"]);
            Assert.Equal(Enumerable.Range(1, 20).Sum(), delivered);
        }
        finally
        {
            foreach (var instance in instances)
                await instance.DisposeAsync();
            // Comes after the services are disposed, so that none of them still uses the schema.
            await TestService.PostgresAsync($"DROP SCHEMA {schema} CASCADE");
        }
    }

    [StoreFact]
    public async Task ReadsAreAnsweredWhilePostsHoldEveryWriteConnection()
    {
        var schema = TestService.NewSchemaName();
        await TestService.PostgresAsync($"CREATE SCHEMA {schema}");
        // Eight connections: four for reads, three for posts, one for the other writes.
        var database = new Npgsql.NpgsqlConnectionStringBuilder(PostgresAvailability.ConnectionString) { SearchPath = schema, MaxPoolSize = 8, ApplicationName = schema };
        var service = await TestService.StartSharedAsync(schema, $"Leaderboard:Database={database}");
        // A connection from the plain connection string: it takes none of the service's eight, and
        // it does not carry the application name by which the waiting posts are counted below.
        await using var holder = new Npgsql.NpgsqlConnection(PostgresAvailability.ConnectionString);
        var posts = Array.Empty<Task<Reply>>();
        try
        {
            Assert.Equal(200, (await service.Game.PostScore4(Highscore.For("held@example.com", 10))).Status);
            Assert.Equal(200, (await service.Game.PostScore4(Highscore.For("reader@example.com", 20))).Status);
            await holder.OpenAsync();
            // The row lock taken in this transaction lasts until the rollback further down. Being
            // declared inside the try block, the transaction is also disposed when an assertion
            // fails, before the finally block runs, so the blocked posts can finish and the schema
            // can be dropped.
            await using var hold = await holder.BeginTransactionAsync();
            await using (var lockRow = new Npgsql.NpgsqlCommand($"SELECT 1 FROM {schema}.players WHERE userid = 'held@example.com' FOR UPDATE", holder, hold))
                await lockRow.ExecuteNonQueryAsync();

            // Posts for the locked row: three wait inside the database, the others for a post connection.
            posts = Enumerable.Range(11, 6).Select(score => service.Game.PostScore4(Highscore.For("held@example.com", score))).ToArray();
            // Asked on a connection of its own: inside the holder's transaction the activity view stays as first read.
            await using (var watcher = new Npgsql.NpgsqlConnection(PostgresAvailability.ConnectionString))
            {
                await watcher.OpenAsync();
                // The service's connections carry the schema name as their application name, so
                // this counts only its own sessions that wait for a lock.
                await using var waiting = new Npgsql.NpgsqlCommand(
                    $"SELECT count(*) FROM pg_stat_activity WHERE application_name = '{schema}' AND wait_event_type = 'Lock'", watcher);
                var deadline = DateTime.UtcNow.AddSeconds(20);
                // Waits for three waiting sessions, which means that the post connections are used
                // up. Reading sooner could pass without testing anything. The deadline turns a
                // hang into a failure.
                while (Convert.ToInt64(await waiting.ExecuteScalarAsync()) < 3)
                {
                    Assert.True(DateTime.UtcNow < deadline, "the posts never reached the locked row");
                    await Task.Delay(20);
                }
            }

            // Plain reads do not wait for a row lock in Postgres and see the last committed row:
            // the held player still has 10 points, behind the reader's 20, hence rank 2.
            Assert.Equal("2", (await service.Game.Rank4("held@example.com")).SingleRow()["rank"]);
            Assert.Equal("20", (await service.Game.YScore4("reader@example.com")).SingleRow()["score"]);
            Assert.Equal("0", (await service.Game.Gold4("reader@example.com")).SingleRow()["gold"]);
            // Shows that the reads above were answered while the posts were still blocked, and not
            // after them.
            Assert.DoesNotContain(posts, post => post.IsCompleted);

            // Frees the row, after which the six posts with scores 11 to 16 go through in any
            // order and the highest, 16, remains.
            await hold.RollbackAsync();
            Assert.All(await Task.WhenAll(posts), reply => Assert.Equal(200, reply.Status));
            Assert.Equal("16", (await service.Game.YScore4("held@example.com")).SingleRow()["score"]);
        }
        finally
        {
            // Lets posts that are still running end before the service is stopped. The empty
            // continuation swallows their failures, which would otherwise hide the test's own
            // error and skip the clean-up below.
            await Task.WhenAll(posts.Select(post => post.ContinueWith(_ => { })));
            await service.DisposeAsync();
            await TestService.PostgresAsync($"DROP SCHEMA {schema} CASCADE");
        }
    }

    [StoreFact]
    public async Task AChangeOnOneInstanceShowsInTheTableOfAnother()
    {
        // The two services share nothing but this schema, so what one shows of the other's changes
        // has to come through the database.
        var schema = TestService.NewSchemaName();
        await TestService.PostgresAsync($"CREATE SCHEMA {schema}");
        await using var a = await TestService.StartSharedAsync(schema);
        await using var b = await TestService.StartSharedAsync(schema);
        try
        {
            await a.Game.PostScore4(Highscore.For("first@example.com", 100, "First"));
            await WaitForTop(b, "First");

            // Both have their table ready; a post on one and an operator bar on the other show on both.
            await WaitForTop(a, "First");
            await b.Game.PostScore4(Highscore.For("second@example.com", 200, "Second"));
            await WaitForTop(a, "Second");
            await WaitForTop(b, "Second");
            // The bar goes to a and is looked for on b, the opposite direction to the post before
            // it. With the second player out, the first leads again.
            await a.OperatorAsync(HttpMethod.Post, "admin/ban", ("userid", "second@example.com"), ("ban", "1"));
            await WaitForTop(b, "First");

            // With its link cut, an instance reconnects and reads the table again, missing nothing posted meanwhile.
            await WaitForTop(a, "First");
            // Ends the database sessions named after the schema with "-listen", on both instances
            // at once. The posts that follow, one from each side, must still reach the other
            // instance.
            await TestService.PostgresAsync($"SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE application_name = '{schema}-listen'");
            await a.Game.PostScore4(Highscore.For("third@example.com", 300, "Third"));
            await WaitForTop(b, "Third");
            await WaitForTop(a, "Third");
            await b.Game.PostScore4(Highscore.For("fourth@example.com", 400, "Fourth"));
            await WaitForTop(a, "Fourth");
        }
        finally
        {
            // Disposed here by hand because the await using declarations would act only after the
            // schema is dropped. They still run at the end of the method, so DisposeAsync is
            // called twice on each service.
            await a.DisposeAsync();
            await b.DisposeAsync();
            await TestService.PostgresAsync($"DROP SCHEMA {schema} CASCADE");
        }

        // The table's first row becomes the expected name well before the ready table would expire by itself.
        static async Task WaitForTop(TestService instance, string name)
        {
            // Polls every 20 ms for up to 10 seconds, since a change reaches the other instance
            // with some delay. It reads the first row, so it is meant to be called once a score
            // has been posted.
            var deadline = DateTime.UtcNow.AddSeconds(10);
            string? top = null;
            while (DateTime.UtcNow < deadline)
            {
                top = (await instance.Game.Top4()).Rows()[0].ToDictionary()["name"];
                if (top == name)
                    return;
                await Task.Delay(20);
            }
            Assert.Fail($"the table still starts with {top}, not {name}");
        }
    }
}

/// <summary>
/// What the game's clients see, on each store: a fresh service per test, spoken to byte for byte as the two
/// dialects do.
/// </summary>
public abstract class LeaderboardBehaviour : IAsyncLifetime
{
    /// <summary>
    /// The columns of a form-dialect table row in the order they are sent; the test compares the
    /// order too. The query-string table has the first eight without the last three.
    /// </summary>
    static readonly string[] FormTableKeys = ["name", "degree", "score", "email", "phone", "userid", "flags", "gold", "purchcoins", "deviceid", "appinfo"];

    /// <summary>
    /// Stays null if the start fails, which DisposeAsync allows for. Tests use the Service
    /// property, which relies on InitializeAsync having finished.
    /// </summary>
    TestService? _service;

    protected abstract StoreKind Kind { get; }

    TestService Service => _service!;

    GameClient Game => Service.Game;

    public async Task InitializeAsync() => _service = await TestService.StartAsync(Kind);

    public async Task DisposeAsync()
    {
        if (_service is not null)
            await _service.DisposeAsync();
    }

    [StoreFact]
    public async Task EveryPathAnswersAsTheClientReadsIt()
    {
        Assert.Equal("""{"0":{"score":"5000"}}""", (await Game.PostScore4(Highscore.For("alice@example.com", 5000, "Alice"))).Body);
        Assert.Equal("""{"0":{"score":"7000"}}""", (await Game.PostScore2(Highscore.For("bob@example.com", 7000, "Bob"))).Body);

        var table4 = (await Game.Top4()).Rows();
        Assert.All(table4, row => Assert.Equal(FormTableKeys, row.Select(cell => cell.Key)));
        Assert.Equal(["bob@example.com", "alice@example.com"], table4.Select(row => row.ToDictionary()["userid"]));
        // Compared as one whole string, so that key order, the absence of spaces and numbers
        // written as strings are all fixed. The higher score, 7000, comes as row "0".
        var table2 = await Game.Top2();
        Assert.Equal(
            """
            {"0":{"name":"Bob","degree":"Colonel","score":"7000","email":"","phone":"","userid":"bob@example.com","flags":"Germany","gold":"0"},"1":{"name":"Alice","degree":"Colonel","score":"5000","email":"","phone":"","userid":"alice@example.com","flags":"Germany","gold":"0"}}
            """,
            table2.Body);

        // The requests start while the array is being built and so overlap. That is harmless to
        // the results: the scores are already stored, and there is no gold to hand over.
        var exact = new (Task<Reply> Request, string Body)[]
        {
            (Game.Rank4("alice@example.com"), """{"0":{"rank":"2"}}"""),
            (Game.Rank2("bob@example.com"), """{"0":{"rank":"1"}}"""),
            (Game.Gold4("alice@example.com"), """{"0":{"gold":"0","purchcoins":"0","ban":"0"}}"""),
            (Game.Gold2("alice@example.com"), """{"0":{"gold":"0","ban":"0"}}"""),
            (Game.YScore4("alice@example.com"), """{"0":{"score":"5000"}}"""),
            (Game.YScore2("bob@example.com"), """{"0":{"score":"7000"}}"""),
            (Game.Notify4(), "{}"),
            (Game.Notify2(), "{}"),
        };
        foreach (var (request, body) in exact)
        {
            var reply = await request;
            Assert.Equal(200, reply.Status);
            Assert.Equal("application/json; charset=utf-8", reply.Header("Content-Type"));
            Assert.Equal(body, reply.Body);
        }
    }

    /// <summary>Queries that find the player "pilot.one@example.com" named "Ace Of Spades 🚀", and queries that do not.</summary>
    protected abstract string[] SearchMatches { get; }

    /// <summary>
    /// These have to find nobody at all, neither the player described above nor the second one the
    /// test adds.
    /// </summary>
    protected abstract string[] SearchMisses { get; }

    [StoreFact]
    public async Task TheOperatorSearchMatchesWhatItSaysAndNoMore()
    {
        await Game.PostScore4(Highscore.For("pilot.one@example.com", 10, "Ace Of Spades 🚀"));
        await Game.PostScore4(Highscore.For("other@example.net", 20, "Zed"));
        // Asks only whether the player is among the results, because a query such as "EXAMPLE" may
        // rightly find the second player as well.
        foreach (var query in SearchMatches)
            Assert.True((await Service.PlayersAsync(query)).Any(p => p.GetProperty("userId").GetString() == "pilot.one@example.com"), $"\"{query}\" should find the player");
        foreach (var query in SearchMisses)
            Assert.Empty(await Service.PlayersAsync(query));
        // A single letter that starts only the name "Zed"; its owner's userid begins differently,
        // so this match comes from the name.
        Assert.Equal(["other@example.net"], (await Service.PlayersAsync("z")).Select(p => p.GetProperty("userId").GetString()));
    }

    /// <summary>
    /// Ranks and scores of an unknown player are an empty object, but gold is a full row of zeros.
    /// The table and the search are checked last to show that asking did not create a player.
    /// </summary>
    [StoreFact]
    public async Task AnUnknownPlayerGetsEmptyRowsAndZeroGold()
    {
        Assert.Equal("{}", (await Game.Rank4("nobody@example.com")).Body);
        Assert.Equal("{}", (await Game.Rank2("nobody@example.com")).Body);
        Assert.Equal("{}", (await Game.YScore4("nobody@example.com")).Body);
        Assert.Equal("{}", (await Game.YScore2("nobody@example.com")).Body);
        Assert.Equal("""{"0":{"gold":"0","purchcoins":"0","ban":"0"}}""", (await Game.Gold4("nobody@example.com")).Body);
        Assert.Equal("""{"0":{"gold":"0","ban":"0"}}""", (await Game.Gold2("nobody@example.com")).Body);
        Assert.Equal("{}", (await Game.Top4()).Body);
        Assert.Empty(await Service.PlayersAsync(""));
    }

    /// <summary>
    /// Columns are the first score, whether an operator resets it, the second score and the score
    /// expected in the end. A reset stores -1, so even a post of 0 counts as higher and is kept, as
    /// the fourth case shows.
    /// </summary>
    [StoreTheory]
    [InlineData(5000, false, 7000, 7000)]
    [InlineData(7000, false, 5000, 7000)]
    [InlineData(5000, false, 5000, 5000)]
    [InlineData(5000, true, 0, 0)]
    [InlineData(5000, true, 300, 300)]
    public async Task StoredScoreKeepsTheHigherUnlessAnOperatorReset(int first, bool reset, int second, int expected)
    {
        const string user = "pilot@example.com";
        await Game.PostScore4(Highscore.For(user, first, "First"));
        if (reset)
        {
            Assert.Equal(200, (await Service.OperatorAsync(HttpMethod.Post, "admin/reset", ("userid", user))).Status);
            Assert.Equal("""{"0":{"score":"-1"}}""", (await Game.YScore4(user)).Body);
            Assert.Equal("""{"0":{"score":"-1"}}""", (await Game.YScore2(user)).Body);
        }
        // The second post uses the other dialect than the first, so the rule is shown to hold
        // across both.
        Assert.Equal(200, (await Game.PostScore2(Highscore.For(user, second, "Second"))).Status);

        Assert.Equal(expected.ToString(), (await Game.YScore4(user)).SingleRow()["score"]);
        Assert.Equal(expected.ToString(), (await Game.YScore2(user)).SingleRow()["score"]);
        // A post updates the row's other fields whatever happens to the score.
        Assert.Equal("Second", (await Game.Top4()).SingleRow()["name"]);
    }

    /// <summary>
    /// The query-string dialect has no deviceid and appinfo. A post through it must leave the
    /// stored values alone rather than blank them, while name and score change as usual.
    /// </summary>
    [StoreFact]
    public async Task AQueryStringPostKeepsTheDeviceFieldsItDoesNotSend()
    {
        const string user = "dev@example.com";
        await Game.PostScore4(Highscore.For(user, 100) with { deviceid = "phone-7", appinfo = "app v : 2" });
        await Game.PostScore2(Highscore.For(user, 200, "Renamed"));

        // The operator search is used because the query-string table does not show the device
        // fields. Here the score is a JSON number, whereas the game's replies send it as a string.
        var player = Assert.Single(await Service.PlayersAsync(user));
        Assert.Equal("phone-7", player.GetProperty("deviceId").GetString());
        Assert.Equal("app v : 2", player.GetProperty("appInfo").GetString());
        Assert.Equal("Renamed", player.GetProperty("name").GetString());
        Assert.Equal(200, player.GetProperty("score").GetInt64());
    }

    [StoreFact]
    public async Task TopTableAndRankOrderByScoreThenByTheEarlierTimeOfReachingIt()
    {
        // c posts 100 twice and a follows its 100 with 50. Neither post improves a score, so
        // neither moves the time at which it was reached: a stays ahead of c, and e, last to reach
        // 100, comes after both.
        foreach (var (user, score) in new[] { ("a", 100), ("b", 300), ("c", 100), ("d", 300), ("c", 100), ("a", 50), ("e", 100) })
            Assert.Equal(200, (await Game.PostScore4(Highscore.For(user + "@example.com", score, user))).Status);
        await AssertOrder("b", "d", "a", "c", "e");

        // A player who climbs to a tied score ranks behind those who reached it first.
        await Game.PostScore4(Highscore.For("e@example.com", 300, "e"));
        await AssertOrder("b", "d", "e", "a", "c");

        // Barred and reset players leave the table and get no rank.
        await Service.OperatorAsync(HttpMethod.Post, "admin/ban", ("userid", "d@example.com"), ("ban", "1"));
        await Service.OperatorAsync(HttpMethod.Post, "admin/reset", ("userid", "b@example.com"));
        await AssertOrder("e", "a", "c");
        Assert.Equal("{}", (await Game.Rank4("d@example.com")).Body);
        Assert.Equal("{}", (await Game.Rank2("b@example.com")).Body);

        // Checks the tables of both dialects against the given order, then asks for the rank of
        // each listed player; the one at index i must have rank i + 1.
        async Task AssertOrder(params string[] users)
        {
            var table = (await Game.Top4()).Rows().Select(row => row.ToDictionary()["name"]).ToArray();
            Assert.Equal(users, table);
            Assert.Equal(users, (await Game.Top2()).Rows().Select(row => row.ToDictionary()["name"]));
            for (var i = 0; i < users.Length; i++)
            {
                Assert.Equal((i + 1).ToString(), (await Game.Rank4(users[i] + "@example.com")).SingleRow()["rank"]);
                Assert.Equal((i + 1).ToString(), (await Game.Rank2(users[i] + "@example.com")).SingleRow()["rank"]);
            }
        }
    }

    /// <summary>
    /// Runs 400 random steps against the service and a simple model side by side, then compares
    /// ranks. The seed is fixed, so a failure comes back with the same steps on the next run.
    /// </summary>
    [StoreFact]
    public async Task RanksStayExactWhateverTheCountsHaveTakenIn()
    {
        // A model of the order: score, then the step at which the score was reached, then userid.
        var random = new Random(42);
        // Since is the number of the step that last set the score. One step touches one player, so
        // no two players in the model share a value and ties in score are settled by it.
        var model = new Dictionary<string, (long Score, int Since, bool Banned)>();
        for (var step = 0; step < 400; step++)
        {
            // Only 40 possible players for 400 steps, so that most steps meet one who already
            // exists and can be barred, reset or deleted.
            var user = $"r{random.Next(40):00}@example.com";
            var known = model.TryGetValue(user, out var row);
            // Six in ten steps post a score. Barring, resetting and deleting need a known player;
            // for an unknown one those numbers fall through to the default branch, which folds
            // instead.
            switch (random.Next(10))
            {
                case < 6:
                    // Scores that tie, and scores in blocks of every size the counts keep.
                    var score = random.Next(4) switch
                    {
                        0 => random.Next(12) * 100,
                        1 => random.Next(1, 4) << 10,
                        2 => (random.Next(1, 3) << 20) + random.Next(3) * 1000,
                        _ => (1 << 30) + random.Next(3) * 40_000,
                    };
                    Assert.Equal(200, (await Game.PostScore4(Highscore.For(user, score))).Status);
                    // Follows the service's rule: a new player, a player after a reset (-1) or a
                    // higher score takes the new value and time; an equal or lower score changes
                    // nothing. A bar survives a post, but a deleted player who returns starts
                    // without one.
                    if (!known || row.Score < 0 || score > row.Score)
                        model[user] = (score, step, known && row.Banned);
                    break;
                case 6 when known:
                    var ban = !row.Banned;
                    await Service.OperatorAsync(HttpMethod.Post, "admin/ban", ("userid", user), ("ban", ban ? "1" : "0"));
                    // Score and Since are kept, so a player whose bar is lifted has to return to
                    // the old place among those tied.
                    model[user] = row with { Banned = ban };
                    break;
                case 7 when known:
                    await Service.OperatorAsync(HttpMethod.Post, "admin/reset", ("userid", user));
                    // A reset leaves the bar as it was. The player has no rank until the next
                    // post, which may be any score from 0 up.
                    model[user] = row with { Score = -1, Since = step };
                    break;
                case 8 when known:
                    await Service.OperatorAsync(HttpMethod.Delete, "admin/players/" + Uri.EscapeDataString(user));
                    model.Remove(user);
                    break;
                default:
                    // Let the counts take in a few of the moved rows, or all of them.
                    await Service.Store.FoldAsync(random.Next(2) == 0 ? random.Next(1, 8) : int.MaxValue);
                    break;
            }
            // Checks after steps 49, 99 and so on up to 399, in whatever state the last folds left
            // the counts. Ranks must be right with moved rows still waiting, and not just after a
            // full fold.
            if (step % 50 == 49)
                await AssertRanks();
        }
        // Takes in everything left and checks again, so the fully folded counts are compared as
        // well.
        await Service.Store.FoldAsync(int.MaxValue);
        await AssertRanks();

        async Task AssertRanks()
        {
            // Barred and reset players are left out of the order, but the loop below still asks
            // for them and expects an empty object, because IndexOf gives -1.
            var order = model.Where(p => p.Value is { Banned: false, Score: >= 0 })
                .OrderByDescending(p => p.Value.Score).ThenBy(p => p.Value.Since).ThenBy(p => p.Key, StringComparer.Ordinal)
                .Select(p => p.Key).ToList();
            foreach (var user in model.Keys)
            {
                var at = order.IndexOf(user);
                var expected = at >= 0 ? "{\"0\":{\"rank\":\"" + (at + 1) + "\"}}" : "{}";
                var actual = (await Game.Rank4(user)).Body;
                // Prints the whole order as short id, score and step, so that a failing random run
                // can be followed without a debugger.
                Assert.True(expected == actual, $"rank of {user}: expected {expected}, got {actual}; order {string.Join(" ", order.Select(u => u[..3] + ":" + model[u].Score + "@" + model[u].Since))}");
            }
        }
    }

    [StoreFact]
    public async Task TheTopTableHoldsTheBestHundred()
    {
        // The 105 distinct scores are posted at the same time; the order of arrival does not
        // matter because there are no ties.
        var posts = await Task.WhenAll(Enumerable.Range(1, 105).Select(score => Game.PostScore4(Highscore.For($"p{score}@example.com", score))));
        Assert.All(posts, reply => Assert.Equal(200, reply.Status));

        var scores = (await Game.Top4()).Rows().Select(row => int.Parse(row.ToDictionary()["score"])).ToArray();
        // Scores 105 down to 6 fit in the hundred rows. The five lowest players are missing from
        // the table but still have exact ranks: score 5 is 101st and score 1 is 105th.
        Assert.Equal(Enumerable.Range(6, 100).Reverse(), scores);
        Assert.Equal("101", (await Game.Rank4("p5@example.com")).SingleRow()["rank"]);
        Assert.Equal("105", (await Game.Rank2("p1@example.com")).SingleRow()["rank"]);
    }

    [StoreFact]
    public async Task TheReadyTableFollowsEveryChangeThatShowsInIt()
    {
        // Scores run from 10 for P1 to 1010 for P101. That is one player more than the table
        // holds, so P1 starts just outside it, below P2 with 20.
        await Task.WhenAll(Enumerable.Range(1, 101).Select(i => Game.PostScore4(Highscore.For($"p{i}@example.com", i * 10, $"P{i}"))));
        Assert.Equal(Enumerable.Range(2, 100).Reverse().Select(i => $"P{i}"), await Names());

        // Below the last row: nothing shows. Above it: the newcomer is in and the last row drops out.
        await Game.PostScore4(Highscore.For("low@example.com", 15, "Low"));
        Assert.DoesNotContain("Low", await Names());
        // Low's 15 lies between P1 and P2 and stays outside. New's 2000 takes the first row and
        // pushes out P2, until now the last.
        await Game.PostScore2(Highscore.For("new@example.com", 2000, "New"));
        Assert.Equal(["New", "P101", "P100"], (await Names()).Take(3));
        Assert.DoesNotContain("P2", await Names());

        // A player in the table who renames without a better score, and one who only re-posts the same.
        await Game.PostScore4(Highscore.For("p50@example.com", 10, "Renamed") with { flags = "Chile" });
        await Game.PostScore4(Highscore.For("p60@example.com", 600, "P60"));
        // The lower post of 10 leaves p50's score at 500 and its place unchanged, but the new name
        // and flag must appear in the table.
        var row = (await Game.Top4()).Rows().Select(r => r.ToDictionary()).Single(r => r["userid"] == "p50@example.com");
        Assert.Equal(("Renamed", "Chile", "500"), (row["name"], row["flags"], row["score"]));

        // Operator changes: the barred, the reset and the deleted leave, and the next rows move up.
        await Service.OperatorAsync(HttpMethod.Post, "admin/ban", ("userid", "new@example.com"), ("ban", "1"));
        // Of 103 players three now drop out, which leaves P99 to P2, Low and P1: 98 + 1 + 1 = 100,
        // exactly a full table. So rows that were outside before have to be read in again.
        await Service.OperatorAsync(HttpMethod.Post, "admin/reset", ("userid", "p101@example.com"));
        await Service.OperatorAsync(HttpMethod.Delete, "admin/players/p100%40example.com");
        Assert.Equal(["P99", "P98"], (await Names()).Take(2));
        Assert.Equal(["P3", "P2", "Low", "P1"], (await Names()).TakeLast(4));
        Assert.Equal(100, (await Game.Top2()).Rows().Count);

        // Lifting the bar and posting again after a reset bring them back.
        await Service.OperatorAsync(HttpMethod.Post, "admin/ban", ("userid", "new@example.com"), ("ban", "0"));
        await Game.PostScore4(Highscore.For("p101@example.com", 5, "Back"));
        Assert.Equal("New", (await Names())[0]);
        Assert.DoesNotContain("Back", await Names());
        await Game.PostScore4(Highscore.For("p101@example.com", 3000, "Back"));
        Assert.Equal(["Back", "New"], (await Names()).Take(2));

        // Reads the table afresh on each call, so every check sees the service's present answer.
        async Task<string[]> Names() => [.. (await Game.Top4()).Rows().Select(r => r.ToDictionary()["name"])];
    }

    /// <summary>
    /// Fetching gold also empties it, so the same request gives 250 and then 0. The purchcoins are
    /// a running total that fetching leaves alone: 1000, and 1500 after the second credit.
    /// </summary>
    [StoreFact]
    public async Task AGoldCreditIsDeliveredOnceAndTheBarIsReported()
    {
        const string user = "buyer@example.com";
        await Game.PostScore4(Highscore.For(user, 10));
        Assert.Equal(200, (await Service.CreditAsync(user, 250, 1000)).Status);

        Assert.Equal("""{"0":{"gold":"250","purchcoins":"1000","ban":"0"}}""", (await Game.Gold4(user)).Body);
        Assert.Equal("""{"0":{"gold":"0","purchcoins":"1000","ban":"0"}}""", (await Game.Gold4(user)).Body);

        await Service.CreditAsync(user, 40, 500);
        // The query-string reply takes the gold as well but has no purchcoins field, so the total
        // is read through the form dialect afterwards.
        Assert.Equal("""{"0":{"gold":"40","ban":"0"}}""", (await Game.Gold2(user)).Body);
        Assert.Equal("""{"0":{"gold":"0","purchcoins":"1500","ban":"0"}}""", (await Game.Gold4(user)).Body);

        await Service.OperatorAsync(HttpMethod.Post, "admin/ban", ("userid", user), ("ban", "1"));
        Assert.Equal("""{"0":{"gold":"0","purchcoins":"1500","ban":"1"}}""", (await Game.Gold4(user)).Body);
        Assert.Equal("""{"0":{"gold":"0","ban":"1"}}""", (await Game.Gold2(user)).Body);
    }

    [StoreFact]
    public async Task ConcurrentFetchesHandOverEveryCreditExactlyOnce()
    {
        const string user = "rich@example.com";
        await Game.PostScore4(Highscore.For(user, 10));

        // Amounts 1 to 30 add up to 465, and each credit also adds one to purchcoins, so the total
        // of 30 at the end shows that none was lost or counted twice.
        var credits = Enumerable.Range(1, 30).Select(async amount =>
        {
            var (status, _) = await Service.CreditAsync(user, amount, 1);
            Assert.Equal(200, status);
            return 0;
        });
        // The two dialects take turns, so both compete for the same gold while the credits are
        // still coming in.
        var fetches = Enumerable.Range(0, 150).Select(async i =>
        {
            var reply = i % 2 == 0 ? await Game.Gold4(user) : await Game.Gold2(user);
            return int.Parse(reply.SingleRow()["gold"]);
        });
        var delivered = (await Task.WhenAll(credits.Concat(fetches))).Sum();
        // Collects what was credited after the last of the parallel fetches; without it the sum
        // could fall short though nothing was lost.
        delivered += int.Parse((await Game.Gold4(user)).SingleRow()["gold"]);

        Assert.Equal(Enumerable.Range(1, 30).Sum(), delivered);
        Assert.Equal("30", (await Game.Gold4(user)).SingleRow()["purchcoins"]);
    }

    [StoreFact]
    public async Task ParallelPostsForManyPlayersLoseNoRowAndNoUpdate()
    {
        var random = new Random(7);
        // Ten random scores for each of 40 players. ToArray draws them before anything is sent, so
        // the shared Random is used by one thread only and the list is the same on each run.
        var posts = Enumerable.Range(0, 40).SelectMany(player => Enumerable.Range(0, 10).Select(_ => (User: $"racer{player}@example.com", Score: random.Next(0, 1_000_000)))).ToArray();
        var replies = await Task.WhenAll(posts.Select((post, i) =>
            i % 2 == 0 ? Game.PostScore4(Highscore.For(post.User, post.Score)) : Game.PostScore2(Highscore.For(post.User, post.Score))));
        Assert.All(replies, reply => Assert.Equal(200, reply.Status));

        Assert.Equal(40, (await Service.PlayersAsync("racer")).Length);
        // Whatever the order of arrival and the dialect, the stored score must be the highest of
        // the player's ten.
        foreach (var best in posts.GroupBy(p => p.User, p => p.Score))
            Assert.Equal(best.Max().ToString(), (await Game.YScore4(best.Key)).SingleRow()["score"]);
        var table = (await Game.Top4()).Rows().Select(row => long.Parse(row.ToDictionary()["score"])).ToArray();
        Assert.Equal(40, table.Length);
        Assert.Equal(table.OrderByDescending(s => s), table);
    }

    /// <summary>
    /// Texts with quotes, SQL, markup, search wildcards, form separators and characters outside
    /// ASCII, each paired with one way of escaping it on the wire.
    /// </summary>
    public static TheoryData<string, Escaping> HostileTexts => new()
    {
        { "'; DROP TABLE players; --", Escaping.Engine },
        { "O'Brien \"Ace\" (*) ~ ü", Escaping.Engine },
        { "Robert'); DELETE FROM players WHERE ('1'='1", Escaping.FormUpper },
        { "\" OR \"\"=\"", Escaping.FormLower },
        { "%_!\\*?[]", Escaping.DataString },
        { "名前 🚀 Ünïcödé ﷽", Escaping.FormUpper },
        { "<script>alert('x')</script>", Escaping.FormLower },
        { "a+b&c=d?e#f;g/h", Escaping.DataString },
        { "' UNION SELECT notifytext, notifyurl FROM notification --", Escaping.FormUpper },
        { "$1 @userid :name ?", Escaping.FormLower },
        { "\\'; SELECT pg_sleep(5); --", Escaping.Engine },
    };

    [StoreTheory]
    [MemberData(nameof(HostileTexts))]
    public async Task HostileTextIsStoredLiterallyAndNeverRuns(string text, Escaping escaping)
    {
        var game = new GameClient(Service.Address, "/", escaping);
        await game.PostScore4(Highscore.For("canary@example.com", 1, "Canary"));
        // The text goes into the userid and the visible fields alike. The prefixes "u" and "q"
        // make two players of it, one for each dialect, and the scores 500, 400 and 1 fix the
        // order of the rows.
        var hostile = Highscore.For("u" + text, 500, text) with { degree = text, flags = text, email = text, phone = text };
        Assert.Equal(200, (await game.PostScore4(hostile)).Status);
        Assert.Equal(200, (await game.PostScore2(hostile with { userid = "q" + text, score = "400" })).Status);

        var rows = (await game.Top4()).Rows().Select(row => row.ToDictionary()).ToArray();
        Assert.Equal(["u" + text, "q" + text, "canary@example.com"], rows.Select(row => row["userid"]));
        foreach (var row in rows.Take(2))
        {
            Assert.Equal(text, row["name"]);
            Assert.Equal(text, row["degree"]);
            Assert.Equal(text, row["flags"]);
        }
        Assert.Equal("1", (await game.Rank4("u" + text)).SingleRow()["rank"]);
        Assert.Equal("2", (await game.Rank2("q" + text)).SingleRow()["rank"]);
        Assert.Equal("500", (await game.YScore2("u" + text)).SingleRow()["score"]);
        Assert.Equal("400", (await game.YScore4("q" + text)).SingleRow()["score"]);

        // The operator's search takes the text literally too: its wildcards match nothing else.
        var found = await Service.PlayersAsync(text);
        // Both players have the text as their name, so both are found. The canary must not be,
        // although a working "%" would match it. Sorting here makes the check independent of the
        // order the search returns.
        Assert.Equal(["q" + text, "u" + text], found.Select(p => p.GetProperty("userId").GetString()).Order(StringComparer.Ordinal));
        Assert.Equal(text, found[0].GetProperty("email").GetString());
    }

    /// <summary>
    /// Field, value and expected reason; null means that the field is not sent. The text lengths
    /// are one past each limit, and 2147483648 is one past the largest score. A whole number may
    /// hold plain digits only: no sign, space, exponent or full-width digit.
    /// </summary>
    public static TheoryData<string, string?, string> BrokenPosts => new()
    {
        { "score", "abc", "field score must be a whole number" },
        { "score", "-1", "field score must be a whole number" },
        { "score", "2147483648", "field score must be a whole number" },
        { "score", "99999999999999999999", "field score must be a whole number" },
        { "score", "1e3", "field score must be a whole number" },
        { "score", " 5", "field score must be a whole number" },
        { "score", "+5", "field score must be a whole number" },
        { "score", "0x10", "field score must be a whole number" },
        { "score", "５", "field score must be a whole number" },
        { "score", "", "field score must be a whole number" },
        { "score", null, "missing field score" },
        { "userid", null, "missing field userid" },
        { "userid", "", "missing field userid" },
        { "userid", new string('u', 255), "field userid is longer than 254 characters" },
        { "name", new string('n', 65), "field name is longer than 64 characters" },
        { "email", new string('e', 255), "field email is longer than 254 characters" },
        { "degree", new string('d', 65), "field degree is longer than 64 characters" },
        { "phone", new string('p', 65), "field phone is longer than 64 characters" },
        { "flags", new string('f', 65), "field flags is longer than 64 characters" },
        { "deviceid", new string('i', 129), "field deviceid is longer than 128 characters" },
        { "appinfo", new string('a', 1025), "field appinfo is longer than 1024 characters" },
        { "name", "nul\0char", "malformed form" },
        { "name", "two\nlines", "field name holds control characters" },
        { "gold", "1.5", "field gold must be a whole number" },
        { "purchcoins", "-3", "field purchcoins must be a whole number" },
    };

    [StoreTheory]
    [MemberData(nameof(BrokenPosts))]
    public async Task APostThatBreaksARuleIsRefusedAndChangesNothing(string field, string? value, string reason)
    {
        const string user = "victim@example.com";
        await Game.PostScore4(Highscore.For(user, 100, "Before"));
        // A valid post that would change both score and name, with just the one field replaced or
        // left out, so the refusal can come only from that field.
        var fields = Highscore.For(user, 900, "After").FormFields()
            .Where(f => f.Name != field || value is not null)
            .Select(f => f.Name == field ? (f.Name, value!) : f)
            .ToArray();

        var reply = await Game.Form("airvantorix/savehighscore4.php?", fields);

        Assert.Equal(400, reply.Status);
        Assert.Equal("text/plain; charset=utf-8", reply.Header("Content-Type"));
        // Cuts off the range that some messages add, as in "must be a whole number from 0 to
        // 2147483647", so that the table can hold the short reason.
        Assert.Equal(reason, reply.Body.Split(" from ")[0].Trim());
        // Cases that break the userid must not create a second player either.
        Assert.Single(await Service.PlayersAsync(""));
        var row = (await Game.Top4()).SingleRow();
        Assert.Equal(("100", "Before"), (row["score"], row["name"]));
    }

    /// <summary>
    /// The same rules in the query-string dialect, with the full message. 4294967296 is 2^32, which
    /// would turn into a valid 0 if it were cut to 32 bits. The encoded NUL is reported as a
    /// control character here, whereas a form body with one counts as malformed.
    /// </summary>
    [StoreTheory]
    [InlineData("score=5000abc", "field score must be a whole number from 0 to 2147483647")]
    [InlineData("score=-5", "field score must be a whole number from 0 to 2147483647")]
    [InlineData("score=4294967296", "field score must be a whole number from 0 to 2147483647")]
    [InlineData("score=1&score=2", "field score given more than once")]
    [InlineData("score=9000&table=db3", "unknown table")]
    [InlineData("score=9000&name=x%00y", "field name holds control characters")]
    public async Task AQueryStringPostThatBreaksARuleIsRefused(string parameters, string reason)
    {
        await Game.PostScore2(Highscore.For("q@example.com", 100));
        var reply = await Game.Get("airvantorix/savehighscore2.php?userid=q%40example.com&" + parameters);
        Assert.Equal(400, reply.Status);
        Assert.Equal(reason, reply.Body.Trim());
        Assert.Equal("100", (await Game.YScore2("q@example.com")).SingleRow()["score"]);
    }

    [StoreFact]
    public async Task LimitsCountCharactersAndIncludeTheirEnd()
    {
        // 64 rockets are 128 UTF-16 units and 256 bytes in UTF-8, so this name passes the limit of
        // 64 only if whole characters are counted.
        var name = string.Concat(Enumerable.Repeat("🚀", 64));
        var row = Highscore.For("limits@example.com", 2147483647, name) with
        {
            email = new string('e', 254), degree = new string('d', 64), deviceid = new string('i', 128), appinfo = new string('a', 1024),
        };
        Assert.Equal(200, (await Game.PostScore4(row)).Status);
        var stored = (await Game.Top4()).SingleRow();
        Assert.Equal((name, "2147483647"), (stored["name"], stored["score"]));
        var player = Assert.Single(await Service.PlayersAsync("limits"));
        Assert.Equal(row.appinfo, player.GetProperty("appInfo").GetString());
    }

    [StoreFact]
    public async Task OversizeBodiesDuplicateFieldsAndOtherBodiesAreRefused()
    {
        // 17 × 1024 = 17408 characters in one field exceed the body limit of 16384 bytes. The
        // field also breaks its own limit of 1024, yet the answer is 413, so the size of the body
        // is judged first.
        var huge = Highscore.For("big@example.com", 5) with { appinfo = new string('a', 17 * 1024) };
        var oversize = await Game.Form("airvantorix/savehighscore4.php?", huge.FormFields());
        Assert.Equal(413, oversize.Status);
        Assert.Equal("request body larger than 16384 bytes", oversize.Body.Trim());

        var twice = await Game.Form("airvantorix/getGold4.php?", ("userid", "a@example.com"), ("userid", "b@example.com"));
        Assert.Equal((400, "field userid given more than once"), (twice.Status, twice.Body.Trim()));

        var json = await RawHttp.SendAsync(Service.Address, "POST", "/airvantorix/getYScore4.php?", """{"userid":"big@example.com"}""", "application/json");
        Assert.Equal((400, "expected HTML form fields"), (json.Status, json.Body.Trim()));

        Assert.Empty(await Service.PlayersAsync(""));
    }

    [StoreFact]
    public async Task UnknownFieldsAreIgnored()
    {
        // The form dialect ignores a table field whatever it holds, while the query-string dialect
        // checks its value: db2 passes below, and db3 is refused in another test.
        var fields = Highscore.For("extra@example.com", 77).FormFields().Append(("table", "players; DROP")).Append(("admin", "1")).ToArray();
        Assert.Equal(200, (await Game.Form("airvantorix/savehighscore4.php?", fields)).Status);
        Assert.Equal("77", (await Game.Get("airvantorix/getYScore2.php?&userid=extra%40example.com&table=db2&foo=bar")).SingleRow()["score"]);
    }

    [StoreFact]
    public async Task OperatorEndpointsRefuseRequestsWithoutTheToken()
    {
        const string user = "guarded@example.com";
        await Game.PostScore4(Highscore.For(user, 100));
        // Each request is well formed and names an existing player where it needs one, so the
        // missing or wrong token is the only ground for refusal.
        var endpoints = new (string Method, string Path, string? Body)[]
        {
            ("POST", "/admin/credit", "userid=guarded%40example.com&gold=5&purchcoins=5"),
            ("POST", "/admin/ban", "userid=guarded%40example.com&ban=1"),
            ("POST", "/admin/reset", "userid=guarded%40example.com"),
            ("POST", "/admin/notify", "notifytext=hi&notifyurl=https%3A%2F%2Fexample.com%2F"),
            ("GET", "/admin/players?q=guarded", null),
            ("DELETE", "/admin/players/guarded%40example.com", null),
        };
        // No header, a wrong token, the right token under another scheme, with one character too
        // many, without the space after the scheme, and the scheme alone.
        string?[] authorizations = [null, "Bearer not-the-token-at-all", "Basic " + TestService.Token, "Bearer " + TestService.Token + "x", "Bearer" + TestService.Token, "bearer"];
        foreach (var (method, path, body) in endpoints)
        foreach (var authorization in authorizations)
        {
            var headers = authorization is null ? [] : new[] { ("Authorization", authorization) };
            var reply = await RawHttp.SendAsync(Service.Address, method, path, body, headers: headers);
            Assert.Equal(401, reply.Status);
            Assert.Equal("Bearer", reply.Header("WWW-Authenticate"));
            Assert.DoesNotContain(TestService.Token, reply.Body);
        }
        // Had one of the calls gone through, it would show here as gold, a bar, a score of -1, a
        // missing player or a notification.
        Assert.Equal("""{"0":{"gold":"0","purchcoins":"0","ban":"0"}}""", (await Game.Gold4(user)).Body);
        Assert.Equal("""{"0":{"score":"100"}}""", (await Game.YScore4(user)).Body);
        Assert.Equal("{}", (await Game.Notify4()).Body);
    }

    [StoreFact]
    public async Task OperatorsCreditBanResetNotifySearchAndDelete()
    {
        await Game.PostScore4(Highscore.For("Alice.Smith@example.com", 100, "Ace Alice"));
        await Game.PostScore4(Highscore.For("bob@example.com", 200, "Bob"));

        Assert.Equal(404, (await Service.CreditAsync("ghost@example.com", 5)).Status);
        Assert.Equal(400, (await Service.CreditAsync("bob@example.com", 0, 0)).Status);
        // Leaves the player 647 short of 2147483647, so the next credit of 1000 would pass the
        // limit and is refused.
        Assert.Equal(200, (await Service.CreditAsync("bob@example.com", 2147483000)).Status);
        Assert.Equal(400, (await Service.CreditAsync("bob@example.com", 1000)).Status);
        Assert.Equal(404, (await Service.OperatorAsync(HttpMethod.Post, "admin/ban", ("userid", "ghost@example.com"), ("ban", "1"))).Status);
        Assert.Equal(400, (await Service.OperatorAsync(HttpMethod.Post, "admin/ban", ("userid", "bob@example.com"), ("ban", "2"))).Status);
        Assert.Equal(404, (await Service.OperatorAsync(HttpMethod.Post, "admin/reset", ("userid", "ghost@example.com"))).Status);

        // Search by the start of the name or of the userid, either case (what else matches depends on the store).
        Assert.Equal(["Alice.Smith@example.com"], (await Service.PlayersAsync("ACE")).Select(p => p.GetProperty("userId").GetString()));
        Assert.Equal(["Alice.Smith@example.com"], (await Service.PlayersAsync("alice.s")).Select(p => p.GetProperty("userId").GetString()));
        Assert.Equal(2, (await Service.PlayersAsync("")).Length);

        // The notification: both dialects see it; an empty text clears it; only web links are accepted.
        var (status, _) = await Service.OperatorAsync(HttpMethod.Post, "admin/notify", ("notifytext", "Double gold \"weekend\"\nfrom Friday"), ("notifyurl", "https://example.com/news?id=1&x=2"));
        Assert.Equal(200, status);
        var expected = """{"0":{"notifytext":"Double gold \u0022weekend\u0022\nfrom Friday","notifyurl":"https://example.com/news?id=1\u0026x=2"}}""";
        Assert.Equal(expected, (await Game.Notify4()).Body);
        Assert.Equal(expected, (await Game.Notify2()).Body);
        Assert.Equal(400, (await Service.OperatorAsync(HttpMethod.Post, "admin/notify", ("notifytext", "x"), ("notifyurl", "javascript:alert(1)"))).Status);
        Assert.Equal(400, (await Service.OperatorAsync(HttpMethod.Post, "admin/notify", ("notifytext", "x"), ("notifyurl", "file:///etc/passwd"))).Status);
        Assert.Equal(200, (await Service.OperatorAsync(HttpMethod.Post, "admin/notify", ("notifytext", ""), ("notifyurl", ""))).Status);
        Assert.Equal("{}", (await Game.Notify4()).Body);

        // Deleting takes the id literally, slashes and percent signs included.
        const string odd = "odd/one%41@example.com";
        // EscapeDataString turns the slash into %2F and the percent sign into %25. Decoded once,
        // the path gives the stored id; decoded twice, "%41" would become "A" and the player would
        // not be found.
        await Game.PostScore4(Highscore.For(odd, 5));
        Assert.Equal(200, (await Service.OperatorAsync(HttpMethod.Delete, "admin/players/" + Uri.EscapeDataString(odd))).Status);
        // The second delete answers 404, which shows that the first one removed the row; Alice and
        // Bob must both remain.
        Assert.Equal(404, (await Service.OperatorAsync(HttpMethod.Delete, "admin/players/" + Uri.EscapeDataString(odd))).Status);
        Assert.Equal("{}", (await Game.YScore4(odd)).Body);
        Assert.Equal(2, (await Service.PlayersAsync("")).Length);
    }

    [StoreFact]
    public async Task RandomHostileRequestsNeverGetAServerError()
    {
        var random = new Random(20261222);
        // The game's paths come from the service's own list, so a path added there is tried here
        // too. The operator paths, a player id with an encoded slash and two bare paths are added
        // by hand.
        string[] targets =
        [
            .. Http.GamePaths.All.Select(p => "/airvantorix/" + p.File),
            "/admin/credit", "/admin/ban", "/admin/reset", "/admin/notify", "/admin/players", "/admin/players/x%2Fy", "/airvantorix/", "/",
        ];
        string[] names = ["name", "degree", "score", "email", "phone", "userid", "flags", "gold", "purchcoins", "deviceid", "appinfo", "table", "ban", "notifytext", "notifyurl", "q", "%00", "a%ZZ", "", "=", "userid[]"];
        // Pieces that are broken on their own, such as "%", "%Z" and bytes that are not valid
        // UTF-8, beside separators, numbers past the limits and encoded control characters. Junk
        // joins them freely, so new breaks arise where two meet.
        string[] pieces = ["'", "\"", ";", "--", "%00", "%FF", "%C3%28", "%ED%A0%80", "%F0%9F%9A%80", "%", "%Z", "+", "&", "=", "0", "-1", "2147483648", "99999999999999999999", "%E5%90%8D", "%0A", "%7F", "null", "\\", "DROP TABLE players", "1e9"];
        // POST is listed twice and so is picked two times in five.
        string[] methods = ["GET", "POST", "POST", "DELETE", "PUT"];

        string Junk(int maxPieces)
        {
            var count = random.Next(0, maxPieces);
            return string.Concat(Enumerable.Range(0, count).Select(_ => pieces[random.Next(pieces.Length)]));
        }

        // Makes 0 to 7 fields. One in five has no value; of the others one in forty gets 1000 to
        // 29999 letters, which can pass the body limit of 16384 bytes, and the rest get up to 11
        // joined pieces.
        string Fields() => string.Join("&", Enumerable.Range(0, random.Next(0, 8)).Select(_ =>
            names[random.Next(names.Length)] + (random.Next(5) == 0 ? "" : "=" + (random.Next(40) == 0 ? new string('x', random.Next(1000, 30000)) : Junk(12)))));

        // Built as an array before anything is sent: the parallel sends never touch the shared
        // Random, and its fixed seed gives the same 300 requests on each run.
        var requests = Enumerable.Range(0, 300).Select(_ =>
        {
            var method = methods[random.Next(methods.Length)];
            var target = targets[random.Next(targets.Length)] + "?" + Fields();
            var body = method == "GET" ? null : Fields();
            // About a third carry the right token, so the random input also gets past the
            // authorization check and into the operator handlers.
            var headers = random.Next(3) == 0 ? new[] { ("Authorization", "Bearer " + TestService.Token) } : [];
            return (method, target, body, headers);
        }).ToArray();

        foreach (var batch in requests.Chunk(10))
        {
            var replies = await Task.WhenAll(batch.Select(r => RawHttp.SendAsync(Service.Address, r.method, r.target, r.body, headers: r.headers)));
            // Zip pairs each reply with its request, as WhenAll keeps their order, so a failure
            // names the request that caused it. Refusals are fine; 500 and above are not.
            foreach (var (reply, request) in replies.Zip(batch))
                Assert.True(reply.Status is >= 200 and < 500, $"{request.method} {request.target} answered {reply.Status}: {reply.Body}");
        }
        // Shows that the service still answers after the whole run.
        Assert.Equal(200, (await Game.Top4()).Status);
    }
}
