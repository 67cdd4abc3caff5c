using System.Numerics;
using Arrowsong.Platform.Input;
using Arrowsong.Platform.Loop;
using Raylib_cs;

namespace Arrowsong.Platform.Desktop;

/// <summary>
/// Reads Raylib's mouse, touch and keyboard once per frame and queues it into the engine. Window
/// pixels become points of the reference view through the stage's transform (<see cref="Stage"/>),
/// so the engine hit-tests what is drawn under the pointer. Alt+Enter is the window's (fullscreen).
/// With ARROWSONG_LOG_INPUT=1 each key, button and click handed to the game is logged ("input: Enter
/// down") as it is queued: the window tests wait for that line before the next event, and it shows
/// what the game heard when a key seems lost.
/// </summary>
internal sealed class RaylibInput(Engine engine)
{
    public const string LogVariable = "ARROWSONG_LOG_INPUT";

    private readonly bool _logged = Environment.GetEnvironmentVariable(LogVariable) == "1";

    private static readonly (KeyboardKey Raylib, Key Key)[] Keys =
    [
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.A, Key.A), (KeyboardKey.D, Key.D), (KeyboardKey.S, Key.S), (KeyboardKey.W, Key.W),
        (KeyboardKey.F, Key.F), (KeyboardKey.J, Key.J), (KeyboardKey.K, Key.K), (KeyboardKey.L, Key.L),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.F1, Key.F1), (KeyboardKey.F2, Key.F2), (KeyboardKey.F3, Key.F3), (KeyboardKey.F11, Key.F11),
        (KeyboardKey.B, Key.B), (KeyboardKey.C, Key.C), (KeyboardKey.E, Key.E), (KeyboardKey.G, Key.G), (KeyboardKey.H, Key.H),
        (KeyboardKey.I, Key.I), (KeyboardKey.M, Key.M), (KeyboardKey.N, Key.N), (KeyboardKey.O, Key.O), (KeyboardKey.P, Key.P),
        (KeyboardKey.Q, Key.Q), (KeyboardKey.R, Key.R), (KeyboardKey.T, Key.T), (KeyboardKey.U, Key.U), (KeyboardKey.V, Key.V),
        (KeyboardKey.X, Key.X), (KeyboardKey.Y, Key.Y), (KeyboardKey.Z, Key.Z),
        (KeyboardKey.Zero, Key.Digit0), (KeyboardKey.One, Key.Digit1), (KeyboardKey.Two, Key.Digit2), (KeyboardKey.Three, Key.Digit3),
        (KeyboardKey.Four, Key.Digit4), (KeyboardKey.Five, Key.Digit5), (KeyboardKey.Six, Key.Digit6), (KeyboardKey.Seven, Key.Digit7),
        (KeyboardKey.Eight, Key.Digit8), (KeyboardKey.Nine, Key.Digit9),
    ];

    // The D-pad and the four face buttons, as the game names them.
    private static readonly (GamepadButton Raylib, Key Key)[] PadButtons =
    [
        (GamepadButton.LeftFaceLeft, Key.PadLeft), (GamepadButton.LeftFaceRight, Key.PadRight),
        (GamepadButton.LeftFaceUp, Key.PadUp), (GamepadButton.LeftFaceDown, Key.PadDown),
        (GamepadButton.RightFaceLeft, Key.PadWest), (GamepadButton.RightFaceRight, Key.PadEast),
        (GamepadButton.RightFaceUp, Key.PadNorth), (GamepadButton.RightFaceDown, Key.PadSouth),
    ];

    private readonly Dictionary<int, Vector2> _touches = [];
    private readonly HashSet<int> _seen = [];
    private readonly List<int> _lifted = [];
    private readonly HashSet<KeyboardKey> _pressed = [];
    private readonly HashSet<Key> _down = [];
    private Vector2 _mouse = new(-1, -1);

    /// <summary>Where the stage is in the window this frame.</summary>
    public StageView Stage { get; set; } = StageView.Fit(StageView.ReferenceWidth, StageView.ReferenceHeight);

    /// <summary>Alt+Enter was pressed since the last poll.</summary>
    public bool FullscreenRequested { get; private set; }

    public void Poll()
    {
        FullscreenRequested = false;
        PollTouches();
        if (_touches.Count == 0)
        {
            PollMouse();
        }

        PollKeys();

        PollGamepad();

        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            engine.Keys.QueueCharacter((char)c);
        }
    }

    /// <summary>
    /// Keys come from Raylib's queue of presses, not from the key state alone: a key pressed and
    /// released between two polls is gone from the state but still in the queue, so a quick tap
    /// still presses (and then releases) its button. The state then tells what is still held.
    /// </summary>
    private void PollKeys()
    {
        var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        _pressed.Clear();
        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            _pressed.Add((KeyboardKey)code);
        }

        foreach (var (raylibKey, key) in Keys)
        {
            var pressed = _pressed.Contains(raylibKey);
            var down = Raylib.IsKeyDown(raylibKey);
            if (pressed && alt && key == Key.Enter)
            {
                // The window's own chord: the game never hears this Enter go down.
                FullscreenRequested = true;
                Logged("Alt+Enter");
                _down.Add(key);
                continue;
            }

            if (pressed)
            {
                // Let go and pressed again since the last poll: the game hears both.
                if (_down.Contains(key))
                {
                    QueueKey(key, down: false);
                }

                QueueKey(key, down: true);
                _down.Add(key);
            }
            else if (down && _down.Add(key))
            {
                // A press the queue lost (it holds a few dozen): the state still shows it.
                QueueKey(key, down: true);
            }

            if (!down && _down.Remove(key))
            {
                QueueKey(key, down: false);
            }
        }
    }

    private void QueueKey(Key key, bool down)
    {
        engine.Keys.QueueKey(key, down);
        Logged(down ? $"{key} down" : $"{key} up");
    }

    private void Logged(string what)
    {
        if (_logged)
        {
            engine.Log.Info("input: " + what);
        }
    }

    /// <summary>The first gamepad's buttons play like keys; without a gamepad nothing happens.</summary>
    private void PollGamepad()
    {
        const int pad = 0;
        if (!Raylib.IsGamepadAvailable(pad))
        {
            return;
        }

        foreach (var (button, key) in PadButtons)
        {
            if (Raylib.IsGamepadButtonPressed(pad, button))
            {
                QueueKey(key, down: true);
            }
            else if (Raylib.IsGamepadButtonReleased(pad, button))
            {
                QueueKey(key, down: false);
            }
        }
    }

    private void PollMouse()
    {
        var position = Stage.ToReference(Raylib.GetMousePosition());
        if (position != _mouse)
        {
            _mouse = position;
            engine.Pointer.Queue(PointerAction.Move, position);
        }

        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            engine.Pointer.Queue(PointerAction.Press, position);
            Logged($"press at {position.X:0}, {position.Y:0}");
        }

        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            engine.Pointer.Queue(PointerAction.Release, position);
            Logged($"release at {position.X:0}, {position.Y:0}");
        }
    }

    private void PollTouches()
    {
        var seen = _seen;
        seen.Clear();
        var count = Raylib.GetTouchPointCount();
        for (var i = 0; i < count; i++)
        {
            // Touch ids from the system may be 0; ours start at 1 so that they never meet the mouse's.
            var id = Raylib.GetTouchPointId(i) + 1;
            var position = Stage.ToReference(Raylib.GetTouchPosition(i));
            seen.Add(id);
            if (!_touches.TryGetValue(id, out var old))
            {
                engine.Pointer.Queue(PointerAction.TouchBegin, position, id);
            }
            else if (old != position)
            {
                engine.Pointer.Queue(PointerAction.TouchMove, position, id);
            }

            _touches[id] = position;
        }

        _lifted.Clear();
        foreach (var (id, position) in _touches)
        {
            if (!seen.Contains(id))
            {
                engine.Pointer.Queue(PointerAction.TouchEnd, position, id);
                _lifted.Add(id);
            }
        }

        foreach (var id in _lifted)
        {
            _touches.Remove(id);
        }
    }
}
