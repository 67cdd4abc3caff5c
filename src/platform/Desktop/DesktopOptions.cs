using Arrowsong.Platform.Input;

namespace Arrowsong.Platform.Desktop;

/// <summary>How a desktop run is set up; what is not given comes from the settings.</summary>
public sealed class DesktopOptions
{
    public string Title { get; init; } = "Arrowsong";

    /// <summary>The window's icon, made while the window opens; none when null.</summary>
    public Task<WindowIcon?>? Icon { get; init; }

    /// <summary>A small note for the bottom-left corner of the window (the version on the menu); asked each frame, none when null.</summary>
    public Func<string?>? CornerText { get; init; }

    /// <summary>Open a window of this size instead of the remembered one (and not fullscreen).</summary>
    public (int Width, int Height)? WindowSize { get; init; }

    /// <summary>Quit after this many real seconds.</summary>
    public double? Seconds { get; init; }

    /// <summary>Save a picture of the window when quitting after <see cref="Seconds"/>.</summary>
    public string? Screenshot { get; init; }

    /// <summary>Write the scene's snapshot when the window quits.</summary>
    public string? DumpFile { get; init; }

    /// <summary>Scripted events, at real seconds since the window opened.</summary>
    public ScriptedInput? Input { get; init; }

    /// <summary>False turns vsync off (the frame benchmark); on otherwise.</summary>
    public bool VSync { get; init; } = true;

    /// <summary>Frames a second at most, overriding the setting; 0 or less for no limit.</summary>
    public int? FrameLimit { get; init; }

    /// <summary>Work to finish before the first frame (the scene's load, generated art and sounds); a loading screen shows while it runs, if it asks for one.</summary>
    public LoadingWork? Loading { get; init; }

    /// <summary>Called after every frame is shown, with its measurements (the frame benchmark listens here).</summary>
    public Action<FrameReport>? FrameShown { get; init; }
}

/// <summary>One shown frame: its real time since the previous one, what was drawn, and how the music keeps time.</summary>
public readonly record struct FrameReport(double FrameSeconds, int SpritesDrawn, int SpritesCulled, double MaxMusicDrift, int MusicReseeks);

/// <summary>A square icon: straight-alpha RGBA rows from the top, <see cref="Size"/> pixels a side.</summary>
public sealed record WindowIcon(int Size, byte[] Rgba);
