using Arrowsong.Sound.Clips;
using Arrowsong.Sound.Synth;

namespace Arrowsong.Game.Tests.Sound;

/// <summary>
/// A pass whose stages run on threads of their own, handing chunks on, is the pass run stage by
/// stage over the whole buffer, to the bit: the master stage's bytes and the cache's stamps rest on it.
/// </summary>
public sealed class FilterChainTests
{
    private const int Handed = FilterChain.HandedChunk;

    /// <summary>The filter sets the master stage runs (and a lone and an odd one), each made anew at rest.</summary>
    private static readonly Dictionary<string, Func<FilterStage[]>> StageSets = new()
    {
        ["high-pass"] = () => [new BiquadStage(Biquad.HighPass(30, 0.707))],
        ["blocker and high-pass"] = () => [new DcBlocker(5), new BiquadStage(Biquad.HighPass(30, 0.707))],
        ["shelves then low-passes"] = () =>
        [
            new BiquadStage(Biquad.LowShelf(150, 0.707, -6)), new BiquadStage(Biquad.HighShelf(3000, 0.707, 4)),
            new BiquadStage(Biquad.LowPass(150, 0.5412)), new BiquadStage(Biquad.LowPass(150, 1.3066)),
        ],
        ["blocker and three sections"] = () =>
        [
            new DcBlocker(5), new BiquadStage(Biquad.HighPass(38, 0.5)), new BiquadStage(Biquad.HighShelf(1682, 0.707, 4)),
            new BiquadStage(Biquad.LowPass(5000, 0.9)),
        ],
    };

    /// <summary>
    /// Lengths shorter than one chunk, on and off a chunk's edge, and long enough for the stages to
    /// run on threads of their own and to go round the ring of chunks many times.
    /// </summary>
    private static readonly int[] Lengths = [0, 1, 1000, 4096, 4097, (4 * Handed) - 1, 4 * Handed, (40 * Handed) + 777];

    public static TheoryData<string, int> Cases()
    {
        var cases = new TheoryData<string, int>();
        foreach (var set in StageSets.Keys)
        {
            foreach (var length in Lengths)
            {
                cases.Add(set, length);
            }
        }

        return cases;
    }

    private static double[] Input(int length)
    {
        var noise = new Noise(7);
        var input = new double[length];
        for (var i = 0; i < length; i++)
        {
            input[i] = 0.05 + (0.4 * Math.Sin(i * 0.013)) + (0.3 * noise.Next());
        }

        return input;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_pass_with_each_filter_on_a_thread_of_its_own_is_the_filters_run_one_after_the_other_over_the_whole_buffer(string set, int length)
    {
        var input = Input(length);

        // Stage by stage over the whole buffer, and a running sum in sample order at the end.
        var expected = (double[])input.Clone();
        foreach (var stage in StageSets[set]())
        {
            stage.Run(expected);
        }

        var expectedSum = 0.0;
        foreach (var x in expected)
        {
            expectedSum += x * x;
        }

        foreach (var threads in new[] { 1, 8 })
        {
            // The load, each filter, a sum that must see the chunks in order, and the store: a stage each.
            var output = new double[length];
            var sum = 0.0;
            var stages = new List<FilterChain.Stage> { (start, chunk) => input.AsSpan(start, chunk.Length).CopyTo(chunk) };
            stages.AddRange(StageSets[set]().Select(f => (FilterChain.Stage)((_, chunk) => f.Run(chunk))));
            stages.Add((_, chunk) =>
            {
                foreach (var x in chunk)
                {
                    sum += x * x;
                }
            });
            stages.Add((start, chunk) => chunk.CopyTo(output.AsSpan(start)));
            Sections.With(threads, () =>
            {
                FilterChain.Run(length, [.. stages]);
                return 0;
            });

            Assert.True(expected.AsSpan().SequenceEqual(output), $"{set}, {length} samples, {threads} threads: the samples differ");
            Assert.Equal(BitConverter.DoubleToInt64Bits(expectedSum), BitConverter.DoubleToInt64Bits(sum));
        }

        // The filters given as one stage (pairs in one loop) are the same again.
        var fused = new double[length];
        FilterChain.Run(length, StageSets[set](), (start, into) => input.AsSpan(start, into.Length).CopyTo(into), (start, from) => from.CopyTo(fused.AsSpan(start)));
        Assert.True(expected.AsSpan().SequenceEqual(fused), $"{set}, {length} samples, as one stage: the samples differ");
    }

    /// <summary>Two band filters in one loop, fed a chunk at a time, each give the power they give alone over the whole side.</summary>
    [Theory]
    [InlineData(1000, 1000)]
    [InlineData(100_000, 4096)]
    [InlineData(100_001, 32_768)]
    public void Two_band_filters_in_one_loop_each_sum_the_power_they_sum_alone(int length, int chunk)
    {
        var side = Input(length).Select(x => (float)x).ToArray();
        var expected = new[] { new Filter(62.5, 1.41).AddBandPower(side, 0), new Filter(4000, 1.41).AddBandPower(side, 0) };

        var (first, second) = (new Filter(62.5, 1.41), new Filter(4000, 1.41));
        double firstPower = 0, secondPower = 0;
        for (var start = 0; start < length; start += chunk)
        {
            var samples = side.AsSpan(start, Math.Min(chunk, length - start)).ToArray().Select(x => (double)x).ToArray();
            Filter.AddBandPowers(ref first, ref second, samples, ref firstPower, ref secondPower);
        }

        Assert.Equal(expected.Select(BitConverter.DoubleToInt64Bits), new[] { firstPower, secondPower }.Select(BitConverter.DoubleToInt64Bits));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_stage_that_fails_ends_the_pass_with_its_fault_and_leaves_no_stage_waiting(int failing)
    {
        var length = 12 * Handed;
        var stages = Enumerable.Range(0, 3).Select(s => (FilterChain.Stage)((start, _) =>
        {
            if (s == failing && start >= 5 * Handed)
            {
                throw new InvalidOperationException($"stage {s} failed");
            }
        })).ToArray();

        var fault = Assert.Throws<InvalidOperationException>(() => Sections.With(8, () =>
        {
            FilterChain.Run(length, stages);
            return 0;
        }));
        Assert.Equal($"stage {failing} failed", fault.Message);
    }

    /// <summary>Songs rendered at once share one queue of stretches: each gets every one of its own, once, and its own fault only.</summary>
    [Fact]
    public void Songs_rendered_at_once_each_get_every_one_of_their_stretches_once_and_only_their_own_fault()
    {
        var counts = new[] { 39, 25, 3, 1 };
        var runs = counts.Select(c => new int[c]).ToArray();
        var faults = new Exception?[counts.Length];
        Sections.With(8, () =>
        {
            Parallel.For(0, counts.Length, song =>
            {
                try
                {
                    StretchQueue.Render(counts[song] * 1000, counts[song], i =>
                    {
                        Interlocked.Increment(ref runs[song][i]);
                        Thread.SpinWait(20_000);
                        if (song == 1 && i == 7)
                        {
                            throw new InvalidOperationException("stretch 7 failed");
                        }
                    });
                }
                catch (InvalidOperationException e)
                {
                    faults[song] = e;
                }
            });
            return 0;
        });

        Assert.All(runs, run => Assert.All(run, n => Assert.Equal(1, n)));
        Assert.Equal([false, true, false, false], faults.Select(f => f is not null));
        Assert.Equal("stretch 7 failed", faults[1]!.Message);
    }
}
