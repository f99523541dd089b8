using System.Globalization;
using System.Net;
using Airvantorix.Leaderboard.Bench;
using Airvantorix.Leaderboard.Bench.Fuzz;
using Airvantorix.Leaderboard.Bench.Scale;

// Load generator for the leaderboard service, on loopback only. For each store it starts the service in this
// process on 127.0.0.1 (or uses --url, which must be a loopback address) and measures, in the same run, a bare
// "hello" endpoint of the same framework, score posts, top-table reads and rank reads.
//
//   dotnet run -c Release --project bench/Leaderboard.Bench -- [--postgres "Host=...;..."] [--skip-sqlite] [--requests N]
//       [--seconds S] [--concurrency C] [--players P] [--url http://127.0.0.1:5080/]
//
// Each phase stops at N requests or S seconds, whichever comes first (defaults 20000 and 15).
//
//   ... -- fuzz [--postgres ...] [--skip-sqlite] [--requests N] [--seconds S] [--concurrency C] [--seed N]
//       the hostile-input run (Fuzz/FuzzRun.cs); exit 1 when it finds a fault.
//
//   ... -- seed  [--postgres ...] [--skip-sqlite] [--players N] [--folder DIR] [--schema NAME]
//   ... -- rate  [--postgres ...] [--skip-sqlite] [--players N] [--rate R] [--seconds S] [--folder DIR] [--schema NAME]
//   ... -- plans [--postgres ...] [--skip-sqlite] [--folder DIR] [--schema NAME]
//       fill a kept database with N players (default folder /tmp/leaderboard-million, schema "million"), measure rank,
//       score and gold reads and posts at a fixed rate on it (exit 1 when a p99 reaches 10 ms), and print the query
//       plans of the service's statements on it.
//
//   ... -- serve [--postgres ...] [--port P] [--seconds S] [--folder DIR] [--schema NAME]
//   ... -- rate --url http://127.0.0.1:P/ [--kinds rank,score,gold,post,hello] ...
//       the service alone on the kept database (PostgreSQL when --postgres is given) for S seconds or until stopped,
//       so that it and the load generator can run in processes of their own (pinned to cores of their own, say);
//       rate then also prints the service's own time and its database time per kind.

if (args.Length > 0 && args[0] == "fuzz")
{
    var fuzz = Arguments.Parse(args[1..]);
    if (fuzz is null)
    {
        Console.Error.WriteLine("usage: Leaderboard.Bench fuzz [--postgres CONNECTION] [--skip-sqlite] [--requests N] [--seconds S] [--concurrency C] [--seed N]");
        return 2;
    }
    return await FuzzRun.RunAsync(new FuzzRun.Options(fuzz.Postgres, fuzz.SkipSqlite, fuzz.Requests, fuzz.Seconds, fuzz.Concurrency, fuzz.Seed ?? 1));
}

if (args.Length > 0 && args[0] is "seed" or "rate" or "plans" or "serve")
{
    var scale = Arguments.Parse(args[1..]);
    if (scale is null)
    {
        Console.Error.WriteLine($"usage: Leaderboard.Bench {args[0]} [--postgres CONNECTION] [--skip-sqlite] [--players N] [--rate R] [--seconds S] [--folder DIR] [--schema NAME]");
        return 2;
    }
    if (args[0] == "serve")
    {
        await ServeRun.RunAsync(new ScaleTarget(scale.Postgres, scale.Folder, scale.Schema), scale.Port, scale.Seconds);
        return 0;
    }
    if (args[0] == "rate" && scale.Url is not null)
        return await RateRun.RunAsync(new ScaleTarget(scale.Postgres, scale.Folder, scale.Schema), scale.Url, scale.Players, scale.Rate, scale.Seconds, scale.Kinds, scale.Seed) ? 0 : 1;
    var targets = new List<ScaleTarget>();
    if (!scale.SkipSqlite)
        targets.Add(new ScaleTarget(null, scale.Folder, scale.Schema));
    if (scale.Postgres is not null)
        targets.Add(new ScaleTarget(scale.Postgres, scale.Folder, scale.Schema));
    var ok = true;
    foreach (var target in targets)
    {
        if (args[0] == "seed")
            await SeedRun.SeedAsync(target, scale.Players);
        else if (args[0] == "rate")
            ok &= await RateRun.RunAsync(target, null, scale.Players, scale.Rate, scale.Seconds, scale.Kinds, scale.Seed);
        else
            await PlanRun.PrintAsync(target, scale.Players);
    }
    return ok ? 0 : 1;
}

var settings = Arguments.Parse(args);
if (settings is null)
{
    Console.Error.WriteLine("usage: Leaderboard.Bench [--postgres CONNECTION] [--skip-sqlite] [--url LOOPBACK_URL] [--requests N] [--seconds S] [--concurrency C] [--players P]");
    return 2;
}

Console.WriteLine($"requests per phase ≤ {settings.Requests}, seconds per phase ≤ {settings.Seconds}, concurrency {settings.Concurrency}, players {settings.Players}, {Environment.ProcessorCount} cores");
Console.WriteLine($"{"store",-10} {"phase",-6} {"requests",9} {"failed",7} {"seconds",8} {"req/s",9} {"p50 ms",8} {"p99 ms",8} {"req/s ÷ hello",14} {"p99 ÷ hello",12}");

if (settings.Url is not null)
{
    await MeasureAsync("external", settings.Url, settings);
    return 0;
}

if (!settings.SkipSqlite)
{
    await using var sqlite = await BenchService.StartAsync(null, []);
    await MeasureAsync(sqlite.Store, sqlite.Address, settings);
}
if (settings.Postgres is not null)
{
    await using var postgres = await BenchService.StartAsync(settings.Postgres, []);
    await MeasureAsync(postgres.Store, postgres.Address, settings);
}
return 0;

