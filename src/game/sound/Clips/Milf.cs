using Arrowsong.Sound.Synth;

namespace Arrowsong.Sound.Clips;

/// <summary>
/// Level 2's song against Ciang, in E minor, a fast electro-punk at twice level 1's pulse (187.5 a
/// minute on the same grid: a chart beat is two of its beats). Ciang's calls ride a stomping
/// four-on-the-floor with a siren riff and off-beat bass; the player's answers get the full drive,
/// a backbeat on every half-beat, pumping bass and chord stabs; the duets have both. The
/// progression walks down E minor, D, C, B (i, VII, VI, V), a bar of four chart beats each.
/// <c>MILF_Vocal</c> sings both parts of the chart: Ciang's phrases in a baritone, the player's
/// answers in the zombie kid's higher voice, on the tones of the bar's chord: the line a miss mutes.
/// </summary>
public static class Milf
{
    public static readonly SongGrid Grid = SongGrid.Level2;

    /// <summary>Loudest sample of the backing, of full scale: room for the sung lines on top.</summary>
    public const double Peak = 0.5;

    public const double VocalPeak = 0.6;

    public readonly record struct Chord(int Root, int[] Tones);

    public static readonly Chord[] Progression =
    [
        new(40, [55, 59, 64]), // E minor
        new(38, [54, 57, 62]), // D major
        new(36, [52, 55, 60]), // C major
        new(35, [54, 59, 63]), // B major
    ];

    // Ciang a baritone, the player the zombie kid's lighter voice an octave up; each direction a tone of the bar's chord.
    public static readonly SungLine.Singer Ciang = new(0.86, (beat, d) => SungLine.ChordNote(ChordAt(beat).Tones, d, 0), 22, 0.04, 211, 1.1);
    public static readonly SungLine.Singer Kid = new(0.97, (beat, d) => SungLine.ChordNote(ChordAt(beat).Tones, d, 12), 28, 0.03, 223);

    public static Chord ChordAt(double beat) => Progression[((int)Math.Floor(beat) / 4) % Progression.Length];

    // Two detuned saws rather than a sub an octave down: a growling bass whose lowest note (B1) stays above 60 Hz.
    private static readonly Instrument Bass = Band.Bass with
    {
        Cutoff = 520, FilterAmount = 1600, FilterDecay = 0.07, Resonance = 1.4, Second = Wave.Saw, SecondOctave = 0, SecondCents = 18, SecondLevel = 0.8,
    };
    private static readonly Instrument Stab = new(
        Wave.Pulse, Envelope.Pluck(0.12, 0.05), Cutoff: 1800, Resonance: 1.2, FilterAmount: 2600, FilterDecay: 0.06,
        Second: Wave.Pulse, SecondCents: 12, SecondLevel: 0.7, PulseWidth: 0.25);
    private static readonly Instrument Siren = new(
        Wave.Saw, new Envelope(0.01, 0.1, 0.8, 0.12), Cutoff: 3200, Resonance: 1.6, Second: Wave.Saw, SecondCents: -14, SecondLevel: 0.8,
        VibratoCents: 35, VibratoHz: 6.5, Glide: 0.05);
    private static readonly Instrument Pad = Band.Pad with { Cutoff = 1800, Amp = new Envelope(0.2, 0.4, 0.7, 0.4) };

    private const double RingSeconds = 3.0;

    /// <summary>What the backing is made from, for the cache's stamp: its grid and its turns (it follows no arrows).</summary>
    public static string MusicInputs => "milf 1; " + Grid.Inputs([]);

    /// <summary>What the sung lines are made from: the grid and the chart whose arrows they sing.</summary>
    public static string VocalInputs(IReadOnlyList<ChartNotes.Note> chart) => "milf 1; " + Grid.Inputs(chart);

    public static short[] Music() => Mixer.Master(Grid.RenderStretches(RingSeconds, (offset, length, pool) => new Stretch(offset, length, pool)), Peak);

    public static short[] Vocal(IReadOnlyList<ChartNotes.Note> chart)
        => SungLine.Render(Grid, VocalPeak, (chart.Where(n => !n.Player), Ciang, 1.0), (chart.Where(n => n.Player), Kid, 0.9));

    private sealed class Stretch(int offset, int length, TrackPool pool) : SongGrid.IStretch, IDisposable
    {
        private readonly Track drums = pool.Rent(length, offset);
        private readonly Track bass = pool.Rent(length, offset);
        private readonly Track keys = pool.Rent(length, offset);
        private readonly Track lead = pool.Rent(length, offset);

        private const double Gate = SongGrid.BeatSeconds;

        private static int At(double beat) => SongGrid.At(beat);

        private static uint Seed(double beat, uint instrument) => ((uint)Math.Round(beat * 4) * 2654435761u) ^ instrument;

        public void Dispose() => pool.Return(drums, bass, keys, lead);

        public Track Mixed() => SongGrid.MixStretch(length, offset, (drums, 1.0), (bass, 0.6), (keys, 0.45), (lead, 0.4));

