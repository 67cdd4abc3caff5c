using Arrowsong.Match;
using Arrowsong.Platform.Components;
using Arrowsong.Platform.Hosting;
using Arrowsong.Sound;
using Arrowsong.Sound.Clips;

namespace Arrowsong.Game.Tests.Sound;

/// <summary>
/// The level-1 battle run headless with its real sounds and recorded, once for all the cases:
/// what a player hears and when, measured on the simulated clock.
/// </summary>
public sealed class BattleSoundTests(BattleSoundTests.Run run) : IClassFixture<BattleSoundTests.Run>
{
    // At 60 frames a second: 735 samples a frame; at the battle's time scale of 1.5 a fixed step
    // (0.02 s of game time) is 588 samples, and a beat of 48 steps is 28224.
    private const int StepSamples = 588;

    public sealed class Run : IDisposable
    {
        public const double Seconds = 62;

        public Run()
        {
            Game = new GameFixture("--audio-out", "unused.wav");
            Recorder = new AudioRecorder(Game.Engine);
            Game.Load("level1");
            var control = Game.Behaviour<ControlLight>("Light");
            var music = Game.Engine.Scene!.Find("Music_All").GetComponent<AudioSource>();
            var turn = control.Luot_Di;
            for (var frame = 0; frame < Seconds * 60; frame++)
            {
                Game.Runner.Step();
                if (MusicStep is null && music.IsPlaying)
                {
                    MusicStep = Game.Engine.Time.FixedStepCount;
                }

                if (control.Luot_Di != turn)
                {
                    turn = control.Luot_Di;
                    TurnSteps.Add((Game.Engine.Time.FixedStepCount, turn));
                }
            }

            Mix = Recorder.Samples.ToArray();
            Render = new Signal(Recorder.Left.ToArray(), Recorder.Right.ToArray());
            Song = Signal.FromPcm(SoundCatalog.All["HUONGDAN"].Render());
            MusicStart = Recorder.Starts.Single(s => s.Clip == "HUONGDAN").Sample;
            Music = Render.Slice(MusicStart, Song.Length);
            Voice = Music.Minus(Song);
        }

        /// <summary>The recording as both sides.</summary>
        public Signal Render { get; }

        /// <summary>The song clip as the game plays it.</summary>
        public Signal Song { get; }

        public long MusicStart { get; }

        /// <summary>The recording from the song's first sample to its last.</summary>
        public Signal Music { get; }

        /// <summary>The recording less the song, over the song: her voice alone.</summary>
        public Signal Voice { get; }

        /// <summary>Beats <paramref name="from"/> to <paramref name="to"/> of the song in <paramref name="signal"/> (aligned with the song).</summary>
        public static Signal Beats(Signal signal, double from, double to)
            => signal.Slice((long)(from * Huongdan.BeatSamples), (long)((to - from) * Huongdan.BeatSamples));

        public GameFixture Game { get; }

        public AudioRecorder Recorder { get; }

        public float[] Mix { get; }

        /// <summary>The fixed step at which the music started: beat 0 of the grid.</summary>
        public long? MusicStep { get; private set; }

        public List<(long Step, int Turn)> TurnSteps { get; } = [];

        public void Dispose()
        {
            Recorder.Dispose();
            Game.Dispose();
        }
    }

    private long MusicStart => run.Recorder.Starts.Single(s => s.Clip == "HUONGDAN").Sample;

    [Fact]
    public void The_music_starts_at_the_battle_start_on_beat_0_of_the_grid()
    {
        // The battle starts at clock 0:07, seven seconds of game time: fixed step 350.
        Assert.Equal(350, run.MusicStep);
        Assert.Equal(350L * StepSamples, MusicStart);
        var start = run.Recorder.Starts.Single(s => s.Clip == "HUONGDAN");
        Assert.Equal(("Music_All", 1f), (start.Source, start.Volume));
    }

