using Airvantorix.Engine.Diagnostics;

namespace Airvantorix.Engine.Storage;

/// <summary>Which convention decides where per-user application data lives.</summary>
public enum DataFolderConvention
{
    /// <summary>Linux and other Unix systems: the XDG base-directory rules.</summary>
    Xdg,
    /// <summary>Windows: the roaming application-data folder (%APPDATA%).</summary>
    Windows,
    /// <summary>macOS: ~/Library/Application Support.</summary>
    MacOS,
}

/// <summary>
/// Finds the folder that holds the preference store and the game's other data files.
/// The result is a full path without a trailing separator: callers derive other folders from its
/// pieces, and a trailing slash would add an empty piece.
/// </summary>
public static class DataFolder
{
    public const string GameFolderName = "Airvantorix";

    /// <summary>Resolves for the running system, reading its environment and home folder.</summary>
    public static string Resolve(string? overridePath)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Environment.GetEnvironmentVariable("HOME") ?? "";
        return Resolve(overridePath, Environment.GetEnvironmentVariable, home);
    }

    /// <summary>
    /// The <paramref name="overridePath"/> (from --data-dir) when given; otherwise the user's data
    /// folder of the running system followed by "Airvantorix".
    /// </summary>
    public static string Resolve(string? overridePath, Func<string, string?> getEnv, string homeFolder) =>
        Resolve(overridePath, getEnv, homeFolder, CurrentConvention);

    public static DataFolderConvention CurrentConvention =>
        OperatingSystem.IsWindows() ? DataFolderConvention.Windows
        : OperatingSystem.IsMacOS() ? DataFolderConvention.MacOS
        : DataFolderConvention.Xdg;

    public static string Resolve(string? overridePath, Func<string, string?> getEnv, string homeFolder,
        DataFolderConvention convention)
    {
        ArgumentNullException.ThrowIfNull(getEnv);
        if (!string.IsNullOrWhiteSpace(overridePath)) return Normalise(overridePath);

        var root = convention switch
        {
            // The XDG rules say a relative XDG_DATA_HOME is invalid and must be ignored.
            DataFolderConvention.Xdg => Absolute(getEnv("XDG_DATA_HOME"))
                                        ?? Path.Combine(HomeOrFallback(homeFolder), ".local", "share"),
            DataFolderConvention.Windows => Absolute(getEnv("APPDATA"))
                                            ?? Path.Combine(HomeOrFallback(homeFolder), "AppData", "Roaming"),
            _ => Path.Combine(HomeOrFallback(homeFolder), "Library", "Application Support"),
        };
        return Normalise(Path.Combine(root, GameFolderName));
    }

    /// <summary>Creates the folder (and its parents) when missing. Throws when it cannot.</summary>
    public static void Ensure(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Directory.CreateDirectory(path);
    }

    private static string? Absolute(string? path) =>
        !string.IsNullOrEmpty(path) && Path.IsPathFullyQualified(path) ? path : null;

    private static string HomeOrFallback(string homeFolder)
    {
        if (!string.IsNullOrEmpty(homeFolder) && Path.IsPathFullyQualified(homeFolder)) return homeFolder;
        // A process with no home (some services and containers) still needs somewhere to keep data.
        var fallback = Path.GetTempPath();
        Log.WriteOnce("datafolder-nohome", $"Data folder: no home folder is known; using {fallback}.");
        return fallback;
    }

    private static string Normalise(string path)
    {
        var full = Path.GetFullPath(path);
        var trimmed = Path.TrimEndingDirectorySeparator(full);
        return trimmed.Length == 0 ? full : trimmed;
    }
}
