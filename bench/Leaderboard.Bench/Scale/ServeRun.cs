using System.Runtime.InteropServices;

namespace Airvantorix.Leaderboard.Bench.Scale;

/// <summary>
/// The service alone on a kept database, on 127.0.0.1, with <see cref="ServerTimings"/> in its pipeline, for a
/// bounded time or until it is interrupted: the other half of a "rate --url" run in a process of its own.
/// </summary>
public static class ServeRun
{
    static readonly string[] CollectorSettings = ["ServerGC", "ConcurrentGC", "HeapCount", "GCGen0MaxBudget", "GCNoAffinitize", "GCConserveMem", "GCDynamicAdaptationMode"];

    public static async Task RunAsync(ScaleTarget target, int port, int seconds)
    {
        using var timings = new ServerTimings();
        await using var service = await target.StartAsync([$"--urls=http://127.0.0.1:{port}"], builder => ServerTimings.AddTo(builder, timings));
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, context => { context.Cancel = true; stop.Cancel(); });
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context => { context.Cancel = true; stop.Cancel(); });
        Console.WriteLine($"serving {target.Name} on {service.Address} for at most {seconds} s, {Environment.ProcessorCount} cores");
        // The collector's settings as it took them, whichever way they were given (runtime settings file or environment).
        var gc = GC.GetConfigurationVariables();
        Console.WriteLine("collector: " + string.Join(' ', CollectorSettings.Select(name => $"{name}={gc.GetValueOrDefault(name)}")));
        try
        {
            await Task.Delay(Timeout.Infinite, stop.Token);
        }
        catch (OperationCanceledException)
        {
        }
        Console.WriteLine("stopped");
    }
}
