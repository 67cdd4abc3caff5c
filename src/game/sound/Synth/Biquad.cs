namespace Arrowsong.Sound.Synth;

/// <summary>
/// A second-order filter section (direct form I) with the usual audio-cookbook designs: what the
/// master stage shapes the low end with and what the loudness meter weights by.
/// </summary>
public struct Biquad
{
    private readonly double _b0;
    private readonly double _b1;
    private readonly double _b2;
    private readonly double _a1;
    private readonly double _a2;
    private double _x1;
    private double _x2;
    private double _y1;
    private double _y2;

    private Biquad(double b0, double b1, double b2, double a0, double a1, double a2)
    {
        _b0 = b0 / a0;
        _b1 = b1 / a0;
        _b2 = b2 / a0;
        _a1 = a1 / a0;
        _a2 = a2 / a0;
    }

    public static Biquad HighPass(double hz, double q, double rate = Pitch.SampleRate)
    {
        var (cos, alpha) = Angles(hz, q, rate);
        return new((1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public static Biquad LowPass(double hz, double q, double rate = Pitch.SampleRate)
    {
        var (cos, alpha) = Angles(hz, q, rate);
        return new((1 - cos) / 2, 1 - cos, (1 - cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    /// <summary>Raises (or with a negative <paramref name="decibels"/> lowers) everything above <paramref name="hz"/>.</summary>
    public static Biquad HighShelf(double hz, double q, double decibels, double rate = Pitch.SampleRate)
    {
        var (cos, alpha) = Angles(hz, q, rate);
        var a = Math.Pow(10, decibels / 40);
        var s = 2 * Math.Sqrt(a) * alpha;
        return new(
            a * ((a + 1) + ((a - 1) * cos) + s), -2 * a * ((a - 1) + ((a + 1) * cos)), a * ((a + 1) + ((a - 1) * cos) - s),
            (a + 1) - ((a - 1) * cos) + s, 2 * ((a - 1) - ((a + 1) * cos)), (a + 1) - ((a - 1) * cos) - s);
    }

    /// <summary>Raises (or with a negative <paramref name="decibels"/> lowers) everything below <paramref name="hz"/>.</summary>
    public static Biquad LowShelf(double hz, double q, double decibels, double rate = Pitch.SampleRate)
    {
        var (cos, alpha) = Angles(hz, q, rate);
        var a = Math.Pow(10, decibels / 40);
        var s = 2 * Math.Sqrt(a) * alpha;
        return new(
            a * ((a + 1) - ((a - 1) * cos) + s), 2 * a * ((a - 1) - ((a + 1) * cos)), a * ((a + 1) - ((a - 1) * cos) - s),
            (a + 1) + ((a - 1) * cos) + s, -2 * ((a - 1) + ((a + 1) * cos)), (a + 1) + ((a - 1) * cos) - s);
    }

    private static (double Cos, double Alpha) Angles(double hz, double q, double rate)
    {
        var w = 2 * Math.PI * hz / rate;
        return (Math.Cos(w), Math.Sin(w) / (2 * q));
    }

    /// <summary>The section's gain (as a power ratio) at <paramref name="hz"/>.</summary>
    public readonly double PowerGain(double hz, double rate = Pitch.SampleRate)
    {
        var w = 2 * Math.PI * hz / rate;
        var z1 = new System.Numerics.Complex(Math.Cos(w), -Math.Sin(w));
        var z2 = z1 * z1;
        var h = (_b0 + (_b1 * z1) + (_b2 * z2)) / (1 + (_a1 * z1) + (_a2 * z2));
        return h.Magnitude * h.Magnitude;
    }

    /// <summary>
    /// <see cref="Next"/> over a whole buffer, in place: the same sums in the same order, so the
    /// same to the bit, without a call per sample (the master stage runs minutes of sound through it).
    /// </summary>
    public void Run(double[] samples) => Run(samples, samples.Length);

    /// <summary>The first <paramref name="count"/> samples, in place; a next call goes on where this one ended.</summary>
    public void Run(double[] samples, int count) => Run(samples.AsSpan(0, count));

    /// <summary>The samples in place; a next call goes on where this one ended.</summary>
    public void Run(Span<double> samples)
    {
        var count = samples.Length;
        double b0 = _b0, b1 = _b1, b2 = _b2, a1 = _a1, a2 = _a2;
        double x1 = _x1, x2 = _x2, y1 = _y1, y2 = _y2;
        for (var i = 0; i < count; i++)
        {
            var x = samples[i];
            var y = (b0 * x) + (b1 * x1) + (b2 * x2) - (a1 * y1) - (a2 * y2);
            x2 = x1;
            x1 = x;
            y2 = y1;
            y1 = y;
            samples[i] = y;
        }

        (_x1, _x2, _y1, _y2) = (x1, x2, y1, y2);
    }

    /// <summary>
    /// <paramref name="first"/> then <paramref name="second"/> over the samples, in place, in one
    /// loop: each section's sums as <see cref="Run(Span{double})"/> makes them, so the same to the bit
    /// as one whole run after the other, while the processor works on both at once (the second on a
    /// sample while the first is already on the next).
    /// </summary>
    public static void Run(ref Biquad first, ref Biquad second, Span<double> samples)
    {
        double b0 = first._b0, b1 = first._b1, b2 = first._b2, a1 = first._a1, a2 = first._a2;
        double x1 = first._x1, x2 = first._x2, y1 = first._y1, y2 = first._y2;
        double c0 = second._b0, c1 = second._b1, c2 = second._b2, d1 = second._a1, d2 = second._a2;
        double u1 = second._x1, u2 = second._x2, v1 = second._y1, v2 = second._y2;
        for (var i = 0; i < samples.Length; i++)
        {
            var x = samples[i];
            var y = (b0 * x) + (b1 * x1) + (b2 * x2) - (a1 * y1) - (a2 * y2);
            x2 = x1;
            x1 = x;
            y2 = y1;
            y1 = y;
            var v = (c0 * y) + (c1 * u1) + (c2 * u2) - (d1 * v1) - (d2 * v2);
            u2 = u1;
            u1 = y;
            v2 = v1;
            v1 = v;
            samples[i] = v;
        }

        (first._x1, first._x2, first._y1, first._y2) = (x1, x2, y1, y2);
        (second._x1, second._x2, second._y1, second._y2) = (u1, u2, v1, v2);
    }

    /// <summary>A one-pole blocker (y = x - x1 + pole · y1, its state in <paramref name="blocker"/>) then <paramref name="second"/>, in one loop, as one after the other.</summary>
    internal static void RunAfterBlocker(ref (double Pole, double X1, double Y1) blocker, ref Biquad second, Span<double> samples)
    {
        var (pole, x1, y1) = blocker;
        double c0 = second._b0, c1 = second._b1, c2 = second._b2, d1 = second._a1, d2 = second._a2;
        double u1 = second._x1, u2 = second._x2, v1 = second._y1, v2 = second._y2;
        for (var i = 0; i < samples.Length; i++)
        {
            var x = samples[i];
            var y = x - x1 + (pole * y1);
            x1 = x;
            y1 = y;
            var v = (c0 * y) + (c1 * u1) + (c2 * u2) - (d1 * v1) - (d2 * v2);
            u2 = u1;
            u1 = y;
            v2 = v1;
            v1 = v;
            samples[i] = v;
        }

        blocker = (pole, x1, y1);
        (second._x1, second._x2, second._y1, second._y2) = (u1, u2, v1, v2);
    }

    public double Next(double x)
    {
        var y = (_b0 * x) + (_b1 * _x1) + (_b2 * _x2) - (_a1 * _y1) - (_a2 * _y2);
        _x2 = _x1;
        _x1 = x;
        _y2 = _y1;
        _y1 = y;
        return y;
    }
}
