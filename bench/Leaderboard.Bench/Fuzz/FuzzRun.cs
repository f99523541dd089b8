/*
 * Fuzzes a running service once per selected store and turns the findings into an exit code.
 * RunAsync calls RunOnAsync, which seeds one player, snapshots that row, lets concurrent workers
 * send mutated requests through RawExchange, then reads the row again and checks the database. The
 * workers share an atomic counter, a stopwatch and concurrent collections, while each has its own
 * random generator. Findings go into one queue, and a pass succeeds only if that queue is empty at
 * the end.
 */
using System.Collections.Concurrent;
using System.Data.Common;
using System.Diagnostics;
using System.Globalization;
using System.Net;

namespace Airvantorix.Leaderboard.Bench.Fuzz;

/// <summary>
/// The hostile-input run: mutated requests against every path on loopback, bounded in count and time. It fails
/// (exit 1) on any 5xx but 505, on a framed request left unanswered, on a server that no longer answers a plain
/// request, on a database that does not check clean, and on a known player whose row changed.
/// </summary>
public static class FuzzRun
{
    const string KnownUser = "known.player@example.com";

    /// <summary>
    /// Requests and Seconds apply to each store separately, because every pass has its own counter
    /// and clock. A null Postgres skips that store, and Concurrency is the number of workers.
    /// </summary>
    public sealed record Options(string? Postgres, bool SkipSqlite, int Requests, int Seconds, int Concurrency, int Seed);

    public static async Task<int> RunAsync(Options options)
    {
        var failed = false;
        if (!options.SkipSqlite)
            failed |= !await RunOnAsync(null, options);
        // The compound assignment still evaluates its right side when failed is already true, so
        // Postgres is exercised even after SQLite failed.
        if (options.Postgres is not null)
            failed |= !await RunOnAsync(options.Postgres, options);
        Console.WriteLine(failed ? "fuzz: FAILED" : "fuzz: passed");
        return failed ? 1 : 0;
    }

