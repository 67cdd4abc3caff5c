using System.Globalization;

namespace Arrowsong.Sound;

/// <summary>
/// The notes of a level's chart (<c>content/charts/levelN.notes</c>: beat, direction, lane on each
/// line), read so the song can play the melody the player's arrows spell out. The chart tool is
/// what checks the list; a line this reader does not understand is left out of the melody.
/// </summary>
public static class ChartNotes
{
    public readonly record struct Note(double Beat, string Direction, bool Player);

    public static string PathIn(string contentDir, int level) => Path.Combine(contentDir, "charts", $"level{level}.notes");

    /// <summary>The notes, in the list's order; none when there is no list.</summary>
    public static IReadOnlyList<Note> Read(string contentDir, int level)
    {
        var path = PathIn(contentDir, level);
        return File.Exists(path) ? Parse(Platform.Services.InputFiles.ReadAllText(path, Platform.Services.InputFiles.ContentBytes)) : [];
    }

    public static IReadOnlyList<Note> Parse(string text)
    {
        var notes = new List<Note>();
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Split('#', 2)[0];
            var parts = line.Split([' ', '\t', '\r'], StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 3
                && double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var beat)
                && double.IsFinite(beat)
                && parts[1] is "left" or "down" or "up" or "right"
                && parts[2] is "player" or "enemy")
            {
                notes.Add(new Note(beat, parts[1], parts[2] == "player"));
            }
        }

        return notes;
    }
}
