using Arrowsong.Lanes;
using Arrowsong.Platform;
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

    /// <summary>Whether a direction can be moved onto <paramref name="key"/>: the arrows, the letters and the digit row.</summary>
    public static bool Bindable(Key key) => KeyBindings.TryKeyboardKey(key.ToString(), out _);

    /// <summary>
    /// Makes <paramref name="key"/> the main key of direction <paramref name="direction"/> in place of
    /// the old main key (a second key stays). A key that another direction had moves here; should that
    /// leave the other direction keyless, it gets the old main key, so that no key ever plays two
    /// lanes and no lane is left without one.
    /// </summary>
    public static void Rebind(Settings settings, int direction, Key key)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var keys = Keys(settings).Select(k => k.ToList()).ToArray();
        var mine = keys[direction];
        var oldMain = mine[0];
        if (mine.Remove(key))
        {
            mine.Insert(0, key);
        }
        else
        {
            mine[0] = key;
            for (var d = 0; d < keys.Length; d++)
            {
                if (d != direction && keys[d].Remove(key) && keys[d].Count == 0)
                {
                    keys[d].Add(oldMain);
                }
            }
        }

        for (var d = 0; d < keys.Length; d++)
        {
            settings.SetString(KeySettings[d], string.Join(' ', keys[d]));
        }
    }
}
