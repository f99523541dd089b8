/*
 * Checks GameSetting as a typed front for the preference store: its defaults, its key names, when
 * a write reaches the file, and the values that are stored in another form than they are set.
 * Properties are often reached by name through reflection, so that tables and one loop can cover
 * them. Reading through a reopened or new store tells saved values from those just held in memory.
 * The tests of the shared Instance stand in a collection of their own, because creating a
 * GameSetting replaces it.
 */
using System.Reflection;
using Airvantorix.Engine.Storage;
using Airvantorix.Progress;

namespace Airvantorix.Tests.Progress;

public sealed class GameSettingStoreTests : IDisposable
{
    private readonly StoreFixture _machine = new();

    public void Dispose() => _machine.Dispose();

    /// <summary>
    /// A misspelt name fails here with a clear message instead of a null reference later on.
    /// </summary>
    private static PropertyInfo Property(string name) =>
        typeof(GameSetting).GetProperty(name) ?? throw new InvalidOperationException($"no property {name}");

    /// <summary>The store's own persistent properties (declared on it, writable), not the running score.</summary>
    private static IEnumerable<PropertyInfo> PersistentProperties() =>
        typeof(GameSetting).GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .Where(p => p.CanWrite && p.Name is not (nameof(GameSetting.ScoreCurrent) or nameof(GameSetting.GameEnded)));

    /// <summary>
    /// These are the values read while a key is absent, so changing one changes the game for
    /// players who have not stored that key yet.
    /// </summary>
    [Theory]
    [InlineData("Gold", 1)]
    [InlineData("LevelNum", 1)]
    [InlineData("LastUnLockLevel", 2)]
    [InlineData("GraphicQuality", 1f)]
    [InlineData("Sounds", 1)]
    [InlineData("Music", 1)]
    [InlineData("Notifications", 1)]
    [InlineData("LastDogFightMision", 4)]
    [InlineData("BestScore", 0)]
    [InlineData("PurchCoins", 0)]
    [InlineData("AntiAliazing", 0)]
    [InlineData("JoyStickUse", 0)]
    [InlineData("UnLockF22", 0)]
    [InlineData("DBT", 0)]
    [InlineData("YourFlags", "")]
    [InlineData("UserID", "")]
    [InlineData("GetSelectedJetName", "Mig 29")]
    [InlineData("MissionsScBar", 0.0729425f)]
    public void AFreshInstallReadsTheDefaults(string property, object expected)
    {
        var setting = _machine.Create(sceneIndex: 1);
        Assert.Equal(expected, Property(property).GetValue(setting));
    }

    [Fact]
    public void EveryWriteIsFlushedAtOnceExceptTheRestoreFlag()
    {
        var setting = _machine.Create(sceneIndex: 1);
        foreach (var p in PersistentProperties())
        {
            // The values 3, 0.5 and "x" differ from the defaults listed above, so a lost write
            // would show when the property is read back.
            object value = p.PropertyType == typeof(int) ? 3 : p.PropertyType == typeof(float) ? 0.5f : "x";
            p.SetValue(setting, value);
            // The comparison works both ways: PreviwSettings must leave an unflushed change, and
            // the other properties must leave none.
            Assert.True(_machine.Prefs.HasUnflushedChanges == (p.Name == nameof(GameSetting.PreviwSettings)), p.Name);
            // Saves what PreviwSettings left pending, so the next property starts with a clean
            // store.
            _machine.Prefs.Flush();
            // AntiAliazing doubles what it is given, so 3 reads back as 6.
            object expected = p.Name == nameof(GameSetting.AntiAliazing) ? 6 : value;
            Assert.Equal(expected, p.GetValue(setting));
        }
        // Every key of the table is behind one of the properties.
        foreach (var key in ProgressKeys.All) Assert.True(_machine.Prefs.HasKey(key.Key), key.Key);
    }

    /// <summary>
    /// Saved games hold these key names. Under a new name the old value would not be found and the
    /// property would fall back to its default.
    /// </summary>
    [Theory]
    [InlineData("Gold", "sc")]
    [InlineData("BestScore", "hss")]
    [InlineData("PurchCoins", "pc")]
    [InlineData("AntiAliazing", "AntiAliazing")]
    [InlineData("LastUnLockLevel", "LastUnLockLevel")]
    public void PropertiesUseTheirHistoricalKeys(string property, string key)
    {
        var setting = _machine.Create(sceneIndex: 1);
        Property(property).SetValue(setting, 1);
        Assert.True(_machine.Prefs.HasKey(key));
    }

    /// <summary>
    /// The setter takes the list index but the getter returns the stored number, so the two are not
    /// symmetric: setting 2 reads as 4, and writing that 4 back would store 8.
    /// </summary>
    [Fact]
    public void AntiAliazingStoresTwiceTheDropDownIndex()
    {
        var setting = _machine.Create(sceneIndex: 1);
        setting.AntiAliazing = 2;
        Assert.Equal(4, _machine.Prefs.GetInt("AntiAliazing", -1));
        Assert.Equal(4, setting.AntiAliazing);
    }

