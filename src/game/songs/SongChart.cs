using System.Globalization;

namespace Arrowsong.Songs;

/// <summary>One note of a song's chart: its beat, its direction (0 left, 1 down, 2 up, 3 right) and its side, with the line it came from.</summary>
public readonly record struct SongNote(double Beat, int Direction, bool Player, int Line);

/// <summary>
/// A song's <c>chart.notes</c>: the rows of the built-in charts ("21.5 up player", "#" starting a
/// comment), read for a battle that places its arrows by time. Every fault is one line that names
/// the file's line, as a player's card shows it.
/// </summary>
public static class SongChart
{
    public const string FileName = "chart.notes";

    /// <summary>More notes than any song of fifteen minutes can sensibly hold; a longer list is refused, not placed.</summary>
    public const int MaxNotes = 6000;

    public static readonly string[] Directions = ["left", "down", "up", "right"];

    /// <exception cref="FormatException">A line that is not a note, or too many notes.</exception>
    public static List<SongNote> Parse(string text)
    {
        var notes = new List<SongNote>();
        var number = 0;
        foreach (var raw in text.Split('\n'))
        {
            number++;
            var line = raw.Split('#', 2)[0];
            var parts = line.Split([' ', '\t', '\r'], StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0)
            {
                continue;
            }

            var where = FileName + " line " + number.ToString(CultureInfo.InvariantCulture);
            if (parts.Length != 3)
            {
                throw new FormatException($"{where}: expected 'beat direction lane', got '{Cut(line.Trim())}'");
            }

            if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var beat) || !double.IsFinite(beat) || beat < 0)
            {
                throw new FormatException($"{where}: '{Cut(parts[0])}' is not a beat (a number of 0 or more)");
            }

            var direction = Array.IndexOf(Directions, parts[1].ToLowerInvariant());
            if (direction < 0)
            {
                throw new FormatException($"{where}: '{Cut(parts[1])}' is not a direction");
            }

            var lane = parts[2].ToLowerInvariant();
            if (lane is not ("player" or "enemy"))
            {
                throw new FormatException($"{where}: '{Cut(parts[2])}' is not a lane (player or enemy)");
            }

            if (notes.Count == MaxNotes)
            {
                throw new FormatException($"{FileName}: more than {MaxNotes.ToString(CultureInfo.InvariantCulture)} notes");
            }

            notes.Add(new SongNote(beat, direction, lane == "player", number));
        }

        return notes;
    }

    private static string Cut(string text) => Platform.Services.LogText.Value(text, 24);
}
