using Arrowsong.Sound.Synth;

namespace Arrowsong.Sound.Clips;

/// <summary>
/// The level-1 song. Its first sample is beat 0, the fixed step at which the battle starts it; a beat
/// is 48 fixed steps of 0.02 s of game time at the battle's time scale of 1.5, so 0.64 s of real time
/// (93.75 beats a minute). The form runs by bars: an intro with the song's hook, a verse (A minor:
/// Am-F-C-G), a chorus (F-G-Em-Am), the verse again, a bridge that climbs (Dm7-Em7-Fmaj7-G), a
/// closing F-G and an ending on A minor. The turns of the battle clock take turns in the
/// arrangement on top: while the girl sings, a half-time groove with a bell call between her notes
/// leaves room for her; while the player answers, the full beat and an arpeggio drive a lead that
/// plays the player's arrows. A fill leads into every turn switch. Instruments sit across the
/// stereo field; the voices (hers and the answering lead) in the middle. The answering lead comes
/// as a stem of its own (<see cref="RenderStems"/>), so that the battle can let a missed answer drop out.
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
    /// The song's stereo mix, before the master stage. In the player's turns its lead plays the
    /// player's arrows of <paramref name="chart"/>, each on its beat at the pitch the girl sings for
    /// that direction, so the player hears the answer they are to tap (without player notes it plays
    /// the hook instead); in her turns the bells keep clear of the notes she sings.
    /// </summary>
    public static Stereo Render(IReadOnlyList<ChartNotes.Note> chart)
    {
        var (backing, lead) = RenderStems(chart);
        backing.Add(lead);
        return backing;
    }

    /// <summary>
    /// The song's two stems before the master stage: the answering lead of <see cref="PlayAnswers"/>
    /// (<c>Lead</c>) and everything else (<c>Backing</c>). Played together they are
    /// <see cref="Render"/>; the master stage has to take them as one (<see cref="Master.ApplyStems"/>),
    /// or the lead's level against the band changes.
    /// </summary>
    public static (Stereo Backing, Stereo Lead) RenderStems(IReadOnlyList<ChartNotes.Note> chart)
    {
        var melody = Melody(chart);
        var sung = chart.Where(n => !n.Player).Select(n => n.Beat).ToArray();

        var length = TotalBeats * BeatSamples;
        var beats = new List<(int Beat, Part Part, int Section, int Into, int Left)>();
        var sections = Sections();
        for (var index = 0; index < sections.Count; index++)
        {
            var (start, end, part) = sections[index];
            for (var beat = start; beat < end; beat++)
            {
                beats.Add((beat, part, index, beat - start, end - beat));
            }
        }

        // Stretches of a few bars render side by side, each into tracks of its own that reach far
        // enough for the longest ringing note; summed in order afterwards, the result is the same
        // to the bit however the threads ran.
        const int chunkBeats = 4;
        var chunks = (beats.Count + chunkBeats - 1) / chunkBeats;
        var stretches = new Stereo[chunks];
        var leads = new Stereo[chunks];
        var pool = new TrackPool();
        Parallel.For(0, chunks, Synth.Sections.Options, c =>
        {
            var from = beats[c * chunkBeats].Beat;
            var window = (chunkBeats * BeatSamples) + Pitch.Samples(RingSeconds);
            var song = new Song(from * BeatSamples, window, melody.Count > 0 ? melody : null, sung, pool);
            foreach (var (beat, part, section, into, left) in beats.Skip(c * chunkBeats).Take(chunkBeats))
            {
                song.Beat(beat, part, section, into, left);
            }

            stretches[c] = song.Mixed();
            leads[c] = song.LeadMixed();
            song.Release();
        });

        return (Stereo.Sum(length, stretches), Stereo.Sum(length, leads));
    }

    /// <summary>
    /// The answering lead alone: the notes of <paramref name="melody"/> (see <see cref="Melody"/>)
    /// that fall in beats [<paramref name="from"/>, <paramref name="to"/>), into
    /// <paramref name="track"/>. Kept apart from the band so the lead can be routed on its own.
    /// </summary>
    public static void PlayAnswers(Track track, IEnumerable<(double Beat, double Length, int Note)> melody, double from, double to)
    {
        foreach (var (at, len, note) in melody)
        {
            if (at >= from && at < to)
            {
                Band.Lead.Play(track, (int)Math.Round(at * BeatSamples), len * BeatSeconds, note, 0.5);
            }
        }
    }

    /// <summary>Longest that any note of the song rings past its beat (the ending's chord and crash).</summary>
    private const double RingSeconds = 3.0;

    // The chords, first: the form below is made of them as the class starts.
    private static readonly Band.Chord Am = new(45, [57, 60, 64]);
    private static readonly Band.Chord F = new(41, [57, 60, 65]);
    private static readonly Band.Chord C = new(48, [55, 60, 64]);
    private static readonly Band.Chord G = new(43, [55, 59, 62]);
    private static readonly Band.Chord Em = new(40, [55, 59, 64]);
    private static readonly Band.Chord Dm7 = new(38, [57, 60, 65]);
    private static readonly Band.Chord Em7 = new(40, [55, 59, 62]);
    private static readonly Band.Chord Fmaj7 = new(41, [57, 60, 64]);

    /// <summary>The chords of the form, a bar (four beats) each from beat 0.</summary>
    private static readonly Band.Chord[] Form =
    [
        Am, F, C, G, // intro
        Am, F, C, G, // verse
        F, G, Em, Am, // chorus
        Am, F, C, G, // verse
        Dm7, Em7, Fmaj7, G, // bridge
        F, G, // the turn home
        Am, // ending
    ];

    /// <summary>Bars of the bridge, whose drums ride and whose strings climb.</summary>
    private static bool InBridge(int beat) => beat / 4 is >= 16 and < 20;

    /// <summary>Bars of the chorus and the turn home: the band plays brighter.</summary>
    private static bool InChorus(int beat) => beat / 4 is (>= 8 and < 12) or 20 or 21;

    /// <summary>The song's hook over the intro's last three bars (F, C, G): beat, beats held, note.</summary>
    private static readonly (double Beat, double Length, int Note)[] Hook =
    [
        (4, 0.5, 72), (4.5, 0.5, 69), (5, 0.75, 77), (5.75, 0.25, 76), (6, 1, 72), (7, 0.5, 74), (7.5, 0.5, 76),
        (8, 0.5, 79), (8.5, 0.5, 76), (9, 1, 67), (10, 0.5, 72), (10.5, 0.5, 74), (11, 0.75, 76), (11.75, 0.25, 79),
        (12, 0.5, 81), (12.5, 0.5, 79), (13, 0.75, 74),
    ];

    /// <summary>The bridge's climbing line, a note a bar, and the ending's resolution.</summary>
    private static readonly (double Beat, double Length, int Note)[] Climb =
    [
        (64, 3.8, 69), (68, 3.8, 71), (72, 3.8, 72), (76, 2.8, 74), (79, 1, 76),
    ];

    // The song's own voices beside the band's: a bass without the octave below (the band's sub
    // octave is most of a boom on small speakers), a plucked flute-like lead for the hook, and strings.
    private static readonly Instrument Bass = Band.Bass with { Second = Wave.Saw, SecondOctave = 0, SecondCents = 7, SecondLevel = 0.45, Cutoff = 520, FilterAmount = 1600 };

    private static readonly Instrument Flute = new(
        Wave.Pulse, new Envelope(0.004, 0.22, 0.45, 0.12), Cutoff: 3400, Resonance: 0.9, FilterAmount: 2400, FilterDecay: 0.1,
        Second: Wave.Triangle, SecondOctave: 1, SecondLevel: 0.3, PulseWidth: 0.3, VibratoCents: 14);

    private static readonly Instrument Strings = new(
        Wave.Saw, new Envelope(0.3, 0.4, 0.85, 0.45), Cutoff: 3200, Resonance: 0.6, Second: Wave.Saw, SecondCents: 11, SecondLevel: 0.8, VibratoCents: 9, VibratoHz: 4.8);

    /// <summary>Writes the music of one beat of a section.</summary>
    private sealed class Song(int offset, int length, List<(double Beat, double Length, int Note)>? melody, double[] sung, TrackPool pool)
    {
        private readonly Track kick = pool.Rent(length, offset);
        private readonly Track snare = pool.Rent(length, offset);
        private readonly Track hats = pool.Rent(length, offset);
        private readonly Track shaker = pool.Rent(length, offset);
        private readonly Track cymbals = pool.Rent(length, offset);
        private readonly Track toms = pool.Rent(length, offset);
        private readonly Track bass = pool.Rent(length, offset);
        private readonly Track padLeft = pool.Rent(length, offset);
        private readonly Track padRight = pool.Rent(length, offset);
        private readonly Track arp = pool.Rent(length, offset);
        private readonly Track bells = pool.Rent(length, offset);
        private readonly Track flute = pool.Rent(length, offset);
        private readonly Track strings = pool.Rent(length, offset);
        private readonly Track answer = pool.Rent(length, offset);

        /// <summary>The player's answers alone (see <see cref="PlayAnswers"/>): the lead stem.</summary>
        private readonly Track answers = pool.Rent(length, offset);

        /// <summary>The answering lead's level and place, the same whichever stem it sounds in.</summary>
        private const double AnswerGain = 0.6;

        /// <summary>Gives the tracks back to the pool once both mixes are made.</summary>
        public void Release() => pool.Return(kick, snare, hats, shaker, cymbals, toms, bass, padLeft, padRight, arp, bells, flute, strings, answer, answers);

        /// <summary>The stretch's groups but the answers, at their levels and places in the field (left -1, right 1).</summary>
        public Stereo Mixed()
        {
            var mix = new Stereo(length, offset);
            mix.Add(kick, 0.7, 0);
            mix.Add(snare, 0.9, 0.08);
            mix.Add(hats, 1.5, 0.5);
            mix.Add(shaker, 1.5, -0.55);
            mix.Add(cymbals, 1.1, -0.3);
            mix.Add(toms, 0.7, -0.2);
            mix.Add(bass, 0.36, 0);
            mix.Add(padLeft, 0.5, -0.75);
            mix.Add(padRight, 0.5, 0.75);
            mix.Add(arp, 0.65, 0.6);
            mix.Add(bells, 0.75, -0.55);
            mix.Add(flute, 0.6, -0.15);
            mix.Add(strings, 0.4, 0.3);
            mix.Add(answer, AnswerGain, 0);
            return mix;
        }

        /// <summary>The stretch's answers at their level in the middle of the field.</summary>
        public Stereo LeadMixed()
        {
            var mix = new Stereo(length, offset);
            mix.Add(answers, AnswerGain, 0);
            return mix;
        }

        private const double Gate = BeatSeconds;

        private static int At(double beat) => (int)Math.Round(beat * BeatSamples);

        private static Band.Chord ChordOf(int beat) => Form[Math.Min(beat / 4, Form.Length - 1)];

        private static uint Seed(double beat, uint instrument) => ((uint)Math.Round(beat * 4) * 2654435761u) ^ instrument;

        public void Beat(int beat, Part part, int section, int intoSection, int leftInSection)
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

            if (InBridge(beat))
            {
                foreach (var (at, len, note) in Climb)
                {
                    if (at >= beat && at < beat + 1)
                    {
                        Strings.Play(strings, At(at), len * Gate, note, 0.32);
                        Strings.Play(strings, At(at), len * Gate, note - 12, 0.22);
                    }
                }
            }

            if (leftInSection == 1)
            {
                Fill(beat, section);
            }
        }

        private void Intro(int beat, Band.Chord chord, int inBar)
        {
            if (beat == 0)
            {
                Drums.Crash(cymbals, 0, 0.16, 11, 0.6);
            }

            // Four on the floor from the first sample with the bass and the hats (the song comes in
            // as loud as the countdown before it), the rest of the band joining bar by bar.
            Drums.Kick(kick, At(beat), 0.95, 0.22, 55);
            Drums.HiHat(hats, At(beat + 0.5), 0.18, Seed(beat + 0.5, 1));

            Drums.HiHat(shaker, At(beat + 0.25), 0.06, Seed(beat + 0.25, 2), 0.02);
            Drums.HiHat(shaker, At(beat + 0.75), 0.06, Seed(beat + 0.75, 2), 0.02);
            if (inBar == 1 || inBar == 3)
            {
                Drums.Clap(snare, At(beat), beat >= 8 ? 0.35 : 0.25, Seed(beat, 3));
            }

            if (inBar == 0)
            {
                Chord(beat, chord, Band.BrightPad, 3.8, beat < 8 ? 0.3 : 0.22);
            }

            // The bass answers the kick on the off-beats, so the two never sit on each other.
            Bass.Play(bass, At(beat + 0.5), 0.38 * Gate, chord.Root + (inBar == 3 ? 12 : 0), 0.7);
            if (beat < 4)
            {
                // Before the hook, the arpeggio on the off-beats sets the key.
                Band.Arp.Play(arp, At(beat + 0.5), 0.2 * Gate, chord.Tones[beat % 3] + 12, 0.32);
                Band.Arp.Play(arp, At(beat + 0.75), 0.2 * Gate, chord.Tones[(beat + 1) % 3] + 12, 0.28);
            }

            Hook(flute, Flute, beat, 0, 0.45);

            if (beat == 10)
            {
                Drums.Riser(cymbals, At(10), 3.5 * Gate, 0.3, 17);
            }
        }

        private void Singer(int beat, Band.Chord chord, int inBar, int intoSection)
        {
            if (intoSection == 0)
            {
                Drums.Crash(cymbals, At(beat), 0.1, Seed(beat, 4), 0.5);
            }

            // Half time: kick on one and the and of three, a rim click on two and four.
            if (inBar == 0)
            {
                Drums.Kick(kick, At(beat), 0.85, 0.22, 55);
            }

            if (inBar == 2)
            {
                Drums.Kick(kick, At(beat + 0.5), 0.7, 0.22, 55);
            }

            if (inBar is 1 or 3)
            {
                Drums.Rim(snare, At(beat), 0.35, Seed(beat, 5));
                if (InChorus(beat))
                {
                    Drums.Clap(snare, At(beat), 0.2, Seed(beat, 15));
                }
            }

            Ride(beat);

            if (inBar == 0 || intoSection == 0)
            {
                Chord(beat, chord, InBridge(beat) ? Strings : Band.Pad, 4 - inBar - 0.2, InBridge(beat) ? 0.09 : 0.13);
            }

            // Bass: root, a push on the and of two, the fifth on three.
            if (inBar == 0)
            {
                Bass.Play(bass, At(beat), 1.4 * Gate, chord.Root, 0.75);
            }
            else if (inBar == 1)
            {
                Bass.Play(bass, At(beat + 0.5), 0.4 * Gate, chord.Root, 0.6);
            }
            else if (inBar == 2)
            {
                Bass.Play(bass, At(beat), 0.9 * Gate, chord.Root + 7, 0.65);
            }
            else
            {
                Bass.Play(bass, At(beat + 0.5), 0.4 * Gate, chord.Root + 12, 0.55);
            }

            // The call: a bell line that climbs the chord through the bar and turns at its end,
            // between the beats, where her notes are not; a bell that would land on one of her
            // notes of the chart gives way to her.
            var tones = chord.Tones;
            int[] climb = [tones[2], tones[0] + 12, tones[1] + 12, tones[2] + 12];
            var bell = climb[inBar];
            if (!Array.Exists(sung, b => Math.Abs(b - (beat + 0.5)) < 0.2))
            {
                Band.Bell.Play(bells, At(beat + 0.5), 0.3 * Gate, bell, 0.3);
            }

            if (inBar == 3 && !Array.Exists(sung, b => Math.Abs(b - (beat + 0.75)) < 0.2))
            {
                Band.Bell.Play(bells, At(beat + 0.75), 0.2 * Gate, climb[1], 0.2);
            }
        }

        private void Player(int beat, Band.Chord chord, int inBar, int intoSection)
        {
            if (intoSection == 0)
            {
                Drums.Crash(cymbals, At(beat), 0.14, Seed(beat, 7), 0.6);
            }

            Drums.Kick(kick, At(beat), 0.95, 0.22, 55);
            if (inBar is 1 or 3)
            {
                Drums.Snare(snare, At(beat), 0.42, Seed(beat, 8));
                Drums.Clap(snare, At(beat), 0.22, Seed(beat, 9));
            }

            if (InBridge(beat))
            {
                Ride(beat);
            }
            else
            {
                for (var q = 0; q < 4; q++)
                {
                    var accent = q == 2 ? 0.2 : 0.09;
                    Drums.HiHat(hats, At(beat + (q * 0.25)), accent, Seed(beat + (q * 0.25), 10), q == 2 ? 0.09 : 0.03);
                }
            }

            Drums.HiHat(shaker, At(beat + 0.5), 0.07, Seed(beat + 0.5, 16), 0.025);

            if (inBar == 0 || intoSection == 0)
            {
                Chord(beat, chord, InBridge(beat) ? Strings : Band.BrightPad, 4 - inBar - 0.2, InBridge(beat) ? 0.08 : 0.11);
            }

            // Driving eighths, the octave on the off-beat of two and four.
            for (var e = 0; e < 2; e++)
            {
                var note = chord.Root + (e == 1 && inBar is 1 or 3 ? 12 : 0);
                Bass.Play(bass, At(beat + (e * 0.5)), 0.42 * Gate, note, e == 0 ? 0.8 : 0.65);
            }

            // Sixteenth arpeggio up and down the chord, an octave higher in the chorus.
            int[] order = [0, 1, 2, 1];
            var lift = InChorus(beat) ? 24 : 12;
            for (var s = 0; s < 4; s++)
            {
                Band.Arp.Play(arp, At(beat + (s * 0.25)), 0.2 * Gate, chord.Tones[order[s]] + lift, 0.28);
            }

            if (melody is not null)
            {
                PlayAnswers(answers, melody, beat, beat + 1);
                return;
            }

            Hook(answer, Band.Lead, beat, beat - (beat % 16) - 4, 0.5);
        }

        /// <summary>The ride of the half-time turns and the bridge: eighths, the off-beat open.</summary>
        private void Ride(int beat)
        {
            Drums.HiHat(hats, At(beat), 0.1, Seed(beat, 6));
            Drums.HiHat(hats, At(beat + 0.5), 0.14, Seed(beat + 0.5, 6), InBridge(beat) ? 0.1 : 0.035);
            Drums.HiHat(shaker, At(beat + 0.25), 0.05, Seed(beat + 0.25, 14), 0.02);
            Drums.HiHat(shaker, At(beat + 0.75), 0.05, Seed(beat + 0.75, 14), 0.02);
        }

        /// <summary>The notes of the hook that fall in this beat, the hook starting at beat <paramref name="start"/> + 4.</summary>
        private static void Hook(Track track, Instrument instrument, int beat, int start, double velocity)
        {
            foreach (var (at, len, note) in Huongdan.Hook)
            {
                var when = at + start;
                if (when >= beat && when < beat + 1)
                {
                    instrument.Play(track, At(when), len * Gate * 0.9, note, velocity);
                }
            }
        }

        private void Ending(int beat, int intoSection)
        {
            if (intoSection != 0)
            {
                return;
            }

            var chord = Form[^1];
            Drums.Crash(cymbals, At(beat), 0.2, Seed(beat, 12), 0.7);
            Drums.Kick(kick, At(beat), 1.0, 0.4, 55);
            Chord(beat, chord, Band.BrightPad, 2.6, 0.14);
            Chord(beat, chord, Strings, 2.6, 0.08);
            Bass.Play(bass, At(beat), 2.6 * Gate, chord.Root, 0.8);
            // The hook's last turn, resolved: down through the chord onto the A.
            Flute.Play(flute, At(beat), 0.45 * Gate, 76, 0.45);
            Flute.Play(flute, At(beat + 0.5), 0.45 * Gate, 72, 0.4);
            Flute.Play(flute, At(beat + 1), 1.6 * Gate, 69, 0.45);
            Band.Lead.Play(answer, At(beat), 2.4 * Gate, 81, 0.35);
        }

        /// <summary>
        /// The last beat of a section, into the next: a snare run in sixteenths, a run down the
        /// toms, or snare eighths rising under a cymbal swell, in turn.
        /// </summary>
        private void Fill(int beat, int section)
        {
            switch (section % 3)
            {
                case 0:
                    for (var s = 0; s < 4; s++)
                    {
                        Drums.Snare(snare, At(beat + (s * 0.25)), 0.2 + (0.08 * s), Seed(beat + (s * 0.25), 13), 0.08);
                    }

                    break;
                case 1:
                    double[] pitches = [196, 165, 131, 110];
                    for (var s = 0; s < 4; s++)
                    {
                        Drums.Tom(toms, At(beat + (s * 0.25)), 0.5 + (0.05 * s), pitches[s], Seed(beat + (s * 0.25), 18));
                    }

                    break;
                default:
                    Drums.Snare(snare, At(beat), 0.25, Seed(beat, 19), 0.08);
                    Drums.Snare(snare, At(beat + 0.5), 0.35, Seed(beat + 0.5, 19), 0.08);
                    Drums.Snare(snare, At(beat + 0.75), 0.45, Seed(beat + 0.75, 19), 0.08);
                    Drums.Riser(cymbals, At(beat), Gate, 0.25, Seed(beat, 20));
                    break;
            }
        }

        private void Chord(int beat, Band.Chord chord, Instrument pad, double beats, double velocity)
        {
            // Spread: the low tones to the left, the high to the right, the middle on both.
            var tones = chord.Tones;
            pad.Play(padLeft, At(beat), beats * Gate, tones[0], velocity);
            pad.Play(padLeft, At(beat), beats * Gate, tones[1], velocity * 0.5);
            pad.Play(padRight, At(beat), beats * Gate, tones[1], velocity * 0.5);
            pad.Play(padRight, At(beat), beats * Gate, tones[2], velocity);
        }
    }
}
