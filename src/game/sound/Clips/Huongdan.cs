using Arrowsong.Sound.Synth;

namespace Arrowsong.Sound.Clips;

/// <summary>
/// The level-1 song. Its first sample is beat 0, the fixed step at which the battle starts it; a beat
/// is 48 fixed steps of 0.02 s of game time at the battle's time scale of 1.5, so 0.64 s of real time
/// (93.75 beats a minute). The turns of the battle clock take turns in the arrangement: while the girl
/// sings, a half-time groove with a bell call leaves room for her; while the player answers, the
/// full beat and an arpeggio drive a lead that plays the player's arrows.
/// </summary>
public static class Huongdan
{
    public const double BeatSeconds = 0.64;
    public const int BeatSamples = 28224; // 0.64 s at 44.1 kHz, exactly

    /// <summary>Clock second of the battle start, which starts the song.</summary>
    public const int StartSecond = 7;

    public const int StepsPerClockSecond = 50;
    public const int StepsPerBeat = 48;

    /// <summary>Clock seconds of the level-1 turn switches; the first hands the stage to the singer.</summary>
    public static readonly int[] TurnSeconds = [20, 27, 34, 42, 50, 56, 63, 71, 77, 81];

    /// <summary>The player's last turn runs on to this beat; then the ending.</summary>
    public const int EndBeat = 88;

    public const int TotalBeats = EndBeat + 4;

    public static double Seconds => TotalBeats * BeatSeconds;

    /// <summary>Loudest sample, of full scale: room for the singer and the announcer on top.</summary>
    public const double Peak = 0.7;

    /// <summary>Beats from the song's start to the turn switch at clock second <paramref name="second"/>.</summary>
    public static double TurnBeat(int second) => (second - StartSecond) * StepsPerClockSecond / (double)StepsPerBeat;

    public enum Part
    {
        Intro,
        Singer,
        Player,
        Ending,
    }

    /// <summary>The arrangement: each switch of the clock, moved to its nearest beat, starts a section.</summary>
    public static IReadOnlyList<(int Start, int End, Part Part)> Sections()
    {
        var list = new List<(int, int, Part)>();
        var start = 0;
        var part = Part.Intro;
        for (var i = 0; i < TurnSeconds.Length; i++)
        {
            var beat = (int)Math.Round(TurnBeat(TurnSeconds[i]));
            list.Add((start, beat, part));
            start = beat;
            part = i % 2 == 0 ? Part.Singer : Part.Player;
        }

        list.Add((start, EndBeat, part));
        list.Add((EndBeat, TotalBeats, Part.Ending));
        return list;
    }

    /// <summary>What the song is made from, for the cache's stamp: its grid, its turns and the chart it follows.</summary>
    public static string Inputs(IReadOnlyList<ChartNotes.Note> chart)
        => $"beat {BeatSamples} samples; start {StartSecond}; turns {string.Join(',', TurnSeconds)}; end {EndBeat}/{TotalBeats}; "
           + string.Join(' ', chart.Select(n => FormattableString.Invariant($"{n.Beat}:{n.Direction}:{(n.Player ? 'p' : 'e')}")));

    /// <summary>The lead's notes for the player's arrows: beat, beats held (less than the gap to the next), note number.</summary>
    public static List<(double Beat, double Length, int Note)> Melody(IReadOnlyList<ChartNotes.Note> chart)
    {
        var answers = chart.Where(n => n.Player).Select(n => n.Beat).Order().ToArray();
        var melody = new List<(double Beat, double Length, int Note)>();
        foreach (var note in chart.Where(n => n.Player).OrderBy(n => n.Beat))
        {
            var next = answers.FirstOrDefault(b => b > note.Beat + 1e-6, note.Beat + 1);
            melody.Add((note.Beat, Math.Min(1, next - note.Beat) * 0.85, GirlVoice.NoteOf(note.Direction)));
        }

        return melody;
    }

