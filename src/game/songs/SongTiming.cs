namespace Arrowsong.Songs;

/// <summary>
/// Where a song's notes go on level 1's lanes. The battle starts the music on the clock's 0:07 step
/// and from the next fixed step on the lanes rise by a constant per step, 75 steps a real second; a
/// note's moment in the music (beat 0's position plus its beats at the song's tempo) is rounded to
/// the nearest step, so each arrow meets its receptor within half a step of its beat at any tempo.
/// </summary>
public static class SongTiming
{
    /// <summary>Fixed steps in one real second: 50 a game second at the battle's time scale of 1.5.</summary>
    public const double StepsPerRealSecond = 75;

    /// <summary>Clock (game) seconds in one real second.</summary>
    public const double ClockPerRealSecond = 1.5;

    /// <summary>The clock second on which level 1's music starts and its lanes are set in place.</summary>
    public const int StartSecond = 7;

    /// <summary>Level 1's lanes: how far they rise each step and where they stand when the music starts.</summary>
    public const float Rise = 0.08f;

    public const float PlayerStart = -158;

    public const float EnemyStart = -130;

    /// <summary>Half the height of a receptor's box, and the enemy arrow's box and where it hangs.</summary>
    public const float ReceptorHalfHeight = 0.375f;

    public const float EnemyNoteHeight = 0.8f;

    public const float EnemyNoteOffset = -(ReceptorHalfHeight + (EnemyNoteHeight / 2));

    /// <summary>The player's arrow box, as tall as keeps it on its receptor for ±135 ms of rise (21 steps).</summary>
    public const float PlayerNoteHeight = 0.87f;

    public const float NoteWidth = 0.8f;

    /// <summary>Steps on which a player's arrow touches its receptor; two of one direction closer than this share a window.</summary>
    public const int WindowSteps = 21;

    /// <summary>Real seconds into the music at which <paramref name="beat"/> sounds.</summary>
    public static double SecondsAt(double beat, double bpm, double offsetMs) => (offsetMs / 1000) + (beat * 60 / bpm);

    /// <summary>The fixed step after the music's start nearest to <paramref name="seconds"/> into it.</summary>
    public static int StepAt(double seconds) => (int)Math.Round(seconds * StepsPerRealSecond, MidpointRounding.AwayFromZero);

    /// <summary>Where a lane that started at <paramref name="start"/> stands after <paramref name="step"/> steps, added up in single precision as the battle adds it.</summary>
    public static float CanvasAt(float start, int step)
    {
        var y = start;
        for (var i = 0; i < step; i++)
        {
            y += Rise;
        }

        return y;
    }

    /// <summary>
    /// The local heights of the notes' arrows in their lanes, in the chart's order: a player's
    /// arrow has its centre on its receptor's on its step; an enemy's box first touches its receptor
    /// on its step, which (the box hanging below the arrow) puts the arrow's centre there half a step later.
    /// </summary>
    public static float[] Heights(IReadOnlyList<SongNote> notes, double bpm, double offsetMs)
    {
        var order = Enumerable.Range(0, notes.Count).OrderBy(i => notes[i].Beat).ToArray();
        var heights = new float[notes.Count];
        // Both lanes are added up step by step once, in the order the notes come.
        var player = new Lane(PlayerStart);
        var enemy = new Lane(EnemyStart);
        foreach (var i in order)
        {
            var step = StepAt(SecondsAt(notes[i].Beat, bpm, offsetMs));
            heights[i] = notes[i].Player
                ? -player.At(step)
                : -enemy.At(step) - (ReceptorHalfHeight + (EnemyNoteHeight / 2) + EnemyNoteOffset) + (Rise / 2);
        }

        return heights;
    }

    /// <summary>
    /// The turn table of a song, in clock seconds: a switch to the opponent's turn (1) before each
    /// run of the opponent's notes and to the player's (2) before each run of the player's, on the
    /// last clock second at or before the run's first note. Two runs within one second share it,
    /// the later one's turn standing.
    /// </summary>
    public static (int Second, int Turn)[] Turns(IReadOnlyList<SongNote> notes, double bpm, double offsetMs)
    {
        var turns = new List<(int Second, int Turn)>();
        bool? side = null;
        foreach (var note in notes.OrderBy(n => n.Beat))
        {
            if (side == note.Player)
            {
                continue;
            }

            side = note.Player;
            var clock = StartSecond + (SecondsAt(note.Beat, bpm, offsetMs) * ClockPerRealSecond);
            var second = (int)Math.Floor(clock + 1e-9);
            var turn = note.Player ? 2 : 1;
            if (turns.Count > 0 && turns[^1].Second >= second)
            {
                turns[^1] = (turns[^1].Second, turn);
            }
            else
            {
                turns.Add((second, turn));
            }
        }

        return [.. turns];
    }

    private sealed class Lane(float start)
    {
        private int _step;
        private float _y = start;

        public float At(int step)
        {
            for (; _step < step; _step++)
            {
                _y += Rise;
            }

            return _y;
        }
    }
}
