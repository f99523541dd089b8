using System.Collections.Concurrent;
using Airvantorix.Engine.Diagnostics;

namespace Airvantorix.Engine.Tests.Storage;

/// <summary>A fresh folder under the system's temp folder, removed at the end of the test.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        LogLines.Listen();
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "airvantorix-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public string[] Names() =>
        Directory.EnumerateFileSystemEntries(Path).Select(System.IO.Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch { /* a leftover temp folder is harmless */ }
    }
}

/// <summary>
/// Collects every log line of the process once; tests pick out their own lines by a text unique to
/// them (their temp folder), since tests of other classes log at the same time.
/// </summary>
public static class LogLines
{
    private static readonly ConcurrentQueue<string> Lines = new();

    private static int _listening;

    /// <summary>Starts collecting; call before the code under test can log.</summary>
    public static void Listen()
    {
        if (Interlocked.Exchange(ref _listening, 1) == 0) Log.AddSink(Lines.Enqueue);
    }

    public static string[] Containing(string text)
    {
        Listen();
        return Lines.Where(l => l.Contains(text, StringComparison.Ordinal)).ToArray();
    }
}
