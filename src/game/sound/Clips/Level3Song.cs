using Arrowsong.Sound.Synth;

namespace Arrowsong.Sound.Clips;

/// <summary>
/// Level 3's song against Bacherer, "my doom music": D harmonic minor at level 1's pulse (93.75 a
/// minute), heavy and slow. Distorted power chords, an organ and a tolling bell over D minor, B flat,
/// G minor and A (i, VI, iv, V), a bar of four beats each. Bacherer's calls march in half time, the bass treading every beat under a
/// chord held through each bar and the bell on its first beat; the player's answers gallop on a
/// double kick under palm-muted eighths. <c>Level3_MusicVocal_1</c> is the player's sung answers,
/// the line a miss mutes; <c>Level3_MusicVocal_2</c> Bacherer's deep phrases.
/// </summary>
public static class Level3Song
{
    public static readonly SongGrid Grid = SongGrid.Level3;

    public const double Peak = 0.45;

    public const double VocalPeak = 0.5;

    public readonly record struct Chord(int Root, int[] Organ);

    public static readonly Chord[] Progression =
    [
        new(38, [62, 65, 69]), // D minor
        new(34, [62, 65, 70]), // B flat major
        new(43, [62, 67, 70]), // G minor
        new(45, [61, 64, 69]), // A major, the harmonic minor's raised seventh
    ];

    // The kid answers on the organ's tones; Bacherer sings them an octave down, low, gruff and breathy.
    public static readonly SungLine.Singer Kid = new(0.97, (beat, d) => SungLine.ChordNote(ChordAt(beat).Organ, d, 0), 26, 0.03, 307);
    public static readonly SungLine.Singer Bacherer = new(0.78, (beat, d) => SungLine.ChordNote(ChordAt(beat).Organ, d, -12), 40, 0.12, 331, 1.2);

    public static Chord ChordAt(double beat) => Progression[((int)Math.Floor(beat) / 4) % Progression.Length];

    private static readonly Instrument Guitar = new(
        Wave.Saw, new Envelope(0.004, 0.25, 0.75, 0.12), Cutoff: 2200, Resonance: 0.9, FilterAmount: 1500, FilterDecay: 0.1,
        Second: Wave.Saw, SecondCents: 11, SecondLevel: 0.9);
    private static readonly Instrument Organ = new(
        Wave.Triangle, new Envelope(0.05, 0.2, 0.9, 0.3), Cutoff: 3000, Second: Wave.Sine, SecondOctave: 1, SecondLevel: 0.45,
        VibratoCents: 8, VibratoHz: 6.2);
    private static readonly Instrument DoomBass = new(
        Wave.Saw, new Envelope(0.004, 0.3, 0.8, 0.1), Cutoff: 300, Resonance: 1.1, FilterAmount: 700, FilterDecay: 0.15,
        Second: Wave.Pulse, SecondCents: -7, SecondLevel: 0.6);
    private static readonly Instrument TollingBell = new(
        Wave.Sine, Envelope.Pluck(2.2, 0.3), Cutoff: 5000, Second: Wave.Triangle, SecondOctave: 1.5, SecondLevel: 0.35);

    private const double RingSeconds = 3.5;

    /// <summary>What the backing is made from, for the cache's stamp: its grid and its turns (it follows no arrows).</summary>
    public static string MusicInputs => "doom 1; " + Grid.Inputs([]);

    /// <summary>What the sung lines are made from: the grid and the chart whose arrows they sing.</summary>
    public static string VocalInputs(IReadOnlyList<ChartNotes.Note> chart) => "doom 1; " + Grid.Inputs(chart);

    public static short[] Music() => Mixer.Master(Grid.RenderStretches(RingSeconds, (offset, length, pool) => new Stretch(offset, length, pool)), Peak);

    /// <summary>The player's answers: the line a miss mutes.</summary>
    public static short[] PlayerVocal(IReadOnlyList<ChartNotes.Note> chart)
        => SungLine.Render(Grid, VocalPeak, (chart.Where(n => n.Player), Kid, 1.0));

    public static short[] BachererVocal(IReadOnlyList<ChartNotes.Note> chart)
        => SungLine.Render(Grid, VocalPeak, (chart.Where(n => !n.Player), Bacherer, 1.0));

    private sealed class Stretch(int offset, int length, TrackPool pool) : SongGrid.IStretch, IDisposable
    {
        private readonly Track drums = pool.Rent(length, offset);
        private readonly Track bass = pool.Rent(length, offset);
        private readonly Track guitar = pool.Rent(length, offset);
        private readonly Track keys = pool.Rent(length, offset);

        private const double Gate = SongGrid.BeatSeconds;

        private static int At(double beat) => SongGrid.At(beat);

        private static uint Seed(double beat, uint instrument) => ((uint)Math.Round(beat * 4) * 2246822519u) ^ instrument;

        public void Dispose() => pool.Return(drums, bass, guitar, keys);

        public Track Mixed() => SongGrid.MixStretch(length, offset, (drums, 1.0), (bass, 0.6), (guitar, 0.32), (keys, 0.4));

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
            // Long turns change colour every four bars: the odd phrases drop the organ and open up.
            var phrase = (beat / 16) % 2;

            if (sectionStart)
            {
                Drums.Crash(drums, At(beat), 0.2, Seed(beat, 1), 1.2);
            }

