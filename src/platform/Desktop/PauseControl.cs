using Arrowsong.Platform.Input;
using Arrowsong.Platform.Loop;

namespace Arrowsong.Platform.Desktop;

/// <summary>
/// The player's pause: Esc or P (or the window losing the focus) stops the game clock — the time
/// scale goes to 0, which holds fixed steps, timed calls, waits and every sound source's position —
/// and the window dims the stage. The same keys resume with the time scale the game had set, after a
/// count-in of three beats on the music's beat where the scene keeps one (<see cref="Engine.MusicBeat"/>):
/// the beats "3", "2", "1" fall where the music's beats would, and the music's next beat after the
/// clock restarts comes one beat after the "1". Esc or P during the count-in pause again; R restarts
/// the scene; O opens the options that can change while playing (<see cref="PauseOptions"/>), and
/// Esc, P or O close them again; Q quits.
/// Everything else pressed while paused is dropped, so that a pause cannot cost or win a hit: a key
/// or tap held through the pause is not heard again when the game resumes. F11 is the window's own
/// key (fullscreen) and never reaches the game.
/// </summary>
public sealed class PauseControl
{
    private readonly Engine _engine;
    private float _resumeScale = 1;
    private double _countStart;
    private double _countLength;
    private double _countBeat;

    public PauseControl(Engine engine)
    {
        _engine = engine;
        engine.Keys.HostFilter = FilterKey;
        engine.Pointer.HostFilter = FilterPointer;
        engine.BeforeInput += CountIn;
        Options = new PauseOptions(engine.Services.Settings);
    }

    /// <summary>The options page of the pause.</summary>
    public PauseOptions Options { get; }

    /// <summary>Beats still to count before play resumes (3, 2, 1), or 0 when no count-in is running.</summary>
    public int CountInBeat { get; private set; }

    public bool Paused { get; private set; }

    /// <summary>False where a scene uses Esc and P itself; pausing by focus loss still works then.</summary>
    public bool KeysPause { get; set; } = true;

    /// <summary>Q was pressed while paused.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>F11 was pressed (the window toggles fullscreen on it).</summary>
    public event Action? FullscreenRequested;

    public void Pause()
    {
        CountInBeat = 0;
        Options.Open = false;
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

        if (Options.Open)
        {
            if (resumeKey || key == Key.O)
            {
                Options.Open = false;
            }
            else
            {
                Options.Press(key);
            }
        }
        else if (key == Key.O && CountInBeat == 0)
        {
            Options.Open = true;
        }
        else if (resumeKey && CountInBeat > 0)
        {
            CountInBeat = 0;
        }
        else if (resumeKey)
        {
            StartCountIn();
        }
        else if (key == Key.R && _engine.Scene is { } scene)
        {
            CountInBeat = 0;
            Resume();
            _engine.LoadScene(scene.Name);
        }
        else if (key == Key.Q)
        {
            QuitRequested = true;
        }

        return true;
    }

    /// <summary>Starts the three beats before play goes on; without a beat to follow, play goes on at once.</summary>
    private void StartCountIn()
    {
        if (_engine.MusicBeat?.Invoke() is not { BeatSeconds: > 0 } beat)
        {
            Resume();
            return;
        }

        // The next music beat after the clock restarts is the fourth of the count.
        var untilNext = beat.UntilNextBeat % beat.BeatSeconds;
        _countBeat = beat.BeatSeconds;
        _countLength = (3 * beat.BeatSeconds) - untilNext;
        _countStart = _engine.Time.RealSeconds;
        CountInBeat = 3;
    }

    private void CountIn(Engine engine)
    {
        if (CountInBeat == 0)
        {
            return;
        }

        var elapsed = engine.Time.RealSeconds - _countStart;
        if (elapsed >= _countLength)
        {
            CountInBeat = 0;
            Resume();
            return;
        }

        CountInBeat = Math.Clamp(3 - (int)Math.Floor(elapsed / _countBeat), 1, 3);
    }

    private bool FilterPointer(PointerAction action) => Paused && action is PointerAction.Press or PointerAction.TouchBegin;
}
