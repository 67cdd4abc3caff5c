using System.Globalization;
using Arrowsong.Platform.Core;

namespace Arrowsong.Charts;

public enum Direction
{
    Left,
    Down,
    Up,
    Right,
}

public sealed record Note(double Beat, Direction Direction, Lane Lane, int Line);

/// <summary>
/// A level's note list: one note a line, "beat direction lane" ("21.5 up player"), beats counted
/// from beat 0 of the level (see <see cref="LevelPlan"/>), "#" starting a comment.
/// </summary>
public static class Chart
{
    public static List<Note> Parse(string text, string source)
    {
        var notes = new List<Note>();
        var number = 0;
        foreach (var raw in text.Split('\n'))
        {
            number++;
            var line = raw;
            var hash = line.IndexOf('#', StringComparison.Ordinal);
            if (hash >= 0)
            {
                line = line[..hash];
            }

            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0)
            {
                continue;
            }

            string Where() => $"{source}:{number.ToString(CultureInfo.InvariantCulture)}";
            if (parts.Length != 3)
            {
                throw new FormatException($"{Where()}: expected 'beat direction lane', got '{line.Trim()}'");
            }

            if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var beat) || !double.IsFinite(beat) || beat < 0)
            {
                throw new FormatException($"{Where()}: '{parts[0]}' is not a beat (a number of 0 or more)");
            }

            if (!EnumNames.TryParse<Direction>(parts[1], ignoreCase: true, out var direction))
            {
                throw new FormatException($"{Where()}: '{parts[1]}' is not a direction (left, down, up or right)");
            }

            if (!EnumNames.TryParse<Lane>(parts[2], ignoreCase: true, out var lane))
            {
                throw new FormatException($"{Where()}: '{parts[2]}' is not a lane (enemy or player)");
            }

            notes.Add(new Note(beat, direction, lane, number));
        }

        return notes;
    }

    /// <summary>
    /// The rules a chart keeps, so that every note can be played and the readouts add up: the
    /// player's notes on half-beats and the enemy's on quarter-beats, each in its side's turns; as
    /// many player notes as the accuracy readout divides by; and two arrows of one direction of the
    /// player's lane never in one window together.
    /// </summary>
    /// <summary>
    /// The level's last beat: its last turn ends at the latest as long after the last switch as its
    /// longest turn lasts (the song's end on level 1 comes before that).
    /// </summary>
    public static double LastBeat(LevelPlan plan)
    {
        ArgumentNullException.ThrowIfNull(plan);
        var longest = 0;
        for (var i = 1; i < plan.Turns.Count; i++)
        {
            longest = Math.Max(longest, plan.Turns[i].Second - plan.Turns[i - 1].Second);
        }

        var end = plan.Turns[^1].Second + longest;
        return (end - plan.StartSecond) / (LevelPlan.StepsPerBeat * LevelPlan.StepSeconds);
    }

    public static void Check(LevelPlan plan, IReadOnlyList<Note> notes, string source)
    {
        var players = 0;
        var lastBeat = LastBeat(plan);
        foreach (var note in notes)
        {
            // A beat of 1e9 once passed every other rule and was written a million units down the lane.
            if (note.Beat > lastBeat)
            {
                throw new FormatException($"{source}:{note.Line}: beat {note.Beat.ToString(CultureInfo.InvariantCulture)} is after the end of level {plan.Level} (beat {lastBeat.ToString("0.##", CultureInfo.InvariantCulture)}, its last turn's end)");
            }

            var grid = note.Lane == Lane.Player ? 2 : 4;
            if (Math.Abs((note.Beat * grid) - Math.Round(note.Beat * grid)) > 1e-9)
            {
                throw new FormatException($"{source}:{note.Line}: beat {note.Beat} is off the grid ({(grid == 2 ? "half" : "quarter")} beats for the {note.Lane.ToString().ToLowerInvariant()} lane)");
            }

            var turn = plan.TurnAt(plan.ClockSecondsAt(note.Beat));
            var turns = note.Lane == Lane.Player ? plan.PlayerTurns : plan.EnemyTurns;
            if (!turns.Contains(turn))
            {
                throw new FormatException($"{source}:{note.Line}: beat {note.Beat} falls in turn {turn}, not one of the {note.Lane.ToString().ToLowerInvariant()}'s");
            }

            if (note.Lane == Lane.Player)
            {
                players++;
            }
        }

        if (players != plan.PlayerNotes)
        {
            throw new FormatException($"{source}: {players} player notes; level {plan.Level} must have {plan.PlayerNotes}, the number its accuracy readout divides by");
        }

        foreach (var group in notes.GroupBy(n => (n.Lane, n.Direction)))
        {
            var sorted = group.OrderBy(n => n.Beat).ToList();
            for (var i = 1; i < sorted.Count; i++)
            {
                var gap = (sorted[i].Beat - sorted[i - 1].Beat) * LevelPlan.StepsPerBeat;
                var least = group.Key.Lane == Lane.Player ? plan.WindowSteps + 1 : 1;
                if (gap < least)
                {
                    throw new FormatException($"{source}:{sorted[i].Line}: a {group.Key.Direction.ToString().ToLowerInvariant()} note {gap} steps after the one on line {sorted[i - 1].Line}; notes of one direction must be at least {least} steps apart");
                }
            }
        }
    }
}
