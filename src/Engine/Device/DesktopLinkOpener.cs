using System.Diagnostics;
using Airvantorix.Engine.Diagnostics;

namespace Airvantorix.Engine.Device;

/// <summary>
/// Opens links through the desktop's own opener (xdg-open, open, explorer). The link goes to it as
/// one argument of an argument list, never through a shell, and only after <see cref="WebLink.Check"/>
/// has accepted it, so a link cannot smuggle in options, commands or local files.
/// </summary>
public sealed class DesktopLinkOpener : ILinkOpener
{
    private readonly Func<ProcessStartInfo, bool> _start;
    private readonly Action<string> _log;

    public DesktopLinkOpener() : this(StartProcess, Log.Write) { }

    /// <summary>For tests: <paramref name="start"/> receives what would be started; lines go to <paramref name="log"/>.</summary>
    internal DesktopLinkOpener(Func<ProcessStartInfo, bool> start, Action<string> log)
    {
        _start = start;
        _log = log;
    }

    public bool Open(string url)
    {
        var uri = WebLink.Check(url);
        if (uri == null)
        {
            _log($"Links: refused to open \"{url}\": only http and https links are opened.");
            return false;
        }

        var start = new ProcessStartInfo(SystemOpener())
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        start.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            if (_start(start)) return true;
            _log($"Links: {start.FileName} did not start for {uri.AbsoluteUri}.");
        }
        catch (Exception e)
        {
            _log($"Links: could not open {uri.AbsoluteUri} with {start.FileName} ({e.Message}).");
        }
        return false;
    }

    /// <summary>The program that hands a link to the user's browser on this system.</summary>
    internal static string SystemOpener() =>
        OperatingSystem.IsWindows() ? "explorer.exe"
        : OperatingSystem.IsMacOS() ? "open"
        : "xdg-open";

    private static bool StartProcess(ProcessStartInfo start)
    {
        // The opener returns at once (it hands over to the browser); we do not wait for it.
        using var process = Process.Start(start);
        return process != null;
    }
}