static async Task MeasureAsync(string store, Uri server, Arguments settings)
{
    using var client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = settings.Concurrency, UseProxy = false })
    {
        BaseAddress = server,
        Timeout = TimeSpan.FromSeconds(30),
    };
    var time = TimeSpan.FromSeconds(settings.Seconds);
    var players = settings.Players;

    HttpRequestMessage Hello(int i) => new(HttpMethod.Get, "hello");
    HttpRequestMessage Post(int i)
    {
        var player = i % players;
        var fields = new KeyValuePair<string, string>[]
        {
            new("name", $"Pilot {player}"), new("degree", "Colonel"), new("score", (i / players * 10 + player).ToString(CultureInfo.InvariantCulture)),
            new("email", $"pilot{player}@example.com"), new("phone", ""), new("userid", $"pilot{player}@example.com"), new("flags", "Germany"),
            new("gold", "0"), new("purchcoins", "0"), new("deviceid", $"device-{player}"), new("appinfo", "app v : 1.0 -  LUL 7 - bench - linux - English - gpu"),
        };
        return new(HttpMethod.Post, "airvantorix/savehighscore4.php?") { Content = new FormUrlEncodedContent(fields) };
    }
    HttpRequestMessage Table(int i) => new(HttpMethod.Get, "airvantorix/gethighscores4.php?");
    HttpRequestMessage Rank(int i) => new(HttpMethod.Post, "airvantorix/getYourRank4.php?")
    {
        Content = new FormUrlEncodedContent([new("userid", $"pilot{i % players}@example.com")]),
    };

    // Warm up every code path until the runtime has compiled it fully, and fill the table with every player once.
    await LoadPhase.RunAsync("warm", client, Hello, 50_000, time, settings.Concurrency);
    await LoadPhase.RunAsync("warm", client, Post, Math.Max(players, 3000), time, settings.Concurrency);
    await LoadPhase.RunAsync("warm", client, Table, 5000, time, settings.Concurrency);
    await LoadPhase.RunAsync("warm", client, Rank, 5000, time, settings.Concurrency);

    var hello = await LoadPhase.RunAsync("hello", client, Hello, settings.Requests, time, settings.Concurrency);
    Print(store, hello, hello);
    foreach (var (name, request) in new (string, Func<int, HttpRequestMessage>)[] { ("post", Post), ("table", Table), ("rank", Rank) })
        Print(store, await LoadPhase.RunAsync(name, client, request, settings.Requests, time, settings.Concurrency), hello);
}

static void Print(string store, PhaseResult r, PhaseResult hello) =>
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{store,-10} {r.Name,-6} {r.Requests,9} {r.Failures,7} {r.Seconds,8:F2} {r.PerSecond,9:F0} {r.P50Ms,8:F2} {r.P99Ms,8:F2} {r.PerSecond / hello.PerSecond,14:F3} {r.P99Ms / hello.P99Ms,12:F1}"));

sealed record Arguments(string? Postgres, Uri? Url, int Requests, int Seconds, int Concurrency, int Players, bool SkipSqlite, int? Seed)
{
    public int Rate { get; init; } = 2000;
    public string Folder { get; init; } = Path.Combine(Path.GetTempPath(), "leaderboard-million");
    public string Schema { get; init; } = "million";
    public string[] Kinds { get; init; } = RateRun.AllKinds;
    public int Port { get; init; }

    public static Arguments? Parse(string[] args)
    {
        var result = new Arguments(null, null, 20_000, 15, 32, 1000, false, null);
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--skip-sqlite")
            {
                result = result with { SkipSqlite = true };
                continue;
            }
            var value = i + 1 < args.Length ? args[i + 1] : null;
            if (value is null)
                return null;
            result = args[i] switch
            {
                "--postgres" => result with { Postgres = value },
                "--url" => result with { Url = LoopbackOnly(value) },
                "--requests" => result with { Requests = Math.Clamp(int.Parse(value, CultureInfo.InvariantCulture), 1, 1_000_000) },
                "--seconds" => result with { Seconds = Math.Clamp(int.Parse(value, CultureInfo.InvariantCulture), 1, 3600) },
                "--concurrency" => result with { Concurrency = Math.Clamp(int.Parse(value, CultureInfo.InvariantCulture), 1, 512) },
                "--players" => result with { Players = Math.Clamp(int.Parse(value, CultureInfo.InvariantCulture), 1, 10_000_000) },
                "--rate" => result with { Rate = Math.Clamp(int.Parse(value, CultureInfo.InvariantCulture), 1, 20_000) },
                "--kinds" => result with { Kinds = value.Split(',') },
                "--port" => result with { Port = Math.Clamp(int.Parse(value, CultureInfo.InvariantCulture), 0, 65535) },
                "--folder" => result with { Folder = Path.GetFullPath(value) },
                "--schema" => System.Text.RegularExpressions.Regex.IsMatch(value, "^[a-z_][a-z0-9_]{0,62}$") ? result with { Schema = value } : null,
                "--seed" => result with { Seed = int.Parse(value, CultureInfo.InvariantCulture) },
                _ => null,
            };
            if (result is null)
                return null;
            i++;
        }
        return result;
    }

    // Load goes to this machine only.
    static Uri LoopbackOnly(string text)
    {
        var uri = new Uri(text.EndsWith('/') ? text : text + "/");
        if (!uri.IsLoopback && !(IPAddress.TryParse(uri.Host, out var address) && IPAddress.IsLoopback(address)))
            throw new ArgumentException("--url must be a loopback address such as http://127.0.0.1:5080/");
        return uri;
    }
}