        public void Beat(int beat)
        {
            var grid = Grid;
            if (beat >= grid.EndBeat)
            {
                Ending(beat - grid.EndBeat, beat);
                return;
            }

            var (side, inBar, sectionStart, sectionEnd) = grid.PlaceOf(beat);
            var chord = ChordAt(beat);

            if (sectionStart)
            {
                Drums.Crash(drums, At(beat), 0.16, Seed(beat, 1), 0.7);
            }

            switch (side)
            {
                case Side.Opponent:
                    Call(beat, chord, inBar, sectionStart);
                    break;
                case Side.Player:
                    Answer(beat, chord, inBar, sectionStart);
                    break;
                default:
                    Answer(beat, chord, inBar, sectionStart);
                    Riff(beat, chord, inBar, 0.6);
                    break;
            }

            if (sectionEnd)
            {
                // A snare roll in sixteenths into the other side's turn.
                for (var s = 0; s < 4; s++)
                {
                    Drums.Snare(drums, At(beat + (s * 0.25)), 0.22 + (0.07 * s), Seed(beat + (s * 0.25), 2), 0.07);
                }
            }
        }

        /// <summary>Ciang's turn: a stomp on every half-beat, claps on the backbeat, off-beat bass, the siren riff over the pad.</summary>
        private void Call(int beat, Chord chord, int inBar, bool sectionStart)
        {
            Drums.Kick(drums, At(beat), 0.95, 0.16);
            Drums.Kick(drums, At(beat + 0.5), 0.7, 0.14);
            if (inBar is 1 or 3)
            {
                Drums.Clap(drums, At(beat), 0.35, Seed(beat, 3));
            }

            Drums.HiHat(drums, At(beat + 0.25), 0.08, Seed(beat + 0.25, 4));
            Drums.HiHat(drums, At(beat + 0.75), 0.12, Seed(beat + 0.75, 4), 0.08);

            if (inBar == 0 || sectionStart)
            {
                foreach (var tone in chord.Tones)
                {
                    Pad.Play(keys, At(beat), (4 - inBar - 0.2) * Gate, tone, 0.12);
                }
            }

            // The bass answers the stomp on its offs, an octave up at the end of the bar.
            Bass.Play(bass, At(beat + 0.5), 0.4 * Gate, chord.Root + (inBar == 3 ? 12 : 0), 0.75);

            Riff(beat, chord, inBar, 0.35);
        }

        /// <summary>The player's turn: kick on the beat and its and, snare on every half-beat's back, pumping octave bass, chord stabs on the offs.</summary>
        private void Answer(int beat, Chord chord, int inBar, bool sectionStart)
        {
            Drums.Kick(drums, At(beat), 1.0, 0.15);
            if (inBar is 1 or 3)
            {
                Drums.Kick(drums, At(beat + 0.75), 0.6, 0.06);
            }

            Drums.Snare(drums, At(beat + 0.5), 0.5, Seed(beat + 0.5, 5), 0.12);
            for (var q = 0; q < 4; q++)
            {
                Drums.HiHat(drums, At(beat + (q * 0.25)), q % 2 == 1 ? 0.16 : 0.08, Seed(beat + (q * 0.25), 6), 0.025);
            }

            // Sixteenth bass, octave up on the last of each half-beat: gated short so the kick stays clear.
            for (var s = 0; s < 4; s++)
            {
                var note = chord.Root + (s % 2 == 1 ? 12 : 0);
                Bass.Play(bass, At(beat + (s * 0.25)), 0.11 * Gate, note, s == 0 ? 0.85 : 0.6);
            }

            foreach (var tone in chord.Tones)
            {
                Stab.Play(keys, At(beat + 0.25), 0.12 * Gate, tone + 12, 0.16);
                Stab.Play(keys, At(beat + 0.75), 0.12 * Gate, tone + 12, inBar == 3 ? 0.2 : 0.12);
            }

            if (sectionStart)
            {
                foreach (var tone in chord.Tones)
                {
                    Pad.Play(keys, At(beat), 3.6 * Gate, tone + 12, 0.08);
                }
            }
        }

        // The siren riff over one bar: quarter-beat, beats held, semitones above the chord's first tone.
        private static readonly (double At, double Length, int Step)[] RiffNotes =
        [
            (0, 0.75, 12), (0.75, 0.25, 10), (1, 0.5, 7), (1.5, 0.5, 10), (2, 1, 12), (3, 0.5, 15), (3.5, 0.5, 14),
        ];

        private void Riff(int beat, Chord chord, int inBar, double velocity)
        {
            // The riff answers every other bar, so Ciang's own line has the first bar of each pair.
            if ((beat / 4) % 2 == 0)
            {
                return;
            }

            foreach (var (at, len, step) in RiffNotes)
            {
                if (at >= inBar && at < inBar + 1)
                {
                    Siren.Play(lead, At(beat - inBar + at), len * Gate * 0.9, chord.Tones[0] + step, velocity);
                }
            }
        }

        private void Ending(int into, int beat)
        {
            if (into == 0)
            {
                var chord = Progression[0];
                Drums.Crash(drums, At(beat), 0.22, Seed(beat, 7), 0.9);
                Drums.Kick(drums, At(beat), 1.0, 0.4);
                foreach (var tone in chord.Tones)
                {
                    Pad.Play(keys, At(beat), 2.6 * Gate, tone + 12, 0.14);
                    Stab.Play(keys, At(beat), 0.3 * Gate, tone + 12, 0.3);
                }

                Bass.Play(bass, At(beat), 2.6 * Gate, chord.Root, 0.85);
                Siren.Play(lead, At(beat), 2.4 * Gate, 76, 0.35);
            }
        }
    }
}