    [Fact]
    public void AnEmptyJetNameReadsAsTheDefaultJet()
    {
        var setting = _machine.Create(sceneIndex: 1);
        // The empty text is stored, and the default name is put in when it is read.
        setting.GetSelectedJetName = "";
        Assert.Equal("Mig 29", setting.GetSelectedJetName);
        setting.GetSelectedJetName = "F-16";
        Assert.Equal("F-16", setting.GetSelectedJetName);
    }

    [Fact]
    public void BestScoreZeroIsStoredEncipheredAndReadsBackZero()
    {
        var setting = _machine.Create(sceneIndex: 1);
        setting.BestScore = 0;
        var stored = _machine.Prefs.Reopen().GetString("hss", "");
        Assert.NotEqual("0", stored);
        // Comparing cipher texts works because the same text and pass phrase give the same result
        // each time.
        Assert.Equal(GameSetting.Encrypt("0"), stored);
        Assert.Equal(0, setting.BestScore);

        setting.BestScore = 123456;
        Assert.Equal(123456, setting.BestScore);
        Assert.Equal(GameSetting.Encrypt("123456"), _machine.Prefs.GetString("hss", ""));
    }

    /// <summary>
    /// The rows fail at different stages: Base64 decoding, block length, deciphering and number
    /// parsing. Each must end as 0 and not as an exception.
    /// </summary>
    public static TheoryData<string> UndecipherableTexts => new()
    {
        "not base64 at all!",
        "QUJD",                                               // Base64, but not a whole cipher block
        ValueCipher.Encrypt("100", "another pass phrase 1"),   // written with another phrase
        ValueCipher.Encrypt("a lot", BuildSettings.DefaultPassPhrase), // deciphers, but is no number
        "",
    };

    [Theory]
    [MemberData(nameof(UndecipherableTexts))]
    public void AnEncipheredValueThatCannotBeReadIsZero(string stored)
    {
        // Both enciphered keys get the same text, because BestScore and PurchCoins must treat it
        // alike.
        _machine.Prefs.SetString("hss", stored);
        _machine.Prefs.SetString("pc", stored);
        var setting = _machine.Create(sceneIndex: 1);
        Assert.Equal(0, setting.BestScore);
        Assert.Equal(0, setting.PurchCoins);
    }

    [Fact]
    public void ACorruptStoreFileStartsWithDefaultsAndIsKeptAside()
    {
        var prefsFile = Path.Combine(_machine.DataPath, JsonPreferenceStore.FileName);
        // The text breaks off after the second key. The 900 before the break is not salvaged: Gold
        // must read its default of 1.
        const string garbage = "{\"sc\": 900, \"LevelNum\": ";
        File.WriteAllText(prefsFile, garbage);
        // Built after the damaged file is written, so this is the store that meets it.
        var store = new JsonPreferenceStore(_machine.DataPath);

        var setting = _machine.Create(sceneIndex: 0, prefs: store);
        Assert.Equal(1, setting.Gold);
        Assert.Equal(1, setting.LevelNum);

        var aside = Directory.GetFiles(_machine.DataPath, JsonPreferenceStore.FileName + ".corrupt-*");
        Assert.Single(aside);
        Assert.Equal(garbage, File.ReadAllText(aside[0]));

        // The game goes on writing a good store beside the kept copy.
        setting.Gold = 77;
        Assert.Equal(77, new JsonPreferenceStore(_machine.DataPath).GetInt("sc", 0));
    }

    [Fact]
    public void WithoutAHostStoreTheSettingsLiveInMemory()
    {
        // A scene made without the fixture has no preference store registered, so values last as
        // long as the setting and path stays empty.
        var scene = new Airvantorix.Engine.Scene(1, "bare");
        var setting = scene.CreateObject("GameSetting").AddBehaviour<GameSetting>();
        scene.FinishLoading();
        scene.RunFrame(1.0 / 60);
        setting.Gold = 5;
        Assert.Equal(5, setting.Gold);
        Assert.Equal("", setting.path);
    }
}

/// <summary>The class-wide instance is shared by every test; this collection runs alone.</summary>
[CollectionDefinition(nameof(InstanceCollection), DisableParallelization = true)]
public sealed class InstanceCollection;

/// <summary>
/// Instance is static. A GameSetting created by a parallel test between Create and the assertion
/// would replace it, so this class must stay in the collection.
/// </summary>
[Collection(nameof(InstanceCollection))]
public sealed class GameSettingInstanceTests : IDisposable
{
    private readonly StoreFixture _machine = new();

    public void Dispose() => _machine.Dispose();

    [Fact]
    public void TheStoreCreatedLastIsTheInstance()
    {
        var first = _machine.Create(sceneIndex: 0);
        Assert.Same(first, GameSetting.Instance);
        var second = _machine.Create(sceneIndex: 1);
        Assert.Same(second, GameSetting.Instance);
    }
}
