namespace Arrowsong.Platform;

/// <summary>
/// The player's pause: Esc or P (or the window losing the focus) stops the game clock — the time
/// scale goes to 0, which holds fixed steps, timed calls, waits and every sound source's position —
/// and the window dims the stage. The same keys resume with the time scale the game had set; Q quits.
/// Everything else pressed while paused is dropped, so that a pause cannot cost or win a hit: a key
/// or tap held through the pause is not heard again when the game resumes. F11 is the window's own
/// key (fullscreen) and never reaches the game.
/// </summary>
public sealed class PauseControl
{
    private readonly Engine _engine;
    private float _resumeScale = 1;

    public PauseControl(Engine engine)
    {
        _engine = engine;
        engine.Keys.HostFilter = FilterKey;
        engine.Pointer.HostFilter = FilterPointer;
    }

    public bool Paused { get; private set; }

    /// <summary>False where a scene uses Esc and P itself; pausing by focus loss still works then.</summary>
    public bool KeysPause { get; set; } = true;

    /// <summary>Q was pressed while paused.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>F11 was pressed (the window toggles fullscreen on it).</summary>
    public event Action? FullscreenRequested;

    public void Pause()
    {
        if (Paused)
        {
            return;
        }

        _resumeScale = _engine.Time.TimeScale;
        _engine.Time.TimeScale = 0;
        Paused = true;
    }

    public void Resume()
    {
        if (!Paused)
        {
            return;
        }

        Paused = false;
        _engine.Time.TimeScale = _resumeScale;
    }

    private bool FilterKey(Key key, bool down)
    {
        if (key == Key.F11)
        {
            if (down)
            {
                FullscreenRequested?.Invoke();
            }

            return true;
        }

        var pauseKey = KeysPause && key is Key.Escape or Key.P;
        if (!Paused)
        {
            if (down && pauseKey)
            {
                Pause();
                return true;
            }

            return false;
        }

        var resumeKey = key is Key.Escape or Key.P;
        if (!down)
        {
            // Releases of keys the game saw go down still reach it, so no key stays held.
            return key == Key.None || resumeKey;
        }

        if (resumeKey)
        {
            Resume();
        }
        else if (key == Key.Q)
        {
            QuitRequested = true;
        }

        return true;
    }

    private bool FilterPointer(PointerAction action) => Paused && action is PointerAction.Press or PointerAction.TouchBegin;
}
