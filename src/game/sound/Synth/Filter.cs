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

    public double Low(double x) => Process(x).Low;

    public double Band(double x) => Process(x).Band;

    public double High(double x) => Process(x).High;
}
