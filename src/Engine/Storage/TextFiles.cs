using System.Text;

namespace Airvantorix.Engine.Storage;

/// <summary>
/// Whole-file text reading and writing for small data files (markers, ids). Nothing here throws:
/// callers treat an unreadable file as absent and an unwritable one as skipped.
/// </summary>
public static class TextFiles
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The whole content (UTF-8, a byte-order mark is honoured), or null when it cannot be read.</summary>
    public static string? ReadAll(string path)
    {
        try
        {
            return File.ReadAllText(path, Encoding.UTF8);
        }
        catch
        {
            return null;
        }
    }

    /// <summary>
    /// Replaces the file's content with <paramref name="text"/> (UTF-8, no byte-order mark) atomically:
    /// a reader sees the old content or the new, never a mix. False when anything fails.
    /// </summary>
    public static bool WriteAll(string path, string text, bool createFolder = true)
    {
        try
        {
            return AtomicFile.TryReplace(path, Utf8NoBom.GetBytes(text), createFolder, out _);
        }
        catch
        {
            return false;
        }
    }

    /// <summary>True when the folder exists afterwards (it is created with its parents when missing).</summary>
    public static bool EnsureFolder(string path)
    {
        try
        {
            Directory.CreateDirectory(path);
            return true;
        }
        catch
        {
            return false;
        }
    }
}
