/*
 * Checks that the random source repeats its sequence for a seed and keeps its ranges. The seeds
 * are fixed, so the statistical checks give the same result on each run.
 */
using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.Tests.Core;

public sealed class RandomSourceTests
{
    [Fact]
    public void The_same_seed_gives_the_same_sequence_and_another_seed_another()
    {
        static int[] Draw(int seed)
        {
            var random = new RandomSource(seed);
            return Enumerable.Range(0, 20).Select(_ => random.Range(0, 1000)).ToArray();
        }
        Assert.Equal(Draw(42), Draw(42));
        Assert.NotEqual(Draw(42), Draw(43));
    }

    [Fact]
    public void Ranges_stay_inside_their_bounds_and_cover_them()
    {
        var random = new RandomSource(7);
        var ints = Enumerable.Range(0, 5000).Select(_ => random.Range(-3, 3)).ToArray();
        // The integer upper bound is exclusive: Range(-3, 3) gives the six values -3 to 2, and
        // 5000 draws must hit them all.
        Assert.Equal(Enumerable.Range(-3, 6), ints.Distinct().Order());
        // An empty range returns its lower bound instead of throwing.
        Assert.Equal(5, random.Range(5, 5));
        // A range one wide at the very bottom of int has a single possible result.
        Assert.Equal(int.MinValue, new RandomSource(1).Range(int.MinValue, int.MinValue + 1));

        var floats = Enumerable.Range(0, 5000).Select(_ => random.Range(2f, 4f)).ToArray();
        Assert.All(floats, f => Assert.InRange(f, 2f, 4f));
        // Staying inside the bounds is not enough: the draws must also come within 0.01 of both
        // ends.
        Assert.True(floats.Min() < 2.01f && floats.Max() > 3.99f);

        var points = Enumerable.Range(0, 2000).Select(_ => random.InsideUnitSphere()).ToArray();
        Assert.All(points, p => Assert.True(p.Length() <= 1f));
        Assert.True(points.Any(p => p.X < -0.5f) && points.Any(p => p.Z > 0.5f));
    }
}
