namespace Airvantorix.Engine.Device;

/// <summary>Opens a web link in the user's browser.</summary>
public interface ILinkOpener
{
    /// <summary>True when the link was handed to the browser; false when refused or when that failed.</summary>
    bool Open(string url);
}

/// <summary>The rule every opener applies: only absolute http and https links leave the game.</summary>
public static class WebLink
{
    /// <summary>The link in its normalised, escaped form, or null when it is not an http(s) link.</summary>
    public static Uri? Check(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return null;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        return string.IsNullOrEmpty(uri.Host) ? null : uri;
    }
}
