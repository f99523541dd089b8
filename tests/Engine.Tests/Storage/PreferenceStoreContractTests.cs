/*
 * Holds the rules shared by the preference stores as one abstract set of tests, which xUnit runs
 * once for each concrete subclass below. A subclass supplies only Create, and the tests then talk
 * to the store through its interface. They cover defaults, kinds, deletion and refused values in
 * memory, and do not call Flush. A new store type joins the contract by adding a subclass.
 */
using Airvantorix.Engine.Storage;

namespace Airvantorix.Engine.Tests.Storage;

/// <summary>The rules every preference store keeps, run against each store.</summary>
public abstract class PreferenceStoreContractTests
{
    /// <summary>
    /// Must return an empty store, because the tests expect their keys to be absent at first.
    /// </summary>
    protected abstract IPreferenceStore Create();

    [Fact]
    public void MissingKeysAnswerTheDefault()
    {
        var store = Create();
        Assert.Equal(7, store.GetInt("Gold", 7));
        Assert.Equal(0.5f, store.GetFloat("Gold", 0.5f));
        Assert.Equal("x", store.GetString("Gold", "x"));
        Assert.False(store.HasKey("Gold"));
    }

    [Fact]
    public void AKeyHoldsOneKindAndOtherKindsReadAsTheDefault()
    {
        var store = Create();
        store.SetInt("i", 3);
        store.SetFloat("f", 3f);
        store.SetString("s", "3");

        // Each row reads one key as int, float and text in turn, and only the kind that was set
        // answers. The value 3 is used for all three, so a silent conversion would show.
        Assert.Equal((3, -1f, "d"), (store.GetInt("i", -1), store.GetFloat("i", -1f), store.GetString("i", "d")));
        Assert.Equal((-1, 3f, "d"), (store.GetInt("f", -1), store.GetFloat("f", -1f), store.GetString("f", "d")));
        Assert.Equal((-1, -1f, "3"), (store.GetInt("s", -1), store.GetFloat("s", -1f), store.GetString("s", "d")));

        // Writing another kind replaces the value and its kind.
        store.SetString("i", "now text");
        Assert.Equal(-1, store.GetInt("i", -1));
        Assert.Equal("now text", store.GetString("i", ""));
    }

    [Fact]
    public void DeleteRemovesTheKeyOfAnyKind()
    {
        var store = Create();
        store.SetFloat("f", 2f);
        store.DeleteKey("f");
        // Deleting an absent key must pass without an exception.
        store.DeleteKey("never set");
        Assert.False(store.HasKey("f"));
        Assert.Equal(9f, store.GetFloat("f", 9f));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void NonFiniteFloatsAreRefusedAndTheOldValueStays(float value)
    {
        var store = Create();
        store.SetFloat("MissionsScBar", 0.25f);
        // Refusal is silent: the set returns normally, keeps 0.25 and, for a new key, creates no
        // entry.
        store.SetFloat("MissionsScBar", value);
        store.SetFloat("fresh", value);
        Assert.Equal(0.25f, store.GetFloat("MissionsScBar", 0f));
        Assert.False(store.HasKey("fresh"));
    }

    [Fact]
    public void NullKeysAreRejected()
    {
        var store = Create();
        Assert.Throws<ArgumentNullException>(() => store.GetInt(null!, 0));
        Assert.Throws<ArgumentNullException>(() => store.SetString("k", null!));
    }
}

public sealed class MemoryPreferenceStoreContractTests : PreferenceStoreContractTests
{
    protected override IPreferenceStore Create() => new MemoryPreferenceStore();
}

public sealed class JsonPreferenceStoreContractTests : PreferenceStoreContractTests, IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each one gets its own empty folder,
    /// removed by Dispose.
    /// </summary>
    private readonly TempFolder _folder = new();

    protected override IPreferenceStore Create() => new JsonPreferenceStore(_folder.Path);

    public void Dispose() => _folder.Dispose();
}
