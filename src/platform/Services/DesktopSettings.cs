namespace Arrowsong.Platform.Services;

/// <summary>
/// The window's and the sound's settings, read from the settings service under their shared keys
/// (the options panel writes the same keys). Values out of range are clamped, not refused, so that
/// a hand-edited file still gives a playable game.
/// </summary>
public sealed class DesktopSettings(Settings settings)
{
    public const string WindowWidthKey = "window.width";
    public const string WindowHeightKey = "window.height";
    public const string FullscreenKey = "window.fullscreen";
    public const string FrameLimitKey = "video.frameLimit";
    public const string MsaaKey = "video.msaa";
    public const string MasterVolumeKey = "audio.master";
    public const string MusicVolumeKey = "audio.music";
    public const string EffectsVolumeKey = "audio.effects";
    public const string OffsetKey = "audio.offsetMs";
    public const string VideoOffsetKey = "video.offsetMs";

    public const int MinWindowWidth = 320;
    public const int MinWindowHeight = 180;
    public const int MaxOffsetMs = 300;

    /// <summary>Volumes are stored from 0 to this (a percentage).</summary>
    public const int MaxVolume = 100;

    public Settings Store => settings;

    public const int MaxWindowSide = 16384;

    public const int DefaultWindowWidth = 1280;

    public const int DefaultWindowHeight = 720;

    /// <summary>
    /// The windowed size the player left the window at (1280 × 720 at first). A size that is not a
    /// number or is out of range (a hand-edited or damaged file) is not clamped into a strip of a
    /// window: the window opens at 1280 × 720 and <paramref name="log"/> says why.
    /// </summary>
    public (int Width, int Height) ReadWindowSize(GameLog log)
    {
        var width = Side(WindowWidthKey, DefaultWindowWidth, MinWindowWidth);
        var height = Side(WindowHeightKey, DefaultWindowHeight, MinWindowHeight);
        if (width is { } w && height is { } h)
        {
            return (w, h);
        }

        log.Warning($"settings: the remembered window size ({Shown(WindowWidthKey)} × {Shown(WindowHeightKey)}) is not from {MinWindowWidth} × {MinWindowHeight} to {MaxWindowSide} × {MaxWindowSide}: the window opens at {DefaultWindowWidth} × {DefaultWindowHeight}");
        return (DefaultWindowWidth, DefaultWindowHeight);
    }

    public bool Fullscreen => Number(FullscreenKey, 0) != 0;

    /// <summary>Frames a second at most; 0 when not set (then the monitor's refresh rate), negative for no limit.</summary>
    public int FrameLimit => (int)Math.Round(Number(FrameLimitKey, 0));

    /// <summary>
    /// Multisampling: 0 (off, the default) or 4. Off by default because under a software renderer
    /// 4× multisampling doubles a battle frame, and the stage's sprites are axis-aligned anyway.
    /// </summary>
    public int Msaa => Number(MsaaKey, 0) >= 2 ? 4 : 0;

    /// <summary>Master volume from 0 to 1 (the setting is 0–100, default 100).</summary>
    public float MasterVolume => Volume(MasterVolumeKey);

    public float MusicVolume => Volume(MusicVolumeKey);

    public float EffectsVolume => Volume(EffectsVolumeKey);

    /// <summary>How much earlier than the game clock the music plays, in seconds (−0.3 to 0.3).</summary>
    public double AudioOffsetSeconds => Math.Clamp(Number(OffsetKey, 0), -MaxOffsetMs, MaxOffsetMs) / 1000.0;

    /// <summary>How much earlier than the game clock the lanes are drawn, in seconds (−0.3 to 0.3), for a display's latency.</summary>
    public double VideoOffsetSeconds => Math.Clamp(Number(VideoOffsetKey, 0), -MaxOffsetMs, MaxOffsetMs) / 1000.0;

    public void RememberWindow(int width, int height, bool fullscreen)
    {
        if (width >= MinWindowWidth && height >= MinWindowHeight)
        {
            settings.SetInt(WindowWidthKey, width);
            settings.SetInt(WindowHeightKey, height);
        }

        settings.SetInt(FullscreenKey, fullscreen ? 1 : 0);
    }

    /// <summary>A stored side in range, the default when the key is missing, null when it is unusable.</summary>
    private int? Side(string key, int fallback, int min)
    {
        if (!settings.HasKey(key))
        {
            return fallback;
        }

        var value = Math.Round(Number(key, double.NaN));
        return value >= min && value <= MaxWindowSide ? (int)value : null;
    }

    private string Shown(string key)
    {
        var value = Number(key, double.NaN);
        return settings.HasKey(key) ? double.IsNaN(value) ? "not a number" : value.ToString(System.Globalization.CultureInfo.InvariantCulture) : "unset";
    }

    private float Volume(string key) => (float)Math.Clamp(Number(key, MaxVolume), 0, MaxVolume) / MaxVolume;

    private double Number(string key, double fallback) => Number(settings, key, fallback);

    /// <summary>A setting stored as an integer or as a float (an options slider or a hand-edited file may write either).</summary>
    public static double Number(Settings settings, string key, double fallback)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var i = settings.GetInt(key, int.MinValue);
        if (i != int.MinValue)
        {
            return i;
        }

        var f = settings.GetFloat(key, float.NaN);
        return float.IsFinite(f) ? f : fallback;
    }
}
