using System.Text.Json;
using Airvantorix.Engine.Storage;
using Airvantorix.Progress;

namespace Airvantorix.Tests.Progress;

/// <summary>
/// What the score rules leave in the real "prefs.json": every key written at once, under its own name
/// and kind, and a damaged file or value read as its default without losing the rest.
/// </summary>
public sealed class ScoreStoreFileTests : IDisposable
{
    private readonly StoreFixture _machine = new();

    public void Dispose() => _machine.Dispose();

    private string PrefsFile => Path.Combine(_machine.DataPath, "prefs.json");

    private void WriteFile(string json) => File.WriteAllText(PrefsFile, json);

    /// <summary>The file as it is on disk now, without any flush of our own.</summary>
    private JsonElement OnDisk() => JsonDocument.Parse(File.ReadAllText(PrefsFile)).RootElement.Clone();

    private (GameSetting Setting, JsonPreferenceStore Store) Mission(Action<GameSetting>? before = null)
    {
        var store = new JsonPreferenceStore(_machine.DataPath);
        var setting = _machine.Create(sceneIndex: 1, prefs: store, content: StoreFixture.MissionWidgets);
        before?.Invoke(setting);
        return (setting, store);
    }

    [Fact]
    public void A_first_win_writes_gold_banked_score_open_mission_and_career_score_at_once()
    {
        WriteFile("""{ "LevelNum": 5, "LastUnLockLevel": 5, "sc": 40, "LastScoreCurrent": 235.0 }""");
        var (setting, store) = Mission();

        int before = store.WriteCount;
        setting.ScoreCurrent = 400;

        Assert.Equal(before + 1, store.WriteCount);   // all of the win or none of it, were the game killed
        var file = OnDisk();
        Assert.Equal(365, file.GetProperty("sc").GetInt32());
        Assert.Equal(6, file.GetProperty("LastUnLockLevel").GetInt32());
        Assert.Equal("325.0", file.GetProperty("LastScoreCurrent").GetRawText());   // kept a float
        var best = file.GetProperty("hss").GetString()!;
        Assert.NotEqual("406", best);                                                // enciphered
        Assert.Equal("406", GameSetting.Decrypt(best));
        foreach (var untouched in new[] { "WinAwards", "YourDegree", "SKills" })
            Assert.False(file.TryGetProperty(untouched, out _), untouched);

        // Later kills change nothing on disk.
        int writes = store.WriteCount;
        setting.ScoreCurrent = 250;
        Assert.Equal(writes, store.WriteCount);
    }

    [Fact]
    public void Each_kill_of_the_last_mission_reaches_the_disk()
    {
        WriteFile("""{ "LevelNum": 20, "LastUnLockLevel": 40, "sc": 3 }""");
        var (setting, _) = Mission();

        setting.ScoreCurrent = 30;
        Assert.Equal(10, OnDisk().GetProperty("sc").GetInt32());
        setting.ScoreCurrent = 41;
        var file = OnDisk();
        Assert.Equal(20, file.GetProperty("sc").GetInt32());
        Assert.Equal("355", GameSetting.Decrypt(file.GetProperty("hss").GetString()!));
        Assert.Equal(40, file.GetProperty("LastUnLockLevel").GetInt32());
    }

    [Fact]
    public void Awards_and_the_rank_title_are_written_under_their_keys()
    {
        var (setting, _) = Mission(s => s.BestScore = 4000);
        CoinAwards.PayNext(setting);
        CoinAwards.PayNext(setting);
        Ranks.Show(setting, null, null, new Engine.Drawing.TextureLibrary());

        var file = OnDisk();
        Assert.Equal(2, file.GetProperty("WinAwards").GetInt32());
        Assert.Equal(551, file.GetProperty("sc").GetInt32());
        Assert.Equal("Command sergeant major", file.GetProperty("YourDegree").GetString());
    }

    [Theory]
    // A damaged value counts as its default; the win still pays and the value is replaced.
    [InlineData("""{ "LevelNum": 5, "LastUnLockLevel": 5, "hss": "%%% not base64" }""", 325f, 326, 6, 406)]
    [InlineData("""{ "LevelNum": 5, "LastUnLockLevel": 5, "hss": "0" }""", 325f, 326, 6, 406)]
    [InlineData("""{ "LevelNum": 5, "LastUnLockLevel": 5, "sc": "lots" }""", 325f, 326, 6, 406)]
    [InlineData("""{ "LevelNum": 5, "LastUnLockLevel": "six" }""", 325f, 326, 6, 406)]
    [InlineData("""{ "LevelNum": 5, "LastUnLockLevel": 5, "LastScoreCurrent": [1] }""", 325f, 326, 6, 406)]
    // A mission number outside 1 to 20 counts as the nearest mission.
    [InlineData("""{ "LevelNum": -3 }""", 145f, 1, 2, 36)]
    [InlineData("""{ "LevelNum": 57, "LastUnLockLevel": 40 }""", 1000f, 251, 40, 5000)]
    public void Damaged_values_count_as_their_defaults(string json, float target, int gold, int unlocked, int best)
    {
        WriteFile(json);
        var (setting, _) = Mission();
        Assert.Equal(target, setting.maxScoreCurrent);

        setting.ScoreCurrent = 1000;

        var file = OnDisk();
        Assert.Equal(gold, IntOrDefault(file, "sc", 1));
        Assert.Equal(unlocked, IntOrDefault(file, "LastUnLockLevel", 2));
        Assert.Equal(best.ToString(), GameSetting.Decrypt(file.GetProperty("hss").GetString()!));
    }

    private static int IntOrDefault(JsonElement file, string key, int absent) =>
        file.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetInt32() : absent;

    [Fact]
    public void A_store_file_that_is_not_json_is_set_aside_and_the_mission_starts_fresh()
    {
        WriteFile("{ \"sc\": 900, ");
        var (setting, store) = Mission();
        setting.ScoreCurrent = 250;   // mission 1 of a fresh player: no unlock gold, 36 career points

        Assert.NotNull(store.SetAsidePath);
        Assert.Equal("{ \"sc\": 900, ", File.ReadAllText(store.SetAsidePath!));
        Assert.Equal("36", GameSetting.Decrypt(OnDisk().GetProperty("hss").GetString()!));
    }
}