    [Fact]
    public void The_recording_plays_the_song_sample_for_sample_from_its_start()
    {
        // From beat 1 (after the announcer's "go" has rung out) to where the girl first sings, only the song sounds.
        var song = Measure.Mono(SoundCatalog.All["HUONGDAN"].Render());
        var firstVocal = run.Recorder.Starts.Where(s => s.Clip.StartsWith("BichTien_Vocal_", StringComparison.Ordinal)).Select(s => s.Sample).DefaultIfEmpty(long.MaxValue).Min();
        var end = Math.Min(firstVocal, MusicStart + (13 * Huongdan.BeatSamples));
        for (var i = MusicStart + Huongdan.BeatSamples; i < end; i++)
        {
            Assert.Equal(song[i - MusicStart], run.Mix[i], 4);
        }
    }

    [Fact]
    public void The_music_beats_are_heard_where_the_beat_grid_puts_them()
    {
        // Beat b is fixed step 350 + 48 b; every beat of the intro has its kick there, within one step.
        var onsets = Measure.LowOnsets(run.Mix.AsSpan((int)MusicStart, 14 * Huongdan.BeatSamples));
        for (var beat = 0; beat < 14; beat++)
        {
            var at = (350 + (48 * beat)) * (long)StepSamples;
            Assert.True(onsets.Exists(o => Math.Abs(MusicStart + o - at) <= StepSamples), $"no beat heard at beat {beat}");
        }
    }

    [Fact]
    public void The_countdown_cues_sound_at_their_clock_seconds_each_distinct_and_the_last_the_strongest()
    {
        // Clock 0:03 to 0:06: game seconds 3 to 6, at the time scale of 1.5 two to four real seconds in.
        var cues = run.Recorder.Starts.Where(s => s.Source == "Light").ToList();
        Assert.Equal(["Audio_3", "Audio_2", "Audio_1", "Audio_GO"], cues.Select(c => c.Clip));
        Assert.Equal([150L * StepSamples, 200L * StepSamples, 250L * StepSamples, 300L * StepSamples], cues.Select(c => c.Sample));

        var loudness = cues.Select(c => Measure.Rms(run.Mix.AsSpan((int)c.Sample, 20000))).ToArray();
        Assert.All(loudness[..3], l => Assert.True(loudness[3] > 1.5 * l, $"'go' at {loudness[3]:F3} is not well above {l:F3}"));
        var words = cues.Select(c => run.Mix.AsSpan((int)c.Sample, 20000).ToArray()).ToArray();
        for (var a = 0; a < 4; a++)
        {
            for (var b = a + 1; b < 4; b++)
            {
                Assert.False(words[a].AsSpan().SequenceEqual(words[b]), $"cues {a} and {b} sound the same");
            }
        }

        // Nothing sounds before the first cue.
        Assert.Equal(-1, run.Mix.AsSpan(0, (int)cues[0].Sample).IndexOfAnyExcept(0f));
    }

    [Fact]
    public void The_songs_sections_follow_the_turns_of_the_clock()
    {
        var sections = Huongdan.Sections();
        Assert.Equal(10, run.TurnSteps.Count);
        for (var i = 0; i < run.TurnSteps.Count; i++)
        {
            var (step, turn) = run.TurnSteps[i];
            var beat = (step - run.MusicStep!.Value) / 48.0;
            var section = sections[i + 1];
            Assert.Equal(turn == 1 ? Huongdan.Part.Singer : Huongdan.Part.Player, section.Part);
            Assert.InRange(beat - section.Start, -0.5, 0.5);
        }
    }

    [Fact]
    public void The_girl_sings_each_of_her_chart_notes_on_its_beat_with_its_directions_clip()
    {
        var chart = ChartNotes.Read(ContentLibrary.DefaultDirectory, 1).Where(n => !n.Player).ToList();
        var clips = new Dictionary<string, string> { ["left"] = "BichTien_Vocal_L", ["down"] = "BichTien_Vocal_D", ["up"] = "BichTien_Vocal_U", ["right"] = "BichTien_Vocal_R" };
        var sung = run.Recorder.Starts.Where(s => s.Clip.StartsWith("BichTien_Vocal_", StringComparison.Ordinal)).ToList();

        Assert.NotEmpty(chart);
        Assert.Equal(chart.Count, sung.Count);
        foreach (var (note, start) in chart.OrderBy(n => n.Beat).Zip(sung))
        {
            var beat = (start.Sample - MusicStart) / (double)Huongdan.BeatSamples;
            Assert.True(Math.Abs(beat - note.Beat) * 48 <= 1, $"the note of beat {note.Beat} is sung at beat {beat:F3}");
            Assert.Equal(clips[note.Direction], start.Clip);
        }

        // Heard, too, over the song: the recording less the song is her voice alone, and over the
        // first 0.2 s of each note it is not buried under the music.
        var song = Measure.Mono(SoundCatalog.All["HUONGDAN"].Render());
        foreach (var start in sung)
        {
            var window = (int)(0.2 * 44100);
            var music = song.AsSpan((int)(start.Sample - MusicStart), window);
            var voice = new float[window];
            for (var i = 0; i < window; i++)
            {
                voice[i] = run.Mix[start.Sample + i] - music[i];
            }

            var ratio = Measure.Decibels(Measure.Rms(voice)) - Measure.Decibels(Measure.Rms(music));
            Assert.True(ratio > -3, $"the note at {start.Seconds:F2} s is {ratio:F1} dB against the music");
        }
    }

