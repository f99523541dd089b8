/*
 * Runs a load phase and reduces it to a PhaseResult. The workers share one counter that hands out
 * request numbers, and each number is also the slot in the latency array that its worker alone
 * writes, so no lock is needed. Once all workers have ended, the filled slots are sorted and the
 * percentiles read from them.
 */
using System.Diagnostics;

namespace Airvantorix.Leaderboard.Bench;

/// <summary>What one phase measured: completed requests, failures, wall time and latency percentiles.</summary>
public sealed record PhaseResult(string Name, int Requests, int Failures, double Seconds, double P50Ms, double P99Ms)
{
    /// <summary>
    /// Failed requests count here too, since Requests includes them.
    /// </summary>
    public double PerSecond => Requests / Seconds;
}

/// <summary>
/// Sends one kind of request from a fixed number of workers until the request budget or the time budget runs out,
/// whichever comes first, and records every latency.
/// </summary>
public static class LoadPhase
{
    public static async Task<PhaseResult> RunAsync(string name, HttpClient client, Func<int, HttpRequestMessage> request,
        int maxRequests, TimeSpan maxTime, int workers)
    {
        var latencies = new long[maxRequests];
        // Starts at -1 so that the first increment yields index 0.
        var issued = -1;
        var completed = 0;
        var failures = 0;
        var clock = Stopwatch.StartNew();

        async Task Worker()
        {
            // Checked only before a request starts; one already under way is awaited, so the
            // measured seconds can exceed maxTime.
            while (clock.Elapsed < maxTime)
            {
                var index = Interlocked.Increment(ref issued);
                if (index >= maxRequests)
                    return;
                var started = Stopwatch.GetTimestamp();
                try
                {
                    using var message = request(index);
                    using var response = await client.SendAsync(message);
                    await response.Content.ReadAsByteArrayAsync();
                    if (!response.IsSuccessStatusCode)
                        Interlocked.Increment(ref failures);
                }
                catch (HttpRequestException)
                {
                    Interlocked.Increment(ref failures);
                }
                latencies[index] = Stopwatch.GetTimestamp() - started;
                Interlocked.Increment(ref completed);
            }
        }

        await Task.WhenAll(Enumerable.Range(0, workers).Select(_ => Task.Run(Worker)));
        var seconds = clock.Elapsed.TotalSeconds;
        var done = Math.Min(completed, maxRequests);
        // Workers that find the budget spent push issued past maxRequests, hence the cap; slots
        // still zero hold no measurement and are dropped.
        var sorted = latencies.Take(Math.Min(issued + 1, maxRequests)).Where(t => t > 0).Order().ToArray();
        return new PhaseResult(name, done, failures, seconds, Percentile(sorted, 0.50), Percentile(sorted, 0.99));
    }

    static double Percentile(long[] sorted, double fraction)
    {
        if (sorted.Length == 0)
            return double.NaN;
        // Nearest rank: with 5 samples, 0.50 gives ceil(2.5) - 1 = 2, the middle one.
        var index = (int)Math.Ceiling(fraction * sorted.Length) - 1;
        return sorted[Math.Clamp(index, 0, sorted.Length - 1)] * 1000.0 / Stopwatch.Frequency;
    }
}
