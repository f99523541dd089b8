/*
 * Checks the marker files that mirror some stored values outside the preference store, and how
 * they bring ownership back after a new installation. Writing a property rewrites its marker, and
 * creating GameSetting reads markers back unless PreviwSettings is already 1. Tests therefore seed
 * preferences and markers through StoreFixture first and create the setting afterwards. The last
 * tests cover where the marker folder lies.
 */
using System.Reflection;
using Airvantorix.Progress;

namespace Airvantorix.Tests.Progress;

public sealed class GameSettingMarkerTests : IDisposable
{
    private readonly StoreFixture _machine = new();

    public void Dispose() => _machine.Dispose();

    private static PropertyInfo Property(string name) => typeof(GameSetting).GetProperty(name)!;

    /// <summary>
    /// The second column is the marker's file name. Markers written earlier are found by this name,
    /// so changing one would cut off the flags they hold.
    /// </summary>
    [Theory]
    [InlineData("UnLockMig29", "Android_un29")]
    [InlineData("UnLockF16", "Android_un16")]
    [InlineData("UnLockF15", "Android_un15")]
    [InlineData("UnLockMirage4000", "Android_unm4000")]
    [InlineData("UnLockF14", "Android_un14")]
    [InlineData("UnLockSukhoi35", "Android_uns35")]
    [InlineData("UnLockEurofighter", "Android_unuft")]
    [InlineData("UnLockF35", "Android_un35")]
    [InlineData("UnLockT50", "Android_un50")]
    [InlineData("UnLockF22", "Android_un22")]
    [InlineData("FriendAir", "Android_unFA")]
    [InlineData("FriendGround", "Android_unFG")]
    [InlineData("HelpFuel", "Android_unHF")]
    [InlineData("HeatMissilePlus", "Android_unHMplus")]
    [InlineData("BVRMissilePlus", "Android_unBVRplus")]
    [InlineData("BulletMissilePlus", "Android_unBUplus")]
    [InlineData("RadarPlus", "Android_unRadplus")]
    [InlineData("StealthPlus", "Android_unSteaplus")]
    [InlineData("ParazitPlus", "Android_unParazplus")]
    [InlineData("DBT", "Android_DBT")]
    public void WritingAnOwnershipFlagRewritesItsMarker(string property, string marker)
    {
        var setting = _machine.Create();
        Property(property).SetValue(setting, 1);
        Assert.Equal("1", _machine.ReadMarker(marker));
        // The second write shows that the file is replaced, not appended to: after 1 and 0 it must
        // read "0", not "10".
        Property(property).SetValue(setting, 0);
        Assert.Equal("0", _machine.ReadMarker(marker));
    }

    [Fact]
    public void TheUserIdMarkerHoldsTheTextItself()
    {
        var setting = _machine.Create();
        setting.UserID = "pilot@example.org";
        Assert.Equal("pilot@example.org", _machine.ReadMarker("Android_cplusuid"));
    }

    [Fact]
    public void StartUpWritesTheBestScoreMarker()
    {
        // The score is seeded enciphered, as BestScore stores it, but the marker must hold the
        // plain number.
        _machine.Prefs.SetString("hss", ValueCipher.Encrypt("4321", BuildSettings.DefaultPassPhrase));
        _machine.Create();
        Assert.Equal("4321", _machine.ReadMarker("Android_unbss"));
    }

