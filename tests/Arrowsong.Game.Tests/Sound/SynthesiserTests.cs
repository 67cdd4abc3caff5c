/*
 * Holds the generated sounds to measurable rules. The general tests render each clip in the
 * catalogue and check its length, level and ends, match the names against the asset list, and
 * derive a melody from a small chart. The nested class renders the level-1 song as two stems, adds
 * them, and measures loudness, onsets and sections of the mix against the beat grid. Its positions
 * are in beats and become sample offsets through Huongdan.BeatSamples.
 */
using Arrowsong.Sound;
using Arrowsong.Sound.Clips;
using Arrowsong.Sound.Synth;

namespace Arrowsong.Game.Tests.Sound;

public sealed class SynthesiserTests
{
    /// <summary>
    /// Built from the catalogue's keys, so a newly added clip is tested without a change here.
    /// </summary>
    public static TheoryData<string> Clips => [.. SoundCatalog.All.Keys];

    [Theory]
    [MemberData(nameof(Clips))]
    public void Every_clip_renders_the_same_every_time_at_its_declared_length_without_clipping_or_a_click_at_either_end(string name)
    {
        var clip = SoundCatalog.All[name];
        var first = clip.Render();
        var second = clip.Render();

        Assert.Equal(clip.SampleCount, first.Length);
        Assert.True(first.AsSpan().SequenceEqual(second), "two renders differ");
        // The cast to int matters: Math.Abs on the short -32768 throws, since 32768 does not fit a
        // short.
        var peak = first.Max(s => Math.Abs((int)s));
        // The upper limit is about 29,490, which leaves headroom below full scale; the lower one
        // catches a clip that came out nearly silent.
        Assert.InRange(peak, 3000, 32767 * 0.9);

        // A clip starts and ends from silence: a first or last sample away from 0 is a step the listener hears as a click.
        Assert.Equal((0, 0), (first[0], first[^1]));
    }

