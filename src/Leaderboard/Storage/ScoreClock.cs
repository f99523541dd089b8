namespace Airvantorix.Leaderboard.Storage;

/// <summary>
/// Microseconds since 1970 UTC, strictly increasing within the process, so two scores reached one after the
/// other in this process never share a time and the earlier one ranks first.
/// </summary>
public sealed class ScoreClock
{
    long _last;

    public long Next()
    {
        var now = (DateTime.UtcNow.Ticks - DateTime.UnixEpoch.Ticks) / 10;
        while (true)
        {
            var last = Interlocked.Read(ref _last);
            var next = Math.Max(now, last + 1);
            if (Interlocked.CompareExchange(ref _last, next, last) == last)
                return next;
        }
    }

    public static DateTimeOffset ToTime(long micros) =>
        new(DateTime.UnixEpoch.Ticks + micros * 10, TimeSpan.Zero);
}