    static async Task<bool> RunOnAsync(string? postgres, Options options)
    {
        // Refused operator requests log a warning each; only errors matter here.
        await using var service = await BenchService.StartAsync(postgres, ["--Logging:LogLevel:Default=Error"]);
        var server = new IPEndPoint(IPAddress.Loopback, service.Address.Port);
        using var http = new HttpClient { BaseAddress = service.Address, Timeout = TimeSpan.FromSeconds(10) };

        // The known player: a score, purchase coins and no pending gold, so reading its gold hands nothing over.
        Require(await PostAsync(http, "airvantorix/savehighscore4.php?", ("name", "Known"), ("degree", "Major"), ("score", "4242"),
            ("email", KnownUser), ("phone", "555"), ("userid", KnownUser), ("flags", "France"), ("gold", "0"), ("purchcoins", "0"),
            ("deviceid", "known-device"), ("appinfo", "app v : known")), "seed the known player");
        var credit = new HttpRequestMessage(HttpMethod.Post, "admin/credit")
        {
            Content = new FormUrlEncodedContent([new("userid", KnownUser), new("purchcoins", "77")]),
        };
        credit.Headers.Authorization = new("Bearer", BenchService.Token);
        Require((await http.SendAsync(credit)).IsSuccessStatusCode, "credit the known player");
        // Taken after both seeding steps and before any worker starts; a later snapshot could
        // already contain damage done by the fuzzing.
        var before = await KnownRowAsync(service);

        var statuses = new ConcurrentDictionary<string, int>();
        var byKind = new ConcurrentDictionary<string, int[]>();
        var problems = new ConcurrentQueue<string>();
        // Starts one below zero so that the first increment yields index 0. With Requests = 3,
        // indexes 0, 1 and 2 are sent and index 3 makes its worker return.
        var issued = -1;
        var clock = Stopwatch.StartNew();
        var limit = TimeSpan.FromSeconds(options.Seconds);

        async Task Worker(int worker)
        {
            // Gives each worker its own sequence: seed 7 and worker 3 give 7003. Worker numbers
            // below 1000 keep the sequences of neighbouring seeds apart.
            var random = new Random(options.Seed * 1000 + worker);
            var requests = new FuzzRequests(random, BenchService.Token, KnownUser);
            // The limit is tested only between requests, so a pass can overrun it by the exchange
            // still in progress.
            while (clock.Elapsed < limit)
            {
                var index = Interlocked.Increment(ref issued);
                if (index >= options.Requests)
                    return;
                var request = requests.Next();
                // A request whose framing was mutated may leave the server waiting for bytes that never come.
                var wait = request.Framed ? TimeSpan.FromSeconds(15) : TimeSpan.FromSeconds(1);
                // The HEAD flag matters because such a reply may announce a length but carries no
                // body; without it the reader would wait for bytes that never come and report 0.
                var status = await RawExchange.SendAsync(server, request.Bytes, request.Method == "HEAD", wait);
                statuses.AddOrUpdate(status == 0 ? "no answer" : status.ToString(CultureInfo.InvariantCulture), 1, (_, n) => n + 1);
                // Groups the table by the part before the first plus sign, so a kind "a+b" counts
                // under "a"; problem messages keep the full kind.
                var kind = request.Kind.Split('+')[0];
                // Racing workers may each build an array, but GetOrAdd returns the one that was
                // stored, so all increments reach the same counters.
                var counts = byKind.GetOrAdd(kind, _ => new int[5]);
                // The order of the arms matters: 0 and 505 must be caught before the ranges. A 503
                // goes to slot 2, a 404 to slot 1, and anything else below 400, redirects
                // included, to slot 0.
                Interlocked.Increment(ref counts[status switch { 0 => 4, 505 => 3, >= 500 => 2, >= 400 => 1, _ => 0 }]);
                if (status >= 500 && status != 505)
                    problems.Enqueue($"{status} for {request.Kind}: {Printable(request.Bytes)}");
                if (status == 0 && request.Framed)
                    problems.Enqueue($"no answer to a framed request ({request.Kind}): {Printable(request.Bytes)}");
                // Every so often a plain request must still be answered at once.
                if (index % 2000 == 0 && !await AnswersAsync(http))
                    problems.Enqueue($"the server did not answer a plain request after {index} requests");
            }
        }

        // Waits for all workers, so the totals and checks below see no more writes from them. An
        // exception in a worker surfaces here and ends the pass before those checks.
        await Task.WhenAll(Enumerable.Range(0, options.Concurrency).Select(w => Task.Run(() => Worker(w))));
        var seconds = clock.Elapsed.TotalSeconds;
        // Summed from the recorded outcomes, since the issued counter runs past the request limit
        // as workers find it used up.
        var sent = statuses.Values.Sum();

        if (!await AnswersAsync(http))
            problems.Enqueue("the server did not answer a plain request at the end");
        var after = await KnownRowAsync(service);
        if (after != before)
            problems.Enqueue($"the known player's row changed:\n  before {before}\n  after  {after}");
        // Runs before the summary is printed, so its own console lines appear above the table and
        // its findings count towards the result.
        foreach (var problem in await StoreChecksAsync(service))
            problems.Enqueue(problem);

        Console.WriteLine($"{service.Store}: {sent} requests in {seconds:F1} s ({sent / seconds:F0}/s), seed {options.Seed}, concurrency {options.Concurrency}");
        Console.WriteLine($"  {"status",-10} {"replies",8}");
        foreach (var (status, count) in statuses.OrderBy(s => s.Key == "no answer" ? "999" : s.Key, StringComparer.Ordinal))
            Console.WriteLine($"  {status,-10} {count,8}");
        Console.WriteLine($"  {"mutation",-24} {"2xx",8} {"4xx",8} {"5xx",6} {"505",6} {"none",6}");
        foreach (var (kind, counts) in byKind.OrderBy(k => k.Key, StringComparer.Ordinal))
            Console.WriteLine($"  {kind,-24} {counts[0],8} {counts[1],8} {counts[2],6} {counts[3],6} {counts[4],6}");
        Console.WriteLine($"  known player's row unchanged: {after == before}; store checks: {(problems.IsEmpty ? "clean" : "see below")}");
        // Prints the first twenty in queue order, so workers' findings precede those of the final
        // checks; the result depends on the whole queue.
        foreach (var problem in problems.Take(20))
            Console.WriteLine("  PROBLEM " + problem);
        return problems.IsEmpty;
    }

    /// <summary>
    /// HttpClient reports its timeout as TaskCanceledException, so a server that hangs counts as
    /// not answering, just like a refused connection.
    /// </summary>
    static async Task<bool> AnswersAsync(HttpClient http)
    {
        try
        {
            using var reply = await http.GetAsync("airvantorix/getNotify4.php?");
            return reply.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return false;
        }
    }

