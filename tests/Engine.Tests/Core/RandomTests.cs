/*
 * Two generators with one seed are drawn in lockstep to check repeatability and range ends.
 */
using Airvantorix.Engine;

namespace Airvantorix.Engine.Tests.Core;

public class RandomTests
{
    [Fact]
    public void Same_seed_same_sequence_and_ranges_respect_their_ends()
    {
        var a = new SceneRandom(7);
        var b = new SceneRandom(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 10_000; i++)
        {
            int x = a.Range(5, 15);
            Assert.Equal(x, b.Range(5, 15));
            // The upper end is excluded for whole numbers: 5 to 14 gives the ten values counted
            // below.
            Assert.InRange(x, 5, 14);
            seen.Add(x);
            float f = a.Range(-1000f, 1000f);
            // Drawn only to keep both sequences in step.
            b.Range(-1000f, 1000f);
            Assert.InRange(f, -1000f, 1000f);
        }
        Assert.Equal(10, seen.Count);
        Assert.Equal(3, a.Range(3, 3));
        Assert.NotEqual(new SceneRandom(1).NextUInt(), new SceneRandom(2).NextUInt());
    }
}
