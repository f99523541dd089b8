namespace Airvantorix.Engine.Storage;

/// <summary>
/// Replaces a file so that readers only ever see the old content or the new one: the bytes go to
/// a temporary file in the same folder (same file system, so the rename cannot turn into a copy),
/// are forced to the disk, and the temporary file is then renamed over the target.
/// </summary>
internal static class AtomicFile
{
    /// <summary>Opens the temporary file; tests swap it to simulate a full disk.</summary>
    internal delegate Stream TempOpener(string tempPath);

    internal static readonly TempOpener OpenFileForWrite =
        path => new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096);

    public static bool TryReplace(string path, ReadOnlySpan<byte> bytes, bool createFolder, out string? error) =>
        TryReplace(path, bytes, createFolder, OpenFileForWrite, out error);

    internal static bool TryReplace(string path, ReadOnlySpan<byte> bytes, bool createFolder, TempOpener open,
        out string? error)
    {
        string? temp = null;
        try
        {
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full) ?? throw new IOException($"'{path}' names no file.");
            if (createFolder) Directory.CreateDirectory(folder);
            temp = Path.Combine(folder, $"{Path.GetFileName(full)}.tmp-{Guid.NewGuid():N}");
            using (var stream = open(temp))
            {
                stream.Write(bytes);
                if (stream is FileStream file) file.Flush(flushToDisk: true);
                else stream.Flush();
            }
            File.Move(temp, full, overwrite: true);
            error = null;
            return true;
        }
        catch (Exception e)
        {
            if (temp != null) TryDelete(temp);
            error = e.Message;
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch { /* the temporary file is harmless; a later write uses a new name */ }
    }
}
