using Arrowsong.Platform.Services;
using System.Numerics;
using Raylib_cs;

namespace Arrowsong.Platform;

/// <summary>
/// Work that must finish before the first scene can be drawn (the generated art and sounds of a
/// first start), with a progress from 0 to 1 for the loading screen.
/// </summary>
public sealed class LoadingWork(Task task, Func<float> progress, Func<bool> showScreen, string label = "Setting up the stage", Action? windowOpened = null)
{
    /// <summary>Called once the window is open: heavy work can wait for it, so that it does not slow the window's start.</summary>
    public Action? WindowOpened { get; } = windowOpened;

    /// <summary>Textures that are ready while the work goes on: the window sends them to the GPU while it waits.</summary>
    public Func<Texture?>? NextReadyTexture { get; init; }

    public Task Task { get; } = task;

    public Func<float> Progress { get; } = progress;

    /// <summary>False when the work is only reading caches: the window waits for it without a loading screen.</summary>
    public Func<bool> ShowScreen { get; } = showScreen;

    public string Label { get; } = label;

    /// <summary>
    /// Data the work makes for the frame thread (the first scene's assets, say): once it is there,
    /// <see cref="UsePrepared"/> runs on the frame thread, while the rest of the work goes on. The
    /// work itself makes data only; registering it and running the scene's behaviours is the frame thread's.
    /// </summary>
    public Task? Prepared { get; init; }

    public Action? UsePrepared { get; init; }

    private bool _preparedUsed;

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
        work.WindowOpened?.Invoke();
        while (!work.Task.IsCompleted)
        {
            work.UsePreparedWhenReady();
            if (Raylib.WindowShouldClose())
            {
                return false;
            }

            // The main thread would only wait: let it send finished textures to the GPU meanwhile.
            var uploading = System.Diagnostics.Stopwatch.StartNew();
            var sent = false;
            while (upload is not null && uploading.ElapsedMilliseconds < 8 && work.NextReadyTexture?.Invoke() is { } texture)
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
            Draw(work.Label, Math.Clamp(work.Progress(), 0, 1), (float)started.Elapsed.TotalSeconds);
            Raylib.EndDrawing();
            if (!shown)
            {
                shown = true;
                log.Info($"loading screen shown {SinceStart()} ms after start");
            }
        }

        work.UsePreparedWhenReady();
        if (shown && work.Task.IsCompletedSuccessfully)
        {
            log.Info($"loading finished {SinceStart()} ms after start");
        }

        return true;
    }

    /// <summary>Milliseconds since the process started: the start-up figures the log gives.</summary>
    public static long SinceStart()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return (long)(DateTime.Now - self.StartTime).TotalMilliseconds;
    }

    private static void Draw(string label, float progress, float seconds)
    {
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        Raylib.ClearBackground(new Color(18, 10, 42, 255));
        var unit = h / 720f;
        var font = Raylib.GetFontDefault();
        var title = "ARROWSONG";
        var titleSize = 72 * unit;
        var measured = Raylib.MeasureTextEx(font, title, titleSize, titleSize / 10);
        Raylib.DrawTextEx(font, title, new Vector2((w - measured.X) / 2, (h / 2f) - (120 * unit)), titleSize, titleSize / 10, new Color(255, 200, 87, 255));
        var textSize = 24 * unit;
        var dots = new string('.', 1 + ((int)(seconds * 3) % 3));
        var text = label + dots;
        var textWidth = Raylib.MeasureTextEx(font, label + "...", textSize, textSize / 10).X;
        Raylib.DrawTextEx(font, text, new Vector2((w - textWidth) / 2, (h / 2f) + (10 * unit)), textSize, textSize / 10, new Color(232, 228, 244, 255));
        var barWidth = 520 * unit;
        var barHeight = 18 * unit;
        var bar = new Rectangle((w - barWidth) / 2, (h / 2f) + (60 * unit), barWidth, barHeight);
        Raylib.DrawRectangleRounded(bar, 0.5f, 8, new Color(36, 18, 74, 255));
        if (progress > 0)
        {
            Raylib.DrawRectangleRounded(new Rectangle(bar.X, bar.Y, barWidth * progress, barHeight), 0.5f, 8, new Color(255, 60, 172, 255));
        }

        Raylib.DrawRectangleRoundedLinesEx(bar, 0.5f, 8, 2 * unit, new Color(43, 210, 255, 255));
    }
}
