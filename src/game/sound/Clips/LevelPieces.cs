using Arrowsong.Sound.Synth;

namespace Arrowsong.Sound.Clips;

/// <summary>
/// The music and vocal clips of levels 2 and 3. No battle plays them yet, so each is a short
/// loopable piece of its own: a band groove and sung lines over the same bars.
/// </summary>
public static class LevelPieces
{
    /// <summary>Tempo, key (semitones above A minor), bars and brightness of a piece.</summary>
    public sealed record Style(double Bpm, int Transpose, int Bars, double Brightness);

    public static readonly Style Level2 = new(120, 7, 4, 1.3); // E minor, bright
    public static readonly Style Level3 = new(100, 5, 4, 0.6); // D minor, dark

    public static double Seconds(Style style) => style.Bars * 4 * 60 / style.Bpm;

    public static string Inputs(Style style) => $"{style.Bpm} bpm, +{style.Transpose}, {style.Bars} bars, {style.Brightness}";

    // Sung lines over four bars of the band's progression: beat, beats held, note (in A minor), vowel.
    private static readonly (double Beat, double Length, int Note, int Vowel)[] HighLine =
    [
        (0, 1, 76, 0), (1, 0.5, 74, 1), (1.5, 1.5, 72, 0), (3, 1, 69, 2),
        (4, 1.5, 72, 0), (5.5, 0.5, 74, 3), (6, 2, 76, 0),
        (8, 1, 79, 2), (9, 1, 76, 0), (10, 1.5, 74, 1), (11.5, 0.5, 72, 0),
        (12, 1.5, 74, 1), (13.5, 0.5, 71, 2), (14, 2, 69, 0),
    ];

    private static readonly (double Beat, double Length, int Note, int Vowel)[] LowLine =
    [
        (0, 2, 57, 1), (2, 2, 60, 0), (4, 2, 60, 1), (6, 2, 57, 0),
        (8, 2, 55, 1), (10, 2, 60, 0), (12, 2, 59, 1), (14, 2, 55, 0),
    ];

    private static readonly Vowel[] Vowels = [Vowel.A, Vowel.O, Vowel.E, Vowel.I];

    public static short[] Music(Style style)
    {
        var beat = 60 / style.Bpm;
        var length = Pitch.Samples(Seconds(style));
        var drums = new Track(length);
        var bass = new Track(length);
        var chords = new Track(length);
        int At(double b) => (int)Math.Round(b * beat * Pitch.SampleRate);
        var pad = Band.Pad with { Cutoff = Band.Pad.Cutoff * style.Brightness };
        var arp = Band.Arp with { FilterAmount = Band.Arp.FilterAmount * style.Brightness };
        for (var b = 0; b < style.Bars * 4; b++)
        {
            var chord = Band.Progression[(b / 4) % Band.Progression.Length];
            var inBar = b % 4;
            Drums.Kick(drums, At(b), 0.9);
            if (inBar is 1 or 3)
            {
                Drums.Snare(drums, At(b), 0.5, (uint)b * 31u);
            }

            Drums.HiHat(drums, At(b + 0.5), 0.16, (uint)b * 17u);
            if (inBar == 0)
            {
                foreach (var tone in chord.Tones)
                {
                    pad.Play(chords, At(b), 3.6 * beat, tone + style.Transpose, 0.13);
                }
            }

            Band.Bass.Play(bass, At(b), 0.45 * beat, chord.Root + style.Transpose, 0.8);
            Band.Bass.Play(bass, At(b + 0.5), 0.4 * beat, chord.Root + style.Transpose + (inBar == 3 ? 12 : 0), 0.6);
            arp.Play(chords, At(b + 0.5), 0.25 * beat, chord.Tones[inBar % 3] + 12 + style.Transpose, 0.25);
        }

        return Mixer.Master(Mixer.Mix(length, (drums, 1.0), (bass, 0.55), (chords, 0.5)), 0.7);
    }

    /// <summary>A sung line: the high one for a woman's voice, the low one for a man's, over <paramref name="style"/>'s bars.</summary>
    public static short[] Vocal(Style style, bool high, uint seed)
    {
        var beat = 60 / style.Bpm;
        var length = Pitch.Samples(Seconds(style));
        var track = new Track(length);
        var line = high ? HighLine : LowLine;
        var throat = high ? 1.0 : 0.84;
        for (var bar = 0; bar < style.Bars; bar += 4)
        {
            foreach (var (at, held, note, v) in line)
            {
                var start = ((bar * 4) + at) * beat;
                var seconds = held * beat * 0.92;
                var vowel = Vowels[v].Scaled(throat);
                var pitch = note + style.Transpose;
                VoicePoint[] points =
                [
                    new(0, pitch - 0.7, Vowel.N.Scaled(throat), 0, 0.02),
                    new(0.02, pitch - 0.4, Vowel.N.Scaled(throat), 0.8, 0.02),
                    new(0.07, pitch, vowel, 1, 0.03),
                    new(Math.Max(0.08, seconds - 0.08), pitch, vowel, 0.85, 0.03),
                    new(Math.Max(0.1, seconds), pitch - 0.2, vowel, 0, 0),
                ];
                FormantVoice.Sing(track, Pitch.Samples(start), points, 1, seed + (uint)(at * 8), vibratoCents: high ? 30 : 20);
            }
        }

        return Mixer.Master(track.Samples, 0.6);
    }
}