    /// <summary>
    /// The song. In the player's turns its lead plays the player's arrows of <paramref name="chart"/>,
    /// each on its beat at the pitch the girl sings for that direction, so the player hears the
    /// answer they are to tap (without player notes it plays a hook of its own); in her turns the
    /// bells keep clear of the notes she sings. The answer notes come as a stem of their own
    /// (<c>Lead</c>), played beside the rest (<c>Backing</c>) so that the battle can let a missed
    /// answer drop out; both are scaled by the one gain that masters the whole song, so together
    /// they are the song.
    /// </summary>
    public static (short[] Backing, short[] Lead) RenderStems(IReadOnlyList<ChartNotes.Note> chart)
    {
        var melody = Melody(chart);
        var sung = chart.Where(n => !n.Player).Select(n => n.Beat).ToArray();

        var length = TotalBeats * BeatSamples;
        var beats = new List<(int Beat, Part Part, int Into, int Left)>();
        foreach (var (start, end, part) in Sections())
        {
            for (var beat = start; beat < end; beat++)
            {
                beats.Add((beat, part, beat - start, end - beat));
            }
        }

        // Stretches of a few bars render side by side, each into tracks of its own that reach far
        // enough for the longest ringing note; summed in order afterwards, the result is the same
        // to the bit however the threads ran.
        const int chunkBeats = 4;
        var chunks = (beats.Count + chunkBeats - 1) / chunkBeats;
        var stretches = new Track[chunks];
        var answerStretches = new Track[chunks];
        Parallel.For(0, chunks, c =>
        {
            var from = beats[c * chunkBeats].Beat;
            var window = (chunkBeats * BeatSamples) + Pitch.Samples(RingSeconds);
            var song = new Song(from * BeatSamples, window, melody.Count > 0 ? melody : null, sung);
            foreach (var (beat, part, into, left) in beats.Skip(c * chunkBeats).Take(chunkBeats))
            {
                song.Beat(beat, part, into, left);
            }

            stretches[c] = song.Mixed;
            answerStretches[c] = song.AnswersMixed;
        });

        var mix = new Track(length);
        var answers = new Track(length);
        for (var c = 0; c < chunks; c++)
        {
            mix.Add(stretches[c]);
            answers.Add(answerStretches[c]);
        }

        var backing = new float[length];
        for (var i = 0; i < length; i++)
        {
            backing[i] = mix.Samples[i] - answers.Samples[i];
        }

        // Master scales a stem to a peak; asking each for its share of the whole song's peak gives both the song's gain.
        var songPeak = PeakOf(mix.Samples);
        return (Mixer.Master(backing, Share(backing)), Mixer.Master(answers.Samples, Share(answers.Samples)));

        double Share(float[] stem) => songPeak > 1e-9 ? Peak * PeakOf(stem) / songPeak : 0;
    }

    private static double PeakOf(float[] samples)
    {
        var max = 0.0;
        foreach (var s in samples)
        {
            max = Math.Max(max, Math.Abs(s));
        }

        return max;
    }

    /// <summary>Longest that any note of the song rings past its beat (the ending's chord and crash).</summary>
    private const double RingSeconds = 3.0;

    /// <summary>Writes the music of one beat of a section.</summary>
    private sealed class Song(int offset, int length, List<(double Beat, double Length, int Note)>? melody, double[] sung)
    {
        private readonly Track drums = new(length, offset);
        private readonly Track bass = new(length, offset);
        private readonly Track chords = new(length, offset);
        private readonly Track lead = new(length, offset);
        private readonly Track answers = new(length, offset);

        /// <summary>The stretch's groups at their levels in the mix.</summary>
        public Track Mixed
        {
            get
            {
                var mixed = new Track(length, offset);
                var samples = Mixer.Mix(length, (drums, 1.0), (bass, 0.55), (chords, 0.5), (lead, 0.6), (answers, 0.6));
                samples.CopyTo(mixed.Samples, 0);
                return mixed;
            }
        }

        /// <summary>The answer notes of the stretch at their level in the mix.</summary>
        public Track AnswersMixed
        {
            get
            {
                var mixed = new Track(length, offset);
                Mixer.Mix(length, (answers, 0.6)).CopyTo(mixed.Samples, 0);
                return mixed;
            }
        }

        private const double Gate = BeatSeconds;

        private static int At(double beat) => (int)Math.Round(beat * BeatSamples);

        private static Band.Chord ChordOf(int beat) => Band.Progression[(beat / 4) % Band.Progression.Length];

        private static uint Seed(double beat, uint instrument) => ((uint)Math.Round(beat * 4) * 2654435761u) ^ instrument;

