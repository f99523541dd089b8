using System.Diagnostics;

namespace Airvantorix.Leaderboard.Bench.Scale;

/// <summary>
/// The disk's yardstick beside a run, as "hello" is the server's: every 10 ms, 4 KiB written over a small file in
/// the given folder and flushed to disk, timed. A durable commit can answer no sooner than such a flush, so its
/// tail bounds what any post can reach on this disk in the same minutes. Beside it, 4 KiB appended to a growing
/// file without a flush, timed likewise: what a commit that leaves the flush for later costs at the least, since
/// even such a write waits while the file system is busy flushing for others.
/// </summary>
public sealed class FlushProbe : IDisposable
{
    readonly string _file;
    readonly Thread _thread;
    readonly List<double> _times = new();
    readonly List<double> _appends = new();
    readonly string _appended;
    volatile bool _stop;

    public FlushProbe(string folder)
    {
        Directory.CreateDirectory(folder);
        _file = Path.Combine(folder, "flush-probe.tmp");
        _appended = Path.Combine(folder, "append-probe.tmp");
        _thread = new Thread(Run) { IsBackground = true };
        _thread.Start();
    }

    void Run()
    {
        using var stream = new FileStream(_file, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None);
        using var append = new FileStream(_appended, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None);
        var block = new byte[4096];
        for (var i = 0; !_stop; i++)
        {
            var appending = Stopwatch.GetTimestamp();
            append.Write(block);
            var appendMs = Stopwatch.GetElapsedTime(appending).TotalMilliseconds;
            lock (_appends)
                _appends.Add(appendMs);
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

    /// <summary>Stops probing; the flush times and the append times, each sorted.</summary>
    public (double[] Flushes, double[] Appends) Stop()
    {
        _stop = true;
        _thread.Join();
        lock (_times)
            return ([.. _times.Order()], [.. _appends.Order()]);
    }

    public void Dispose()
    {
        if (!_stop)
            Stop();
        File.Delete(_file);
        File.Delete(_appended);
    }
}
