namespace Arrowsong.Sound.Synth;

/// <summary>
/// A state-variable filter (the trapezoidal form, stable at any cutoff below half the sample rate)
/// giving low-, band- and high-pass outputs of one input at once.
/// </summary>
public struct Filter
{
    private double _ic1;
    private double _ic2;
    private double _g;
    private double _k;
    private double _a1;
    private double _a2;
    private double _a3;

    public Filter(double cutoff, double resonance) => Tune(cutoff, resonance);

    /// <summary>Moves the cutoff (Hz) and resonance (0.5 is flat, higher rings); keeps the filter's state.</summary>
    public void Tune(double cutoff, double resonance)
    {
        var fc = Math.Clamp(cutoff, 10, Pitch.SampleRate * 0.45);
        _g = Math.Tan(Math.PI * fc / Pitch.SampleRate);
        _k = 1 / Math.Max(resonance, 0.1);
        _a1 = 1 / (1 + (_g * (_g + _k)));
        _a2 = _g * _a1;
        _a3 = _g * _a2;
    }

    public (double Low, double Band, double High) Process(double x)
    {
        var v3 = x - _ic2;
        var v1 = (_a1 * _ic1) + (_a2 * v3);
        var v2 = _ic2 + (_a2 * _ic1) + (_a3 * v3);
        _ic1 = (2 * v1) - _ic1;
        _ic2 = (2 * v2) - _ic2;
        return (v2, v1, x - (_k * v1) - v2);
    }

    /// <summary>
    /// <paramref name="power"/> plus the power of the band-pass output over <paramref name="side"/> (going on from where the last call ended),
    /// sample by sample as <see cref="Band"/> would give it, without a call per sample.
    /// </summary>
    public double AddBandPower(ReadOnlySpan<float> side, double power)
    {
        double ic1 = _ic1, ic2 = _ic2, a1 = _a1, a2 = _a2, a3 = _a3;
        for (var i = 0; i < side.Length; i++)
        {
            double x = side[i];
            var v3 = x - ic2;
            var v1 = (a1 * ic1) + (a2 * v3);
            var v2 = ic2 + (a2 * ic1) + (a3 * v3);
            ic1 = (2 * v1) - ic1;
            ic2 = (2 * v2) - ic2;
            power += v1 * v1;
        }

        (_ic1, _ic2) = (ic1, ic2);
        return power;
    }

    /// <summary>
    /// <see cref="AddBandPower"/> of two filters over the same samples, in one loop: each
    /// filter's sums as it makes them on its own, so the same to the bit, while the processor
    /// works on both at once.
    /// </summary>
    public static void AddBandPowers(ref Filter first, ref Filter second, ReadOnlySpan<double> samples, ref double firstPower, ref double secondPower)
    {
        double ic1 = first._ic1, ic2 = first._ic2, a1 = first._a1, a2 = first._a2, a3 = first._a3;
        double jc1 = second._ic1, jc2 = second._ic2, b1 = second._a1, b2 = second._a2, b3 = second._a3;
        double p = firstPower, q = secondPower;
        for (var i = 0; i < samples.Length; i++)
        {
            var x = samples[i];
            var v3 = x - ic2;
            var v1 = (a1 * ic1) + (a2 * v3);
            var v2 = ic2 + (a2 * ic1) + (a3 * v3);
            ic1 = (2 * v1) - ic1;
            ic2 = (2 * v2) - ic2;
            p += v1 * v1;
            var w3 = x - jc2;
            var w1 = (b1 * jc1) + (b2 * w3);
            var w2 = jc2 + (b2 * jc1) + (b3 * w3);
            jc1 = (2 * w1) - jc1;
            jc2 = (2 * w2) - jc2;
            q += w1 * w1;
        }

        (first._ic1, first._ic2, second._ic1, second._ic2) = (ic1, ic2, jc1, jc2);
        (firstPower, secondPower) = (p, q);
    }

    public double Low(double x) => Process(x).Low;

    public double Band(double x) => Process(x).Band;

    public double High(double x) => Process(x).High;
}
