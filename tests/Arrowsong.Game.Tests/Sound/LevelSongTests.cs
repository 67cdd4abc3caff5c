using Arrowsong.Lanes;
using Arrowsong.Platform.Components;
using Arrowsong.Platform.Hosting;
using Arrowsong.Sound;
using Arrowsong.Sound.Clips;

namespace Arrowsong.Game.Tests.Sound;

/// <summary>
/// The songs of levels 2 and 3, rendered once for all the cases and heard in the battle: on the
/// chart's beat grid, as long as the turn table, the sung lines where the arrows are.
/// </summary>
public sealed class LevelSongTests(LevelSongTests.Songs songs) : IClassFixture<LevelSongTests.Songs>
{
    // A fixed step is 588 samples at the battle's time scale; a quarter of a beat 12 steps.
    private const int StepSamples = 588;
    private const int QuarterSamples = SongGrid.BeatSamples / 4;

    public sealed class Songs
    {
        private readonly Dictionary<string, float[]> _clips = [];

        public float[] this[string name]
        {
            get
            {
                lock (_clips)
                {
                    if (!_clips.TryGetValue(name, out var clip))
                    {
                        clip = Measure.Mono(SoundCatalog.All[name].Render());
                        _clips[name] = clip;
                    }

                    return clip;
                }
            }
        }
    }

    public static TheoryData<string, int> Music => new() { { "MILF", 2 }, { "Level3_Music", 3 } };

    private static SongGrid GridOf(int level) => level == 2 ? Milf.Grid : Level3Song.Grid;

    private static IReadOnlyList<ChartNotes.Note> Chart(int level) => ChartNotes.Read(ContentLibrary.DefaultDirectory, level);

    [Theory]
    [MemberData(nameof(Music))]
    public void Every_beat_of_the_song_is_heard_on_the_charts_grid_and_its_attacks_keep_to_it(string name, int level)
    {
        var grid = GridOf(level);
        var onsets = Measure.LowOnsets(songs[name]);

        var unheard = Enumerable.Range(0, grid.EndBeat + 1)
            .Where(beat => !onsets.Exists(o => Math.Abs(o - ((long)beat * SongGrid.BeatSamples)) <= StepSamples)).ToList();
        Assert.True(unheard.Count == 0, $"{name}: no beat heard at beats {string.Join(", ", unheard)}");

        // The detector also fires now and then as a low note swells after its attack; a song off the grid would fire everywhere.
        var between = onsets.Where(o => Math.Min(o % QuarterSamples, QuarterSamples - (o % QuarterSamples)) > StepSamples).ToList();
        Assert.True(between.Count <= onsets.Count / 50, $"{name}: of {onsets.Count}, low notes off the grid at beats {string.Join(", ", between.Select(o => (o / (double)SongGrid.BeatSamples).ToString("F3", System.Globalization.CultureInfo.InvariantCulture)))}");
    }