        // A hook over the four chords for a song without a chart to follow (beat in the 16-beat cycle, length in beats, note).
        private static readonly (double Beat, double Length, int Note)[] Hook =
        [
            (0, 0.5, 76), (0.5, 0.5, 76), (1, 0.5, 74), (1.5, 0.5, 72), (2, 0.75, 74), (3, 0.5, 76), (3.5, 0.5, 69),
            (4, 0.5, 72), (4.5, 0.5, 72), (5, 0.5, 69), (5.5, 0.5, 72), (6, 1, 72), (7, 0.5, 74), (7.5, 0.5, 72),
            (8, 0.5, 76), (8.5, 0.5, 79), (9, 0.5, 76), (9.5, 0.5, 74), (10, 0.75, 72), (11, 0.5, 74), (11.5, 0.5, 76),
            (12, 0.5, 74), (12.5, 0.5, 71), (13, 0.5, 67), (13.5, 0.5, 71), (14, 1.5, 74), (15.5, 0.5, 76),
        ];

        public void Beat(int beat, Part part, int intoSection, int leftInSection)
        {
            var chord = ChordOf(beat);
            var inBar = beat % 4;
            switch (part)
            {
                case Part.Intro:
                    Intro(beat, chord, inBar);
                    break;
                case Part.Singer:
                    Singer(beat, chord, inBar, intoSection);
                    break;
                case Part.Player:
                    Player(beat, chord, inBar, intoSection);
                    break;
                default:
                    Ending(beat, intoSection);
                    return;
            }

            if (leftInSection == 1 && part != Part.Intro)
            {
                Fill(beat);
            }
        }

        private void Intro(int beat, Band.Chord chord, int inBar)
        {
            if (beat == 0)
            {
                Drums.Crash(drums, 0, 0.16, 11, 0.6);
            }

            // Four on the floor from the first sample, the rest of the band joining bar by bar.
            Drums.Kick(drums, At(beat), 0.7 + (0.02 * beat));
            if (beat >= 4)
            {
                Drums.HiHat(drums, At(beat + 0.5), 0.18, Seed(beat + 0.5, 1));
            }

            if (beat >= 8)
            {
                Drums.HiHat(drums, At(beat + 0.5), 0.1, Seed(beat + 0.5, 2), 0.12);
                if (inBar == 1 || inBar == 3)
                {
                    Drums.Clap(drums, At(beat), 0.3, Seed(beat, 3));
                }
            }

            if (inBar == 0)
            {
                Chord(beat, chord, Band.Pad, 3.8, 0.14);
            }

            // The bass answers the kick on the off-beats, so the two never sit on each other.
            if (beat >= 4)
            {
                Band.Bass.Play(bass, At(beat + 0.5), 0.38 * Gate, chord.Root + (inBar == 3 ? 12 : 0), 0.7);
            }

            if (beat == 10)
            {
                Drums.Riser(drums, At(10), 3.5 * Gate, 0.35, 17);
            }

            if (beat == 13)
            {
                Fill(beat);
            }
        }

        private void Singer(int beat, Band.Chord chord, int inBar, int intoSection)
        {
            if (intoSection == 0)
            {
                Drums.Crash(drums, At(beat), 0.1, Seed(beat, 4), 0.5);
            }

            // Half time: kick on one and the and of three, a rim click on two and four.
            if (inBar == 0)
            {
                Drums.Kick(drums, At(beat), 0.85);
            }

            if (inBar == 2)
            {
                Drums.Kick(drums, At(beat + 0.5), 0.7);
            }

            if (inBar is 1 or 3)
            {
                Drums.Rim(drums, At(beat), 0.35, Seed(beat, 5));
            }

            Drums.HiHat(drums, At(beat), 0.1, Seed(beat, 6));
            Drums.HiHat(drums, At(beat + 0.5), 0.14, Seed(beat + 0.5, 6));

            if (inBar == 0 || intoSection == 0)
            {
                Chord(beat, chord, Band.Pad, 4 - inBar - 0.2, 0.13);
            }

            // Bass: root, a push on the and of two, the fifth on three.
            if (inBar == 0)
            {
                Band.Bass.Play(bass, At(beat), 1.4 * Gate, chord.Root, 0.75);
            }
            else if (inBar == 1)
            {
                Band.Bass.Play(bass, At(beat + 0.5), 0.4 * Gate, chord.Root, 0.6);
            }
            else if (inBar == 2)
            {
                Band.Bass.Play(bass, At(beat), 0.9 * Gate, chord.Root + 7, 0.65);
            }
            else
            {
                Band.Bass.Play(bass, At(beat + 0.5), 0.4 * Gate, chord.Root + 12, 0.55);
            }

            // The call: bells between the beats, where the singer's notes are not; a bell that
            // would land on one of her notes of the chart gives way to her.
            var tones = chord.Tones;
            var bell = (inBar % 2 == 0 ? tones[0] : tones[2]) + (inBar == 3 ? 12 : 0);
            if (!Array.Exists(sung, b => Math.Abs(b - (beat + 0.5)) < 0.2))
            {
                Band.Bell.Play(lead, At(beat + 0.5), 0.3 * Gate, bell, 0.3);
            }
        }

