namespace Arrowsong.Platform.Loop;

/// <summary>
/// The engine's clocks. Real time comes from the backend; game time is real time times
/// <see cref="TimeScale"/>. Fixed steps slice game time into equal steps of <see cref="FixedDeltaTime"/>.
/// </summary>
public sealed class GameTime
{
    private float _timeScale = 1;
    private float _fixedDeltaTime = 0.02f;

    /// <summary>How fast game time runs against real time; 0 pauses fixed steps, timed calls and timed waits.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be a finite value of 0 or more");
    }

    /// <summary>Length of one fixed step in game seconds.</summary>
    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set => _fixedDeltaTime = float.IsFinite(value) && value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "a fixed step must be longer than 0");
    }

    /// <summary>
    /// Longest real time one frame may account for. A stall (a debugger pause, a dragged window)
    /// longer than this is dropped rather than replayed as a burst of fixed steps: the game slows
    /// down for that frame instead of jumping ahead. At the battle's scale of 1.5 the cap allows
    /// at most 25 fixed steps in one frame.
    /// </summary>
    public float MaxFrameDelta { get; set; } = 1f / 3f;

    /// <summary>Game seconds of the current frame; inside a fixed step, the step's length.</summary>
    public float DeltaTime => InFixedStep ? _fixedDeltaTime : FrameDeltaTime;

    /// <summary>Game seconds of the current frame, also inside fixed steps.</summary>
    public float FrameDeltaTime { get; internal set; }

    /// <summary>Real seconds of the current frame.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Game seconds since the scene was loaded.</summary>
    public double GameSeconds { get; internal set; }

    /// <summary>Real seconds since the scene was loaded.</summary>
    public double RealSeconds { get; internal set; }

    /// <summary>Game time at the start of the fixed step being run (or of the last one).</summary>
    public double FixedSeconds { get; internal set; }

    /// <summary>
    /// Real seconds since the scene was loaded at the moment being run. A frame's fixed steps run one
    /// after another, but each stands for the instant at which game time reaches its end, somewhere
    /// in the frame's stretch of real time; outside fixed steps the moment is the frame's end, when
    /// the frame is shown and heard. Sounds started in a step are placed by this moment.
    /// </summary>
    public double RealMoment
    {
        get
        {
            if (!InFixedStep || FrameDeltaTime <= 0 || UnscaledDeltaTime <= 0)
            {
                return RealSeconds;
            }

            // Inside the frame's steps, RealSeconds already includes the frame and GameSeconds does not yet.
            var frameStart = RealSeconds - UnscaledDeltaTime;
            var intoFrame = (FixedSeconds + FixedDeltaTime - GameSeconds) * UnscaledDeltaTime / FrameDeltaTime;
            return frameStart + Math.Clamp(intoFrame, 0, UnscaledDeltaTime);
        }
    }

    public long FrameCount { get; internal set; }

    public long FixedStepCount { get; internal set; }

    public bool InFixedStep { get; internal set; }

    internal double Accumulator;

    internal void Reset()
    {
        GameSeconds = 0;
        RealSeconds = 0;
        FixedSeconds = 0;
        Accumulator = 0;
        FrameCount = 0;
        FixedStepCount = 0;
        FrameDeltaTime = 0;
        UnscaledDeltaTime = 0;
    }
}
