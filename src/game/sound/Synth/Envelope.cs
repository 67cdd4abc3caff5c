namespace Arrowsong.Sound.Synth;

/// <summary>
/// Attack, decay, sustain, release, in seconds (sustain a level from 0 to 1). The note is held for
/// its gate time, then releases from wherever the envelope stood.
/// </summary>
public readonly record struct Envelope(double Attack, double Decay, double Sustain, double Release)
{
    public static Envelope Pluck(double decay, double release = 0.05) => new(0.002, decay, 0, release);

    /// <summary>Seconds that a note held for <paramref name="gate"/> seconds sounds, release included.</summary>
    public double Length(double gate) => gate + Release;

    public double At(double t, double gate)
    {
        if (t < 0)
        {
            return 0;
        }

        if (t < gate)
        {
            return Held(t);
        }

        var r = t - gate;
        return Release <= 0 || r >= Release ? 0 : Held(gate) * (1 - (r / Release));
    }

    private double Held(double t)
    {
        if (t < Attack)
        {
            return t / Attack;
        }

        t -= Attack;
        if (t < Decay)
        {
            // An exponential-looking fall: fast first, like a struck string.
            var k = 1 - (t / Decay);
            return Sustain + ((1 - Sustain) * k * k);
        }

        return Sustain;
    }
}
