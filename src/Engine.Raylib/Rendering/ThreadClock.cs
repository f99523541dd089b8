using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Airvantorix.Engine.RaylibBackend.Rendering;

/// <summary>
/// Processor time of the calling thread (or the process), in stopwatch ticks: what issuing the draw calls costs, without
/// the time the thread waited for a core on a busy machine. Falls back to wall time where the system
/// does not offer a thread clock.
/// </summary>
internal static partial class ThreadClock
{
    private const int ThreadCpuTime = 3, ProcessCpuTime = 2; // CLOCK_THREAD_CPUTIME_ID, CLOCK_PROCESS_CPUTIME_ID

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    private static bool _unavailable = !OperatingSystem.IsLinux();

    public static long Now() => Read(ThreadCpuTime);

    /// <summary>Processor time of every thread of the process (the software rasteriser's included), in stopwatch ticks.</summary>
    public static long ProcessNow() => Read(ProcessCpuTime);

    private static long Read(int clock)
    {
        if (!_unavailable)
        {
            try
            {
                if (ClockGetTime(clock, out var t) == 0)
                    return t.Seconds * Stopwatch.Frequency + t.Nanoseconds * Stopwatch.Frequency / 1_000_000_000L;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
            _unavailable = true;
        }
        return Stopwatch.GetTimestamp();
    }

    public static double Milliseconds(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;
}
