/*
 * Tests the preference store that keeps its values in memory and writes them to prefs.json on
 * Flush. Each test works in its own temporary folder, and calling Open again on that folder stands
 * for a restart of the game, since the new store knows only what is on disk. The clock is fixed so
 * that file ages and the names of set-aside files are predictable, and log lines go to a list the
 * tests can count. Failed writes are produced by passing in a different opener for the temporary
 * file.
 */
using System.Text;
using System.Text.Json;
using Airvantorix.Engine.Storage;

namespace Airvantorix.Engine.Tests.Storage;

public sealed class JsonPreferenceStoreTests : IDisposable
{
    /// <summary>
    /// Fixes both the age of leftover temporary files and the timestamp in the names of set-aside
    /// files; the expected names below must change with it.
    /// </summary>
    private static readonly DateTime Now = new(2026, 12, 22, 21, 57, 0, DateTimeKind.Utc);
    private readonly TempFolder _folder = new();
    private readonly List<string> _log = [];

    private string PrefsPath => _folder.File("prefs.json");

    /// <summary>
    /// Stores opened in one test share the folder and the log list, so a count of log lines covers
    /// them together.
    /// </summary>
    private JsonPreferenceStore Open(AtomicFile.TempOpener? opener = null) =>
        new(_folder.Path, () => Now, opener ?? AtomicFile.OpenFileForWrite, _log.Add);

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void TheFileIsAReadableJsonObjectWithFloatsMarkedAsFloats()
    {
        var store = Open();
        store.SetString("YourName", "Zoë \"Ace\"");
        store.SetFloat("GraphicQuality", 1f);
        store.SetInt("Gold", 250);
        store.Flush();

        // Keys come out sorted, not in the order they were set, and 1f is written as 1.0 so that
        // it reads back as a float. Line endings are normalised to let the same text match on each
        // platform.
        Assert.Equal(
            "{\n  \"Gold\": 250,\n  \"GraphicQuality\": 1.0,\n  \"YourName\": \"Zoë \\\"Ace\\\"\"\n}\n",
            File.ReadAllText(PrefsPath).ReplaceLineEndings("\n"));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.1f)]
    [InlineData(-0f)]
    [InlineData(0.0729425f)]
    [InlineData(1e20f)]
    [InlineData(-1.5e-7f)]
    [InlineData(float.Epsilon)]
    [InlineData(float.MaxValue)]
    [InlineData(16777216f)]
    public void FloatsSurviveARestartBitForBitAndStayFloats(float value)
    {
        var store = Open();
        store.SetFloat("f", value);
        store.Flush();

        var reopened = Open();
        // Comparing bits tells -0 from 0, which an ordinary comparison treats as equal. The
        // default of 42 is not among the tested values, so a lost key shows up.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(reopened.GetFloat("f", 42f)));
        // Whole values such as 1 or 16777216 would read as integers if the file lost the mark that
        // makes them floats.
        Assert.Equal(-1, reopened.GetInt("f", -1));
    }

    [Fact]
    public void OpeningRemovesTheTemporaryFilesAKilledGameLeftButNotOneAFlushMayStillBeWriting()
    {
        File.WriteAllText(PrefsPath, "{ \"Gold\": 7 }");
        string old = _folder.File("prefs.json.tmp-0123456789abcdef0123456789abcdef");
        string recent = _folder.File("prefs.json.tmp-fedcba9876543210fedcba9876543210");
        string other = _folder.File("controls.json.tmp-0123456789abcdef0123456789abcdef");
        // The contents are cut-off JSON with a different amount of gold, so reading 7 later shows
        // that the value came from prefs.json.
        foreach (var f in new[] { old, recent, other }) File.WriteAllText(f, "{ \"Gold\": 3");
        // One hour counts as abandoned and one minute as possibly still in use. The controls.json
        // file is just as old, so only its name can spare it.
        File.SetLastWriteTimeUtc(old, Now - TimeSpan.FromHours(1));
        File.SetLastWriteTimeUtc(recent, Now - TimeSpan.FromMinutes(1));
        File.SetLastWriteTimeUtc(other, Now - TimeSpan.FromHours(1));

        var store = Open();

        Assert.Equal(7, store.GetInt("Gold", 0));
        Assert.False(File.Exists(old));
        Assert.True(File.Exists(recent));
        Assert.True(File.Exists(other));   // not the store's
    }

    [Fact]
    public void IntsTextsAndAwkwardKeysSurviveARestart()
    {
        var store = Open();
        store.SetInt("min", int.MinValue);
        store.SetInt("max", int.MaxValue);
        store.SetString("line\nbreak \"key\" é", "tab\t, nul\0, emoji 🛩, backslash \\");
        store.SetString("empty", "");
        store.Flush();

        var reopened = Open();
        Assert.Equal(int.MinValue, reopened.GetInt("min", 0));
        Assert.Equal(int.MaxValue, reopened.GetInt("max", 0));
        Assert.Equal("tab\t, nul\0, emoji 🛩, backslash \\", reopened.GetString("line\nbreak \"key\" é", ""));
        Assert.Equal("", reopened.GetString("empty", "default"));
        // The integer kind survives the restart too: asking for a float still gives the default.
        Assert.Equal(-1f, reopened.GetFloat("min", -1f));
    }

    [Fact]
    public void SetsStayInMemoryUntilFlushAndUnchangedFlushesWriteNothing()
    {
        var store = Open();
        store.SetInt("Gold", 5);
        Assert.False(File.Exists(PrefsPath));
        // A second store on the same folder sees only the disk, where nothing has been written
        // yet.
        Assert.Equal(0, Open().GetInt("Gold", 0));

        store.Flush();
        store.Flush();
        store.SetInt("Gold", 5); // same value: nothing to write
        store.Flush();
        // Only the first of three flushes had something to write: the second followed no change,
        // and the third followed a set to the value already held.
        Assert.Equal(1, store.WriteCount);

        // Deleting a key is a change like a set, so the next flush writes again.
        store.DeleteKey("Gold");
        store.Flush();
        Assert.Equal(2, store.WriteCount);
        Assert.False(Open().HasKey("Gold"));
    }

    [Fact]
    public void AMissingFolderIsAnEmptyStoreAndIsCreatedByTheFirstFlush()
    {
        var folder = Path.Combine(_folder.Path, "not", "yet");
        // Neither opening nor reading needs the folder; Flush creates it along with its missing
        // parent.
        var store = new JsonPreferenceStore(folder);
        Assert.False(store.HasKey("Gold"));
        store.SetInt("Gold", 3);
        store.Flush();
        Assert.Equal(3, new JsonPreferenceStore(folder).GetInt("Gold", 0));
    }

    /// <summary>
    /// Several entries are well-formed JSON that the store still refuses: a top level that is not
    /// an object, a repeated key, 3000000000 above the int limit of 2147483647, and 1e39 above the
    /// float limit of about 3.4e38. In the last entry, 0xC3 starts a two-byte character but 0x28
    /// cannot continue it.
    /// </summary>
    public static TheoryData<string, byte[]> CorruptFiles => new()
    {
        { "not JSON", "Gold=5"u8.ToArray() },
        { "empty file", [] },
        { "truncated", "{\"Gold\": 5, \"sc\""u8.ToArray() },
        { "array at the top", "[1, 2]"u8.ToArray() },
        { "text at the top", "\"Gold\""u8.ToArray() },
        { "duplicate key", "{\"Gold\": 1, \"Gold\": 2}"u8.ToArray() },
        { "integer beyond 32 bits", "{\"Gold\": 3000000000}"u8.ToArray() },
        { "float beyond the float range", "{\"GraphicQuality\": 1e39}"u8.ToArray() },
        { "comment", "{\"Gold\": 1 /* hi */}"u8.ToArray() },
        { "invalid UTF-8", [(byte)'{', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)':', (byte)'1', (byte)'}'] },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void AnUnusableFileIsKeptAsideAndTheStoreStartsEmpty(string what, byte[] content)
    {
        File.WriteAllBytes(PrefsPath, content);

        var store = Open();

        // The name is the file's own plus the fixed clock in UTC.
        var aside = _folder.File("prefs.json.corrupt-20261222T215700Z");
        Assert.Equal(aside, store.SetAsidePath);
        // The bytes must match exactly, so the file is moved or copied as it is and not rewritten
        // through a parser.
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.False(File.Exists(PrefsPath), what);
        Assert.False(store.HasKey("Gold"));
        Assert.Contains(PrefsPath, Assert.Single(_log));

        // The store stays usable after setting a file aside: a new prefs.json is written and the
        // kept copy remains unchanged.
        store.SetInt("Gold", 1);
        store.Flush();
        Assert.Equal(1, Open().GetInt("Gold", 0));
        Assert.Equal(content, File.ReadAllBytes(aside));
    }

    [Fact]
    public void AnEarlierCorruptFileIsNeverOverwritten()
    {
        File.WriteAllText(PrefsPath, "first");
        Open();
        File.WriteAllText(PrefsPath, "second");
        Open();
        File.WriteAllText(PrefsPath, "third");
        Open();

        // The clock stands still, so the three names would collide; the second and third get -1
        // and -2 instead of replacing an earlier copy.
        Assert.Equal("first", File.ReadAllText(_folder.File("prefs.json.corrupt-20261222T215700Z")));
        Assert.Equal("second", File.ReadAllText(_folder.File("prefs.json.corrupt-20261222T215700Z-1")));
        Assert.Equal("third", File.ReadAllText(_folder.File("prefs.json.corrupt-20261222T215700Z-2")));
    }

    [Fact]
    public void AByteOrderMarkIsAccepted()
    {
        // These three bytes are the UTF-8 byte-order mark, which some editors put at the start of
        // a file.
        File.WriteAllBytes(PrefsPath, [0xEF, 0xBB, 0xBF, .. "{\"Gold\": 12}"u8.ToArray()]);
        Assert.Equal(12, Open().GetInt("Gold", 0));
    }

    [Fact]
    public void ValuesOfUnknownKindsAreKeptUntouchedButReadAsAbsent()
    {
        const string foreign = """
            {"list": [1, "two", {"three": 3}], "nested": {"a": true}, "flag": false, "nothing": null, "Gold": 5, "gone": [0]}
            """;
        File.WriteAllText(PrefsPath, foreign);

        var store = Open();
        // HasKey reports a key whatever its kind, while the typed getters answer their default for
        // a kind they do not handle.
        Assert.True(store.HasKey("flag"));
        Assert.Equal(7, store.GetInt("flag", 7));
        Assert.Equal("d", store.GetString("nothing", "d"));
        store.SetInt("Gold", 6);
        // Deleting works on unknown kinds too, here an array.
        store.DeleteKey("gone");
        store.Flush();

        using var written = JsonDocument.Parse(File.ReadAllText(PrefsPath));
        using var original = JsonDocument.Parse(foreign);
        foreach (var key in new[] { "list", "nested", "flag", "nothing" })
        {
            // Compares by value, so a change in spacing or key order made by the rewrite does not
            // matter.
            Assert.True(JsonElement.DeepEquals(original.RootElement.GetProperty(key), written.RootElement.GetProperty(key)), key);
        }
        Assert.Equal(6, written.RootElement.GetProperty("Gold").GetInt32());
        Assert.False(written.RootElement.TryGetProperty("gone", out _));
    }

    [Fact]
    public void AFlushThatFailsMidWriteKeepsTheOldFileAndTheValuesAndLogsOnce()
    {
        var first = Open();
        first.SetInt("Gold", 100);
        first.Flush();
        var before = File.ReadAllBytes(PrefsPath);

        // The opener reads this variable at each call, so the same store can fail now and succeed
        // once it is cleared.
        var diskFull = true;
        var store = Open(path => diskFull ? new FullDiskStream(path) : AtomicFile.OpenFileForWrite(path));
        store.SetInt("Gold", 200);
        store.SetString("YourName", "Ace");
        store.Flush();
        store.SetInt("Gold", 300);
        store.Flush();

        Assert.Equal(before, File.ReadAllBytes(PrefsPath));
        // The partly written temporary file has been deleted after each failed flush.
        Assert.Equal(["prefs.json"], _folder.Names());
        Assert.Equal(300, store.GetInt("Gold", 0));
        // Two flushes failed, but the repeated failure adds no second line.
        Assert.Contains($"could not write {PrefsPath}", Assert.Single(_log));

        diskFull = false;
        // No set comes between the failure and this flush, so the store must still count its
        // values as unwritten. Treating the failed flush as done would leave Gold at 100 on disk.
        store.Flush();
        var reopened = Open();
        Assert.Equal(300, reopened.GetInt("Gold", 0));
        Assert.Equal("Ace", reopened.GetString("YourName", ""));
        Assert.Equal(["prefs.json"], _folder.Names());
    }

    [Fact]
    public void AFlushThatCannotRenameLeavesNoTemporaryFileBehind()
    {
        // A folder where the file should be: the rename over it fails even for an administrator.
        Directory.CreateDirectory(Path.Combine(PrefsPath, "occupied"));
        var store = Open();
        store.SetInt("Gold", 9);
        store.Flush();

        // Opening did not set the folder aside as a corrupt file, and the failed rename left no
        // temporary file.
        Assert.Equal(["prefs.json"], _folder.Names());
        Assert.True(Directory.Exists(Path.Combine(PrefsPath, "occupied")));
        Assert.Equal(9, store.GetInt("Gold", 0));
        Assert.Contains($"could not write {PrefsPath}", Assert.Single(_log));
    }

    [Fact]
    public void ATextWithALoneSurrogateIsStillWritable()
    {
        var store = Open();
        // A surrogate without its partner has no valid UTF-8 form, so a strict encoder would throw
        // and block the whole flush. The test asks only that the other values get through, not
        // what the odd text becomes.
        store.SetString("odd", "a\uD800b");
        store.SetInt("key\uDC00", 1);
        store.SetInt("Gold", 4);
        store.Flush();
        Assert.Equal(4, Open().GetInt("Gold", 0));
    }

    /// <summary>Creates the temporary file, accepts a few bytes, then fails as a full disk would.</summary>
    private sealed class FullDiskStream(string path) : FileStream(path, FileMode.CreateNew, FileAccess.Write)
    {
        /// <summary>
        /// Up to three bytes reach the file before the exception, so a failed flush leaves a real
        /// partial file to clean up.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            base.Write(buffer[..Math.Min(3, buffer.Length)]);
            throw new IOException("No space left on device");
        }
    }
}
