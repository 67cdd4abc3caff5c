namespace Arrowsong.Charts;

public enum Lane
{
    Enemy,
    Player,
}

/// <summary>
/// What the battle does with a level's lanes, as the match controller plays it: which canvases carry
/// the level's arrows, how far they rise each fixed step, where they stand at beat 0 (the last step
/// before they start to rise, when the level's song starts: clock 0:07 on levels 1 and 2 and 0:09 on
/// level 3), and the turn table that says whose turn it is at each clock second.
/// </summary>
public sealed record LevelPlan(
    int Level,
    string EnemyCanvas,
    string PlayerCanvas,
    float Rise,
    float EnemyStart,
    float PlayerStart,
    int StartSecond,
    int PlayerNotes,
    IReadOnlyList<(int Second, int Turn)> Turns,
    IReadOnlySet<int> PlayerTurns,
    IReadOnlySet<int> EnemyTurns)
{
    /// <summary>Fixed steps in one beat: 93.75 beats a minute at 75 steps a real second.</summary>
    public const int StepsPerBeat = 48;

    /// <summary>Game seconds of one fixed step.</summary>
    public const double StepSeconds = 0.02;

    /// <summary>Fixed steps in one real second at the battle's time scale of 1.5.</summary>
    public const double StepsPerRealSecond = 75;

    /// <summary>How long before and after the moment an arrow's centre meets its receptor's centre the hit window is open.</summary>
    public const double WindowMilliseconds = 135;

    /// <summary>Half the height of every receptor's trigger box once the battle has popped the receptors in (0.75 units square).</summary>
    public const float ReceptorHalfHeight = 0.375f;

    /// <summary>The enemy lane's arrows judge nothing: their colliders keep one size.</summary>
    public const float EnemyNoteHeight = 0.8f;

    /// <summary>
    /// Where an enemy arrow's box sits below the arrow's centre: so low that its top edge reaches the
    /// receptor's bottom edge just as the arrow's centre reaches the receptor's centre. The girl
    /// sings when the box first touches, so her voice lands on the arrow as the player sees it,
    /// not the 9 steps ahead a box around the arrow would put it on level 1.
    /// </summary>
    public const float EnemyNoteOffset = -(ReceptorHalfHeight + (EnemyNoteHeight / 2));

    public const float NoteWidth = 0.8f;

    /// <summary>
    /// How far from the receptor's centre an arrow's centre may be while the two boxes touch: the
    /// distance the lane rises in the window's half-length. A window of ±135 ms is ±10.125 steps,
    /// so an arrow touches its receptor on 21 consecutive steps (the extra eighth of a step keeps
    /// single-precision rounding from losing one at either end).
    /// </summary>
    public float Reach => (float)(WindowMilliseconds / 1000 * StepsPerRealSecond) * Rise;

    /// <summary>The player's notes are this tall, so that they touch their receptor exactly while the window is open.</summary>
    public float PlayerNoteHeight => 2 * (Reach - ReceptorHalfHeight);

    /// <summary>The window's length in fixed steps: the steps on which an arrow touches its receptor.</summary>
    public int WindowSteps => 2 * (int)(WindowMilliseconds / 1000 * StepsPerRealSecond) + 1;

    /// <summary>Clock seconds (game seconds) at a beat.</summary>
    public double ClockSecondsAt(double beat) => StartSecond + (beat * StepsPerBeat * StepSeconds);

    /// <summary>Whose turn it is at a clock time: the last switch at or before it.</summary>
    public int TurnAt(double clockSeconds)
    {
        var turn = Turns[0].Turn;
        foreach (var (second, value) in Turns)
        {
            if (second <= clockSeconds)
            {
                turn = value;
            }
        }

        return turn;
    }

    /// <summary>The three battles. Turn 1 is the opponent's (the camera looks at it), turn 2 the player's; level 2's 3 and 4 are duets.</summary>
    public static readonly IReadOnlyList<LevelPlan> All =
    [
        new(1, "Canvas_ArrowLeft_Fall", "Canvas_ArrowRight_Fall", 0.08f, -130, -158, 7, 50,
            [(0, 0), (20, 1), (27, 2), (34, 1), (42, 2), (50, 1), (56, 2), (63, 1), (71, 2), (77, 1), (81, 2)],
            new HashSet<int> { 2 }, new HashSet<int> { 1 }),
        // Level 2's opening pan hands over to turn 1 before its lanes start to rise.
        new(2, "Canvas_ArrowLeft_Fall_2", "Canvas_ArrowRight_Fall_2", 0.2f, 0, 0, 7, 288,
            [(0, 1), (19, 2), (27, 1), (35, 2), (42, 1), (51, 2), (59, 1), (67, 2), (75, 1), (83, 2), (88, 4), (91, 1), (98, 2), (107, 1), (115, 2),
             (123, 4), (139, 1), (147, 3), (156, 1), (163, 3), (164, 2), (171, 1), (179, 2)],
            new HashSet<int> { 2, 3, 4 }, new HashSet<int> { 1, 3, 4 }),
        // Level 3's opening pan, once the dialogue is over, hands over to turn 2 before its lanes start to rise.
        new(3, "Canvas_ArrowLeft_Fall_3", "Canvas_ArrowRight_Fall_3", 0.1f, 0, 0, 9, 345,
            [(0, 2), (69, 1), (83, 2), (99, 1), (101, 2), (111, 1), (126, 2), (184, 1), (271, 2), (285, 1)],
            new HashSet<int> { 2 }, new HashSet<int> { 1 }),
    ];
}
