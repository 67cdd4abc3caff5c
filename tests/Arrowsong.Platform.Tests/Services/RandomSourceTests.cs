/*
 * Checks RandomSource through fixed seeds, so the sampled numbers repeat from run to run and the
 * statistical limits do not fail by chance. The range tests cover empty and extreme bounds first,
 * then how evenly the values fall in a small and in a very wide range. The last tests tie seeds to
 * sequences: one seed must reproduce pinned numbers, and two seeds must differ.
 */
using Arrowsong.Platform.Services;

namespace Arrowsong.Platform.Tests.Services;

public sealed class RandomSourceTests
{
    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 3)]
    [InlineData(int.MaxValue, int.MinValue)]
    [InlineData(int.MinValue, int.MinValue)]
    public void An_empty_range_gives_its_lower_bound(int min, int max)
    {
        var random = new RandomSource(1);

        Assert.Equal(min, random.Range(min, max));
    }

    /// <summary>
    /// The upper bound is exclusive while InRange includes both ends, hence max - 1. For (0, 1)
    /// only 0 may come out; from int.MinValue to int.MaxValue the span is 2^32 - 1, which does not
    /// fit in an int.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(-3, 4)]
    [InlineData(0, 8)]
    [InlineData(int.MaxValue - 1, int.MaxValue)]
    [InlineData(int.MinValue, int.MaxValue)]
    [InlineData(int.MinValue, 0)]
    public void Values_stay_in_the_half_open_range(int min, int max)
    {
        var random = new RandomSource(7);
        for (int i = 0; i < 20_000; i++)
        {
            int v = random.Range(min, max);
            Assert.InRange(v, min, max - 1);
        }
    }

    [Fact]
    public void A_small_range_is_uniform()
    {
        var random = new RandomSource(2024);
        const int Buckets = 6;
        const int Draws = 60_000;
        int[] counts = new int[Buckets];
        for (int i = 0; i < Draws; i++)
        {
            counts[random.Range(0, Buckets)]++;
        }

        // Chi-square with 5 degrees of freedom; 20.5 is the 0.1 % tail.
        double expected = Draws / (double)Buckets;
        // Each bucket expects 10,000 draws, so a count of 10,100 adds 100 * 100 / 10,000 = 1 to
        // the sum.
        double chiSquare = counts.Sum(c => (c - expected) * (c - expected) / expected);
        Assert.True(chiSquare < 20.5, $"chi-square {chiSquare:F1} for counts {string.Join(", ", counts)}");
    }

    [Fact]
    public void A_wide_range_has_no_modulo_bias()
    {
        // Three quarters of 2^32: a plain "output % span" would give the first third of the
        // range twice the share of the others.
        const int Min = int.MinValue;
        const int Max = 1 << 30;
        var random = new RandomSource(99);
        int[] thirds = new int[3];
        const int Draws = 30_000;
        for (int i = 0; i < Draws; i++)
        {
            // The subtraction needs long because offsets reach 3 * 2^30 - 1, beyond int.MaxValue.
            // Shifting by 30 bits then gives 0, 1 or 2.
            long offset = (long)random.Range(Min, Max) - Min;
            thirds[offset >> 30]++;
        }

        foreach (int count in thirds)
        {
            // An even spread gives about 10,000 per third; the modulo bias would give about
            // 15,000, 7,500 and 7,500, far outside these limits.
            Assert.InRange(count, 9_400, 10_600);
        }
    }

    [Fact]
    public void The_same_seed_gives_the_same_sequence_on_every_machine()
    {
        // Pinned outputs: saved replays and headless runs depend on them never changing.
        var raw = new RandomSource(42);
        Assert.Equal(new uint[] { 1776835114, 4165204688, 17111135, 2317295270 }, Enumerable.Range(0, 4).Select(_ => raw.NextUInt32()));

        // A fresh instance restarts the sequence that raw has already advanced. The first four
        // values equal the raw outputs above times 10, divided by 2^32 and rounded down:
        // 1776835114 gives 4.
        var ranged = new RandomSource(42);
        Assert.Equal([4, 9, 0, 5, 6, 5, 6, 5, 8, 6], Enumerable.Range(0, 10).Select(_ => ranged.Range(0, 10)));

        var negative = new RandomSource(-1);
        Assert.Equal(477689756u, negative.NextUInt32());
    }

    [Fact]
    public void Different_seeds_give_different_sequences()
    {
        var a = new RandomSource(1);
        var b = new RandomSource(2);

        Assert.NotEqual(Enumerable.Range(0, 8).Select(_ => a.Range(0, 1000)).ToArray(), Enumerable.Range(0, 8).Select(_ => b.Range(0, 1000)).ToArray());
    }
}
