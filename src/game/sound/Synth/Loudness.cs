namespace Arrowsong.Sound.Synth;

/// <summary>
/// Programme loudness in LUFS the way broadcast meters read it: each side weighted by the K curve
/// (a high shelf for the head's boost of the presence band, a high-pass for the ear's deafness to
/// rumble), mean power in 400 ms blocks a quarter apart, blocks below -70 LUFS and then those more
/// than 10 LU below the mean of the rest left out. Our own rather than a package's: the master stage
/// needs only this one number, of buffers it already holds.
/// </summary>
public static class Loudness
{
    /// <summary>What a silent buffer measures.</summary>
    public const double Silence = -120;

    /// <summary>Writes samples [start, start + count) of both sides of a sound into the two buffers.</summary>
    public delegate void Source(int start, int count, float[] left, float[] right);

    /// <summary>The integrated loudness of <paramref name="mix"/>; a clip shorter than a block is measured whole.</summary>
    public static double Integrated(Stereo mix)
    {
        var (left, right) = (mix.Left.Samples, mix.Right.Samples);
        return Integrated(mix.Length, left.AsSpan().SequenceEqual(right), (start, count, l, r) =>
        {
            Array.Copy(left, start, l, 0, count);
            Array.Copy(right, start, r, 0, count);
        });
    }

    /// <summary>
    /// The integrated loudness of a sound of <paramref name="length"/> samples that
    /// <paramref name="source"/> gives a stretch at a time; a mono sound in the middle
    /// (<paramref name="centred"/>: both sides alike) is weighted once.
    /// </summary>
    public static double Integrated(int length, bool centred, Source source)
    {
        float[] Stretch(int start, int count, bool right)
        {
            var (l, r) = (new float[count], new float[count]);
            source(start, count, l, r);
            return right ? r : l;
        }

        return Integrated(length, centred, right => (start, into) =>
        {
            var side = Stretch(start, into.Length, right);
            for (var k = 0; k < into.Length; k++)
            {
                into[k] = side[k];
            }
        }, Sections.Fresh<double>(length));
    }

    /// <summary>
    /// The integrated loudness of a sound of <paramref name="length"/> samples whose sides
    /// <paramref name="side"/> gives (false the left, true the right) a stretch at a time: each side
    /// through the K curve, the two side by side (<see cref="FilterChain"/>), the power of each
    /// sample into <paramref name="power"/> (at least <paramref name="length"/> long), then each
    /// block summed in sample order on its own, as a meter reading the blocks as they go by would.
    /// </summary>
    internal static double Integrated(int length, bool centred, Func<bool, FilterChain.Load> side, double[] power)
    {
        var meter = new Meter(length, centred, power);
        IEnumerable<FilterChain.Stage> Side(bool right) => [(start, chunk) => side(right)(start, chunk), .. meter.Weigh(right)];
        FilterChain.Run(length, centred ? [.. Side(false)] : [.. Side(false), .. Side(true)]);
        return meter.Read();
    }

    /// <summary>
    /// A meter that a pass of <see cref="FilterChain"/> feeds: <see cref="Weigh"/> are the stages
    /// that take a side through the K curve and keep each sample's power, <see cref="Read"/> the
    /// loudness once every side has gone through.
    /// </summary>
    internal sealed class Meter(int length, bool centred, double[] power)
    {
        // Written through by the right side's stage before it is read, as the left's powers are.
        private readonly double[]? _right = centred ? null : GC.AllocateUninitializedArray<double>(length);

        /// <summary>A side, through the K curve from rest, then kept (a mono sound's one side counts for both); the weighted samples stay in the chunk.</summary>
        public FilterChain.Stage[] Weigh(bool right)
        {
            var weighting = FilterChain.Filters(new BiquadStage(Biquad.HighShelf(1681.974450955533, 0.7071752369554196, 3.999843853973347)), new BiquadStage(Biquad.HighPass(38.13547087602444, 0.5003270373238773)));
            if (centred)
            {
                return [weighting, (start, weighted) =>
                {
                    for (var k = 0; k < weighted.Length; k++)
                    {
                        power[start + k] = (weighted[k] * weighted[k]) + (weighted[k] * weighted[k]);
                    }
                }];
            }

            // Each side into a buffer of its own, the powers added once both are through.
            var into = right ? _right! : power;
            return [weighting, (start, weighted) => weighted.CopyTo(into.AsSpan(start))];
        }

        public double Read()
        {
            if (_right is { } right)
            {
                Sections.Each(length, (_, from, to) =>
                {
                    for (var i = from; i < to; i++)
                    {
                        power[i] = (power[i] * power[i]) + (right[i] * right[i]);
                    }
                });
            }

            return Gated(length, power);
        }
    }

    /// <summary>The loudness of the first <paramref name="length"/> powers: the 400 ms blocks, gated.</summary>
    private static double Gated(int length, double[] power)
    {
        var block = (int)(0.4 * Pitch.SampleRate);
        var hop = block / 4;
        if (length < block)
        {
            double whole = 0;
            for (var i = 0; i < length; i++)
            {
                whole += power[i];
            }

            return Lufs(length == 0 ? 0 : whole / length);
        }

        // Each block's sum is its own, in sample order: the blocks are shared out in groups side by side.
        var means = new double[((length - block) / hop) + 1];
        var groups = Sections.Threads <= 1 ? 1 : Math.Min(Sections.Threads, Math.Max(1, means.Length / 16));
        Parallel.For(0, groups, Sections.Options, group =>
        {
            for (var b = Sections.Start(means.Length, groups, group); b < Sections.Start(means.Length, groups, group + 1); b++)
            {
                double sum = 0;
                var first = b * hop;
                for (var i = first; i < first + block; i++)
                {
                    sum += power[i];
                }

                means[b] = sum / block;
            }
        });

        var blocks = new List<double>(means);
        var loud = blocks.Where(b => Lufs(b) > -70).ToList();
        if (loud.Count == 0)
        {
            return Silence;
        }

        var gate = Lufs(loud.Average()) - 10;
        var kept = loud.Where(b => Lufs(b) > gate).ToList();
        return Lufs(kept.Average());
    }

    private static double Lufs(double power) => power > 0 ? -0.691 + (10 * Math.Log10(power)) : Silence;
}
