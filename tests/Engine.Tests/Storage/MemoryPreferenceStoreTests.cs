/*
 * Tests the in-memory preference store, where Reopen stands for a restart: it yields a store
 * holding only the values present at the last Flush.
 */
using Airvantorix.Engine.Storage;

namespace Airvantorix.Engine.Tests.Storage;

public sealed class MemoryPreferenceStoreTests
{
    [Fact]
    public void ReopenKeepsOnlyWhatWasFlushed()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("Gold", 10);
        store.Flush();
        store.SetInt("Gold", 20);
        store.SetInt("PreviwSettings", 1);

        Assert.True(store.HasUnflushedChanges);
        var next = store.Reopen();
        Assert.Equal(10, next.GetInt("Gold", 0));
        Assert.False(next.HasKey("PreviwSettings"));
        Assert.False(next.HasUnflushedChanges);
    }

    [Fact]
    public void FlushCountCountsEveryCall()
    {
        var store = new MemoryPreferenceStore();
        store.Flush();
        store.SetInt("a", 1);
        store.Flush();
        store.Flush();
        // Calls are counted even with nothing to write, unlike the JSON store's WriteCount, which
        // counts actual writes.
        Assert.Equal(3, store.FlushCount);
        Assert.False(store.HasUnflushedChanges);
    }
}
