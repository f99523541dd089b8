using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Airvantorix.Leaderboard.Bench.Scale;

/// <summary>
/// A fixed request rate against a seeded database: rank, stored-score and gold reads and score posts in turn, each
/// for a random player, sent on schedule whether or not earlier ones have been answered. Latency is counted from
/// the moment a request was due, so a stall shows in the figures instead of slowing the schedule down.
/// </summary>
public static class RateRun
{

    public static readonly string[] AllKinds = ["rank", "score", "gold", "post"];

    public static async Task<bool> RunAsync(ScaleTarget target, int players, int rate, int seconds, string[] kinds)
    {
        await using var service = await target.StartAsync();
        using var client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 512, UseProxy = false, PooledConnectionLifetime = Timeout.InfiniteTimeSpan })
        {
            BaseAddress = service.Address,
            Timeout = TimeSpan.FromSeconds(30),
        };
        // Warm up every path at a tenth of the rate.
        await RunScheduleAsync(client, kinds, players, Math.Max(1, rate / 10), 5, new Random(2), null);
        var latencies = kinds.ToDictionary(k => k, _ => new ConcurrentBag<double>());
        var failures = new ConcurrentDictionary<string, int>();
        var clock = Stopwatch.StartNew();
        await RunScheduleAsync(client, kinds, players, rate, seconds, new Random(1), (kind, ms, ok) =>
        {
            latencies[kind].Add(ms);
            if (!ok)
                failures.AddOrUpdate(kind, 1, (_, n) => n + 1);
        });
        var elapsed = clock.Elapsed.TotalSeconds;

        Console.WriteLine($"{service.Store}: {players} players, {rate} requests/s for {seconds} s (sent {latencies.Values.Sum(l => l.Count)} in {elapsed:F1} s)");
        Console.WriteLine($"  {"kind",-6} {"requests",9} {"failed",7} {"p50 ms",8} {"p99 ms",8} {"max ms",8}");
        var ok = true;
        foreach (var kind in kinds)
        {
            var sorted = latencies[kind].Order().ToArray();
            var p99 = Percentile(sorted, 0.99);
            ok &= p99 < 10 && failures.GetValueOrDefault(kind) == 0;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {kind,-6} {sorted.Length,9} {failures.GetValueOrDefault(kind),7} {Percentile(sorted, 0.5),8:F2} {p99,8:F2} {sorted.LastOrDefault(),8:F2}"));
        }
        return ok;
    }

    /// <summary>Sends on a thread of its own, so that the schedule is kept to within a fraction of a millisecond.</summary>
    static async Task RunScheduleAsync(HttpClient client, string[] kinds, int players, int rate, int seconds, Random random, Action<string, double, bool>? record)
    {
        var total = rate * seconds;
        var pending = new List<Task>(total);
        var scheduler = new Thread(() =>
        {
            var start = Stopwatch.GetTimestamp();
            for (var i = 0; i < total; i++)
            {
                var due = start + (long)(i * (double)Stopwatch.Frequency / rate);
                long now;
                while ((now = Stopwatch.GetTimestamp()) < due)
                {
                    if ((due - now) * 1000.0 / Stopwatch.Frequency > 2)
                        Thread.Sleep(1);
                    else
                        Thread.SpinWait(20);
                }
                var kind = kinds[i % kinds.Length];
                var player = random.Next(1, players + 1);
                var score = random.Next(0, 1_100_000);
                lock (pending)
                    pending.Add(Task.Run(() => SendAsync(client, kind, player, score, due, record)));
            }
        }) { IsBackground = true, Priority = ThreadPriority.AboveNormal };
        scheduler.Start();
        await Task.Run(scheduler.Join);
        Task[] all;
        lock (pending)
            all = [.. pending];
        await Task.WhenAll(all);
    }

    static async Task SendAsync(HttpClient client, string kind, int player, int score, long due, Action<string, double, bool>? record)
    {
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
        record?.Invoke(kind, (Stopwatch.GetTimestamp() - due) * 1000.0 / Stopwatch.Frequency, ok);
    }

    static double Percentile(double[] sorted, double fraction) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Clamp((int)Math.Ceiling(fraction * sorted.Length) - 1, 0, sorted.Length - 1)];
}