    [Fact]
    public void The_mix_stays_below_full_scale()
    {
        var peak = run.Mix.Max(Math.Abs);
        Assert.InRange(peak, 0.3, 0.99);
    }

    /// <summary>What the mix is held to, measured on the render: low and high bounds per figure.</summary>
    private static readonly Dictionary<string, (Func<Run, double> Measure, double Low, double High)> Figures = new()
    {
        ["integrated loudness (LUFS)"] = (r => r.Render.Lufs(), -17, -15),
        ["peak (dBFS)"] = (r => r.Render.PeakDb, -4, -1),
        ["samples at full scale"] = (r => r.Render.Clipped, 0, 0),
        ["DC (dBFS)"] = (r => r.Render.DcDb, double.NegativeInfinity, -60),
        ["the music's power below 150 Hz"] = (r => r.Music.ShareBelow(150), 0, 0.40),
        ["the music's spectral centroid (Hz)"] = (r => r.Music.CentroidHz(), 800, 5000),
        ["the music's sides against its middle (dB)"] = (r => r.Music.SideToMidDb(), -25, -6),
        ["her voice's sides against its middle (dB)"] = (r => r.Voice.SideToMidDb(), double.NegativeInfinity, -40),
        ["the loudest section above the quietest (LU)"] = (r => SectionLoudness(r).Max() - SectionLoudness(r).Min(), 0, 4),
        ["her voice above the backing, over her turns (LU)"] = (r => VoiceOverBacking(r).Average(), 2, 4),
        ["her voice above the backing, the least of her turns (LU)"] = (r => VoiceOverBacking(r).Min(), 1, 5),
        ["her voice above the backing, the most of her turns (LU)"] = (r => VoiceOverBacking(r).Max(), 1, 5),
        ["the song's first bar against the countdown's words (LU)"] = (r => Run.Beats(r.Music, 0, 4).Lufs() - Words(r).Average(), -3, 3),
        ["the countdown's words' spread (LU)"] = (r => Words(r).Max() - Words(r).Min(), 0, 1),
    };

    public static TheoryData<string> FigureNames => [.. Figures.Keys];

    [Theory]
    [MemberData(nameof(FigureNames))]
    public void The_render_meets_the_mixes_figures(string figure)
    {
        var (measure, low, high) = Figures[figure];
        var value = measure(run);
        Assert.True(value >= low && value <= high, $"{figure}: {value:F2}, outside {low} to {high}");
    }

    /// <summary>The game's loudness in each section of the song, her voice included.</summary>
    private static double[] SectionLoudness(Run r) => [.. Huongdan.Sections().Select(s => Run.Beats(r.Music, s.Start, s.End).Lufs())];

    private static double[] VoiceOverBacking(Run r)
        => [.. Huongdan.Sections().Where(s => s.Part == Huongdan.Part.Singer).Select(s => Run.Beats(r.Voice, s.Start, s.End).Lufs() - Run.Beats(r.Song, s.Start, s.End).Lufs())];

    /// <summary>The three number words as the recording has them, each over its stage's two thirds of a second.</summary>
    private static double[] Words(Run r)
        => [.. r.Recorder.Starts.Where(s => s.Clip is "Audio_3" or "Audio_2" or "Audio_1").Select(s => r.Render.Slice(s.Sample, 50 * StepSamples).Lufs())];
}
