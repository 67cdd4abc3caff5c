/*
 * Checks that the note lists, the committed level-1 scene and the running battle agree. Some tests
 * work on text: they parse a chart, regenerate the scene from the charts, or feed in broken lines
 * and expect a FormatException. The others run a LaneBattle one fixed step at a time and record
 * when arrows meet their receptors. Those share two helpers: Arrows pairs each note on a canvas
 * with its receptor, lane and direction, and Touching compares the two trigger boxes. The charts
 * and the scene are read from the source tree, found by walking up from the test's output folder.
 */
using Arrowsong.Charts;
using Arrowsong.Game.Tests.Lanes;
using Arrowsong.Platform.Components;
using Arrowsong.Platform.Core;

namespace Arrowsong.Game.Tests.Charts;

public sealed class ChartTests
{
    /// <summary>
    /// Climbs from the folder the tests run in to the first one holding Arrowsong.slnx. The charts
    /// and the scene are thus the files in the source tree, not copies beside the test binaries, so
    /// running the tests outside the repository ends in the exception below.
    /// </summary>
    private static string Repository
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Arrowsong.slnx")))
                {
                    return dir.FullName;
                }
            }

            throw new DirectoryNotFoundException("the repository's root is not above the test's folder");
        }
    }

    private static string Scene => Path.Combine(Repository, "src", "game", "content", "scenes", "level1.json");

    private static string ChartsFolder => Path.Combine(Repository, "src", "game", "content", "charts");

    /// <summary>
    /// Generates the scene again from its own committed text and the charts, and compares the whole
    /// text, so a difference in white space or line endings counts too. Assert.True is used for its
    /// message, which gives the command that brings the scene up to date.
    /// </summary>
    [Fact]
    public void The_scene_holds_exactly_the_notes_the_chart_tool_writes_from_the_note_lists()
    {
        var committed = File.ReadAllText(Scene);

        Assert.True(committed == SceneWriter.Generate(committed, ChartsFolder), "level1.json is out of date with the charts: run dotnet run --project tools/charts -- write");
    }

    /// <summary>
    /// The counts are written out here rather than taken from LevelPlan, so a chart and its plan
    /// cannot change together unnoticed. Adding or removing a player note means changing its row.
    /// </summary>
    [Theory]
    [InlineData(1, 50)]
    [InlineData(2, 288)]
    [InlineData(3, 345)]
    public void Each_level_has_the_player_notes_its_accuracy_divides_by(int level, int notes)
    {
        var chart = Chart.Parse(File.ReadAllText(SceneWriter.ChartFile(ChartsFolder, level)), "chart");

        Assert.Equal(notes, chart.Count(n => n.Lane == Lane.Player));
    }

    /// <summary>Every note of the level-1 chart as the battle plays it: the step each player arrow's centre is nearest its receptor's, and the step each enemy arrow first touches its receptor.</summary>
    [Fact]
    public void Level_one_arrows_meet_their_receptors_on_their_beats()
    {
        using var battle = new LaneBattle();
        var plan = LevelPlan.All[0];
        var chart = Chart.Parse(File.ReadAllText(SceneWriter.ChartFile(ChartsFolder, 1)), "level1.notes");
        var music = battle.Part<AudioSource>("Music_All");
        // Beat 0 is the step on which the music is first seen playing. Steps are counted from
        // there, so step 1 in the loop below is the first one after it.
        battle.StepUntil(() => music.IsPlaying);
        var beatZero = battle.StepCount;

        // The right-hand canvas holds the player's arrows, whose receptors end in "r"; the
        // left-hand one holds the enemy's, whose receptors have no suffix. ToList fixes the set
        // once, so the dictionaries and the loop use the same notes.
        var arrows = Arrows(battle, "Canvas_ArrowRight_Fall", "r").Concat(Arrows(battle, "Canvas_ArrowLeft_Fall", "")).ToList();
        var nearest = arrows.ToDictionary(a => a.Note, _ => (Distance: float.MaxValue, Step: -1L));
        // -1 means not touched yet. An arrow that stays at -1 fails the step comparison at the
        // end, since the chart's beats are not negative.
        var touched = arrows.ToDictionary(a => a.Note, _ => -1L);
        // The 60 steps after the last beat let the last arrows go past their receptors. Without
        // them an arrow arriving late would have its nearest step cut off at the end of the loop.
        var last = (long)Math.Round(chart.Max(n => n.Beat) * LevelPlan.StepsPerBeat) + 60;
        for (var step = 1; step <= last; step++)
        {
            battle.Step();
            foreach (var arrow in arrows)
            {
                var gap = arrow.Note.Transform.Position.Y - arrow.Receptor.Transform.Position.Y;
                // The strict comparison keeps the earlier of two equally near steps.
                if (MathF.Abs(gap) < nearest[arrow.Note].Distance)
                {
                    nearest[arrow.Note] = (MathF.Abs(gap), step);
                }

                if (touched[arrow.Note] < 0 && Touching(arrow.Note, arrow.Receptor))
                {
                    touched[arrow.Note] = step;
                }
            }
        }

        // Each Step must advance the battle by exactly one step, or the loop's own counter would
        // not be a measure of the battle's time.
        Assert.Equal(battle.StepCount, beatZero + last);
        // Notes in the scene carry no beat to match by, so both lists are sorted by lane,
        // direction and time and compared by position: the third left arrow of the player must
        // arrive on the third such beat in the chart. Within a lane and direction, order by beat
        // and order by step are the same.
        var expected = chart.OrderBy(n => n.Lane).ThenBy(n => n.Direction).ThenBy(n => n.Beat).Select(n => (n.Lane, n.Direction, Step: (long)Math.Round(n.Beat * LevelPlan.StepsPerBeat))).ToList();
        var actual = arrows.Select(a => (a.Lane, a.Direction, Step: a.Lane == Lane.Player ? nearest[a.Note].Step : touched[a.Note]))
            .OrderBy(a => a.Lane).ThenBy(a => a.Direction).ThenBy(a => a.Step).ToList();
        Assert.Equal(expected.Count, actual.Count);
        for (var i = 0; i < expected.Count; i++)
        {
            Assert.Equal(expected[i].Lane, actual[i].Lane);
            Assert.Equal(expected[i].Direction, actual[i].Direction);
            // To the step: a beat grid one step off would already be heard against the song.
            Assert.Equal(expected[i].Step, actual[i].Step);
        }

        Assert.Equal(plan.PlayerNotes, actual.Count(a => a.Lane == Lane.Player));
    }

    /// <summary>The hit window of every player arrow on every level: how many steps it touches its receptor, and that no two arrows of one direction touch it together.</summary>
    [Theory]
    [InlineData(1, 16_000)]
    [InlineData(2, 14_000)]
    [InlineData(3, 16_000)]
    public void Every_player_arrow_touches_its_receptor_for_the_steps_of_about_135_ms_either_side(int level, int steps)
    {
        using var battle = new LaneBattle(level);
        // Set by hand before the first step, in place of waiting for the music as the level-1 test
        // does. Only the length of each contact matters here, not the step it begins on.
        battle.Control.BatDauGame = true;
        // Level 1's canvas has no number; level 2's is "Canvas_ArrowRight_Fall_2". The step counts
        // in the rows must be long enough for the last arrow to pass its receptor, or its count
        // would come out short of the window.
        var canvas = level == 1 ? "Canvas_ArrowRight_Fall" : $"Canvas_ArrowRight_Fall_{level}";
        var arrows = Arrows(battle, canvas, "r").ToList();
        var touching = arrows.ToDictionary(a => a.Note, _ => 0);
        for (var step = 0; step < steps; step++)
        {
            battle.Step();
            // Grouped by direction because arrows of different directions may well be in their
            // windows on the same step. Two of one direction may not: one key press could then
            // mean either.
            foreach (var group in arrows.GroupBy(a => a.Direction))
            {
                var together = 0;
                foreach (var arrow in group)
                {
                    if (Touching(arrow.Note, arrow.Receptor))
                    {
                        touching[arrow.Note]++;
                        together++;
                    }
                }

                Assert.True(together <= 1, $"two {group.Key} arrows in one window at step {step}");
            }
        }

        // 21 steps of 1/75 s: the window is open from 133 ms before the centres meet to 147 ms after.
        Assert.All(touching, t => Assert.Equal(LevelPlan.All[level - 1].WindowSteps, t.Value));
        // The line above compares the arrows with the plan; this one pins the plan itself, so the
        // arrows' boxes and WindowSteps cannot both change and still agree.
        Assert.Equal(21, LevelPlan.All[level - 1].WindowSteps);
    }

    /// <summary>
    /// The girl sings (and the enemy's receptor lights) when an enemy arrow first touches its
    /// receptor: on every level that is the step on which the arrow's centre reaches the
    /// receptor's, or the next, so her voice lands on the arrow the player sees arrive.
    /// </summary>
    [Theory]
    [InlineData(1, 5_000)]
    [InlineData(2, 14_000)]
    [InlineData(3, 16_000)]
    public void Every_enemy_arrow_first_touches_its_receptor_within_a_step_of_their_centres_meeting(int level, int steps)
    {
        using var battle = new LaneBattle(level);
        battle.Control.BatDauGame = true;
        var canvas = level == 1 ? "Canvas_ArrowLeft_Fall" : $"Canvas_ArrowLeft_Fall_{level}";
        var arrows = Arrows(battle, canvas, "").ToList();
        var met = arrows.ToDictionary(a => a.Note, _ => -1);
        var touched = arrows.ToDictionary(a => a.Note, _ => -1);
        // Ends as soon as each arrow has touched its receptor; the step count only bounds the run
        // when one does not.
        for (var step = 1; step <= steps && touched.ContainsValue(-1); step++)
        {
            battle.Step();
            foreach (var arrow in arrows)
            {
                // Arrows rise towards their receptors, so the centres have met on the first step
                // where the note's Y is no longer below the receptor's.
                if (met[arrow.Note] < 0 && arrow.Note.Transform.Position.Y >= arrow.Receptor.Transform.Position.Y)
                {
                    met[arrow.Note] = step;
                }

                if (touched[arrow.Note] < 0 && Touching(arrow.Note, arrow.Receptor))
                {
                    touched[arrow.Note] = step;
                }
            }
        }

        // Assert.All passes on an empty list, so a wrong canvas name or an empty canvas has to be
        // caught here.
        Assert.NotEmpty(arrows);
        Assert.All(arrows, a =>
        {
            // Checked before the difference, so that an arrow still at -1 is reported by name and
            // not as an odd range.
            Assert.True(touched[a.Note] > 0, $"{a.Note.Name} never reached its receptor");
            Assert.InRange(touched[a.Note] - met[a.Note], -1, 1);
        });
    }

    /// <summary>
    /// Each row is one line added to level 1's chart and a part of the message it must give. The
    /// lines break one rule each: beat 21 is a player's beat that the other columns can be tested
    /// on, while 14 lies in an enemy turn and 22 in a player's.
    /// </summary>
    public static TheoryData<string, string> BadCharts => new()
    {
        { "21.25 left player", "off the grid" },
        { "21.1 left enemy", "off the grid" },
        { "14 left player", "falls in turn 1, not one of the player's" },
        { "22 left enemy", "falls in turn 2, not one of the enemy's" },
        { "21 sideways player", "not a direction" },
        { "21 left audience", "not a lane" },

        // Names only: a sum of names or a signed number reads as some other direction or lane.
        { "21 down,up player", "not a direction" },
        { "21 +3 player", "not a direction" },
        { "21 left enemy,player", "not a lane" },
        { "21 left +1", "not a lane" },
        { "-1 left player", "not a beat" },
        { "21 left", "expected 'beat direction lane'" },

        // Beats past the level's end were written far down the lane and never arrived.
        { "1e9 left player", "is after the end of level 1" },
        { "1e300 left player", "is after the end of level 1" },
        { "100 left player", "is after the end of level 1 (beat 97.92" },
    };

    /// <summary>
    /// The bad line goes after the full valid chart, so the rest of the file gives no error of its
    /// own. This needs the chart file to end in a newline, or the line would run into the last
    /// note. Parse and Check are both inside the lambda because a malformed line may be refused by
    /// the first and a misplaced note by the second.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadCharts))]
    public void A_chart_that_breaks_a_rule_is_refused_with_the_line_and_the_rule(string line, string problem)
    {
        var good = File.ReadAllText(SceneWriter.ChartFile(ChartsFolder, 1));

        var error = Assert.Throws<FormatException>(() => Chart.Check(LevelPlan.All[0], Chart.Parse(good + line + "\n", "level1.notes"), "level1.notes"));

        Assert.Contains(problem, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Arrows_of_one_direction_closer_than_a_window_or_a_wrong_count_are_refused()
    {
        var good = File.ReadAllText(SceneWriter.ChartFile(ChartsFolder, 1));
        var plan = LevelPlan.All[0];

        // Moving a note keeps the count at 50, so only the spacing rule is broken: the moved arrow
        // lands too near another left arrow of the player. The replaced text must match the
        // chart's columns to the space; if it did not, Replace would change nothing and no
        // exception would come.
        var crowded = Chart.Parse(good.Replace("22      down   player", "21      left   player", StringComparison.Ordinal), "level1.notes");
        Assert.Contains("steps apart", Assert.Throws<FormatException>(() => Chart.Check(plan, crowded, "level1.notes")).Message, StringComparison.Ordinal);

        // Taking the same line out leaves an empty line and 50 - 1 = 49 player notes, the number
        // the message must quote.
        var short_ = Chart.Parse(good.Replace("22      down   player", "", StringComparison.Ordinal), "level1.notes");
        Assert.Contains("49 player notes", Assert.Throws<FormatException>(() => Chart.Check(plan, short_, "level1.notes")).Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Compares heights only, as a note and its receptor share a lane. Boxes whose edges just meet
    /// count as touching, which decides the first and last step of a window.
    /// </summary>
    private static bool Touching(SceneObject note, SceneObject receptor)
    {
        // The box's bottom and top in world units. Size and offset are both scaled: at Y 3 with
        // size 2, offset 0.5 and scale 0.5, half is 0.5 and the centre 3.25, giving 2.75 to 3.75.
        // Abs keeps Min below Max when the scale is negative.
        static (float Min, float Max) Span(SceneObject o)
        {
            var box = o.GetComponent<BoxTrigger2D>();
            var scale = o.Transform.WorldScale.Y;
            var half = MathF.Abs(box.Size.Y * scale) / 2;
            var y = o.Transform.Position.Y + (box.Offset.Y * scale);
            return (y - half, y + half);
        }

        var a = Span(note);
        var b = Span(receptor);
        return a.Max >= b.Min && a.Min <= b.Max;
    }

    /// <summary>
    /// Pairs the notes of one canvas with their receptors. The suffix picks both the receptor and
    /// the lane, so it must fit the canvas passed in: "r" for the player, empty for the enemy.
    /// </summary>
    private static IEnumerable<(SceneObject Note, SceneObject Receptor, Lane Lane, Direction Direction)> Arrows(LaneBattle battle, string canvas, string suffix)
    {
        foreach (var note in battle.Object(canvas).Children)
        {
            // The direction is the part of the tag after its first underscore, and must be spelled
            // as the enum member is. The receptor's name takes only its first letter: a direction
            // starting with L gives "Arrow_Lr" for the player and "Arrow_L" for the enemy.
            var direction = Enum.Parse<Direction>(note.Tag.Split('_')[1]);
            var receptor = battle.Object("Arrow_" + direction.ToString()[0] + suffix);
            yield return (note, receptor, suffix == "r" ? Lane.Player : Lane.Enemy, direction);
        }
    }
}
