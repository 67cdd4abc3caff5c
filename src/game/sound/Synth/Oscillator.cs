namespace Arrowsong.Sound.Synth;

/// <summary>Band-limited oscillators (the saw and pulse are rounded at their jumps, so high notes do not alias into hiss).</summary>
public enum Wave
{
    Sine,
    Triangle,
    Saw,
    Pulse,
}

public struct Oscillator(Wave wave, double pulseWidth = 0.5)
{
    private double _phase;

    public readonly Wave Wave = wave;

    /// <summary>The next sample at <paramref name="hz"/>, from -1 to 1.</summary>
    public double Next(double hz)
    {
        var dt = Math.Clamp(hz / Pitch.SampleRate, 0, 0.5);
        var p = _phase;
        _phase += dt;
        if (_phase >= 1)
        {
            _phase -= 1;
        }

        switch (Wave)
        {
            case Wave.Sine:
                return Math.Sin(2 * Math.PI * p);
            case Wave.Triangle:
                return 1 - (4 * Math.Abs(p - 0.5));
            case Wave.Saw:
                return (2 * p) - 1 - Blep(p, dt);
            default:
                var q = p + 1 - pulseWidth;
                q -= Math.Floor(q);
                return (p < pulseWidth ? 1 : -1) + Blep(p, dt) - Blep(q, dt);
        }
    }

    /// <summary>The two-sample polynomial correction of a unit jump at phase 0.</summary>
    private static double Blep(double t, double dt)
    {
        if (dt <= 0)
        {
            return 0;
        }

        if (t < dt)
        {
            t /= dt;
            return t + t - (t * t) - 1;
        }

        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return (t * t) + t + t + 1;
        }

        return 0;
    }
}