            if (side == Side.Opponent)
            {
                March(beat, chord, inBar, sectionStart, phrase);
            }
            else
            {
                Gallop(beat, chord, inBar, sectionStart, phrase);
            }

            if (sectionEnd)
            {
                // Toms falling down the last beat into the other side's turn, leaving its last quarter for the downbeat.
                for (var s = 0; s < 3; s++)
                {
                    Tom(At(beat + (s * 0.25)), 200 - (s * 32), 0.55);
                }
            }
        }

        /// <summary>Bacherer's turn: a slow march, the chord held and the bell tolling on each bar.</summary>
        private void March(int beat, Chord chord, int inBar, bool sectionStart, int phrase)
        {
            Drums.Kick(drums, At(beat), 1.0, 0.3);
            if (inBar == 2)
            {
                Drums.Snare(drums, At(beat), 0.7, Seed(beat, 2), 0.3);
            }

            Drums.HiHat(drums, At(beat + 0.5), 0.06, Seed(beat + 0.5, 3), 0.2);

            // The bass treads with the kick, let go just before the next beat so every step lands.
            DoomBass.Play(bass, At(beat), 0.72 * Gate, chord.Root, inBar == 0 ? 0.85 : 0.7);

            if (inBar == 0 || sectionStart)
            {
                var held = (4 - inBar - 0.1) * Gate;
                PowerChord(At(beat), held, chord.Root, 0.5);
                if (phrase == 0)
                {
                    foreach (var tone in chord.Organ)
                    {
                        Organ.Play(keys, At(beat), held, tone, 0.13);
                    }
                }

                TollingBell.Play(keys, At(beat), 2.5, chord.Root + 36, 0.18);
            }
        }

        /// <summary>The player's turn: a double kick, snare on two and four, palm-muted eighths of the power chord.</summary>
        private void Gallop(int beat, Chord chord, int inBar, bool sectionStart, int phrase)
        {
            Drums.Kick(drums, At(beat), 1.0, 0.18);
            Drums.Kick(drums, At(beat + 0.5), 0.75, 0.15);
            if (phrase == 1 && inBar == 3)
            {
                // Every other phrase the bar ends on a pickup into the next.
                Drums.Kick(drums, At(beat + 0.75), 0.55, 0.06);
            }

            if (inBar is 1 or 3)
            {
                Drums.Snare(drums, At(beat), 0.65, Seed(beat, 4), 0.18);
            }

            Drums.HiHat(drums, At(beat), 0.1, Seed(beat, 5), 0.05);
            Drums.HiHat(drums, At(beat + 0.5), 0.14, Seed(beat + 0.5, 5), 0.05);

            for (var e = 0; e < 2; e++)
            {
                PowerChord(At(beat + (e * 0.5)), 0.16 * Gate, chord.Root, e == 0 ? 0.55 : 0.4);
                DoomBass.Play(bass, At(beat + (e * 0.5)), 0.3 * Gate, chord.Root, e == 0 ? 0.8 : 0.6);
            }

            if (sectionStart || (inBar == 0 && phrase == 0))
            {
                foreach (var tone in chord.Organ)
                {
                    Organ.Play(keys, At(beat), (4 - inBar - 0.2) * Gate, tone, 0.08);
                }
            }
        }

        /// <summary>Root, fifth and octave of two detuned saws through a hard saturation, like an overdriven guitar.</summary>
        private void PowerChord(int at, double gate, int root, double velocity)
        {
            var chordLength = Pitch.Samples(Guitar.Amp.Length(gate));
            var clean = new Track(chordLength);
            foreach (var step in (int[])[0, 7, 12])
            {
                Guitar.Play(clean, 0, gate, root + 12 + step, 0.5);
            }

            var tone = new Filter(3500, 0.7);
            for (var i = 0; i < chordLength; i++)
            {
                guitar.Add(at + i, tone.Low(Math.Tanh(4 * clean.Samples[i])) * velocity);
            }
        }

        /// <summary>A floor tom: a sine that drops in pitch, with a touch of noise on its attack.</summary>
        private void Tom(int at, double hz, double velocity)
        {
            var toms = Pitch.Samples(0.35);
            var osc = new Oscillator(Wave.Sine);
            var noise = new Noise((uint)at | 1u);
            for (var i = 0; i < toms; i++)
            {
                var t = i / (double)Pitch.SampleRate;
                var s = (osc.Next(hz * (1 + (0.5 * Math.Exp(-t / 0.03)))) * Math.Exp(-t / 0.12)) + (noise.Next() * 0.2 * Math.Exp(-t / 0.01));
                drums.Add(at + i, s * velocity * Math.Min(1, (toms - i) / 220.0));
            }
        }

        private void Ending(int into, int beat)
        {
            if (into != 0)
            {
                return;
            }

            var chord = Progression[0];
            Drums.Crash(drums, At(beat), 0.25, Seed(beat, 6), 1.4);
            Drums.Kick(drums, At(beat), 1.0, 0.5);
            PowerChord(At(beat), 3 * Gate, chord.Root, 0.6);
            DoomBass.Play(bass, At(beat), 3 * Gate, chord.Root, 0.9);
            foreach (var tone in chord.Organ)
            {
                Organ.Play(keys, At(beat), 3 * Gate, tone, 0.14);
            }

            TollingBell.Play(keys, At(beat), 3, chord.Root + 36, 0.22);
        }
    }
}
