using Arrowsong.Platform.Core;
using Arrowsong.Platform.Loop;

namespace Arrowsong.Platform.Input;

/// <summary>
/// Key events for game code. The backend (or a script) queues raw presses; the engine hands them to
/// the subscribers once per frame, in the input phase, so a subscriber always runs on the main thread
/// between the fixed steps and the frame handlers.
/// </summary>
public sealed class KeyInput
{
    private readonly Engine _engine;
    private readonly Queue<(Key Key, bool Down, char Character)> _queue = new();
    private readonly HashSet<Key> _held = [];

    internal KeyInput(Engine engine) => _engine = engine;

    public event Action<Key>? KeyDown;

    public event Action<Key>? KeyUp;

    /// <summary>A typed character, for text fields.</summary>
    public event Action<char>? CharacterTyped;

    public bool IsHeld(Key key) => _held.Contains(key);

    /// <summary>
    /// Sees every key event (and, with <see cref="Key.None"/>, every typed character) before the
    /// game does; returning true keeps it from the game. The window uses it for its own keys
    /// (pause, fullscreen) and to drop what is pressed while the game is paused. It outlives scene loads.
    /// </summary>
    public Func<Key, bool, bool>? HostFilter { get; set; }

    public void QueueKey(Key key, bool down) => _queue.Enqueue((key, down, '\0'));

    public void QueueCharacter(char character) => _queue.Enqueue((Key.None, false, character));

    internal void Dispatch()
    {
        while (_queue.TryDequeue(out var item))
        {
            if (HostFilter is { } filter && filter(item.Key, item.Down))
            {
                continue;
            }

            if (item.Key == Key.None)
            {
                _engine.TypeIntoFocusedField(item.Character);
                Raise(CharacterTyped, item.Character, "CharacterTyped");
                continue;
            }

            if (item.Down && item.Key == Key.Backspace)
            {
                _engine.TypeIntoFocusedField('\b');
            }

            if (item.Down)
            {
                // A key held down repeats at the system's rate; game code hears only the first press.
                if (_held.Add(item.Key))
                {
                    Raise(KeyDown, item.Key, "KeyDown");
                }
            }
            else if (_held.Remove(item.Key))
            {
                Raise(KeyUp, item.Key, "KeyUp");
            }
        }
    }

    internal void Reset()
    {
        _queue.Clear();
        _held.Clear();
        KeyDown = null;
        KeyUp = null;
        CharacterTyped = null;
    }

    private void Raise<T>(Action<T>? handlers, T value, string eventName)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<T>)handler)(value);
            }
            catch (Exception e)
            {
                _engine.ReportFault(handler.Target as Component, eventName + " → " + handler.Method.Name, e);
            }
        }
    }
}
