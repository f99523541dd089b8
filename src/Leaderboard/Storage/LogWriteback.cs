using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Airvantorix.Leaderboard.Storage;

/// <summary>
/// Hands the write-ahead log's new pages to the disk as they come, without waiting for them. A checkpoint flushes the
/// log before it copies it into the file, and while that flush writes out everything the log gathered since the last
/// one, the writer's commits into the same file wait for it: 40–130 ms on a busy disk, for every post queued behind.
/// Written out a little at a time beforehand, the flush finds almost nothing left to write. Nothing here makes
/// anything durable; the checkpoint's flush still does that.
/// </summary>
public sealed class LogWriteback(string path)
{
    /// <summary>How often the pages written since are handed over: about 20 posts' worth under load.</summary>
    public static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(50);

    const uint StartWriting = 2; // SYNC_FILE_RANGE_WRITE

    /// <summary>
    /// Starts the disk writing the file's changed pages and returns at once; false where the file does not exist (yet)
    /// or the system cannot be asked (only Linux can). Opened each time, since the log is made anew once the last
    /// connection to the database has closed it.
    /// </summary>
    public bool Start()
    {
        if (!OperatingSystem.IsLinux())
            return false;
        try
        {
            using var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return SyncFileRange(file, 0, 0, StartWriting) == 0;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return false;
        }
    }

    [DllImport("libc", EntryPoint = "sync_file_range", SetLastError = true)]
    static extern int SyncFileRange(SafeFileHandle file, long offset, long bytes, uint flags);
}
