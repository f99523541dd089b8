using System.Diagnostics;
using System.Globalization;

namespace Airvantorix.Leaderboard.Bench.Scale;

/// <summary>
/// A fixed request rate against a seeded database: rank, stored-score and gold reads and score posts in turn (and
/// the bare "hello" as a yardstick when asked for), each for a random player, sent on schedule whether or not
/// earlier ones have been answered. Latency is counted from the moment a request was due, so a stall shows in the
/// figures instead of slowing the schedule down.
/// <para>
/// Against a service started by the "serve" command (<c>--url</c>), possibly in a process pinned to cores of its
/// own, the run also fetches that service's own figures and prints where the time went: "start" is how late the
/// generator began sending, "server" the time inside the service, "db" the part of it in database statements.
/// </para>
/// </summary>
public static class RateRun
{
    public static readonly string[] AllKinds = ["rank", "score", "gold", "post"];

    /// <summary>The p99 every kind but the yardstick must stay under.</summary>
    public const double GoalMs = 10;

    public static async Task<bool> RunAsync(ScaleTarget target, Uri? url, int players, int rate, int seconds, string[] kinds, int? seed)
    {
        // A fresh choice of players and scores each run unless asked otherwise: a repeated run would post scores
        // its players already hold, and posts that change nothing cost less than real ones.
        var runSeed = seed ?? Random.Shared.Next();
        await using var service = url is null ? await target.StartAsync() : null;
        var address = url ?? service!.Address;
        using var client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 512, UseProxy = false, PooledConnectionLifetime = Timeout.InfiniteTimeSpan })
        {
            BaseAddress = address,
            Timeout = TimeSpan.FromSeconds(30),
        };
        // Warm up every path at a tenth of the rate, then forget what the server saw meanwhile.
        await RunScheduleAsync(client, kinds, players, Math.Max(1, rate / 10), 5, new Random(runSeed + 1), null);
        var remote = url is not null;
        if (remote)
            await ServerReportAsync(client);

        var records = kinds.ToDictionary(k => k, _ => new List<(double Total, double Start)>(rate * seconds / kinds.Length + 1));
        var failures = kinds.ToDictionary(k => k, _ => 0);
        var loadBefore = LoadAverage();
        var (ownCollections, ownPause) = (GC.CollectionCount(0), GC.GetTotalPauseDuration());
        var clock = Stopwatch.StartNew();
        using var probe = new FlushProbe(target.SqliteFolder);
        await RunScheduleAsync(client, kinds, players, rate, seconds, new Random(runSeed), (kind, total, start, ok) =>
        {
            lock (records)
            {
                records[kind].Add((total, start));
                if (!ok)
                    failures[kind]++;
            }
        });
        var elapsed = clock.Elapsed.TotalSeconds;
        (ownCollections, ownPause) = (GC.CollectionCount(0) - ownCollections, GC.GetTotalPauseDuration() - ownPause);
        var (flushes, appends) = probe.Stop();
        var loadAfter = LoadAverage();
        var server = remote ? await ServerReportAsync(client) : new Dictionary<string, string[]>();

        Console.WriteLine($"{(remote ? address.ToString() : service!.Store)} on {target.Name}: {players} players, {rate} requests/s for {seconds} s " +
                          $"(sent {records.Values.Sum(l => l.Count)} in {elapsed:F1} s), seed {runSeed}, {Environment.ProcessorCount} cores for the generator");
        Console.WriteLine($"  machine load average (1, 5, 15 min) before: {loadBefore}, after: {loadAfter}, on a machine of {MachineCores()} cores");
        Console.WriteLine($"  {"kind",-6} {"requests",9} {"failed",7} {"p50 ms",8} {"p99 ms",8} {"max ms",8}" +
                          (remote ? $" | {"start p99",9} | {"server p50",10} {"p99",7} {"max",7} | {"db p50",7} {"p99",7} {"max",7} {"stmts",5}" : ""));
        var ok = true;
        foreach (var kind in kinds)
        {
            var totals = records[kind].Select(r => r.Total).Order().ToArray();
            var starts = records[kind].Select(r => r.Start).Order().ToArray();
            var p99 = ServerTimings.Percentile(totals, 0.99);
            if (kind != "hello")
                ok &= p99 < GoalMs && failures[kind] == 0;
            var line = string.Create(CultureInfo.InvariantCulture,
                $"  {kind,-6} {totals.Length,9} {failures[kind],7} {ServerTimings.Percentile(totals, 0.5),8:F2} {p99,8:F2} {totals.LastOrDefault(),8:F2}");
            if (remote)
            {
                var s = server.GetValueOrDefault(kind) ?? ["0", "-", "-", "-", "-", "-", "-", "-"];
                line += string.Create(CultureInfo.InvariantCulture,
                    $" | {ServerTimings.Percentile(starts, 0.99),9:F2} | {s[1],10} {s[2],7} {s[3],7} | {s[4],7} {s[5],7} {s[6],7} {s[7],5}");
            }
            Console.WriteLine(line);
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {"flush",-6} {flushes.Length,9} {"",7} {ServerTimings.Percentile(flushes, 0.5),8:F2} {ServerTimings.Percentile(flushes, 0.99),8:F2} {flushes.LastOrDefault(),8:F2}   (4 KiB written and flushed to disk every 10 ms beside the run)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {"append",-6} {appends.Length,9} {"",7} {ServerTimings.Percentile(appends, 0.5),8:F2} {ServerTimings.Percentile(appends, 0.99),8:F2} {appends.LastOrDefault(),8:F2}   (4 KiB appended to a file without a flush, likewise)"));
        foreach (var (name, cells) in server.Where(m => m.Key.StartsWith("metric:", StringComparison.Ordinal)))
            Console.WriteLine($"  {name[7..],-36} n {cells[0],7}  p50 {cells[1],8}  p99 {cells[2],8}  max {cells[3],8}  sum {cells[4],9}");
        var log = new FileInfo(Path.Combine(target.SqliteFolder, "leaderboard.db-wal"));
        if (!target.IsPostgres && log.Exists)
            Console.WriteLine($"  write-ahead log at the end: {log.Length / (1024.0 * 1024):F1} MiB");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  generator: {ownCollections} collections, {ownPause.TotalMilliseconds:F1} ms paused in all"));
        if (server.TryGetValue("gc", out var gc))
        {
            var (collections, allocated, requests) = (long.Parse(gc[0], CultureInfo.InvariantCulture), long.Parse(gc[3], CultureInfo.InvariantCulture), long.Parse(gc[4], CultureInfo.InvariantCulture));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  service: {collections} collections, {gc[1]} ms paused in all, {gc[2]} pool threads, {allocated / Math.Max(1, requests)} bytes allocated per request, {allocated / 1048576.0 / Math.Max(1, collections):F1} MiB between collections"));
        }
        return ok;
    }

    /// <summary>The machine's load averages as the kernel reports them; on a shared machine they tell what else ran meanwhile.</summary>
    static string LoadAverage()
    {
        try
        {
            return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    static int MachineCores() =>
        File.Exists("/proc/cpuinfo") ? File.ReadLines("/proc/cpuinfo").Count(line => line.StartsWith("processor", StringComparison.Ordinal)) : Environment.ProcessorCount;

    /// <summary>The serving process's figures since it last gave them, by kind (see <see cref="ServerTimings"/>).</summary>
    static async Task<Dictionary<string, string[]>> ServerReportAsync(HttpClient client)
    {
        using var reply = await client.GetAsync(ServerTimings.Path.TrimStart('/'));
        if (!reply.IsSuccessStatusCode)
            return [];
        var text = await reply.Content.ReadAsStringAsync();
        return text.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => line.Split(' '))
            .ToDictionary(cells => cells[0], cells => cells[1..]);
    }

    /// <summary>Sends on a thread of its own, so that the schedule is kept to within a fraction of a millisecond.</summary>
    static async Task RunScheduleAsync(HttpClient client, string[] kinds, int players, int rate, int seconds, Random random,
        Action<string, double, double, bool>? record)
    {
        var total = rate * seconds;
        // Counted rather than kept: holding every finished request until the end makes the generator's own
        // collections slower as the run goes on.
        var outstanding = 1;
        var allSent = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void Finished()
        {
            if (Interlocked.Decrement(ref outstanding) == 0)
                allSent.SetResult();
        }
        var scheduler = new Thread(() =>
        {
            var start = Stopwatch.GetTimestamp();
            for (var i = 0; i < total; i++)
            {
                var due = start + (long)(i * (double)Stopwatch.Frequency / rate);
                long now;
                // Sleeps to within a few tens of microseconds of the due time and spins only for the rest: a thread
                // that spins throughout holds a core, and under a real-time policy the kernel then stops it for
                // tens of milliseconds each second.
                while ((now = Stopwatch.GetTimestamp()) < due)
                {
                    var microseconds = (due - now) * 1_000_000 / Stopwatch.Frequency;
                    if (microseconds > SpinMicroseconds)
                        Pause((uint)Math.Min(microseconds - SpinMicroseconds, 1000));
                    else
                        Thread.SpinWait(20);
                }
                var kind = kinds[i % kinds.Length];
                var player = random.Next(1, players + 1);
                var score = random.Next(0, 1_100_000);
                // Sent from this thread up to its first wait: a hop through the thread pool would add its own delay.
                Interlocked.Increment(ref outstanding);
                SendAsync(client, kind, player, score, due, record).ContinueWith(_ => Finished(), TaskScheduler.Default);
            }
        }) { IsBackground = true, Priority = ThreadPriority.AboveNormal };
        scheduler.Start();
        await Task.Run(scheduler.Join);
        Finished();
        await allSent.Task;
    }

    const long SpinMicroseconds = 40;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "usleep")]
    static extern int SleepMicroseconds(uint microseconds);

    // Thread.Sleep counts in whole milliseconds, more than two requests apart at the rates measured here.
    static void Pause(uint microseconds)
    {
        if (OperatingSystem.IsLinux())
            SleepMicroseconds(microseconds);
        else
            Thread.Sleep(1);
    }

    static async Task SendAsync(HttpClient client, string kind, int player, int score, long due, Action<string, double, double, bool>? record)
    {
        var started = Stopwatch.GetTimestamp();
        var user = $"pilot{player}@example.com";
        var (path, fields) = kind switch
        {
            "rank" => ("airvantorix/getYourRank4.php?", new[] { ("userid", user) }),
            "score" => ("airvantorix/getYScore4.php?", [("userid", user)]),
            "gold" => ("airvantorix/getGold4.php?", [("userid", user)]),
            "hello" => ("hello", []),
            _ => ("airvantorix/savehighscore4.php?", new[]
            {
                ("name", $"Pilot {player}"), ("degree", "Colonel"), ("score", score.ToString(CultureInfo.InvariantCulture)), ("email", user),
                ("phone", ""), ("userid", user), ("flags", "Germany"), ("gold", "0"), ("purchcoins", "0"), ("deviceid", $"device-{player}"),
                ("appinfo", "app v : seed"),
            }),
        };
        var ok = false;
        try
        {
            using var content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2)));
            using var reply = kind == "hello" ? await client.GetAsync(path) : await client.PostAsync(path, content);
            await reply.Content.ReadAsByteArrayAsync();
            ok = reply.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
        }
        var frequency = (double)Stopwatch.Frequency;
        record?.Invoke(kind, (Stopwatch.GetTimestamp() - due) * 1000.0 / frequency, (started - due) * 1000.0 / frequency, ok);
    }
}
