using System.Numerics;
using MathNet.Numerics.IntegralTransforms;

namespace Arrowsong.Game.Tests.Sound;

/// <summary>
/// A stereo sound measured as a mastering engineer reads the meters: integrated loudness (the
/// broadcast K-weighted, gated measure), peak, DC, how much of the power lies low, the spectral
/// centroid and the width of the stereo field. Written apart from the game's own meter so that a
/// fault in one does not hide in the other.
/// </summary>
public sealed class Signal(float[] left, float[] right)
{
    public const int Rate = 44100;

    public float[] Left { get; } = left;

    public float[] Right { get; } = right;

    public int Length => Left.Length;

    public double Seconds => Length / (double)Rate;

    /// <summary>16-bit samples, left and right in turn.</summary>
    public static Signal FromPcm(short[] interleaved)
    {
        var left = new float[interleaved.Length / 2];
        var right = new float[left.Length];
        for (var i = 0; i < left.Length; i++)
        {
            left[i] = interleaved[2 * i] / 32768f;
            right[i] = interleaved[(2 * i) + 1] / 32768f;
        }

        return new Signal(left, right);
    }

    public Signal Slice(long from, long count)
    {
        var start = (int)Math.Clamp(from, 0, Length);
        var n = (int)Math.Clamp(count, 0, Length - start);
        return new Signal(Left.AsSpan(start, n).ToArray(), Right.AsSpan(start, n).ToArray());
    }

    /// <summary>This signal less <paramref name="other"/> (aligned at <paramref name="at"/> of this one).</summary>
    public Signal Minus(Signal other, long at = 0)
    {
        var left = (float[])Left.Clone();
        var right = (float[])Right.Clone();
        for (var i = 0; i < other.Length; i++)
        {
            var j = at + i;
            if (j >= 0 && j < Length)
            {
                left[j] -= other.Left[i];
                right[j] -= other.Right[i];
            }
        }

        return new Signal(left, right);
    }

    public static double Decibels(double amplitude) => 20 * Math.Log10(Math.Max(amplitude, 1e-12));

    public double PeakDb => Decibels(Math.Max(Left.Max(Math.Abs), Right.Max(Math.Abs)));

    /// <summary>The larger of the two sides' mean, in dBFS.</summary>
    public double DcDb => Decibels(Math.Max(Math.Abs(Left.Average(s => (double)s)), Math.Abs(Right.Average(s => (double)s))));

    /// <summary>Samples at or past full scale.</summary>
    public int Clipped => Left.Count(s => Math.Abs(s) >= 32767 / 32768f) + Right.Count(s => Math.Abs(s) >= 32767 / 32768f);

    /// <summary>RMS of both sides over a stretch, in dBFS.</summary>
    public double RmsDb(long from, long count)
    {
        double sum = 0;
        var n = 0;
        for (var i = Math.Max(0, from); i < Math.Min(Length, from + count); i++)
        {
            sum += (Left[i] * (double)Left[i]) + (Right[i] * (double)Right[i]);
            n += 2;
        }

        return n == 0 ? -240 : Decibels(Math.Sqrt(sum / n));
    }

    /// <summary>
    /// How the sound stops: the RMS of the 2 ms before its last audible sample, in dBFS. A sound
    /// that decays or fades reads far down; one cut off while it rings reads at its ring.
    /// </summary>
    public double EndDb()
    {
        var last = Length - 1;
        while (last > 0 && Math.Max(Math.Abs(Left[last]), Math.Abs(Right[last])) < 1e-4)
        {
            last--;
        }

        const int span = Rate / 500;
        return RmsDb(last - span + 1, span);
    }

    /// <summary>
    /// Integrated loudness in LUFS: each side through the K curve (its 48 kHz design moved to our
    /// rate through its analogue prototype), 400 ms blocks every 100 ms, an absolute gate at
    /// -70 LUFS and a relative one 10 LU below; a stretch shorter than a block is one block.
    /// </summary>
    public double Lufs()
    {
        var power = new double[Length];
        foreach (var side in new[] { Left, Right })
        {
            var shelf = Section.Shelf(1681.974450955533, 3.999843853973347, 0.7071752369554196);
            var highPass = Section.HighPass(38.13547087602444, 0.5003270373238773);
            for (var i = 0; i < side.Length; i++)
            {
                var y = highPass.Run(shelf.Run(side[i]));
                power[i] += y * y;
            }
        }

        const int block = Rate * 4 / 10;
        const int hop = block / 4;
        var blocks = new List<double>();
        if (Length < block)
        {
            blocks.Add(power.Average());
        }
        else
        {
            for (var start = 0; start + block <= Length; start += hop)
            {
                blocks.Add(power.AsSpan(start, block).ToArray().Average());
            }
        }

        static double L(double p) => -0.691 + (10 * Math.Log10(Math.Max(p, 1e-30)));
        var gated = blocks.Where(b => L(b) > -70).ToList();
        if (gated.Count == 0)
        {
            return double.NegativeInfinity;
        }

        var relative = L(gated.Average()) - 10;
        return L(gated.Where(b => L(b) > relative).Average());
    }

