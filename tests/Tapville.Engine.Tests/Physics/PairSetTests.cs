namespace Tapville.Engine.Tests.Physics;

using Tapville.Engine.Physics;

public class PairSetTests
{
    // The index table only grows: a step with few pairs after a busy one indexes them in the larger table,
    // and every one of them must still be found there, however their slots collide.
    [Theory]
    [InlineData(0, 60, 1)]
    [InlineData(400, 60, 2)]
    [InlineData(400, 3, 3)]
    [InlineData(3000, 300, 4)]
    public void Every_pair_indexed_is_found_after_a_busier_step(int busier, int pairs, int seed)
    {
        var random = new Random(seed);
        var set = new PairSet();
        for (int k = 0; k < busier; k++)
            set.Add(Key(k, k + 1), default, default, 0);
        // A lookup builds the index, growing the table for the busier step.
        set.Contains(Key(0, 1));
        set.Clear();
        var keys = new HashSet<long>();
        while (keys.Count < pairs)
            keys.Add(Key(random.Next(5000), random.Next(5000)));
        foreach (long key in keys)
            set.Add(key, default, default, 0);

        foreach (long key in keys)
            Assert.True(set.Contains(key), $"seed {seed}: pair {key:x} of {pairs} after {busier}");
        Assert.False(set.Contains(Key(6000, 0)));
    }

    private static long Key(int a, int b) => ((long)a << 32) | (uint)b;
}
