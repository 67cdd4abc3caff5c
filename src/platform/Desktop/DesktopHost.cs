using Arrowsong.Platform.Services;
using Raylib_cs;

namespace Arrowsong.Platform;

/// <summary>
/// Runs the engine in a desktop window: the wall clock drives the frames, mouse, touch and keyboard
/// feed the engine's input, and every frame is drawn and heard through Raylib.
/// </summary>
public static class DesktopHost
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    public static int Run(Engine engine, GameLog log, string title = "Arrowsong", double? seconds = null, string? screenshot = null)
        => Run(Task.FromResult(engine), log, title, seconds, screenshot, loading: null);

    /// <param name="starting">the engine with its first scene loaded, made on another thread while the window opens; its fault is rethrown here.</param>
    /// <param name="loading">work to finish before the first frame (generated art): a loading screen shows while it runs, if it asks for one.</param>
    public static int Run(Task<Engine> starting, GameLog log, string title, double? seconds, string? screenshot, LoadingWork? loading)
    {
        // Raylib does not survive a failed start of its window system, so ask before it tries.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            log.Error("no display to open the game window on (DISPLAY is not set); run with --headless to play without one");
            return 1;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, title);
        if (!Raylib.IsWindowReady())
        {
            log.Error("the game window could not be opened (is a display available? try --headless)");
            return 1;
        }

        Raylib.SetTargetFPS(60);
        Raylib.SetExitKey(KeyboardKey.Null);
        // GPU textures and sounds must go before the window and its context do.
        var renderer = new RaylibRenderer();
        var audio = RaylibAudio.TryOpen(log);
        double elapsed = 0;
        var firstFrame = true;
        try
        {
            if (!LoadingScreen.Show(starting, loading, log))
            {
                return 0;
            }

            var engine = starting.GetAwaiter().GetResult();
            var input = new RaylibInput(engine);
            // The clock starts with the scene, not with the loading screen.
            var clock = new WallClock();
            while (!Raylib.WindowShouldClose())
            {
                engine.ViewSize = new System.Numerics.Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                input.Poll();
                var frame = clock.NextFrameSeconds();
                elapsed += frame;
                engine.Tick(frame);
                audio?.Update(engine);
                Raylib.BeginDrawing();
                renderer.Draw(engine);
                Raylib.EndDrawing();
                if (firstFrame)
                {
                    firstFrame = false;
                    log.Info($"first frame drawn {LoadingScreen.SinceStart()} ms after start");
                }

                if (seconds is { } limit && elapsed >= limit)
                {
                    if (screenshot is not null && !renderer.SaveScreenshot(screenshot))
                    {
                        log.Error($"could not save the screenshot to {screenshot}");
                        return 1;
                    }

                    break;
                }
            }
        }
        finally
        {
            audio?.Dispose();
            log.Info($"textures sent to the GPU: {renderer.SceneUploads} at scene load, {renderer.LateUploads} while drawing");
            renderer.Dispose();
            Raylib.CloseWindow();
        }

        return 0;
    }
}
