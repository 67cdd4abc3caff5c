using Arrowsong.Match;
using Arrowsong.Menus;
using Arrowsong.Platform.Components;
using Arrowsong.Platform.Core;
using Arrowsong.Songs;
using Autoplay = Arrowsong.Lanes.Autoplay;

namespace Arrowsong.Game.Tests.Songs;

/// <summary>A song folder of a temporary data folder played as a battle on level 1's stage, headless.</summary>
public sealed class SongBattleTests
{
    private static readonly string[] Words = ["Left", "Down", "Up", "Right"];
    private static readonly string[] Receptors = ["Arrow_Lr", "Arrow_Dr", "Arrow_Ur", "Arrow_Rr"];

    public static TheoryData<bool> Players => new() { true, false };

    [Theory]
    [MemberData(nameof(Players))]
    public void Autoplay_hits_every_player_note_an_idle_run_misses_each_and_the_summary_comes_at_the_musics_end(bool autoplay)
    {
        using var game = new GameFixture("--song", "calls");
        // 123 beats a minute: 36.6 steps a beat.
        SongFolders.Write(SongFolders.SongsOf(game.Home), "calls", 123, 400, SongFolders.CallAndAnswer(3), seconds: 16);
        if (autoplay)
        {
            Autoplay.Attach(game.Engine);
        }

        game.Load("level1");
        var music = game.Behaviour<AudioSource>("Music_All");
        var summary = game.Behaviour<SongSummary>("SongSummary");
        var girl = game.Behaviour<ControlLight>("Light").Audio_BichTien_1;
        int? started = null;
        var sung = 0;
        var frame = 0;
        for (; frame < 60 * 40 && !summary.Shown; frame++)
        {
            game.Frames(1);
            started ??= music.IsPlaying ? frame : null;
            sung += girl.IsPlaying && girl.Clip!.Name.StartsWith("BichTien_Vocal_", StringComparison.Ordinal) ? 1 : 0;
        }

        Assert.True(summary.Shown);
        Assert.Equal(autoplay ? (12, 0, 100) : (0, 12, 0), (summary.Hits, summary.Misses, summary.Accuracy));
        // The music is 16 s long; the summary comes with its end, not before and not long after.
        Assert.InRange((frame - started!.Value) / 60.0, 16 - 0.02, 16 + 0.1);
        Assert.Equal("Test calls", SongSource.For(game.Engine).Playing!.Title);
        // The girl sings the opponent's notes with her voice.
        Assert.True(sung > 0);
        Assert.Same(SongSource.For(game.Engine).Playing!.Clip, music.Clip);
        Assert.Empty(game.Errors);
    }

    public static TheoryData<string?, string, string, bool> Opponents => new()
    {
        // song.json's opponent, the enemy's animation controller, the prefix of the voice heard, the enemy on the stage
        { null, "Enemy", "BichTien_Vocal_", false },
        { "ciang", "Ciang_Skin", "Ciang_Vocal_", true },
        { "Bacherer", "Bacherer_Skin", "Bacherer_Vocal_", true },
    };

    /// <summary>The song's opponent stands on the stage in their own look and sings the opponent's notes in their own voice, every direction of it.</summary>
    [Theory]
    [MemberData(nameof(Opponents))]
    public void The_songs_opponent_takes_the_stage_and_sings_its_notes_in_their_own_voice(string? opponent, string controller, string voice, bool onStage)
    {
        using var game = new GameFixture("--song", "rival");
        var who = opponent is null ? "" : $", \"opponent\": \"{opponent}\"";
        SongFolders.Write(SongFolders.SongsOf(game.Home), "rival", 123, 400, SongFolders.CallAndAnswer(2), seconds: 12,
            json: $$"""{ "title": "Rival", "artist": "Tester", "bpm": 123, "offsetMs": 400{{who}} }""");
        game.Load("level1");
        var control = game.Behaviour<ControlLight>("Light");
        var enemy = game.Engine.Scene!.Find("Enemy");
        var heard = new HashSet<string>(StringComparer.Ordinal);
        var summary = game.Behaviour<SongSummary>("SongSummary");
        for (var frame = 0; frame < 60 * 30 && !summary.Shown; frame++)
        {
            game.Frames(1);
            foreach (var source in new[] { control.Audio_BichTien_1, control.Audio_BichTien_2 })
            {
                if (source.IsPlaying && source.Clip is { } clip)
                {
                    heard.Add(clip.Name);
                }
            }
        }

        Assert.Equal(controller, enemy.GetComponent<Animator>().Controller!.Name);
        Assert.Equal(onStage, enemy.Transform.LocalScale != System.Numerics.Vector3.Zero);
        Assert.Equal(Words.Select(w => voice + w[0]).Order(), heard.Where(n => n.Contains("_Vocal_", StringComparison.Ordinal)).Order());
        Assert.Empty(game.Errors);
    }

