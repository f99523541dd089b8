using Airvantorix.Leaderboard.Storage;

namespace Airvantorix.Leaderboard.Tests;

/// <summary>Handing the log's pages to the disk works on a log with changes waiting, and passes over a log not made yet.</summary>
public sealed class LogWritebackTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("leaderboard-writeback-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData("changed", true)]
    [InlineData("missing", false)]
    [InlineData("missing folder", false)]
    public void WritebackStartsOnAChangedFileAndPassesOverAMissingOne(string file, bool started)
    {
        var path = file == "missing folder" ? Path.Combine(_folder, "gone", "x.db-wal") : Path.Combine(_folder, "x.db-wal");
        if (file == "changed")
        {
            // Written but not flushed: pages the kernel holds, changed.
            using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite);
            stream.Write(new byte[64 * 1024]);
        }

        Assert.Equal(started && OperatingSystem.IsLinux(), new LogWriteback(path).Start());
    }
}
