namespace Airvantorix.Engine.Device;

/// <summary>For tests: remembers every link it was asked to open and opens nothing.</summary>
public sealed class RecordingLinkOpener : ILinkOpener
{
    private readonly List<string> _requested = [];

    /// <summary>Every link passed to <see cref="Open"/>, in order, as given.</summary>
    public IReadOnlyList<string> Requested => _requested;

    /// <summary>The links that a desktop opener would have handed to the browser.</summary>
    public IEnumerable<string> Opened => _requested.Where(url => WebLink.Check(url) != null);

    public bool Open(string url)
    {
        _requested.Add(url);
        return WebLink.Check(url) != null;
    }
}
