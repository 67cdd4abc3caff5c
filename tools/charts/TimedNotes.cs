using System.Globalization;
using System.Text;

namespace Arrowsong.Charts;

/// <summary>
/// A first chart from notes timed in seconds ("12.48 left player", seconds into the music file):
/// each time becomes a beat at the song's tempo and beat-0 position, set on the grid the chart
/// rules ask for (half-beats for the player, quarter-beats for the opponent). A note the grid moves
/// by more than 30 ms is named, so the player can look at it again.
/// </summary>
public static class TimedNotes
{
    public const double NoticedMs = 30;

    public static string Convert(string text, double bpm, double offsetMs, Action<string> notice)
    {
        if (!double.IsFinite(bpm) || bpm <= 0)
        {
            throw new FormatException("--bpm must be a tempo above 0");
        }

        var output = new StringBuilder($"# beat  direction  lane   ({bpm.ToString(CultureInfo.InvariantCulture)} beats a minute, beat 0 at {offsetMs.ToString(CultureInfo.InvariantCulture)} ms)\n");
        var number = 0;
        foreach (var raw in text.Split('\n'))
        {
            number++;
            var parts = raw.Split('#', 2)[0].Split([' ', '\t', '\r'], StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0)
            {
                continue;
            }

            if (parts.Length != 3 || !double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || !double.IsFinite(seconds))
            {
                throw new FormatException($"line {number}: expected 'seconds direction lane', got '{raw.Trim()}'");
            }

            if (Array.IndexOf(Songs.SongChart.Directions, parts[1].ToLowerInvariant()) < 0 || parts[2].ToLowerInvariant() is not ("player" or "enemy"))
            {
                throw new FormatException($"line {number}: expected a direction (left, down, up, right) and a lane (player, enemy), got '{raw.Trim()}'");
            }

            var player = parts[2].Equals("player", StringComparison.OrdinalIgnoreCase);
            var grid = player ? 2 : 4;
            var exact = ((seconds * 1000) - offsetMs) / 1000 * bpm / 60;
            var beat = Math.Round(exact * grid) / grid;
            if (beat < 0)
            {
                throw new FormatException($"line {number}: {parts[0]} s is before beat 0 ({offsetMs.ToString(CultureInfo.InvariantCulture)} ms)");
            }

            var movedMs = Math.Abs(beat - exact) * 60 / bpm * 1000;
            if (movedMs > NoticedMs)
            {
                notice($"line {number}: {parts[0]} s moved {movedMs:0} ms to beat {beat.ToString(CultureInfo.InvariantCulture)}");
            }

            output.Append(CultureInfo.InvariantCulture, $"{beat,-7} {parts[1].ToLowerInvariant(),-6} {parts[2].ToLowerInvariant()}\n");
        }

        return output.ToString();
    }
}
