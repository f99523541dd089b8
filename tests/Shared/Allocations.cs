namespace Airvantorix.Testing;

/// <summary>What a block of code allocates on the calling thread, counted exactly.</summary>
internal static class Allocations
{
    /// <summary>Bytes <paramref name="block"/> allocates on this thread.</summary>
    /// <remarks>
    /// The thread's count includes the unused rest of its allocation buffer whenever a background
    /// collection hands that buffer back to the heap while the block runs: up to a few kilobytes, more
    /// often the busier the machine is. The test projects turn background collection off; the buffer is
    /// also emptied first, so that nothing is left to hand back even where it is on. A block that really
    /// allocates still shows every byte.
    /// </remarks>
    public static long Of(Action block)
    {
        GC.Collect();
        long before = GC.GetAllocatedBytesForCurrentThread();
        block();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