    static async Task<bool> PostAsync(HttpClient http, string path, params (string Name, string Value)[] fields)
    {
        using var reply = await http.PostAsync(path, new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value))));
        return reply.IsSuccessStatusCode;
    }

    /// <summary>
    /// Throws instead of queueing a problem, because without the seeded player the row comparison
    /// has nothing to prove. The exception passes through RunAsync, so no exit code is returned.
    /// </summary>
    static void Require(bool ok, string step)
    {
        if (!ok)
            throw new InvalidOperationException("fuzz: could not " + step);
    }

    /// <summary>
    /// Every column of the known player's row that the protocol speaks of, as one line; the rank counts' own
    /// bookkeeping (what they have taken in) may change at any time.
    /// </summary>
    static async Task<string> KnownRowAsync(BenchService service)
    {
        await using var connection = await service.OpenDatabaseAsync();
        await using var command = Command(connection, """
            SELECT userid, name, degree, email, phone, flags, deviceid, appinfo, score, score_at, gold_pending, purchcoins, ban,
                   created_at, updated_at
            FROM players WHERE userid = @userid
            """);
        // Built through the provider-neutral base classes, so the same query serves both stores.
        var parameter = command.CreateParameter();
        parameter.ParameterName = "@userid";
        parameter.Value = KnownUser;
        command.Parameters.Add(parameter);
        await using var reader = await command.ExecuteReaderAsync();
        // A missing row becomes text of its own, so a player deleted during the run shows up as a
        // change.
        if (!await reader.ReadAsync())
            return "(no row)";
        // Column names are part of the text, so the before and after lines show which value moved.
        return string.Join(" | ", Enumerable.Range(0, reader.FieldCount).Select(i => $"{reader.GetName(i)}={reader.GetValue(i)}"));
    }

    /// <summary>The database's own consistency check, and no stored value outside the service's rules.</summary>
    static async Task<List<string>> StoreChecksAsync(BenchService service)
    {
        var problems = new List<string>();
        await using var connection = await service.OpenDatabaseAsync();
        if (service.IsPostgres)
        {
            // Finds the schema that holds the extension, because the check function is called by
            // its qualified name below. No row gives null, which fails the string pattern and
            // leads to the skip message.
            if (await ScalarAsync(connection, "SELECT n.nspname FROM pg_extension e JOIN pg_namespace n ON n.oid = e.extnamespace WHERE e.extname = 'amcheck'") is string schema)
            {
                var indexes = await ScalarAsync(connection,
                    "SELECT string_agg(indexrelid::regclass::text, ',') FROM pg_index i JOIN pg_class c ON c.oid = i.indexrelid JOIN pg_am a ON a.oid = c.relam " +
                    "WHERE a.amname = 'btree' AND c.relnamespace = current_schema()::regnamespace");
                // With no matching index the aggregate is null and the loop does nothing.
                // bt_index_check signals damage by raising an error, which leaves this method as
                // an exception and not as a list entry; its true argument also checks that the
                // table's rows are present in the index.
                foreach (var index in ((string?)indexes ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries))
                    await ScalarAsync(connection, $"SELECT \"{schema}\".bt_index_check('{index}'::regclass, true)");
                Console.WriteLine($"  amcheck: every b-tree index of the schema checked against its table ({indexes})");
            }
            else
            {
                Console.WriteLine("  amcheck is not installed in this database: index check skipped");
            }
            var viaIndex = await ScalarAsync(connection, "SELECT count(*) FROM players WHERE userid >= ''");
            var viaTable = await ScalarAsync(connection, "SELECT count(*) FROM players");
            // Equals compares the boxed counts by value, where the operator on two objects would
            // compare references.
            if (!Equals(viaIndex, viaTable))
                problems.Add($"row counts disagree: {viaIndex} through the key, {viaTable} through the table");
        }
        else
        {
            // SQLite returns the single row "ok" for a sound database and otherwise rows of
            // messages, of which only the first is read here.
            var check = (string?)await ScalarAsync(connection, "PRAGMA integrity_check");
            if (check != "ok")
                problems.Add("SQLite integrity_check: " + check);
            Console.WriteLine($"  SQLite integrity_check: {check}");
        }
        // Counts a row once however many rules it breaks. Limits are inclusive: a name of 64
        // characters passes and one of 65 is counted. A null column makes its comparison unknown,
        // so it is not counted by itself.
        var invalid = Convert.ToInt64(await ScalarAsync(connection, """
            SELECT count(*) FROM players
            WHERE length(userid) NOT BETWEEN 1 AND 254 OR length(name) > 64 OR length(degree) > 64 OR length(email) > 254
               OR length(phone) > 64 OR length(flags) > 64 OR length(deviceid) > 128 OR length(appinfo) > 1024
               OR score > 2147483647 OR score < -1 OR gold_pending < 0 OR gold_pending > 2147483647
               OR purchcoins < 0 OR purchcoins > 2147483647 OR ban NOT IN (0, 1)
            """), CultureInfo.InvariantCulture);
        if (invalid > 0)
            problems.Add($"{invalid} rows hold values outside the service's rules");
        return problems;
    }

    /// <summary>
    /// Turns DBNull into null, so callers can cast to string or test a pattern; casting DBNull
    /// itself would throw.
    /// </summary>
    static async Task<object?> ScalarAsync(DbConnection connection, string sql)
    {
        await using var command = Command(connection, sql);
        var value = await command.ExecuteScalarAsync();
        return value is DBNull ? null : value;
    }

    static DbCommand Command(DbConnection connection, string sql)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        // Zero means no time limit, since checks that read whole tables and indexes can outlast a
        // provider's default.
        command.CommandTimeout = 0;
        return command;
    }

    /// <summary>
    /// Latin-1 maps each byte to one character, so an escape shows the exact byte: a line end
    /// prints as \x0d\x0a and the message stays on one line. Only the first 300 bytes are shown.
    /// </summary>
    static string Printable(byte[] bytes)
    {
        var text = System.Text.Encoding.Latin1.GetString(bytes, 0, Math.Min(bytes.Length, 300));
        return string.Concat(text.Select(c => c is >= ' ' and <= '~' ? c.ToString() : $"\\x{(int)c:x2}"));
    }
}
