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
    /// <paramref name="source"/> gives a stretch at a time, so that minutes of it are never held
    /// twice; a mono sound in the middle (<paramref name="centred"/>: both sides alike) is weighted once.
    /// </summary>
    public static double Integrated(int length, bool centred, Source source)
    {
        const int chunk = 4096;
        var block = (int)(0.4 * Pitch.SampleRate);
        var hop = block / 4;
        var (l, r) = (new float[chunk], new float[chunk]);
        var (wl, wr) = (new double[chunk], new double[chunk]);
        var (shelfL, rumbleL) = Weighting();
        var (shelfR, rumbleR) = Weighting();

        // Every block's power summed in sample order as it goes by, as a mean over the block would.
        var blocks = new List<double>();
        var open = new Queue<(int Start, double Sum)>();
        double whole = 0;
        for (var start = 0; start < length; start += chunk)
        {
            var count = Math.Min(chunk, length - start);
            source(start, count, l, r);
            Weigh(l, wl, count, ref shelfL, ref rumbleL);
            if (!centred)
            {
                Weigh(r, wr, count, ref shelfR, ref rumbleR);
            }

            var right = centred ? wl : wr;
            for (var k = 0; k < count; k++)
            {
                var i = start + k;
                var power = (wl[k] * wl[k]) + (right[k] * right[k]);
                whole += power;
                if (i % hop == 0 && i + block <= length)
                {
                    open.Enqueue((i, 0));
                }

                for (var n = open.Count; n > 0; n--)
                {
                    var (from, sum) = open.Dequeue();
                    sum += power;
                    if (i == from + block - 1)
                    {
                        blocks.Add(sum / block);
                    }
                    else
                    {
                        open.Enqueue((from, sum));
                    }
                }
            }
        }

        if (length < block)
        {
            return Lufs(length == 0 ? 0 : whole / length);
        }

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

    private static (Biquad Shelf, Biquad Rumble) Weighting()
        => (Biquad.HighShelf(1681.974450955533, 0.7071752369554196, 3.999843853973347), Biquad.HighPass(38.13547087602444, 0.5003270373238773));

    /// <summary>A stretch of one side through the K curve, the filters going on from the stretch before.</summary>
    private static void Weigh(float[] side, double[] weighted, int count, ref Biquad shelf, ref Biquad rumble)
    {
        for (var i = 0; i < count; i++)
        {
            weighted[i] = side[i];
        }

        shelf.Run(weighted, count);
        rumble.Run(weighted, count);
    }
}