    /// <summary>The power spectrum of both sides (Hann windows of 8192 samples, half overlapping), per bin of <see cref="BinHz"/>.</summary>
    public double[] Spectrum()
    {
        const int size = 8192;
        var spectrum = new double[(size / 2) + 1];
        var window = MathNet.Numerics.Window.Hann(size);
        var buffer = new Complex[size];
        foreach (var side in new[] { Left, Right })
        {
            for (var start = 0; start + size <= side.Length; start += size / 2)
            {
                for (var i = 0; i < size; i++)
                {
                    buffer[i] = new Complex(side[start + i] * window[i], 0);
                }

                Fourier.Forward(buffer, FourierOptions.NoScaling);
                for (var k = 0; k < spectrum.Length; k++)
                {
                    spectrum[k] += buffer[k].Magnitude * buffer[k].Magnitude;
                }
            }
        }

        return spectrum;
    }

    public const double BinHz = Rate / 8192.0;

    /// <summary>The share of the power below <paramref name="hz"/>, from 0 to 1.</summary>
    public double ShareBelow(double hz)
    {
        var spectrum = Spectrum();
        var total = spectrum.Sum();
        var low = spectrum.Take((int)Math.Round(hz / BinHz)).Sum();
        return total > 0 ? low / total : 0;
    }

    /// <summary>The power-weighted mean frequency, in Hz.</summary>
    public double CentroidHz()
    {
        var spectrum = Spectrum();
        double weighted = 0;
        for (var k = 0; k < spectrum.Length; k++)
        {
            weighted += k * BinHz * spectrum[k];
        }

        return weighted / spectrum.Sum();
    }

    /// <summary>Power of the difference of the sides against that of their sum, in dB: very low for a mono sound, near 0 for two unrelated sides.</summary>
    public double SideToMidDb()
    {
        double mid = 0, side = 0;
        for (var i = 0; i < Length; i++)
        {
            var m = (Left[i] + Right[i]) / 2.0;
            var s = (Left[i] - Right[i]) / 2.0;
            mid += m * m;
            side += s * s;
        }

        return 10 * Math.Log10(Math.Max(side, 1e-30) / Math.Max(mid, 1e-30));
    }

    /// <summary>The loudness of the left side against the right, in dB.</summary>
    public double BalanceDb() => RmsSide(Left) - RmsSide(Right);

    private static double RmsSide(float[] side) => 10 * Math.Log10(Math.Max(side.Average(s => s * (double)s), 1e-30));

    /// <summary>A second-order section designed at our rate by the bilinear transform with prewarping.</summary>
    private struct Section(double b0, double b1, double b2, double a1, double a2)
    {
        private double _x1, _x2, _y1, _y2;

        public static Section Shelf(double hz, double gainDb, double q)
        {
            var k = Math.Tan(Math.PI * hz / Rate);
            var vh = Math.Pow(10, gainDb / 20);
            var vb = Math.Pow(vh, 0.4996667741545416);
            var a0 = 1 + (k / q) + (k * k);
            return new Section(
                (vh + (vb * k / q) + (k * k)) / a0, 2 * ((k * k) - vh) / a0, (vh - (vb * k / q) + (k * k)) / a0,
                2 * ((k * k) - 1) / a0, (1 - (k / q) + (k * k)) / a0);
        }

        public static Section HighPass(double hz, double q)
        {
            var k = Math.Tan(Math.PI * hz / Rate);
            var a0 = 1 + (k / q) + (k * k);
            return new Section(1, -2, 1, 2 * ((k * k) - 1) / a0, (1 - (k / q) + (k * k)) / a0);
        }

        public double Run(double x)
        {
            var y = (b0 * x) + (b1 * _x1) + (b2 * _x2) - (a1 * _y1) - (a2 * _y2);
            _x2 = _x1;
            _x1 = x;
            _y2 = _y1;
            _y1 = y;
            return y;
        }
    }
}