    [Fact]
    public void The_clip_names_are_those_of_the_asset_list()
    {
        var listed = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "assets.json")))
            .RootElement.GetProperty("clips").EnumerateArray().Select(c => c.GetProperty("name").GetString()!).Order(StringComparer.Ordinal);
        // Both sides are sorted the same way, so order does not count, but a missing, extra or
        // doubled name does.
        Assert.Equal(listed, SoundCatalog.All.Keys.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void The_songs_lead_plays_the_players_arrows_at_the_girls_pitches()
    {
        var chart = ChartNotes.Parse("""
            # beat direction lane
            14    left  enemy
            21    left  player
            21.5  up    player   # a comment after a note
            23    right player
            24    down  nowhere
            oops
            """);

        // The comment line, the unknown lane "nowhere" and the lone word "oops" are dropped
        // without an error; the note at 21.5 survives its trailing comment.
        Assert.Equal(4, chart.Count);
        var pitch = GirlVoice.Notes.ToDictionary(n => n.Name, n => n.Note);
        // The enemy's note at 14 gives no melody note. The lengths fit 0.85 of the gap to the next
        // note, with the gap capped at one beat: 21 to 21.5 gives 0.425, while 21.5 to 23 gives
        // 0.85, as does the last note.
        Assert.Equal(
            [(21.0, 0.425, pitch["BichTien_Vocal_L"]), (21.5, 0.85, pitch["BichTien_Vocal_U"]), (23.0, 0.85, pitch["BichTien_Vocal_R"])],
            Huongdan.Melody(chart));
        // Dropping the note at beat 23 must change Inputs, so a changed chart can be told from the
        // old one.
        Assert.NotEqual(Huongdan.Inputs(chart), Huongdan.Inputs(chart.Take(3).ToList()));
    }

    /// <summary>The level-1 song, measured: never silent, beats where the grid says, and the turns audible.</summary>
    public sealed class Song
    {
        // The song as a flawless player hears it: the music and the answer notes played beside it.
        private static readonly short[] BackingPcm = SoundCatalog.All["HUONGDAN"].Render();
        /// <summary>
        /// Static fields are set in the order they are written, so the renders must stay above the
        /// mono versions, and those above the mix. They are rendered once and shared by the tests
        /// of this class.
        /// </summary>
        private static readonly short[] LeadPcm = SoundCatalog.All["HUONGDAN_Lead"].Render();
        private static readonly float[] Backing = Measure.Mono(BackingPcm);
        private static readonly float[] Lead = Measure.Mono(LeadPcm);
        /// <summary>
        /// Added as floats, so a loud sum is not cut to the 16-bit range before it is measured.
        /// </summary>
        private static readonly float[] Samples = [.. Backing.Zip(Lead, (a, b) => a + b)];

        /// <summary>
        /// A window of the mix from one beat up to, but not including, another. Fractions work: 1.5
        /// to 2 is the second half of beat 1.
        /// </summary>
        private static ReadOnlySpan<float> Beats(double from, double to)
            => Samples.AsSpan((int)(from * Huongdan.BeatSamples), (int)((to - from) * Huongdan.BeatSamples));

        /// <summary>The answer notes are a stem of the song: mastered with it, sounding only in the player's turns, one note on each player beat.</summary>
        [Fact]
        public void Its_answer_lead_is_a_stem_at_the_songs_level_that_plays_only_the_players_notes()
        {
            Assert.Equal(BackingPcm.Length, LeadPcm.Length);
            // One master for both: together they are the whole song mastered, to the rounding of each
            // stem's samples, so the lead keeps its level against the band.
            var chart = ChartNotes.Read(ContentLibrary.DefaultDirectory, 1);
            var whole = Master.Apply(Huongdan.Render(chart), Master.Song);
            var worst = 0;
            for (var i = 0; i < whole.Length; i++)
            {
                worst = Math.Max(worst, Math.Abs(whole[i] - (BackingPcm[i] + LeadPcm[i])));
            }

            Assert.InRange(worst, 0, 2);
            var together = Signal.FromPcm([.. BackingPcm.Zip(LeadPcm, (a, b) => (short)(a + b))]);
            // Loudness and peak are judged on the sum, because the targets belong to the whole
            // song and not to either stem alone.
            Assert.InRange(together.Lufs(), Master.Song.Loudness - 0.5, Master.Song.Loudness + 0.5);
            Assert.True(together.PeakDb <= Signal.Decibels(Master.Song.Ceiling) + 0.01, $"peak {together.PeakDb:F2} dBFS");

            var answers = chart.Where(n => n.Player).Select(n => n.Beat).ToArray();
            foreach (var (start, end, part) in Huongdan.Sections().Where(s => s.Part != Huongdan.Part.Player))
            {
                // Its notes ring a little into the next section, never further.
                var from = (int)((start + 1) * Huongdan.BeatSamples);
                var to = (int)(end * Huongdan.BeatSamples);
                // IndexOfAnyExcept gives -1 when the whole span is zero, so the lead must be
                // exactly silent here. For the section from 28 to 36 the span runs from beat 29 to
                // 36; the first test skips a section of one beat or less, which has nothing left
                // to check.
                Assert.True(from >= to || Lead.AsSpan(from, to - from).IndexOfAnyExcept(0f) < 0, $"the lead sounds in the {part} section from beat {start}");
            }

            foreach (var beat in answers)
            {
                var at = (int)(beat * Huongdan.BeatSamples);
                // A quarter of a beat from the note's start is enough to hear it and too short for
                // a note half a beat later to count in its place.
                Assert.True(Measure.Decibels(Measure.Rms(Lead.AsSpan(at, Huongdan.BeatSamples / 4))) > -30, $"no answer note at beat {beat}");
            }
        }

        [Fact]
        public void It_lasts_past_the_last_turn_switch_with_a_short_ending()
        {
            var lastSwitch = Huongdan.TurnBeat(Huongdan.TurnSeconds[^1]);
            Assert.Equal(77.083, lastSwitch, 3);
            // The switch is converted from beats to seconds, so what is bounded is the time left
            // after it.
            Assert.InRange(Huongdan.Seconds - (lastSwitch * Huongdan.BeatSeconds), 5, 12);
            Assert.Equal(Huongdan.TotalBeats * Huongdan.BeatSamples, Samples.Length);
        }

        [Fact]
        public void No_half_beat_of_it_is_silent()
        {
            // To the end of the ending's chord; only its last ring fades out.
            for (var half = 0; half < (Huongdan.EndBeat + 2) * 2; half++)
            {
                Assert.True(Measure.Decibels(Measure.Rms(Beats(half / 2.0, (half + 1) / 2.0))) > -40, $"half-beat {half} is silent");
            }
        }

        [Fact]
        public void Its_intro_hits_every_beat_within_a_fixed_step_and_nothing_between()
        {
            // 588 samples: one fixed step of 0.02 s of game time at the time scale of 1.5.
            var onsets = Measure.LowOnsets(Beats(0, 14));
            for (var beat = 0; beat < 14; beat++)
            {
                var at = beat * (long)Huongdan.BeatSamples;
                Assert.True(onsets.Exists(o => Math.Abs(o - at) <= 588), $"no onset at beat {beat}; onsets at beats {string.Join(' ', onsets.Select(o => (o / (double)Huongdan.BeatSamples).ToString("F2", System.Globalization.CultureInfo.InvariantCulture)))}");
            }

            // Rounds an onset to the nearest half-beat: one at beat 1.52 gives 3.04, then 3, which
            // is beat 1.5. Onsets on the half-beats are therefore allowed, and those further than
            // 588 samples from one are not.
            Assert.All(onsets, o => Assert.True(Math.Abs(o - (Math.Round(o * 2.0 / Huongdan.BeatSamples) * Huongdan.BeatSamples / 2)) <= 588, $"an onset off the half-beats at beat {o / (double)Huongdan.BeatSamples:F3}; all: {string.Join(' ', onsets.Select(x => (x / (double)Huongdan.BeatSamples).ToString("F2", System.Globalization.CultureInfo.InvariantCulture)))}"));
        }

        [Fact]
        public void The_players_turns_are_louder_and_busier_than_the_singers()
        {
            var singer = new List<double>();
            var player = new List<double>();
            foreach (var (start, end, part) in Huongdan.Sections())
            {
                var rms = Measure.Rms(Beats(start, end));
                if (part == Huongdan.Part.Singer)
                {
                    singer.Add(rms);
                }
                else if (part == Huongdan.Part.Player)
                {
                    player.Add(rms);
                }
            }

            // The counts come first because Min and Max throw on an empty list, and a lost section
            // would weaken the comparison.
            Assert.Equal(5, singer.Count);
            Assert.Equal(5, player.Count);
            // At least 2 dB apart, every player's turn above every singer's turn.
            Assert.True(Measure.Decibels(player.Min()) - Measure.Decibels(singer.Max()) > 2, $"player {Measure.Decibels(player.Min()):F1} dB, singer {Measure.Decibels(singer.Max()):F1} dB");
        }

        [Fact]
        public void Its_sections_start_on_the_beats_nearest_the_turn_switches()
        {
            var starts = Huongdan.Sections().Select(s => s.Start).ToArray();
            // The switch at beat 77.083 becomes the start at 77. The starts pair by position with
            // the parts below.
            Assert.Equal([0, 14, 21, 28, 36, 45, 51, 58, 67, 73, 77, 88], starts);
            Assert.Equal(
                [Huongdan.Part.Intro, Huongdan.Part.Singer, Huongdan.Part.Player, Huongdan.Part.Singer, Huongdan.Part.Player, Huongdan.Part.Singer,
                 Huongdan.Part.Player, Huongdan.Part.Singer, Huongdan.Part.Player, Huongdan.Part.Singer, Huongdan.Part.Player, Huongdan.Part.Ending],
                Huongdan.Sections().Select(s => s.Part));
        }
    }
}
