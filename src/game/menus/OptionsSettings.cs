using Arrowsong.Lanes;
using Arrowsong.Platform.Input;
using Arrowsong.Platform.Services;

namespace Arrowsong.Menus;

/// <summary>
/// The settings the options panel edits, under the keys the desktop (<see cref="DesktopSettings"/>,
/// which holds the keys and their ranges) and the lanes read: volumes
/// 0 to 100, the audio offset in milliseconds (−300 to 300: how much earlier the music plays),
/// fullscreen 0 or 1, the frame limit (0 the display's rate, negative none), and per direction a
/// text of key names, the main key first ("Left D").
/// </summary>
public static class OptionsSettings
{
    public static IReadOnlyList<string> KeySettings => KeyBindings.SettingNames;

    /// <summary>The frame limits the panel offers, in the order it cycles them.</summary>
    public static readonly int[] FrameLimits = [0, 30, 60, 120, 144, 240, -1];

    /// <summary>A setting as the whole number the panel shows (a hand-edited file may hold a float).</summary>
    public static int Number(Settings settings, string key, int fallback) => (int)Math.Round(DesktopSettings.Number(settings, key, fallback));

    public static int Volume(Settings settings, string key) => Math.Clamp(Number(settings, key, DesktopSettings.MaxVolume), 0, DesktopSettings.MaxVolume);

    public static int Offset(Settings settings) => Offset(settings, DesktopSettings.OffsetKey);

    /// <summary>An offset in milliseconds: the audio one or the visual one (<c>video.offsetMs</c>, how much earlier the lanes are drawn).</summary>
    public static int Offset(Settings settings, string key) => Math.Clamp(Number(settings, key, 0), -DesktopSettings.MaxOffsetMs, DesktopSettings.MaxOffsetMs);

    /// <summary>The four directions' keys as the lanes read them (a bad entry gives all four defaults).</summary>
    public static Key[][] Keys(Settings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var raw = KeySettings.Select(name => settings.HasKey(name) ? settings.GetString(name, "(not a text)") : null).ToArray();
        var bindings = KeyBindings.Parse(raw, out _);
        return [.. Enum.GetValues<Direction>().Select(d => bindings.KeyboardKeys(d).ToArray())];
    }

    /// <summary>How many keys of a lane the panel shows and lets the player set.</summary>
    public const int KeysPerLane = 2;

    /// <summary>Whether a direction can be moved onto <paramref name="key"/>: the arrows, the letters and the digit row, less the keys the game uses elsewhere.</summary>
    public static bool Bindable(Key key) => Reserved(key) is null && KeyBindings.TryKeyboardKey(key.ToString(), out _);

    /// <summary>
    /// What the game does with <paramref name="key"/> outside the lanes, or null: a lane on such a
    /// key would pause, quit or skip instead of hitting.
    /// </summary>
    public static string? Reserved(Key key) => key switch
    {
        Key.Escape or Key.P => "pauses the game",
        Key.Q => "quits from the pause",
        Key.Space or Key.Enter => "moves the dialogue and the menus on",
        Key.Tab => "moves the menu focus",
        Key.F3 => "shows the frame rate",
        Key.F11 => "switches fullscreen",
        _ => null,
    };

    /// <summary>A key as the panel writes it: "Left", "D", "7".</summary>
    public static string KeyName(Key key)
        => key is >= Key.Digit0 and <= Key.Digit9 ? ((char)('0' + (key - Key.Digit0))).ToString() : key.ToString();

    /// <summary>
    /// Makes <paramref name="key"/> key number <paramref name="slot"/> of direction
    /// <paramref name="direction"/> (a slot past the lane's last key adds it). A key the lane already
    /// has changes places with the slot's; a key that another direction had moves here, and should that
    /// leave the other direction keyless, it gets the slot's old key, so that no key ever plays two
    /// lanes and no lane is left without one. Returns why it could not be done, or null.
    /// </summary>
    public static string? Rebind(Settings settings, int direction, int slot, Key key)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var keys = Keys(settings).Select(k => k.ToList()).ToArray();
        var mine = keys[direction];
        slot = Math.Clamp(slot, 0, mine.Count);
        Key? old = slot < mine.Count ? mine[slot] : null;
        var had = mine.IndexOf(key);
        if (had >= 0)
        {
            if (old is not { } swapped)
            {
                return null;
            }

            mine[had] = swapped;
            mine[slot] = key;
        }
        else
        {
            var from = Array.FindIndex(keys, k => k.Contains(key));
            if (from >= 0 && keys[from].Count == 1 && old is null)
            {
                return KeyName(key) + " is the only key of the " + KeyBindings.SettingNames[from]["input.".Length..] + " lane";
            }

            if (from >= 0)
            {
                keys[from].Remove(key);
                if (keys[from].Count == 0)
                {
                    keys[from].Add(old!.Value);
                }
            }

            if (old is null)
            {
                mine.Add(key);
            }
            else
            {
                mine[slot] = key;
            }
        }

        Store(settings, keys);
        return null;
    }

    /// <summary>Takes key number <paramref name="slot"/> off direction <paramref name="direction"/>; false when it is the lane's only key (an empty slot is already clear).</summary>
    public static bool Clear(Settings settings, int direction, int slot)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var keys = Keys(settings).Select(k => k.ToList()).ToArray();
        if (slot >= keys[direction].Count)
        {
            return true;
        }

        if (keys[direction].Count == 1)
        {
            return false;
        }

        keys[direction].RemoveAt(slot);
        Store(settings, keys);
        return true;
    }

    private static void Store(Settings settings, List<Key>[] keys)
    {
        for (var d = 0; d < keys.Length; d++)
        {
            settings.SetString(KeySettings[d], string.Join(' ', keys[d]));
        }
    }
}