    public static TheoryData<double, double> Tempi => new()
    {
        // beats a minute (neither a whole number of fixed steps a beat), beat 0's position in ms
        { 97, 250 },
        { 141.3, 1730 },
    };

    /// <summary>
    /// Every player arrow's centre is nearest its receptor's on the step of its beat, within half a
    /// step; and the turn phase switches when the chart's runs say, in the clock's seconds.
    /// </summary>
    [Theory]
    [MemberData(nameof(Tempi))]
    public void Arrows_placed_by_time_meet_their_receptors_within_half_a_step_and_the_turns_follow_the_chart(double bpm, double offsetMs)
    {
        using var game = new GameFixture("--song", "tempo");
        var chart = SongFolders.CallAndAnswer(4) + "37.5 left player\n38.25 up enemy\n";
        SongFolders.Write(SongFolders.SongsOf(game.Home), "tempo", bpm, offsetMs, chart, seconds: 40);
        game.Load("level1");
        var control = game.Behaviour<ControlLight>("Light");
        var music = game.Behaviour<AudioSource>("Music_All");
        var notes = SongChart.Parse(chart);
        var arrows = new List<(SongNote Note, Transform Arrow, Transform Receptor)>();
        foreach (var group in notes.Where(n => n.Player).GroupBy(n => n.Direction))
        {
            var k = 0;
            foreach (var note in group.OrderBy(n => n.Beat))
            {
                arrows.Add((note, game.Engine.Scene!.Find($"Arrow_{Words[note.Direction]}_2 song {++k:000}").Transform, game.Engine.Scene.Find(Receptors[note.Direction]).Transform));
            }
        }

        var nearest = arrows.Select(_ => (Distance: float.MaxValue, Step: -1L)).ToArray();
        var turns = new List<(int Second, int Turn)>();
        long? start = null;
        var lastTurn = control.Luot_Di;
        while (game.Engine.Time.FixedStepCount < 75 * 45)
        {
            game.Engine.Tick(0.02 / 1.5);
            start ??= music.IsPlaying ? game.Engine.Time.FixedStepCount : null;
            for (var i = 0; i < arrows.Count; i++)
            {
                var distance = MathF.Abs(arrows[i].Arrow.Position.Y - arrows[i].Receptor.Position.Y);
                if (distance < nearest[i].Distance)
                {
                    nearest[i] = (distance, game.Engine.Time.FixedStepCount);
                }
            }

            if (control.Luot_Di != lastTurn)
            {
                lastTurn = control.Luot_Di;
                turns.Add(((control.Phut * 60) + control.Giay, lastTurn));
            }
        }

        for (var i = 0; i < arrows.Count; i++)
        {
            var seconds = (nearest[i].Step - start!.Value) / 75.0;
            Assert.InRange(seconds - SongTiming.SecondsAt(arrows[i].Note.Beat, bpm, offsetMs), -0.5 / 75, 0.5 / 75);
        }

        var expected = SongTiming.Turns(notes, bpm, offsetMs);
        Assert.Equal(expected, turns);
        // Level 1's own arrows have left its lanes.
        Assert.DoesNotContain(game.Engine.Scene!.Objects, o => o.Name.Contains(" lv1 ", StringComparison.Ordinal) && o.ActiveInHierarchy);
    }

    [Fact]
    public void The_turn_table_switches_before_each_run_of_one_sides_notes()
    {
        // 120 beats a minute, beat 0 at 0.5 s: beat b is at 0.5 + b / 2 s, clock 7 + 1.5 times that.
        var notes = SongChart.Parse("""
            4 left enemy
            5 down enemy
            8 up player
            9.5 down player
            10 left enemy
            10.5 right player
            16 up player
            """);
        // Two runs in one clock second share it, the later run's turn standing.
        Assert.Equal([(10, 1), (13, 2), (15, 2)], SongTiming.Turns(notes, 120, 500));
    }
}
