using System.Diagnostics;

namespace Airvantorix.Leaderboard.Bench.Scale;

/// <summary>
/// The disk's yardstick beside a run, as "hello" is the server's: every 10 ms, 4 KiB written over a small file in
/// the given folder and flushed to disk, timed. A durable commit can answer no sooner than such a flush, so its
/// tail bounds what any post can reach on this disk in the same minutes.
/// </summary>
public sealed class FlushProbe : IDisposable
{
    readonly string _file;
    readonly Thread _thread;
    readonly List<double> _times = new();
    volatile bool _stop;

    public FlushProbe(string folder)
    {
        Directory.CreateDirectory(folder);
        _file = Path.Combine(folder, "flush-probe.tmp");
        _thread = new Thread(Run) { IsBackground = true };
        _thread.Start();
    }

    void Run()
    {
        using var stream = new FileStream(_file, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None);
        var block = new byte[4096];
        for (var i = 0; !_stop; i++)
        {
            stream.Position = i % 256 * block.Length;
            stream.Write(block);
            var started = Stopwatch.GetTimestamp();
            stream.Flush(flushToDisk: true);
            var ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            lock (_times)
                _times.Add(ms);
            Thread.Sleep(10);
        }
    }

    /// <summary>Stops probing; the flush times, sorted.</summary>
    public double[] Stop()
    {
        _stop = true;
        _thread.Join();
        lock (_times)
            return [.. _times.Order()];
    }

    public void Dispose()
    {
        if (!_stop)
            Stop();
        File.Delete(_file);
    }
}