    /// <summary>
    /// The whole text is compared without trimming, so a line break after the 1 or a space before
    /// it already gives 0. Null writes no marker at all.
    /// </summary>
    [Theory]
    [InlineData("1", 1)]
    [InlineData("1\n", 0)]
    [InlineData("true", 0)]
    [InlineData("0", 0)]
    [InlineData(" 1", 0)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    public void AMarkerRestoresItsFlagOnlyWhenItHoldsExactlyOne(string? content, int expected)
    {
        if (content is not null) _machine.WriteMarker("Android_un16", content);
        // Start-up is left out, so the restored flag shows that markers are read during creation.
        var setting = _machine.Create(start: false);
        Assert.Equal(expected, setting.UnLockF16);
        // PreviwSettings becomes 1 even when no flag came back, which ends restoring for later
        // runs.
        Assert.Equal(1, setting.PreviwSettings);
    }

    [Fact]
    public void MarkersAreNotReadOnceTheStoreHasBeenRestored()
    {
        // With PreviwSettings at 1 the marker below is ignored, although it holds "1".
        _machine.Prefs.SetInt("PreviwSettings", 1);
        _machine.WriteMarker("Android_un16", "1");
        var setting = _machine.Create();
        Assert.Equal(0, setting.UnLockF16);
    }

    [Fact]
    public void ABarFromAnEarlierInstallationComesBackAndIsStored()
    {
        _machine.WriteMarker("Android_DBT", "1");
        var setting = _machine.Create();
        Assert.Equal(1, setting.DBT);
        // Reading through a reopened store shows that the restored flag was saved and not just
        // held in memory.
        Assert.Equal(1, _machine.Prefs.Reopen().GetInt("DBT", 0));
    }

    [Fact]
    public void AReinstalledGameGetsEveryRestorableFlagBackButNotTheJammerOrTheUserId()
    {
        // ParazitPlus and UserID have markers too, so they also get a "1" here; the 0 and the
        // empty text expected below show that the restore passes them over.
        foreach (var key in ProgressKeys.All)
            if (key.Marker is { } marker) _machine.WriteMarker(marker, "1");

        var setting = _machine.Create();

        foreach (var key in ProgressKeys.RestoredFromMarkers) Assert.Equal(1, _machine.Prefs.GetInt(key.Key, 0));
        Assert.Equal(0, setting.ParazitPlus);
        Assert.Equal("", setting.UserID);
        // The theory above lists 20 ownership flags; without ParazitPlus, 19 remain.
        Assert.Equal(19, ProgressKeys.RestoredFromMarkers.Count);
    }

    [Fact]
    public void AnUnwritableMarkerFolderKeepsTheGameRunningAndTheKeyStored()
    {
        // A file where the folder should be: no user, not even root, can create the folder.
        Directory.CreateDirectory(_machine.Root);
        File.WriteAllText(_machine.MarkerPath, "in the way");
        var setting = _machine.Create();

        setting.UnLockF16 = 1;
        setting.UserID = "abc";

        Assert.Equal(1, setting.UnLockF16);
        // The preference store must take the value even though the marker could not be written.
        Assert.Equal(1, _machine.Prefs.Reopen().GetInt("UnLockF16", 0));
        Assert.Equal("abc", setting.UserID);
        Assert.Equal(1, setting.PreviwSettings);
        setting.Scene.RunFrame(1.0 / 60);
    }

    /// <summary>
    /// The results match dropping the last two parts between slashes. "/a/b" has the parts "", "a"
    /// and "b", so the empty first part leaves a leading slash; "/a" has just two, so a relative
    /// folder remains.
    /// </summary>
    [Theory]
    [InlineData("/a/b/c/d", "/a/b/SDandroidNDKfiles/")]
    [InlineData("/home/pilot/.local/share/Airvantorix", "/home/pilot/.local/SDandroidNDKfiles/")]
    [InlineData("/a/b", "/SDandroidNDKfiles/")]
    [InlineData("/a", "SDandroidNDKfiles/")]
    [InlineData("a/b", "SDandroidNDKfiles/")]
    [InlineData("a/b/c", "a/SDandroidNDKfiles/")]
    [InlineData("", "SDandroidNDKfiles/")]
    public void TheMarkerFolderIsTwoLevelsAboveTheDataFolder(string dataPath, string expected) =>
        Assert.Equal(expected, MarkerFolder.FromDataPath(dataPath));

    [Fact]
    public void TheStoreUsesTheMarkerFolderOfItsDataFolder()
    {
        var setting = _machine.Create();
        // The path ends in a slash, which MarkerPath lacks.
        Assert.Equal(_machine.MarkerPath + "/", setting.path);
    }
}
