/*
 * Pins how the game's data folder is chosen: an explicit override first, then the environment
 * variable of the platform's convention, then a folder under the user's home. Resolve takes the
 * environment lookup, home and convention as arguments, so one machine can check the rules of
 * several systems without touching its real settings. Ensure is tested apart from it, on a
 * temporary folder, because it is the step that creates directories.
 */
using Airvantorix.Engine.Storage;

namespace Airvantorix.Engine.Tests.Storage;

public sealed class DataFolderTests
{
    [Theory]
    // --data-dir wins over everything, and loses a trailing separator
    [InlineData("/srv/game/", "/x", DataFolderConvention.Xdg, "/srv/game")]
    // XDG_DATA_HOME when absolute
    [InlineData(null, "/data/xdg", DataFolderConvention.Xdg, "/data/xdg/Airvantorix")]
    [InlineData("", "/data/xdg/", DataFolderConvention.Xdg, "/data/xdg/Airvantorix")]
    // a relative or empty XDG_DATA_HOME is ignored
    [InlineData(null, "relative/xdg", DataFolderConvention.Xdg, "/home/pilot/.local/share/Airvantorix")]
    [InlineData(null, "", DataFolderConvention.Xdg, "/home/pilot/.local/share/Airvantorix")]
    [InlineData(null, null, DataFolderConvention.Xdg, "/home/pilot/.local/share/Airvantorix")]
    [InlineData(null, null, DataFolderConvention.MacOS, "/home/pilot/Library/Application Support/Airvantorix")]
    public void ResolvesTheOverrideThenTheUsersDataFolder(string? overridePath, string? xdg,
        DataFolderConvention convention, string expected)
    {
        if (OperatingSystem.IsWindows()) return; // the table is written in Unix paths
        // Answers for this one name only, so a lookup of another variable gets null, as if it were
        // unset.
        string? Env(string name) => name == "XDG_DATA_HOME" ? xdg : null;
        Assert.Equal(expected, DataFolder.Resolve(overridePath, Env, "/home/pilot", convention));
    }

    [Fact]
    public void WindowsUsesAppDataAndFallsBackToTheRoamingFolder()
    {
        if (OperatingSystem.IsWindows()) return;
        // With APPDATA set, the home folder plays no part; without it, AppData/Roaming under home
        // is used.
        Assert.Equal("/appdata/Airvantorix",
            DataFolder.Resolve(null, n => n == "APPDATA" ? "/appdata" : null, "/home/pilot", DataFolderConvention.Windows));
        Assert.Equal("/home/pilot/AppData/Roaming/Airvantorix",
            DataFolder.Resolve(null, _ => null, "/home/pilot", DataFolderConvention.Windows));
    }

    [Fact]
    public void ARelativeOverrideBecomesAFullPath()
    {
        // The override is taken relative to the current directory, not to home, and no game name
        // is appended.
        var resolved = DataFolder.Resolve("saves", _ => null, "/home/pilot");
        Assert.Equal(Path.Combine(Directory.GetCurrentDirectory(), "saves"), resolved);
    }

    [Fact]
    public void TheRunningSystemsFolderEndsInTheGamesName()
    {
        var resolved = DataFolder.Resolve(null);
        Assert.True(Path.IsPathFullyQualified(resolved));
        Assert.Equal("Airvantorix", Path.GetFileName(resolved));
    }

    [Fact]
    public void EnsureCreatesTheFolderWithItsParents()
    {
        using var temp = new TempFolder();
        var path = Path.Combine(temp.Path, "a", "b");
        DataFolder.Ensure(path);
        // The second call meets an existing folder and must not throw.
        DataFolder.Ensure(path);
        Assert.True(Directory.Exists(path));
    }
}
