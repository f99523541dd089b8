/*
 * Times each request in a middleware wrapped round the application's pipeline and adds up the
 * database time spent inside it. AddTo registers the object and Configure installs the middleware,
 * which puts a fresh Tally in an AsyncLocal; the meter callbacks set up in the constructor find it
 * there and add to it. Finished requests are queued by kind, store metrics by instrument name.
 * TakeReport swaps both collections for empty ones and moves the collector marks, so each report
 * covers the time since the one before.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Diagnostics.Metrics;
using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace Airvantorix.Leaderboard.Bench.Scale;

/// <summary>
/// Measures inside the service's process where a request's time goes: from the first middleware until its reply
/// is handed to the connection (the server's time), and the part of that spent in database statements as the
/// database client saw them (PostgreSQL only; SQLite runs inside the server's time). With the load generator's own
/// figures this splits a latency into the generator and the wire, the service, and the database.
/// GET /bench/timings hands the figures over as text and starts afresh.
/// </summary>
public sealed class ServerTimings : IStartupFilter, IDisposable
{
    public const string Path = "/bench/timings";

    static readonly Dictionary<string, string> Kinds = new(StringComparer.Ordinal)
    {
        ["getYourRank4.php"] = "rank",
        ["getYScore4.php"] = "score",
        ["getGold4.php"] = "gold",
        ["savehighscore4.php"] = "post",
        ["hello"] = "hello",
    };

    // Time in database statements of the request running in this flow of work.
    static readonly AsyncLocal<Tally?> Database = new();

    /// <summary>
    /// A mutable class on purpose: callbacks deeper in the async flow change this shared object and
    /// the middleware sees the sums, whereas a value assigned to the AsyncLocal down there would
    /// not flow back up.
    /// </summary>
    sealed class Tally
    {
        public double Ms;
        public int Statements;
    }

    sealed class Samples
    {
        public readonly ConcurrentQueue<(double Server, double Database, int Statements)> Items = new();
    }

    /// <summary>
    /// Not readonly, because TakeReport replaces both dictionaries whole.
    /// </summary>
    ConcurrentDictionary<string, Samples> _samples = new();
    ConcurrentDictionary<string, ConcurrentQueue<double>> _metrics = new();
    readonly MeterListener _listener = new();
    readonly long _gcPauseAtStart = GC.GetTotalPauseDuration().Ticks;
    long _gcPauseMark;
    int _gcCountMark;
    long _allocatedMark;

    public ServerTimings()
    {
        _listener.InstrumentPublished = (instrument, listener) =>
        {
            // && binds before ||: this takes one Npgsql instrument by name, and every instrument
            // of the store's meter.
            if (instrument.Meter.Name == "Npgsql" && instrument.Name == "db.client.operation.duration" || instrument.Meter.Name == Telemetry.StoreMetrics.MeterName)
                listener.EnableMeasurementEvents(instrument);
        };
        _listener.SetMeasurementEventCallback<double>((instrument, value, _, _) =>
        {
            if (instrument.Meter.Name == Telemetry.StoreMetrics.MeterName)
                _metrics.GetOrAdd(instrument.Name, _ => new ConcurrentQueue<double>()).Enqueue(value);
            else if (Database.Value is { } box)
            {
                // Npgsql reports seconds, so 0.0025 adds 2.5 ms. A statement run outside a timed
                // request finds no tally and is dropped.
                box.Ms += value * 1000;
                box.Statements++;
            }
        });
        _listener.SetMeasurementEventCallback<int>((instrument, value, _, _) =>
            _metrics.GetOrAdd(instrument.Name, _ => new ConcurrentQueue<double>()).Enqueue(value));
        // Start announces the instruments that already exist, so the callbacks must be in place
        // before it.
        _listener.Start();
        _gcPauseMark = _gcPauseAtStart;
        _gcCountMark = GC.CollectionCount(0);
        _allocatedMark = GC.GetTotalAllocatedBytes();
    }

    public static void AddTo(WebApplicationBuilder builder, ServerTimings timings) =>
        builder.Services.AddSingleton<IStartupFilter>(timings);

    public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
    {
        // Added before next(app), so the clock also covers the middleware that next adds. The
        // report request is answered here and never becomes a sample.
        app.Use(async (context, following) =>
        {
            if (context.Request.Path.Equals(Path, StringComparison.Ordinal))
            {
                var report = Encoding.UTF8.GetBytes(TakeReport());
                context.Response.ContentType = "text/plain; charset=utf-8";
                await context.Response.Body.WriteAsync(report);
                return;
            }
            // Only the part after the last slash counts, case included: "/x/getGold4.php" gives
            // "gold", while an unknown or empty name gives "other".
            var file = context.Request.Path.Value is { } path ? path[(path.LastIndexOf('/') + 1)..] : "";
            var kind = Kinds.GetValueOrDefault(file, "other");
            var box = new Tally();
            Database.Value = box;
            var start = Stopwatch.GetTimestamp();
            try
            {
                await following(context);
            }
            finally
            {
                // In the finally block, so a request that throws is sampled too. The tuple copies
                // the tally's figures, and later changes to the tally leave the sample alone.
                var server = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                _samples.GetOrAdd(kind, _ => new Samples()).Items.Enqueue((server, box.Ms, box.Statements));
                Database.Value = null;
            }
        });
        next(app);
    };

    /// <summary>Per kind: requests, the server's p50/p99/max, the database's p50/p99/max; then collector pauses.</summary>
    string TakeReport()
    {
        var taken = Interlocked.Exchange(ref _samples, new ConcurrentDictionary<string, Samples>());
        var text = new StringBuilder();
        foreach (var (kind, samples) in taken.OrderBy(k => k.Key, StringComparer.Ordinal))
        {
            var items = samples.Items.ToArray();
            // Server and database times are sorted apart, so the two p99 figures on a line may
            // come from different requests. The last element of each is its maximum.
            var server = items.Select(i => i.Server).Order().ToArray();
            var database = items.Select(i => i.Database).Order().ToArray();
            text.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"{kind} {items.Length} {Percentile(server, 0.5):F2} {Percentile(server, 0.99):F2} {server.LastOrDefault():F2} {Percentile(database, 0.5):F2} {Percentile(database, 0.99):F2} {database.LastOrDefault():F2} {items.Average(i => (double)i.Statements):F1}"));
        }
        foreach (var (name, values) in Interlocked.Exchange(ref _metrics, new()).OrderBy(m => m.Key, StringComparer.Ordinal))
        {
            // Values stay in the instrument's own unit; the line ends with their sum.
            var sorted = values.Order().ToArray();
            text.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"metric:{name} {sorted.Length} {Percentile(sorted, 0.5):F2} {Percentile(sorted, 0.99):F2} {sorted.LastOrDefault():F2} {sorted.Sum():F0}"));
        }
        var pause = GC.GetTotalPauseDuration().Ticks;
        var collections = GC.CollectionCount(0);
        var allocated = GC.GetTotalAllocatedBytes();
        var requests = taken.Values.Sum(s => s.Items.Count);
        // Collections, pause and allocated bytes are differences since the last report; the thread
        // count is the present one. 25,000 ticks of pause print as 2.5 ms.
        text.AppendLine(string.Create(CultureInfo.InvariantCulture,
            $"gc {collections - _gcCountMark} {TimeSpan.FromTicks(pause - _gcPauseMark).TotalMilliseconds:F1} {ThreadPool.ThreadCount} {allocated - _allocatedMark} {requests}"));
        // The marks take the very values just printed, not fresh readings, so nothing falls
        // between two reports.
        _gcPauseMark = pause;
        _gcCountMark = collections;
        _allocatedMark = allocated;
        return text.ToString();
    }

    /// <summary>
    /// Nearest rank on an ascending array: with 10 values, 0.5 picks index 4 and 0.99 picks index
    /// 9. An empty array gives NaN.
    /// </summary>
    public static double Percentile(double[] sorted, double fraction) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Clamp((int)Math.Ceiling(fraction * sorted.Length) - 1, 0, sorted.Length - 1)];

    public void Dispose() => _listener.Dispose();
}
