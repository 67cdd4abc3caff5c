using Arrowsong.Sound.Synth;

namespace Arrowsong.Sound.Clips;

/// <summary>
/// A singer's line that follows one side's arrows of a chart: a syllable on the beat of every note,
/// at the tone of the bar's chord that the singer gives its direction (the higher one where two
/// arrows come together),
/// held until just before the next note, a phrase's last note longer. So the player hears the
/// opponent's call and their own answer where the arrows are.
/// </summary>
public static class SungLine
{
    /// <summary>
    /// A singer: the size of the throat (formants scaled), the note sung for a direction (0 left, 1
    /// down, 2 up, 3 right) at a beat, so that the line follows the song's chords, vibrato, breathiness.
    /// </summary>
    public sealed record Singer(double Throat, Func<double, int, int> NoteOf, double VibratoCents, double Breath, uint Seed, double Drive = 1);

    /// <summary>The notes of a chord for the four directions: its three tones from the lowest, then the lowest an octave up; shifted by <paramref name="shift"/>.</summary>
    public static int ChordNote(int[] tones, int direction, int shift) => (direction < 3 ? tones[direction] : tones[0] + 12) + shift;

    private static readonly Vowel[] Vowels = [Vowel.A, Vowel.O, Vowel.E, Vowel.I, Vowel.Uh, Vowel.A, Vowel.O, Vowel.U];

    public static int DirectionIndex(string direction) => direction switch
    {
        "left" => 0,
        "down" => 1,
        "up" => 2,
        _ => 3,
    };

    /// <summary>The syllables of <paramref name="notes"/>: beat, beats held, note number, which syllable.</summary>
    public static List<(double Beat, double Length, int Note, int Syllable)> Syllables(IEnumerable<ChartNotes.Note> notes, Singer singer)
    {
        var byBeat = notes.GroupBy(n => n.Beat).OrderBy(g => g.Key).ToArray();
        var list = new List<(double, double, int, int)>();
        for (var i = 0; i < byBeat.Length; i++)
        {
            var beat = byBeat[i].Key;
            var gap = i + 1 < byBeat.Length ? byBeat[i + 1].Key - beat : 2;
            // The last note of a phrase (a long gap after it) rings on; inside a phrase the note leaves a breath before the next.
            var held = gap >= 1.5 ? Math.Min(1.5, gap - 0.5) : gap * 0.82;
            var note = byBeat[i].Max(n => singer.NoteOf(beat, DirectionIndex(n.Direction)));
            var syllable = (int)((DirectionIndex(byBeat[i].First().Direction) + (beat * 2)) % Vowels.Length);
            list.Add((beat, held, note, syllable));
        }

        return list;
    }

    /// <summary>Sings the syllables into <paramref name="track"/>, whose sample 0 is beat 0.</summary>
    public static void Sing(Track track, IEnumerable<(double Beat, double Length, int Note, int Syllable)> syllables, Singer singer, double gain)
    {
        foreach (var (beat, held, note, syllable) in syllables)
        {
            var seconds = held * SongGrid.BeatSeconds;
            var vowel = Vowels[syllable].Scaled(singer.Throat);
            var nasal = Vowel.N.Scaled(singer.Throat);
            // Three onsets in turn: a tongue ("la"), a puff ("ha") and a stop ("da"), so a line is not one syllable over and over.
            var onset = syllable % 3;
            VoicePoint[] points = onset switch
            {
                0 =>
                [
                    new(0, note - 0.7, nasal, 0, 0.02),
                    new(0.012, note - 0.4, nasal, 0.8 * singer.Drive, 0.02),
                    new(0.05, note, vowel, singer.Drive, singer.Breath),
                    new(Math.Max(0.06, seconds - 0.07), note, vowel, 0.85 * singer.Drive, singer.Breath),
                    new(Math.Max(0.08, seconds), note - 0.3, vowel, 0, 0),
                ],
                1 =>
                [
                    new(0, note, vowel, 0, 0.5),
                    new(0.02, note - 0.2, vowel, 0.7 * singer.Drive, 0.2),
                    new(0.05, note, vowel, singer.Drive, singer.Breath),
                    new(Math.Max(0.06, seconds - 0.07), note, vowel, 0.85 * singer.Drive, singer.Breath),
                    new(Math.Max(0.08, seconds), note - 0.3, vowel, 0, 0),
                ],
                _ =>
                [
                    new(0, note - 1, Vowel.U.Scaled(singer.Throat), 0.9 * singer.Drive, 0.6),
                    new(0.008, note - 0.5, vowel, singer.Drive, 0.25),
                    new(0.04, note, vowel, singer.Drive, singer.Breath),
                    new(Math.Max(0.06, seconds - 0.07), note, vowel, 0.85 * singer.Drive, singer.Breath),
                    new(Math.Max(0.08, seconds), note - 0.3, vowel, 0, 0),
                ],
            };
            FormantVoice.Sing(track, SongGrid.At(beat), points, gain, singer.Seed + (uint)Math.Round(beat * 4), singer.VibratoCents);
        }
    }

    /// <summary>One clip of sung lines: each side's notes by its singer, summed, with the peak at <paramref name="peak"/>.</summary>
    public static short[] Render(SongGrid grid, double peak, params (IEnumerable<ChartNotes.Note> Notes, Singer Singer, double Gain)[] lines)
    {
        // Runs of a few syllables render side by side, each into a track of its own that reaches
        // from its first syllable to the end of its last; summed in order, the result is the same
        // to the bit however the threads ran.
        const int run = 16;
        var runs = new List<(Singer Singer, double Gain, (double Beat, double Length, int Note, int Syllable)[] Syllables)>();
        foreach (var (notes, singer, gain) in lines)
        {
            var syllables = Syllables(notes, singer);
            for (var i = 0; i < syllables.Count; i += run)
            {
                runs.Add((singer, gain, [.. syllables.Skip(i).Take(run)]));
            }
        }

        var tracks = new Track[runs.Count];
        Parallel.For(0, runs.Count, Sections.Options, i =>
        {
            var (singer, gain, syllables) = runs[i];
            var from = SongGrid.At(syllables[0].Beat);
            var to = SongGrid.At(syllables[^1].Beat + syllables[^1].Length) + Pitch.Samples(0.05);
            var track = new Track(to - from, from);
            Sing(track, syllables, singer, gain);
            tracks[i] = track;
        });

        return Mixer.Master(Track.Sum(grid.Length, tracks).Samples, peak);
    }
}
