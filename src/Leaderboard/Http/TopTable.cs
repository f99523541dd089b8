using System.Globalization;
using Airvantorix.Leaderboard.Storage;

namespace Airvantorix.Leaderboard.Http;

/// <summary>
/// The top table's replies, kept ready. The table changes only when a post puts a player into it or changes how a
/// player in it shows, or when an operator bars, resets or deletes a player, so a read normally just writes the
/// ready bytes, and the table is read from the database again only after such a change.
/// <para>
/// Every change bumps a version; a table read from the database is kept only when no change came in while it was
/// read, so a reader that starts after a change always gets a table read after it. Changes on other instances of
/// the same database arrive through <see cref="ILeaderboardStore.TableChangedElsewhere"/>; while those cannot be
/// heard, a ready table is kept for at most <see cref="UnheardMaxAge"/>. <paramref name="maxAge"/> bounds the age of
/// any ready table, for changes made to the database by hand.
/// </para>
/// </summary>
public sealed class TopTable
{
    public static readonly TimeSpan UnheardMaxAge = TimeSpan.FromMilliseconds(500);

    readonly ILeaderboardStore _store;
    readonly TimeSpan _maxAge;
    readonly object _gate = new();
    long _version;
    Snapshot? _ready;
    Task<Snapshot>? _reading;
    long _readingVersion = -1;

    readonly ILogger _log;

    public TopTable(ILeaderboardStore store, TimeSpan maxAge, ILogger log)
    {
        _store = store;
        _maxAge = maxAge;
        _log = log;
        store.TableChangedElsewhere += Invalidate;
    }

    /// <summary>One reading of the table with the replies of both dialects.</summary>
    sealed class Snapshot(long version, IReadOnlyList<TableRow> rows)
    {
        public readonly long Version = version;
        public readonly long ReadAt = Environment.TickCount64;
        public readonly IReadOnlyList<TableRow> Rows = rows;
        public readonly Dictionary<string, int> Places = rows.Select((row, i) => (row.UserId, i)).ToDictionary(p => p.UserId, p => p.i, StringComparer.Ordinal);
        public readonly Dictionary<string, byte[]> Replies = GamePaths.All
            .Where(p => p.Operation == GameOperation.TopTable)
            .ToDictionary(p => p.File, p => Http.Replies.RowsBytes(rows, p.ReplyKeys, Cell));
    }

    /// <summary>The reply for <paramref name="path"/>, from the ready table when it is current.</summary>
    public async ValueTask<byte[]> ReplyAsync(GamePath path) => (await CurrentAsync()).Replies[path.File];

    ValueTask<Snapshot> CurrentAsync()
    {
        var ready = _ready;
        return ready is not null && Current(ready) ? ValueTask.FromResult(ready) : new ValueTask<Snapshot>(ReadAsync());
    }

    /// <summary>
    /// Runs a score post and announces a change when the saved row now shows in the table or shows differently there.
    /// The decision compares with a table read before the post, so that the post's own change can be seen in it.
    /// </summary>
    public async Task<TableRow> SaveAsync(Func<Task<TableRow>> save)
    {
        Snapshot? before;
        try
        {
            before = await CurrentAsync();
        }
        catch (Exception e) when (e is StoreBusyException or System.Data.Common.DbException)
        {
            // The post does not depend on the table: without one to compare with, count it as a change.
            before = null;
        }
        var saved = await save();
        if (before is null || Changes(before, saved))
            await ChangedAsync();
        return saved;
    }

    /// <summary>After a change that may show in the table (a bar, a reset, a deletion): here at once, elsewhere by announcement.</summary>
    public async Task ChangedAsync()
    {
        Invalidate();
        try
        {
            await _store.AnnounceTableChangeAsync(CancellationToken.None);
        }
        catch (Exception e) when (e is StoreBusyException or System.Data.Common.DbException)
        {
            // The change itself is stored; other instances see it when their ready table reaches its age limit.
            _log.LogWarning("could not tell the other instances that the top table changed: {Message}", Logging.LogText.Safe(e.Message));
        }
    }

    void Invalidate() => Interlocked.Increment(ref _version);

    bool Current(Snapshot ready)
    {
        if (ready.Version != Volatile.Read(ref _version))
            return false;
        var age = TimeSpan.FromMilliseconds(Environment.TickCount64 - ready.ReadAt);
        if (!_store.HearsOtherInstances && age > UnheardMaxAge)
            return false;
        return _maxAge <= TimeSpan.Zero || age <= _maxAge;
    }

    static bool Changes(Snapshot ready, TableRow saved)
    {
        if (ready.Places.TryGetValue(saved.UserId, out var place))
            return !saved.ShowsAs(ready.Rows[place]);
        if (!saved.Ranked)
            return false;
        return ready.Rows.Count < GamePaths.TableSize || saved.RanksBefore(ready.Rows[^1]);
    }

    /// <summary>Reads the table, sharing one database read among the readers that need the same version.</summary>
    Task<Snapshot> ReadAsync()
    {
        lock (_gate)
        {
            var version = Volatile.Read(ref _version);
            if (_reading is not null && _readingVersion == version)
                return _reading;
            _readingVersion = version;
            _reading = ReadVersionAsync(version);
            return _reading;
        }
    }

    async Task<Snapshot> ReadVersionAsync(long version)
    {
        // Always finish after the caller has recorded this read as the one in progress.
        await Task.Yield();
        try
        {
            // Not cancelled by the reader that happened to start it: others wait on the same read.
            var snapshot = new Snapshot(version, await _store.TopAsync(GamePaths.TableSize, CancellationToken.None));
            lock (_gate)
            {
                if (version == Volatile.Read(ref _version) && (_ready is null || _ready.Version <= version))
                    _ready = snapshot;
            }
            return snapshot;
        }
        finally
        {
            lock (_gate)
            {
                if (_readingVersion == version)
                {
                    _reading = null;
                    _readingVersion = -1;
                }
            }
        }
    }

    // The table is public: it carries what the leaderboard screen shows, and the private fields as empty text.
    static string Cell(TableRow row, string key) => key switch
    {
        "name" => row.Name,
        "degree" => row.Degree,
        "score" => row.Score.ToString(CultureInfo.InvariantCulture),
        "userid" => row.UserId,
        "flags" => row.Flags,
        "gold" or "purchcoins" => "0",
        _ => "",
    };
}
