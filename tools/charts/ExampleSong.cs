using System.Globalization;
using System.Text;
using Arrowsong.Platform.Assets;
using Arrowsong.Sound.Clips;
using Arrowsong.Sound.Synth;

namespace Arrowsong.Charts;

/// <summary>
/// The example song folder that ships with the game ("Lantern Walk", 112 beats a minute: a beat is
/// 40.18 fixed steps, not a whole number of them, as most players' songs are not). Beat 0 is one
/// second in; four bars of intro, then the girl sings a phrase of two bars and the player answers it
/// with the same arrows, six times over, and two bars close it. The band is the game's own
/// (drums, bass, pads; a lead that plays the player's answers, leaving the girl's phrases to her).
/// The music is written at 22,050 Hz mono, which keeps the folder small.
/// </summary>
public static class ExampleSong
{
    public const double Bpm = 112;
    public const double OffsetMs = 1000;
    public const int SampleRate = 22050;
    private const int IntroBeats = 16;
    private const int PhraseBeats = 8;
    private const int Pairs = 6;
    private const int TotalBeats = IntroBeats + (2 * PhraseBeats * Pairs) + 8;

    // Phrases of one side: beat within the phrase and direction (0 left .. 3 right); one direction never twice within a beat.
    private static readonly (double Beat, int Direction)[][] Phrases =
    [
        [(0, 0), (1, 1), (2, 2), (2.5, 3), (3, 0), (4, 1), (5, 2), (5.5, 3), (6, 0)],
        [(0, 3), (0.5, 2), (1, 1), (2, 0), (3, 3), (3.5, 2), (4, 1), (5, 0), (6, 2)],
        [(0, 1), (1, 2), (1.5, 0), (2, 3), (3, 1), (4, 2), (4.5, 0), (5, 3), (6, 1), (6.5, 2)],
    ];

    // A minor, a bar each: Am F C G.
    private static readonly int[][] Chords = [[57, 60, 64], [53, 57, 60], [48, 52, 55], [55, 59, 62]];

    /// <summary>The chart's notes in the order written: beat, direction, player.</summary>
    public static List<(double Beat, int Direction, bool Player)> Notes()
    {
        var notes = new List<(double, int, bool)>();
        for (var pair = 0; pair < Pairs; pair++)
        {
            var phrase = Phrases[pair % Phrases.Length];
            var call = IntroBeats + (pair * 2 * PhraseBeats);
            notes.AddRange(phrase.Select(n => (call + n.Beat, n.Direction, false)));
            notes.AddRange(phrase.Select(n => (call + PhraseBeats + n.Beat, n.Direction, true)));
        }

        return notes;
    }

    public static string Chart()
    {
        var text = new StringBuilder("""
            # Lantern Walk: the girl sings two bars, you answer them with the same arrows.
            # beat  direction  lane   (112 beats a minute; beat 0 is 1 s into song.wav)

            """);
        var directions = new[] { "left", "down", "up", "right" };
        foreach (var (beat, direction, player) in Notes())
        {
            text.Append(CultureInfo.InvariantCulture, $"{beat,-7} {directions[direction],-6} {(player ? "player" : "enemy")}\n");
        }

        return text.ToString();
    }

    public static string Description() => """
        {
          "title": "Lantern Walk",
          "artist": "Arrowsong band",
          "bpm": 112,
          "offsetMs": 1000,
          "previewMs": 9500,
          "opponent": "girl"
        }

        """;

    /// <summary>The music as a WAV file's bytes.</summary>
    public static byte[] Music()
    {
        var beat = 60 / Bpm;
        var length = Pitch.Samples((OffsetMs / 1000) + ((TotalBeats + 2) * beat));
        int At(double b) => Pitch.Samples((OffsetMs / 1000) + (b * beat));
        var drums = new Track(length);
        var bass = new Track(length);
        var pads = new Track(length);
        var lead = new Track(length);
        for (var b = 0; b < TotalBeats; b++)
        {
            var intro = b < IntroBeats / 2;
            Drums.Kick(drums, At(b), b % 4 == 0 ? 1 : 0.8);
            if (!intro && b % 2 == 1)
            {
                Drums.Snare(drums, At(b), 0.7, (uint)b);
            }

            Drums.HiHat(drums, At(b + 0.5), intro ? 0.25 : 0.4, (uint)(b * 7));
            var chord = Chords[(b / 4) % Chords.Length];
            Band.Bass.Play(bass, At(b), beat * 0.8, chord[0] - 12, 0.8);
            if (b % 4 == 0)
            {
                foreach (var tone in chord)
                {
                    Band.Pad.Play(pads, At(b), beat * 3.8, tone, 0.35);
                }
            }
        }

        Drums.Crash(drums, At(IntroBeats), 0.6, 3);
        Drums.Crash(drums, At(TotalBeats - 8), 0.6, 5);
        Band.Pad.Play(pads, At(TotalBeats), beat * 2, 57, 0.35);
        foreach (var (b, direction, player) in Notes().Where(n => n.Player))
        {
            // The answer's tone rises with its arrow: left the chord's root, right an octave and a third up.
            var chord = Chords[((int)b / 4) % Chords.Length];
            var tone = chord[direction % 3] + 12 + (direction == 3 ? 12 : 0);
            Band.Lead.Play(lead, At(b), beat * 0.45, tone, 0.7);
        }

        var mix = Mixer.Mix(length, (drums, 0.9), (bass, 0.55), (pads, 0.35), (lead, 0.45));
        var pcm = Mixer.Master(mix, 0.8);
        // Every second sample, each the mean of two: a gentle low-pass on the way to half the rate.
        var half = new short[pcm.Length / 2];
        for (var i = 0; i < half.Length; i++)
        {
            half[i] = (short)((pcm[2 * i] + pcm[(2 * i) + 1]) / 2);
        }

        return WaveFile.Write(half, SampleRate);
    }

    /// <summary>Writes the folder's three files into <paramref name="directory"/>.</summary>
    public static void Write(string directory)
    {
        Directory.CreateDirectory(directory);
        Platform.Services.AtomicFile.WriteAllText(Path.Combine(directory, "song.json"), Description());
        Platform.Services.AtomicFile.WriteAllText(Path.Combine(directory, "chart.notes"), Chart());
        Platform.Services.AtomicFile.WriteAllBytes(Path.Combine(directory, "song.wav"), Music());
    }
}
