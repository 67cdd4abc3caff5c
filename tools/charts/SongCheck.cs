using System.Globalization;
using Arrowsong.Songs;

namespace Arrowsong.Charts;

/// <summary>
/// Checks a song folder as the built-in charts are checked, where their rules still apply: the
/// folder must be playable (what its card would say otherwise), the player's notes on half-beats
/// and the opponent's on quarter-beats, two player notes of one direction never in one hit window
/// together, and the tempo that song.json gives the tempo of the music itself, where the music has
/// a beat that can be heard (see <see cref="Tempo"/>).
/// </summary>
public static class SongCheck
{
    /// <summary>The problems found; none when the folder is fine. <paramref name="report"/> hears what was measured.</summary>
    public static List<string> Run(string directory, Action<string> report)
    {
        var entry = SongFolder.Read(directory, keepMusic: true);
        if (entry.Song is not { } song)
        {
            return [entry.Problem ?? "cannot be read"];
        }

        var problems = new List<string>();
        foreach (var note in song.Notes)
        {
            var grid = note.Player ? 2 : 4;
            if (Math.Abs((note.Beat * grid) - Math.Round(note.Beat * grid)) > 1e-9)
            {
                problems.Add($"{SongChart.FileName} line {note.Line}: beat {Number(note.Beat)} is off the grid ({(note.Player ? "half" : "quarter")} beats for the {(note.Player ? "player" : "enemy")} lane)");
            }
        }

        foreach (var group in song.Notes.Where(n => n.Player).GroupBy(n => n.Direction))
        {
            var sorted = group.OrderBy(n => n.Beat).ToList();
            for (var i = 1; i < sorted.Count; i++)
            {
                var gap = SongTiming.StepAt(SongTiming.SecondsAt(sorted[i].Beat, song.Bpm, song.OffsetMs)) - SongTiming.StepAt(SongTiming.SecondsAt(sorted[i - 1].Beat, song.Bpm, song.OffsetMs));
                if (gap <= SongTiming.WindowSteps)
                {
                    problems.Add($"{SongChart.FileName} line {sorted[i].Line}: a {SongChart.Directions[group.Key]} note {gap} steps after the one on line {sorted[i - 1].Line}; notes of one direction must be more than {SongTiming.WindowSteps} steps apart, or both fall in one hit window");
                }
            }
        }

        var turns = SongTiming.Turns(song.Notes, song.Bpm, song.OffsetMs);
        report($"{song.Title}: {song.Notes.Count} notes ({song.PlayerNotes} the player's), {Number(song.Bpm)} beats a minute, {turns.Length} turn switches, music {SongFolder.Minutes(song.MusicSeconds)}");
        if (Tempo.Estimate(song.Clip!) is { } heard)
        {
            report($"the music's own beat: about {Number(Math.Round(heard, 1))} beats a minute");
            if (!Tempo.Agrees(song.Bpm, heard))
            {
                problems.Add($"{SongFolder.DescriptionFile}: bpm {Number(song.Bpm)} is not the music's beat (about {Number(Math.Round(heard, 1))} beats a minute)");
            }
        }
        else
        {
            report("the music has no beat clear enough to check the tempo against");
        }

        return problems;
    }

    private static string Number(double value) => value.ToString("0.###", CultureInfo.InvariantCulture);
}
