using System.Globalization;
using System.Numerics;
using Arrowsong.Platform.Core;
using Arrowsong.Platform.Loop;

namespace Arrowsong.Platform.Input;

/// <summary>
/// Pointer and key events at simulated real times, read from a text file, one event a line:
/// <code>
/// # seconds  action       arguments
/// 0.50       move         640 360        mouse to (x, y), pixels of the 1280 × 720 view from its top left
/// 0.60       press        640 360        left button down there
/// 0.70       release      640 360
/// 1.00       touch-begin  1 900 600      finger 1 lands (fingers are numbered from 1)
/// 1.10       touch-move   1 910 600
/// 1.20       touch-end    1 910 600
/// 2.00       key-down     Left           a key by its name (Left, Right, Up, Down, Space, Enter, Escape, A, S, D, W, ...)
/// 2.10       key-up       Left
/// 2.20       type         hello          characters for a text field
/// </code>
/// A '#' at the start of a line or after blank space begins a comment that runs to the end of the
/// line; a '#' inside a word ("C#") is an ordinary character.
/// An event at time t (seconds since the run began) reaches the game in the first frame that ends at or after t.
/// </summary>
public sealed class ScriptedInput
{
    private readonly List<ScriptedEvent> _events;
    private int _next;

    private ScriptedInput(List<ScriptedEvent> events) => _events = events;

    public int Count => _events.Count;

    public static ScriptedInput Parse(string text, string source = "input")
    {
        var events = new List<ScriptedEvent>();
        var lineNumber = 0;
        foreach (var rawLine in text.Split('\n'))
        {
            lineNumber++;
            var line = WithoutComment(rawLine).Trim();

            if (line.Length == 0)
            {
                continue;
            }

            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            string Where() => $"{source}:{lineNumber.ToString(CultureInfo.InvariantCulture)}";
            if (parts.Length < 2 || !double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var time) || time < 0 || !double.IsFinite(time))
            {
                throw new FormatException($"{Where()}: expected '<seconds> <action> ...', got '{line}'");
            }

            events.Add(ParseEvent(time, parts, line, Where()));
        }

        // A stable sort keeps events of the same time in file order.
        var ordered = events.Select((e, i) => (e, i)).OrderBy(p => p.e.Time).ThenBy(p => p.i).Select(p => p.e).ToList();
        return new ScriptedInput(ordered);
    }

    /// <summary>
    /// The line up to its comment: a '#' at the start of the line or after blank space begins one, so
    /// that "type C# rocks" types all of "C# rocks".
    /// </summary>
    private static string WithoutComment(string line)
    {
        for (var i = 0; i < line.Length; i++)
        {
            if (line[i] == '#' && (i == 0 || char.IsWhiteSpace(line[i - 1])))
            {
                return line[..i];
            }
        }

        return line;
    }

    /// <summary>Queues every event due by <paramref name="realSeconds"/> that has not been queued yet.</summary>
    public void QueueDue(Engine engine, double realSeconds)
    {
        while (_next < _events.Count && _events[_next].Time <= realSeconds + 1e-9)
        {
            _events[_next++].Queue(engine);
        }
    }

    private static ScriptedEvent ParseEvent(double time, string[] parts, string line, string where)
    {
        var action = parts[0 + 1];
        float Number(int index) => index < parts.Length && float.TryParse(parts[index], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
            ? v
            : throw new FormatException($"{where}: '{action}' expects a number as argument {index - 1}, in '{line}'");

        int Finger(int index) => index < parts.Length && int.TryParse(parts[index], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= 1
            ? v
            : throw new FormatException($"{where}: '{action}' expects a finger number of 1 or more, in '{line}'");

        Key KeyName(int index) => index < parts.Length && EnumNames.TryParse<Key>(parts[index], ignoreCase: true, out var k) && k != Key.None
            ? k
            : throw new FormatException($"{where}: unknown key in '{line}'");

        return action switch
        {
            "move" => Pointer(time, PointerAction.Move, PointerInput.MousePointer, new Vector2(Number(2), Number(3))),
            "press" => Pointer(time, PointerAction.Press, PointerInput.MousePointer, new Vector2(Number(2), Number(3))),
            "release" => Pointer(time, PointerAction.Release, PointerInput.MousePointer, new Vector2(Number(2), Number(3))),
            "touch-begin" => Pointer(time, PointerAction.TouchBegin, Finger(2), new Vector2(Number(3), Number(4))),
            "touch-move" => Pointer(time, PointerAction.TouchMove, Finger(2), new Vector2(Number(3), Number(4))),
            "touch-end" => Pointer(time, PointerAction.TouchEnd, Finger(2), new Vector2(Number(3), Number(4))),
            "key-down" => KeyEvent(time, KeyName(2), true),
            "key-up" => KeyEvent(time, KeyName(2), false),
            "type" => Typed(time, line[(line.IndexOf("type", StringComparison.Ordinal) + 4)..].TrimStart()),
            _ => throw new FormatException($"{where}: unknown action '{action}'"),
        };
    }

    private static ScriptedEvent Pointer(double time, PointerAction action, int id, Vector2 position)
        => new(time, engine => engine.Pointer.Queue(action, position, id));

    private static ScriptedEvent KeyEvent(double time, Key key, bool down) => new(time, engine => engine.Keys.QueueKey(key, down));

    private static ScriptedEvent Typed(double time, string text) => new(time, engine =>
    {
        foreach (var c in text)
        {
            engine.Keys.QueueCharacter(c);
        }
    });

    private sealed record ScriptedEvent(double Time, Action<Engine> Queue);
}
