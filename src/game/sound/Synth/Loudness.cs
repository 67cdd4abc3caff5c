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

    /// <summary>The integrated loudness of <paramref name="mix"/>; a clip shorter than a block is measured whole.</summary>
    public static double Integrated(Stereo mix)
    {
        var power = WeightedPower(mix);
        var block = (int)(0.4 * Pitch.SampleRate);
        var hop = block / 4;
        if (power.Length < block)
        {
            return Lufs(Mean(power, 0, power.Length));
        }

        var blocks = new List<double>();
        for (var start = 0; start + block <= power.Length; start += hop)
        {
            blocks.Add(Mean(power, start, block));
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

    private static double Mean(double[] power, int start, int count)
    {
        double sum = 0;
        for (var i = start; i < start + count; i++)
        {
            sum += power[i];
        }

        return count == 0 ? 0 : sum / count;
    }

    /// <summary>The K-weighted power of both sides together, sample by sample.</summary>
    private static double[] WeightedPower(Stereo mix)
    {
        var power = new double[mix.Length];
        foreach (var side in new[] { mix.Left.Samples, mix.Right.Samples })
        {
            var shelf = Biquad.HighShelf(1681.974450955533, 0.7071752369554196, 3.999843853973347);
            var rumble = Biquad.HighPass(38.13547087602444, 0.5003270373238773);
            for (var i = 0; i < side.Length; i++)
            {
                var y = rumble.Next(shelf.Next(side[i]));
                power[i] += y * y;
            }
        }

        return power;
    }
}
