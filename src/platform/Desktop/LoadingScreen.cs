using System.Numerics;
using Arrowsong.Platform.Assets;
using Arrowsong.Platform.Core;
using Arrowsong.Platform.Services;
using Raylib_cs;

namespace Arrowsong.Platform.Desktop;

/// <summary>
/// Work that must finish before the first scene can be drawn (the generated art and sounds of a
/// first start), with a progress from 0 to 1 for the loading screen.
/// </summary>
public sealed class LoadingWork(Task task, Func<float> progress, Func<bool> showScreen, string label = "Loading", Action? windowOpened = null)
{
    /// <summary>
    /// Called once the window is open and shows the loading screen, if the work asks for one: heavy
    /// work can wait for it, so that it slows neither the window's start nor the screen's first frame.
    /// </summary>
    public Action? WindowOpened { get; } = windowOpened;

    /// <summary>Textures that are ready while the work goes on: the window sends them to the GPU while it shows the loading screen.</summary>
    public Func<Texture?>? NextReadyTexture { get; init; }

    public Task Task { get; } = task;

    public Func<float> Progress { get; } = progress;

    /// <summary>False when the work is only reading caches: the window waits for it without a loading screen.</summary>
    public Func<bool> ShowScreen { get; } = showScreen;

    public string Label { get; } = label;

    /// <summary>The big line above the label: the game's name, say.</summary>
    public string Title { get; init; } = "";

    /// <summary>The screen's colours: the game's palette, as its art uses it.</summary>
    public LoadingColours Colours { get; init; } = LoadingColours.Plain;

    /// <summary>
    /// Data the work makes for the frame thread (the first scene's assets, say): once it is there,
    /// <see cref="UsePrepared"/> runs on the frame thread, while the rest of the work goes on. The
    /// work itself makes data only; registering it and running the scene's behaviours is the frame thread's.
    /// </summary>
    public Task? Prepared { get; init; }

    public Action? UsePrepared { get; init; }

    private bool _preparedUsed;

    /// <summary>True once <see cref="UsePrepared"/> has run (or there is nothing to run).</summary>
    internal bool PreparedUsed => _preparedUsed || Prepared is null;

    /// <summary>Runs <see cref="UsePrepared"/> once, on the calling (frame) thread, when <see cref="Prepared"/> has succeeded.</summary>
    internal void UsePreparedWhenReady()
    {
        if (!_preparedUsed && Prepared is { IsCompletedSuccessfully: true })
        {
            _preparedUsed = true;
            UsePrepared?.Invoke();
        }
    }
}

/// <summary>The loading screen's colours: its background, title, label and the bar's track, fill and edge.</summary>
public sealed record LoadingColours(Colour Background, Colour Title, Colour Text, Colour Track, Colour Fill, Colour Edge)
{
    /// <summary>Greys, for a game that gives none.</summary>
    public static LoadingColours Plain { get; } = new(
        new Colour(0.08f, 0.08f, 0.08f, 1), Colour.White, new Colour(0.85f, 0.85f, 0.85f, 1),
        new Colour(0.2f, 0.2f, 0.2f, 1), new Colour(0.7f, 0.7f, 0.7f, 1), Colour.White);

    internal static Color ToRaylib(Colour c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    private static byte Byte(float f) => (byte)Math.Clamp(Math.Round(f * 255), 0, 255);
}

/// <summary>A plain screen with a title, a label and a progress bar, drawn with Raylib primitives since no art is ready yet.</summary>
internal static class LoadingScreen
{
    /// <summary>
    /// Waits for the work to finish, drawing the loading screen meanwhile if the work asks for one;
    /// false when the player closed the window meanwhile. A fault of the work is left to the caller.
    /// </summary>
    public static bool Show(LoadingWork work, GameLog log, Action<Texture>? upload = null)
    {
        var started = System.Diagnostics.Stopwatch.StartNew();
        var shown = false;
        while (!work.Task.IsCompleted)
        {
            work.UsePreparedWhenReady();
            if (Raylib.WindowShouldClose())
            {
                return false;
            }

            // While art is being made, or the first scene is not read yet, the main thread would only
            // wait: let it send finished textures (the largest come first) to the GPU meanwhile. Once
            // the scene can start, the rest of the cached art waits for the frames that draw it.
            var uploading = System.Diagnostics.Stopwatch.StartNew();
            var sent = false;
            while (upload is not null && (work.ShowScreen() || !work.PreparedUsed) && uploading.ElapsedMilliseconds < 8 && work.NextReadyTexture?.Invoke() is { } texture)
            {
                upload(texture);
                sent = true;
            }

            if (!work.ShowScreen())
            {
                if (!sent)
                {
                    Thread.Sleep(1);
                }

                continue;
            }

            Raylib.BeginDrawing();
            Draw(work.Title, work.Label, Math.Clamp(work.Progress(), 0, 1), (float)started.Elapsed.TotalSeconds, work.Colours);
            Raylib.EndDrawing();
            if (!shown)
            {
                shown = true;
                log.Info($"loading screen shown {StartClock.SinceStart()} ms after start");
                // The work that takes every core starts once the player sees that something is happening.
                work.WindowOpened?.Invoke();
            }
        }

        if (!shown)
        {
            work.WindowOpened?.Invoke();
        }

        work.UsePreparedWhenReady();
        if (shown && work.Task.IsCompletedSuccessfully)
        {
            log.Info($"loading finished {StartClock.SinceStart()} ms after start");
        }

        return true;
    }

    private static void Draw(string title, string label, float progress, float seconds, LoadingColours colours)
    {
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        Raylib.ClearBackground(LoadingColours.ToRaylib(colours.Background));
        var unit = h / 720f;
        var font = Raylib.GetFontDefault();
        var titleSize = 72 * unit;
        var measured = Raylib.MeasureTextEx(font, title, titleSize, titleSize / 10);
        Raylib.DrawTextEx(font, title, new Vector2((w - measured.X) / 2, (h / 2f) - (120 * unit)), titleSize, titleSize / 10, LoadingColours.ToRaylib(colours.Title));
        var textSize = 24 * unit;
        var dots = new string('.', 1 + ((int)(seconds * 3) % 3));
        var text = label + dots;
        var textWidth = Raylib.MeasureTextEx(font, label + "...", textSize, textSize / 10).X;
        Raylib.DrawTextEx(font, text, new Vector2((w - textWidth) / 2, (h / 2f) + (10 * unit)), textSize, textSize / 10, LoadingColours.ToRaylib(colours.Text));
        var barWidth = 520 * unit;
        var barHeight = 18 * unit;
        var bar = new Rectangle((w - barWidth) / 2, (h / 2f) + (60 * unit), barWidth, barHeight);
        Raylib.DrawRectangleRounded(bar, 0.5f, 8, LoadingColours.ToRaylib(colours.Track));
        if (progress > 0)
        {
            Raylib.DrawRectangleRounded(new Rectangle(bar.X, bar.Y, barWidth * progress, barHeight), 0.5f, 8, LoadingColours.ToRaylib(colours.Fill));
        }

        Raylib.DrawRectangleRoundedLinesEx(bar, 0.5f, 8, 2 * unit, LoadingColours.ToRaylib(colours.Edge));
    }
}
