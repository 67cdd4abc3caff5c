using Arrowsong.Sound.Synth;

namespace Arrowsong.Sound.Clips;

/// <summary>
/// The announcer's countdown: "three", "two", "one", each after a short beep, and "go!" over a
/// band hit, louder and longer. The stages come two thirds of a second apart, so the first three
/// end before the next begins.
/// </summary>
public static class CountdownCues
{
    public const double WordSeconds = 0.6;
    public const double GoSeconds = 1.0;

    public const double WordPeak = 0.42;
    public const double GoPeak = 0.85;

    // A man's voice: the women's formants of the vowel table, a sixth lower.
    private const double Throat = 0.84;

    public static short[] Three()
    {
        VoicePoint[] word =
        [
            new(0, 52, Vowel.I.Scaled(Throat), 0, 0.7),
            new(0.07, 52, Vowel.I.Scaled(Throat), 0, 0.5),
            new(0.09, 52, Vowel.Uh.Scaled(Throat), 0.9, 0.05),
            new(0.15, 52, Vowel.I.Scaled(Throat), 1, 0.02),
            new(0.36, 49, Vowel.I.Scaled(Throat), 0.8, 0),
            new(0.44, 48, Vowel.I.Scaled(Throat), 0, 0),
        ];
        return Word(word, 81, 1);
    }

    public static short[] Two()
    {
        VoicePoint[] word =
        [
            new(0, 51, Vowel.I.Scaled(Throat), 0, 1.2),
            new(0.015, 51, Vowel.I.Scaled(Throat), 0, 0.3),
            new(0.03, 51, Vowel.U.Scaled(Throat), 1, 0.02),
            new(0.34, 48, Vowel.U.Scaled(Throat), 0.8, 0),
            new(0.44, 47, Vowel.U.Scaled(Throat), 0, 0),
        ];
        return Word(word, 81, 2);
    }

    public static short[] One()
    {
        VoicePoint[] word =
        [
            new(0, 50, Vowel.U.Scaled(Throat), 0, 0),
            new(0.03, 50, Vowel.U.Scaled(Throat), 0.9, 0),
            new(0.14, 50, Vowel.Uh.Scaled(Throat), 1, 0.02),
            new(0.3, 48, Vowel.Uh.Scaled(Throat), 0.9, 0),
            new(0.36, 47, Vowel.N.Scaled(Throat), 0.7, 0),
            new(0.44, 46, Vowel.N.Scaled(Throat), 0, 0),
        ];
        return Word(word, 81, 3);
    }

    public static short[] Go()
    {
        var length = Pitch.Samples(GoSeconds);
        var voice = new Track(length);
        var band = new Track(length);
        VoicePoint[] word =
        [
            new(0, 55, Vowel.Uh.Scaled(Throat), 0, 1.0),
            new(0.012, 55, Vowel.Uh.Scaled(Throat), 0.2, 0.2),
            new(0.04, 55, Vowel.O.Scaled(Throat), 1, 0.02),
            new(0.4, 53, Vowel.O.Scaled(Throat), 1, 0),
            new(0.62, 51, Vowel.U.Scaled(Throat), 0.6, 0),
            new(0.72, 50, Vowel.U.Scaled(Throat), 0, 0),
        ];
        FormantVoice.Sing(voice, Pitch.Samples(0.02), word, 1, 40, vibratoCents: 15);
        Drums.Kick(band, 0, 1, 0.3);
        Drums.Crash(band, 0, 0.5, 41, 0.3);
        Band.Bell.Play(band, 0, 0.1, 93, 0.5);
        // An A power chord on the brightest pad.
        foreach (var note in new[] { 45, 52, 57, 64 })
        {
            Band.BrightPad.Play(band, 0, 0.55, note, 0.22);
        }

        // Driven into a soft clip: denser, so louder at the same peak than the numbers before it.
        var mix = Mixer.Mix(length, (voice, 1.0), (band, 0.6));
        var peak = mix.Max(Math.Abs);
        for (var i = 0; i < mix.Length; i++)
        {
            mix[i] = (float)Math.Tanh(2.5 * mix[i] / peak);
        }

        return Mixer.Master(mix, GoPeak);
    }

    private static short[] Word(VoicePoint[] word, int beep, uint seed)
    {
        var length = Pitch.Samples(WordSeconds);
        var voice = new Track(length);
        var tone = new Track(length);
        Band.Bell.Play(tone, 0, 0.06, beep, 0.6);
        FormantVoice.Sing(voice, Pitch.Samples(0.1), word, 1, seed, vibratoCents: 10);
        return Mixer.Master(Mixer.Mix(length, (voice, 1.0), (tone, 0.35)), WordPeak);
    }
}
