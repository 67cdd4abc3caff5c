namespace Arrowsong.Sound.Synth;

/// <summary>
/// A subtractive synthesiser voice: one or two oscillators (the second detuned and/or an octave
/// away), an amplitude envelope, a low-pass filter whose cutoff follows its own envelope, and a
/// vibrato that sets in after the attack.
/// </summary>
public sealed record Instrument(
    Wave Wave,
    Envelope Amp,
    double Cutoff,
    double Resonance = 0.7,
    double FilterAmount = 0,
    double FilterDecay = 0.2,
    Wave? Second = null,
    double SecondCents = 0,
    double SecondOctave = 0,
    double SecondLevel = 0.5,
    double PulseWidth = 0.5,
    double VibratoCents = 0,
    double VibratoHz = 5.5,
    double Glide = 0)
{
    /// <summary>The frequency ratio of a small interval: a short series of 2^(c/1200), exact to a thousandth of a cent within a semitone.</summary>
    private static double Cents(double c)
    {
        var x = c * 5.776226504666211e-4; // ln 2 / 1200
        return 1 + (x * (1 + (x * (0.5 + (x * (1.0 / 6))))));
    }

    /// <summary>Adds one note of <paramref name="note"/> (a note number) held <paramref name="gate"/> seconds from sample <paramref name="start"/>.</summary>
    public void Play(Track track, int start, double gate, double note, double velocity)
    {
        var length = Pitch.Samples(Amp.Length(gate));
        var osc1 = new Oscillator(Wave, PulseWidth);
        var osc2 = new Oscillator(Second ?? Wave, PulseWidth);
        var filter = new Filter(Cutoff, Resonance);
        var baseHz = Pitch.Hz(note);
        var secondRatio = Math.Pow(2, SecondOctave + (SecondCents / 1200.0));
        for (var i = 0; i < length; i++)
        {
            var t = i / (double)Pitch.SampleRate;
            if ((i & 31) == 0 && FilterAmount != 0)
            {
                filter.Tune(Cutoff + (FilterAmount * Math.Exp(-t / FilterDecay)), Resonance);
            }

            var cents = 0.0;
            if (VibratoCents > 0 && t > 0.12)
            {
                cents = VibratoCents * Math.Min(1, (t - 0.12) / 0.15) * Math.Sin(2 * Math.PI * VibratoHz * t);
            }

            if (Glide > 0 && t < Glide)
            {
                // Scoop up into the note from a semitone below.
                cents -= 100 * (1 - (t / Glide));
            }

            var hz = cents == 0 ? baseHz : baseHz * Cents(cents);
            var s = osc1.Next(hz);
            if (Second is not null || SecondCents != 0 || SecondOctave != 0)
            {
                s += SecondLevel * osc2.Next(hz * secondRatio);
            }

            track.Add(start + i, filter.Low(s) * Amp.At(t, gate) * velocity);
        }
    }
}
