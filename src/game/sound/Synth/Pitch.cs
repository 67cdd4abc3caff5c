namespace Arrowsong.Sound.Synth;

/// <summary>Note numbers (69 is the A above middle C at 440 Hz, 12 to the octave) and time at the synthesiser's rate.</summary>
public static class Pitch
{
    public const int SampleRate = 44100;

    public static double Hz(double note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    public static int Samples(double seconds) => (int)Math.Round(seconds * SampleRate);
}
