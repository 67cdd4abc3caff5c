using Arrowsong.Platform.Services;

namespace Arrowsong.Platform;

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

    public const int MinWindowWidth = 320;
    public const int MinWindowHeight = 180;
    public const int MaxOffsetMs = 300;

    public Settings Store => settings;

    /// <summary>The windowed size the player left the window at (1280 × 720 at first).</summary>
    public (int Width, int Height) WindowSize => (
        (int)Math.Clamp(Number(WindowWidthKey, DesktopHost.DefaultWidth), MinWindowWidth, 16384),
        (int)Math.Clamp(Number(WindowHeightKey, DesktopHost.DefaultHeight), MinWindowHeight, 16384));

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

    public void RememberWindow(int width, int height, bool fullscreen)
    {
        if (width >= MinWindowWidth && height >= MinWindowHeight)
        {
            settings.SetInt(WindowWidthKey, width);
            settings.SetInt(WindowHeightKey, height);
        }

        settings.SetInt(FullscreenKey, fullscreen ? 1 : 0);
    }

    private float Volume(string key) => (float)Math.Clamp(Number(key, 100), 0, 100) / 100f;

    /// <summary>A setting stored as an integer or as a float (an options slider may write either).</summary>
    private double Number(string key, double fallback)
    {
        var i = settings.GetInt(key, int.MinValue);
        if (i != int.MinValue)
        {
            return i;
        }

        var f = settings.GetFloat(key, float.NaN);
        return float.IsFinite(f) ? f : fallback;
    }
}
