using System.Globalization;
using Arrowsong.Platform.Input;
using Arrowsong.Platform.Services;

namespace Arrowsong.Platform.Desktop;

/// <summary>
/// The options a player can change from the pause without leaving the battle: the three volumes,
/// the audio offset and fullscreen. Up and Down pick a line, Left and Right change it; each change
/// is stored at once under the keys the options panel uses, and the window applies it at once.
/// The keys never reach the game, so nothing here can press an arrow.
/// </summary>
public sealed class PauseOptions(Settings settings)
{
    private static readonly (string Label, string Key, int Min, int Max, int Step, int Default)[] Lines =
    [
        ("Master volume", DesktopSettings.MasterVolumeKey, 0, DesktopSettings.MaxVolume, 10, DesktopSettings.MaxVolume),
        ("Music volume", DesktopSettings.MusicVolumeKey, 0, DesktopSettings.MaxVolume, 10, DesktopSettings.MaxVolume),
        ("Effects volume", DesktopSettings.EffectsVolumeKey, 0, DesktopSettings.MaxVolume, 10, DesktopSettings.MaxVolume),
        ("Audio offset", DesktopSettings.OffsetKey, -DesktopSettings.MaxOffsetMs, DesktopSettings.MaxOffsetMs, 5, 0),
        ("Fullscreen", DesktopSettings.FullscreenKey, 0, 1, 1, 0),
    ];

    public bool Open { get; set; }

    public int Selected { get; private set; }

    public int Count => Lines.Length;

    /// <summary>The line's text as shown, such as "Audio offset: 25 ms".</summary>
    public string Text(int line)
    {
        var (label, key, _, _, _, _) = Lines[line];
        var value = Value(line);
        return key switch
        {
            DesktopSettings.OffsetKey => string.Create(CultureInfo.InvariantCulture, $"{label}: {value} ms"),
            DesktopSettings.FullscreenKey => label + ": " + (value != 0 ? "on" : "off"),
            _ => string.Create(CultureInfo.InvariantCulture, $"{label}: {value}"),
        };
    }

    public int Value(int line)
    {
        var (_, key, min, max, _, fallback) = Lines[line];
        return Math.Clamp((int)Math.Round(DesktopSettings.Number(settings, key, fallback)), min, max);
    }

    /// <summary>Handles a key going down while the options are open.</summary>
    public void Press(Key key)
    {
        switch (key)
        {
            case Key.Up:
                Selected = (Selected + Lines.Length - 1) % Lines.Length;
                break;
            case Key.Down:
                Selected = (Selected + 1) % Lines.Length;
                break;
            case Key.Left or Key.Right:
                var (_, name, min, max, step, _) = Lines[Selected];
                var next = Math.Clamp(Value(Selected) + (key == Key.Right ? step : -step), min, max);
                settings.SetInt(name, next);
                break;
        }
    }
}
