using System.Runtime.CompilerServices;
using Arrowsong.Platform.Core;
using Arrowsong.Platform.Input;
using Arrowsong.Platform.Services;

namespace Arrowsong.Lanes;

/// <summary>The four lanes of the player's side, in their order on screen.</summary>
public enum Direction
{
    Left,
    Down,
    Up,
    Right,
}

/// <summary>
/// Which keys press which direction button. The keyboard keys come from the settings
/// ("input.left", "input.down", "input.up", "input.right", each a text of one or more key names
/// separated by blanks or commas, such as "Left D"); a missing entry keeps its default, and an entry
/// that names an unknown key, or a key that another entry (or the same one) binds too, puts all
/// four back to the defaults with one warning. A gamepad's D-pad and face buttons always play.
/// </summary>
public sealed class KeyBindings
{
    public static readonly string[] SettingNames = ["input.left", "input.down", "input.up", "input.right"];

    /// <summary>The arrow keys, and D F J K under the fingers of both hands, in the lanes' order.</summary>
    public static readonly KeyBindings Defaults = new([[Key.Left, Key.D], [Key.Down, Key.F], [Key.Up, Key.J], [Key.Right, Key.K]]);

    private static readonly Key[][] Pad = [[Key.PadLeft, Key.PadWest], [Key.PadDown, Key.PadSouth], [Key.PadUp, Key.PadNorth], [Key.PadRight, Key.PadEast]];

    // What each settings object held when it was last read, so that a bad entry is reported once and not by every button.
    private static readonly ConditionalWeakTable<Settings, Snapshot> Read = [];

    private readonly Key[][] _keyboard;

    private KeyBindings(Key[][] keyboard) => _keyboard = keyboard;

    /// <summary>The keyboard keys of <paramref name="direction"/>, the first one the main one.</summary>
    public IReadOnlyList<Key> KeyboardKeys(Direction direction) => _keyboard[(int)direction];

    /// <summary>Whether <paramref name="key"/> (a keyboard key or a gamepad button) presses <paramref name="direction"/>.</summary>
    public bool Presses(Direction direction, Key key)
        => Array.IndexOf(_keyboard[(int)direction], key) >= 0 || Array.IndexOf(Pad[(int)direction], key) >= 0;

    /// <summary>The bindings the settings hold now; a bad entry is warned about the first time it is seen.</summary>
    public static KeyBindings From(Settings settings, GameLog log)
    {
        var raw = new string?[SettingNames.Length];
        for (var i = 0; i < raw.Length; i++)
        {
            raw[i] = RawValue(settings, SettingNames[i]);
        }

        lock (Read)
        {
            if (Read.TryGetValue(settings, out var known) && known.Raw.AsSpan().SequenceEqual(raw))
            {
                return known.Bindings;
            }

            var bindings = Parse(raw, out var problem);
            if (problem is not null)
            {
                log.Warning($"settings: {problem}; using the default keys (arrow keys, and D F J K)");
            }

            Read.AddOrUpdate(settings, new Snapshot(raw, bindings));
            return bindings;
        }
    }

    /// <summary>Reads the four entries (null for a missing one); on a bad entry, the defaults and what was wrong.</summary>
    public static KeyBindings Parse(IReadOnlyList<string?> entries, out string? problem)
    {
        problem = null;
        var keys = new Key[SettingNames.Length][];
        var owner = new Dictionary<Key, string>();
        for (var d = 0; d < SettingNames.Length; d++)
        {
            var name = SettingNames[d];
            if (entries[d] is not { } text)
            {
                keys[d] = Defaults._keyboard[d];
            }
            else if (ReferenceEquals(text, NotText))
            {
                problem = $"{name} is not a text of key names";
                return Defaults;
            }
            else
            {
                var names = text.Split([' ', ',', '\t'], StringSplitOptions.RemoveEmptyEntries);
                if (names.Length == 0)
                {
                    problem = $"{name} names no key";
                    return Defaults;
                }

                keys[d] = new Key[names.Length];
                for (var i = 0; i < names.Length; i++)
                {
                    if (!TryKeyboardKey(names[i], out keys[d][i]))
                    {
                        problem = $"{name} names an unknown key '{Platform.Services.LogText.Value(names[i])}'";
                        return Defaults;
                    }
                }
            }
        }

        for (var d = 0; d < keys.Length; d++)
        {
            foreach (var key in keys[d])
            {
                if (owner.TryGetValue(key, out var other))
                {
                    problem = other == SettingNames[d]
                        ? $"{SettingNames[d]} binds {key} twice"
                        : $"{SettingNames[d]} binds {key}, which {other} binds too";
                    return Defaults;
                }

                owner[key] = SettingNames[d];
            }
        }

        return new KeyBindings(keys);
    }

    /// <summary>A key that a direction may be moved onto: the arrows, the letters and the digit row ("0" to "9" or "Digit0" to "Digit9").</summary>
    public static bool TryKeyboardKey(string name, out Key key)
    {
        key = Key.None;
        if (name.Length == 1 && char.IsAsciiDigit(name[0]))
        {
            key = Key.Digit0 + (name[0] - '0');
            return true;
        }

        if (!EnumNames.TryParse(name, ignoreCase: true, out key))
        {
            key = Key.None;
            return false;
        }

        var text = key.ToString();
        var keyboard = text.Length == 1 || text.StartsWith("Digit", StringComparison.Ordinal) || key is Key.Left or Key.Right or Key.Up or Key.Down;
        if (!keyboard)
        {
            key = Key.None;
        }

        return keyboard;
    }

    // Stands for an entry that is there but holds a number rather than a text; told apart by reference.
    private static readonly string NotText = new('\0', 1);

    // Null for a missing entry.
    private static string? RawValue(Settings settings, string name)
        => settings.HasKey(name) ? settings.GetString(name, NotText) : null;

    private sealed record Snapshot(string?[] Raw, KeyBindings Bindings);
}