    public static TheoryData<int, string[], int> Levels => new()
    {
        { 2, ["MILF", "MILF_Vocal"], 179 },
        { 3, ["Level3_Music", "Level3_MusicVocal_1", "Level3_MusicVocal_2"], 285 },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_song_covers_the_whole_turn_table_and_every_arrow_then_rings_out_in_an_ending(int level, string[] clips, int lastSwitch)
    {
        var grid = GridOf(level);
        var lastNote = Chart(level).Max(n => n.Beat);
        Assert.True(grid.BeatOf(lastSwitch) < grid.EndBeat && lastNote < grid.EndBeat, $"level {level}: ends at beat {grid.EndBeat}, last switch {grid.BeatOf(lastSwitch)}, last note {lastNote}");
        foreach (var clip in clips)
        {
            Assert.Equal(grid.Length, SoundCatalog.All[clip].Frames);
            Assert.Equal(grid.Length, songs[clip].Length);
        }

        // The ending's chord sounds over its first two beats and has died away by the clip's end.
        var song = songs[clips[0]];
        var ending = song.AsSpan(grid.EndBeat * SongGrid.BeatSamples, 2 * SongGrid.BeatSamples);
        Assert.True(Measure.Decibels(Measure.Rms(ending)) > -30, $"level {level}: the ending is {Measure.Decibels(Measure.Rms(ending)):F1} dB");
        Assert.True(Measure.Rms(song.AsSpan(song.Length - 2000)) < Measure.Rms(ending) / 20);
    }

    public static TheoryData<string, int, bool?> Lines => new()
    {
        { "MILF_Vocal", 2, null },
        { "Level3_MusicVocal_1", 3, true },
        { "Level3_MusicVocal_2", 3, false },
    };

    /// <summary>Each sung line starts a syllable on its side's arrows and is silent where that side has none for a while.</summary>
    [Theory]
    [MemberData(nameof(Lines))]
    public void The_sung_lines_sing_on_their_sides_arrows_and_rest_in_the_other_sides_turns(string name, int level, bool? player)
    {
        var line = songs[name];
        var notes = Chart(level).Where(n => player is null || n.Player == player).Select(n => n.Beat).Distinct().Order().ToArray();
        foreach (var beat in notes)
        {
            var at = (int)Math.Round(beat * SongGrid.BeatSamples);
            Assert.True(Measure.Decibels(Measure.Rms(line.AsSpan(at + 400, 3000))) > -40, $"{name}: nothing sung at beat {beat}");
        }

        // A beat with no note of this line within the two beats before it is silent.
        var silentBeats = 0;
        for (var beat = 2; beat < GridOf(level).EndBeat; beat++)
        {
            if (Array.Exists(notes, n => n > beat - 2 && n < beat + 1))
            {
                continue;
            }

            silentBeats++;
            Assert.True(Measure.Rms(line.AsSpan(beat * SongGrid.BeatSamples, SongGrid.BeatSamples)) < 1e-4, $"{name}: sound in the rest at beat {beat}");
        }

        Assert.True(player is null || silentBeats > 30, $"{name}: only {silentBeats} beats of rest");
    }

    [Fact]
    public void Level_two_opens_on_Ciangs_call_and_answers_with_the_players_voice_the_two_unlike()
    {
        // Ciang sings beats 1 to 12, the player answers from beat 13: two voices, an octave apart or so.
        var line = songs["MILF_Vocal"];
        var ciang = line.AsSpan(SongGrid.BeatSamples, 11 * SongGrid.BeatSamples);
        var kid = line.AsSpan(13 * SongGrid.BeatSamples, 7 * SongGrid.BeatSamples);
        Assert.True(Measure.Rms(ciang) > 0.02 && Measure.Rms(kid) > 0.02);
        Assert.True(Crossings(kid) > 1.4 * Crossings(ciang), $"the kid's voice ({Crossings(kid)}) is not above Ciang's ({Crossings(ciang)})");
    }

    private static double Crossings(ReadOnlySpan<float> samples)
    {
        var count = 0;
        for (var i = 1; i < samples.Length; i++)
        {
            if ((samples[i - 1] < 0) != (samples[i] < 0))
            {
                count++;
            }
        }

        return count / (double)samples.Length;
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void In_the_battle_the_song_and_its_lines_start_together_on_beat_0_and_its_beats_land_on_the_grid(int level)
    {
        using var game = new GameFixture("--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture), "--audio-out", "unused.wav");
        using var recorder = new AudioRecorder(game.Engine);
        // Level 3's autoplayer reads through the dialogue, so its clock starts as a player's would.
        Autoplay.Attach(game.Engine);
        game.Load("level1");
        var player = game.Engine.Scene!.Find("Music_All").GetComponent<AudioSource>();
        long? startStep = null;
        for (var frame = 0; frame < 90 * 60 && (startStep is null || game.Engine.Time.FixedStepCount < startStep + (20 * 48)); frame++)
        {
            game.Runner.Step();
            if (startStep is null && player.IsPlaying)
            {
                startStep = game.Engine.Time.FixedStepCount;
            }
        }

        Assert.NotNull(startStep);
        if (level == 2)
        {
            Assert.Equal(350, startStep);
        }

        var music = level == 2 ? "MILF" : "Level3_Music";
        var starts = recorder.Starts.Where(s => s.Clip.StartsWith(level == 2 ? "MILF" : "Level3_Music", StringComparison.Ordinal)).ToList();
        Assert.Equal(level == 2 ? 2 : 3, starts.Count);
        Assert.All(starts, s => Assert.Equal(startStep!.Value * StepSamples, s.Sample));
        Assert.Equal("Music_All", starts.Single(s => s.Clip == music).Source);

        var from = (int)(startStep!.Value * StepSamples);
        var onsets = Measure.LowOnsets(recorder.Samples[from..]);
        for (var beat = 0; beat < 20; beat++)
        {
            Assert.True(onsets.Exists(o => Math.Abs(o - ((long)beat * SongGrid.BeatSamples)) <= StepSamples), $"level {level}: no beat heard at beat {beat}");
        }

        Assert.InRange(recorder.Samples[from..].ToArray().Max(Math.Abs), 0.2f, 0.99f);
    }

    [Fact]
    public void On_level_two_a_miss_is_heard_the_players_voice_drops_out_of_the_recording()
    {
        using var game = new GameFixture("--level", "2", "--audio-out", "unused.wav");
        using var recorder = new AudioRecorder(game.Engine);
        // The miss sound would ring over the stretch where only the music may be left.
        game.Engine.Services.Settings.SetInt(Arrowsong.Lanes.PlayerSounds.MissVolumeKey, 0);
        game.Load("level1");
        var control = game.Behaviour<Arrowsong.Match.ControlLight>("Light");
        var voice = game.Engine.Scene!.Find("Đầu").GetComponent<AudioSource>();
        while (control.Miss == 0)
        {
            game.Runner.Step();
        }

        // Muted from the miss until the player's status times out: record on through a stretch of it.
        var missSample = game.Engine.Time.FixedStepCount * StepSamples;
        var musicStart = recorder.Starts.Single(s => s.Clip == "MILF").Sample;
        while (voice.Volume == 0)
        {
            game.Runner.Step();
        }

        var from = (int)missSample + (2 * StepSamples);
        var to = (int)(game.Engine.Time.FixedStepCount - 2) * StepSamples;
        Assert.True(to - from > 10 * StepSamples, $"muted for only {(to - from) / StepSamples} steps");
        var music = songs["MILF"];
        var line = songs["MILF_Vocal"];
        double left = 0, sung = 0;
        for (var i = from; i < to; i++)
        {
            var d = recorder.Samples[i] - music[i - musicStart];
            left += d * d;
            sung += line[i - musicStart] * (double)line[i - musicStart];
        }

        Assert.True(Math.Sqrt(sung / (to - from)) > 0.01, "the line has nothing to sing there");
        Assert.True(Math.Sqrt(left / (to - from)) < 1e-3, "the player's voice is still heard after the miss");
    }
}
