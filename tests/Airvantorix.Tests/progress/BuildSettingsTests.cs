/*
 * Checks how the build settings are read from a JSON file: which inputs give the defaults, and
 * what one unusable member does to the rest. xUnit builds a new instance for each test case, so
 * the constructor and Dispose give each case its own temporary folder and no file carries over.
 * LoadText puts the text in that folder and loads it, while the last test reads the copy in the
 * source tree.
 */
using Airvantorix.Progress;

namespace Airvantorix.Tests.Progress;

public sealed class BuildSettingsTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "airvantorix-settings-" + Guid.NewGuid().ToString("N"));

    public BuildSettingsTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Null writes no file, so Load meets a missing path; an empty text writes an empty file, which
    /// is a separate case.
    /// </summary>
    private BuildSettings LoadText(string? text)
    {
        var path = Path.Combine(_folder, BuildSettings.FileName);
        if (text is not null) File.WriteAllText(path, text);
        return BuildSettings.Load(path);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{ \"passPhrase\": ")]
    [InlineData("[\"passPhrase\"]")]
    [InlineData("\"6031978426@!qmkzd\"")]
    public void AMissingOrUnusableFileGivesTheDefaults(string? text)
    {
        var settings = LoadText(text);
        Assert.Equal(BuildSettings.Defaults, settings);
        // The literals pin the defaults themselves, which a comparison with Defaults alone cannot
        // do.
        Assert.Equal("6031978426@!qmkzd", settings.PassPhrase);
        Assert.Equal("http://127.0.0.1:5080/", settings.LeaderboardBaseAddress);
    }

    [Fact]
    public void AMemberOfTheWrongKindKeepsItsDefaultAndTheOthersStay()
    {
        var settings = LoadText("""
            {
              // a build for a test server
              "passPhrase": "0123456789@!abcde",
              "leaderboardBaseAddress": "https://scores.example.org/",
              "advertGameId": 4281657,
              "telegramPage": "",
              "unknownMember": true
            }
            """);
        Assert.Equal("0123456789@!abcde", settings.PassPhrase);
        Assert.Equal("https://scores.example.org/", settings.LeaderboardBaseAddress);
        // The bare number is the wrong kind for this member; the empty page and the absent one
        // below must give their defaults too.
        Assert.Equal(BuildSettings.Defaults.AdvertGameId, settings.AdvertGameId);
        Assert.Equal(BuildSettings.Defaults.TelegramPage, settings.TelegramPage);
        Assert.Equal(BuildSettings.Defaults.InstagramPage, settings.InstagramPage);
    }

    [Fact]
    public void TheShippedFileHoldsTheDefaults()
    {
        // Five levels up leads from the output folder (bin, configuration, framework) past the
        // project and tests folders to the repository root.
        var shipped = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..",
            "src", "Airvantorix", "progress", BuildSettings.FileName);
        Assert.True(BuildSettings.TryParse(File.ReadAllText(shipped), out var settings, out var problems), problems);
        Assert.Equal("", problems);
        Assert.Equal(BuildSettings.Defaults, settings);
    }
}