        private void Player(int beat, Band.Chord chord, int inBar, int intoSection)
        {
            if (intoSection == 0)
            {
                Drums.Crash(drums, At(beat), 0.14, Seed(beat, 7), 0.6);
            }

            Drums.Kick(drums, At(beat), 0.95);
            if (inBar is 1 or 3)
            {
                Drums.Snare(drums, At(beat), 0.5, Seed(beat, 8));
                Drums.Clap(drums, At(beat), 0.25, Seed(beat, 9));
            }

            for (var q = 0; q < 4; q++)
            {
                var accent = q == 2 ? 0.2 : 0.09;
                Drums.HiHat(drums, At(beat + (q * 0.25)), accent, Seed(beat + (q * 0.25), 10), q == 2 ? 0.09 : 0.03);
            }

            if (inBar == 0 || intoSection == 0)
            {
                Chord(beat, chord, Band.BrightPad, 4 - inBar - 0.2, 0.11);
            }

            // Driving eighths, the octave on the off-beat of two and four.
            for (var e = 0; e < 2; e++)
            {
                var note = chord.Root + (e == 1 && inBar is 1 or 3 ? 12 : 0);
                Band.Bass.Play(bass, At(beat + (e * 0.5)), 0.42 * Gate, note, e == 0 ? 0.8 : 0.65);
            }

            // Sixteenth arpeggio up and down the chord.
            int[] order = [0, 1, 2, 1];
            for (var s = 0; s < 4; s++)
            {
                Band.Arp.Play(chords, At(beat + (s * 0.25)), 0.2 * Gate, chord.Tones[order[s]] + 12, 0.28);
            }

            if (melody is not null)
            {
                foreach (var (at, len, note) in melody)
                {
                    if (at >= beat && at < beat + 1)
                    {
                        Band.Lead.Play(answers, At(at), len * Gate, note, 0.5);
                    }
                }

                return;
            }

            var cycle = beat % 16;
            foreach (var (at, len, note) in Hook)
            {
                if (at >= cycle && at < cycle + 1)
                {
                    Band.Lead.Play(lead, At(beat - cycle + at), len * Gate * 0.9, note, 0.5);
                }
            }
        }

        private void Ending(int beat, int intoSection)
        {
            if (intoSection != 0)
            {
                return;
            }

            var chord = Band.Progression[0];
            Drums.Crash(drums, At(beat), 0.2, Seed(beat, 12), 0.7);
            Drums.Kick(drums, At(beat), 1.0, 0.5);
            Chord(beat, chord, Band.BrightPad, 2.6, 0.14);
            Band.Bass.Play(bass, At(beat), 2.6 * Gate, chord.Root, 0.8);
            Band.Lead.Play(lead, At(beat), 2.4 * Gate, 81, 0.4);
            Band.Lead.Play(lead, At(beat), 2.4 * Gate, 76, 0.3);
        }

        /// <summary>A snare run in sixteenths through the last beat of a section, into the next.</summary>
        private void Fill(int beat)
        {
            for (var s = 0; s < 4; s++)
            {
                Drums.Snare(drums, At(beat + (s * 0.25)), 0.2 + (0.08 * s), Seed(beat + (s * 0.25), 13), 0.08);
            }
        }

        private void Chord(int beat, Band.Chord chord, Instrument pad, double beats, double velocity)
        {
            foreach (var tone in chord.Tones)
            {
                pad.Play(chords, At(beat), beats * Gate, tone, velocity);
            }
        }
    }
}
