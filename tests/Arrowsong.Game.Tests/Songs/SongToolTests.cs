/*
 * Checks the chart tool from three sides: the example it writes, the faults it reports and the
 * notes it converts from seconds. The example is written afresh and compared byte for byte with
 * the one beside the test program, then put through the check. Faulty folders are built from a
 * click track with one change each, and converted notes are parsed again as a chart to read their
 * beats.
 */
using Arrowsong.Charts;
using Arrowsong.Platform.Services;
using Arrowsong.Songs;

namespace Arrowsong.Game.Tests.Songs;

/// <summary>The chart tool's song check, its timed-note writer, and the example song folder that ships with the game.</summary>
public sealed class SongToolTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("arrowsong-songtool-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private static string Example => Path.Combine(AppContext.BaseDirectory, "content", "songs", "example");

    [Fact]
    public void The_shipped_example_is_what_the_tool_writes_and_passes_the_check_at_its_own_beat()
    {
        var written = Path.Combine(_root, "example");
        ExampleSong.Write(written);
        foreach (var file in new[] { "song.json", "chart.notes", "song.wav" })
        {
            Assert.True(File.ReadAllBytes(Path.Combine(Example, file)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(written, file))), file + " is out of date: run dotnet run --project tools/charts -- example --out src/game/content/songs/example");
        }

        var said = new List<string>();
        // The returned list holds the problems, while remarks such as the measured beat go to the
        // callback. Only the start of the number is matched, so both 110 and 119 would pass.
        Assert.Empty(SongCheck.Run(written, said.Add));
        Assert.Contains(said, s => s.StartsWith("the music's own beat: about 11", StringComparison.Ordinal));
    }

    public static TheoryData<string, string> Faults => new()
    {
        // what changes in a click track at 120 beats a minute, what the check says
        { "bpm 90", "song.json: bpm 90 is not the music's beat (about 120" },
        { "4.1 left player", "chart.notes line 3: beat 4.1 is off the grid (half beats for the player lane)" },
        { "4.5 left player", "chart.notes line 3: a left note 19 steps after the one on line 2" },
        { "30 left player", "chart.notes line 3: beat 30 comes at 0:15, after the music's end" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void The_check_names_what_breaks_a_rule(string change, string problem)
    {
        var bpm = change == "bpm 90" ? 90 : 120;
        var chart = "1 up enemy\n4 left player\n" + (change.StartsWith("bpm", StringComparison.Ordinal) ? "" : change + "\n");
        // The clicks are at 120 in every case; only the song.json written next can claim 90, which
        // sets it against the music.
        var dir = SongFolders.Write(_root, "fault", 120, 0, chart, seconds: 12);
        AtomicFile.WriteAllText(Path.Combine(dir, "song.json"), $$"""{ "title": "F", "bpm": {{bpm}} }""");

        var problems = SongCheck.Run(dir, _ => { });

        Assert.Contains(problems, p => p.StartsWith(problem, StringComparison.Ordinal));
    }

    [Fact]
    public void Notes_timed_in_seconds_become_beats_on_the_chart_grid()
    {
        var notices = new List<string>();
        var chart = TimedNotes.Convert("""
            # seconds direction lane
            1.0   left  enemy
            1.13  down  enemy
            2.0   up    player
            2.2   right player
            """, bpm: 120, offsetMs: 500, notices.Add);

        var notes = SongChart.Parse(chart);
        Assert.Equal([(1.0, false), (1.25, false), (3.0, true), (3.5, true)], notes.Select(n => (n.Beat, n.Player)));
        // 2.2 s is beat 3.4, set on beat 3.5: 50 ms later.
        Assert.Equal(["line 5: 2.2 s moved 50 ms to beat 3.5"], notices);
        // 0.2 s is before beat 0 at 0.5 s, which would give beat -0.6, and the conversion refuses
        // it.
        Assert.Throws<FormatException>(() => TimedNotes.Convert("0.2 left player", 120, 500, notices.Add));
    }
}
