using Arrowsong.Platform.Loop;
using Arrowsong.Platform.Scenes;
using Arrowsong.Platform.Services;
using Raylib_cs;

namespace Arrowsong.Platform.Desktop;

/// <summary>
/// Runs the engine in a desktop window: the wall clock drives the frames, mouse, touch and keyboard
/// feed the engine's input, and every frame is drawn and heard through Raylib. The stage keeps 16:9
/// in a resizable window (<see cref="StageView"/>); F11 or Alt+Enter toggle borderless fullscreen on
/// the window's monitor; Esc or P pause (<see cref="PauseControl"/>). The window's size and
/// fullscreen state are remembered in the settings.
/// </summary>
public static class DesktopHost
{
    public const int DefaultWidth = DesktopSettings.DefaultWindowWidth;
    public const int DefaultHeight = DesktopSettings.DefaultWindowHeight;

    /// <summary>An engine with a window's services: URLs open in the system's handler, downloads run while the frames go on.</summary>
    public static Engine CreateEngine(EngineOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        return new Engine(options, new HostServices(new SystemUrlOpener(options.Log), new WebDownloads(options.Log, options.DownloadTimeout)));
    }

    public static int Run(Engine engine, GameLog log, DesktopOptions options)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return Run(Task.FromResult(engine), Task.FromResult(engine.Services.Settings), log, options);
    }

    /// <summary>
    /// Opens the window while <paramref name="engine"/> is still being made on another thread (the
    /// window takes as long as everything else of a start together), and runs it once it is there.
    /// <paramref name="reading"/> gives the settings the engine is given, read on another thread
    /// while this one asks for the display: the window's size comes from them.
    /// </summary>
    public static int Run(Task<Engine> making, Task<Settings> reading, GameLog log, DesktopOptions options)
    {
        ArgumentNullException.ThrowIfNull(making);
        ArgumentNullException.ThrowIfNull(reading);
        StartClock.Begin();
        // Raylib does not survive a failed start of its window system, so ask before it tries.
        var x11 = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(x11) && string.IsNullOrEmpty(wayland))
        {
            log.Error("no display to open the game window on (DISPLAY is not set); run with --headless to play without one");
            return 1;
        }

        nint probe = 0;
        if (OperatingSystem.IsLinux() && !string.IsNullOrEmpty(x11) && string.IsNullOrEmpty(wayland) && (probe = X11Display.Connect(x11)) == 0)
        {
            log.Error($"the display {x11} cannot be opened (no X server answers there, or libX11 is not installed); run with --headless to play without one");
            return 1;
        }

        // Looking through the system's font folders is work the window need not wait for.
        var fontFile = Task.Run(() => SystemFonts.Find());
        // Raylib's library loads with its first call: while the settings are still being read.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var settings = new DesktopSettings(reading.GetAwaiter().GetResult());
        var (width, height) = options.WindowSize ?? settings.ReadWindowSize(log);
        var flags = ConfigFlags.ResizableWindow;
        if (options.VSync)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        if (settings.Msaa == 4)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        // The sound device needs no window: it opens on another thread while the window does (tens of
        // milliseconds that the loading screen or the first frame would otherwise wait for).
        var audioOpening = Task.Run(() => RaylibAudio.TryOpen(log, settings));
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, options.Title);
        X11Display.Disconnect(probe);
        if (!Raylib.IsWindowReady())
        {
            audioOpening.GetAwaiter().GetResult()?.Dispose();
            log.Error("the game window could not be opened (is a display available? try --headless)");
            return 1;
        }

        if (options.Icon is { } icon)
        {
            SetIcon(icon, log);
        }

        Raylib.SetWindowMinSize(DesktopSettings.MinWindowWidth, DesktopSettings.MinWindowHeight);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(FrameLimit(options, settings));
        Engine engine;
        try
        {
            engine = making.GetAwaiter().GetResult();
        }
        catch
        {
            audioOpening.GetAwaiter().GetResult()?.Dispose();
            Raylib.CloseWindow();
            throw;
        }

        engine.ViewSize = StageView.ReferenceSize;

        // GPU textures, fonts and sounds must go before the window and its context do.
        var window = new WindowState(log, settings, (width, height));
        var renderer = new RaylibRenderer(new FontCache(log, fontFile.GetAwaiter().GetResult())) { CornerText = options.CornerText };
        RaylibAudio? audio = null;
        var input = new RaylibInput(engine);
        var pause = new PauseControl(engine);
        pause.FullscreenRequested += window.ToggleFullscreen;
        if (options.WindowSize is null && settings.Fullscreen)
        {
            window.ToggleFullscreen();
        }

        // The options panel writes these while the game runs; a change is applied once, when it is seen.
        var shownFullscreen = settings.Fullscreen;
        var shownFrameLimit = FrameLimit(options, settings);
        var focused = Raylib.IsWindowFocused();
        double elapsed = 0;
        var status = 0;
        var firstFrame = true;
        try
        {
            if (options.Loading is { } loading)
            {
                if (!LoadingScreen.Show(loading, log, renderer.Upload))
                {
                    return 0;
                }

                // The scene's own start (its file, the generated art and sounds) failed: say why, as a start without a window would.
                loading.Task.GetAwaiter().GetResult();
            }

            audio = audioOpening.GetAwaiter().GetResult();

            // Said once the game takes input: after the loading screen, if there was one.
            var shownStage = StageView.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            log.Info($"window: {Raylib.GetScreenWidth()} × {Raylib.GetScreenHeight()}, stage {shownStage.Width} × {shownStage.Height}");

            // The clock starts with the scene, not with the loading screen.
            var clock = new WallClock();
            while (!Raylib.WindowShouldClose() && !pause.QuitRequested && !engine.QuitRequested)
            {
                var stage = StageView.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                input.Stage = stage;
                pause.KeysPause = engine.Scene is not { HandlesEscape: true };
                input.Poll();
                if (input.FullscreenRequested)
                {
                    window.ToggleFullscreen();
                }

                // Only a focus the window had and lost pauses: a window that never got one (no window manager) plays on.
                var nowFocused = Raylib.IsWindowFocused();
                if (focused && !nowFocused)
                {
                    pause.Pause();
                }

                focused = nowFocused;
                var frame = clock.NextFrameSeconds();
                elapsed += frame;
                options.Input?.QueueDue(engine, elapsed);
                engine.Tick(frame);
                if (settings.Fullscreen != shownFullscreen)
                {
                    shownFullscreen = settings.Fullscreen;
                    if (options.WindowSize is null && shownFullscreen != window.IsFullscreen)
                    {
                        window.ToggleFullscreen();
                    }
                }

                if (FrameLimit(options, settings) is var frameLimit && frameLimit != shownFrameLimit)
                {
                    shownFrameLimit = frameLimit;
                    Raylib.SetTargetFPS(frameLimit);
                }

                audio?.Update(engine, pause.Paused);
                Raylib.BeginDrawing();
                renderer.Draw(engine, stage, pause.Paused, pause.CountInBeat, pause.Options);
                Raylib.EndDrawing();
                if (firstFrame)
                {
                    firstFrame = false;
                    log.Info($"first frame drawn {StartClock.SinceStart()} ms after start");
                }

                renderer.SendSceneTextures();

                if (options.FrameShown is { } shown)
                {
                    var (drawn, culled) = renderer.LastFrameSprites;
                    shown(new FrameReport(frame, drawn, culled, audio?.MaxDrift ?? 0, audio?.Reseeks ?? 0));
                }

                if (options.Seconds is { } limit && elapsed >= limit)
                {
                    if (options.Screenshot is { } screenshot && !RaylibRenderer.SaveScreenshot(screenshot))
                    {
                        log.Error($"could not save the screenshot to {screenshot}");
                        status = 1;
                    }

                    break;
                }
            }

            window.Remember();
            if (options.DumpFile is { } dump)
            {
                AtomicFile.WriteAllBytes(dump, SceneDump.Write(engine));
            }

            if (audio is not null)
            {
                log.Info($"music: largest drift {audio.MaxDrift * 1000:0.0} ms, {audio.Reseeks} re-seeks");
            }
        }
        finally
        {
            audio ??= audioOpening.GetAwaiter().GetResult();
            audio?.Dispose();
            log.Info($"textures sent to the GPU: {renderer.SceneUploads} at scene load, {renderer.LateUploads} while drawing");
            log.Info($"textures whose pixels stayed in memory after going to the GPU: {renderer.TexturesHeldTwice}");
            renderer.Dispose();
            Raylib.CloseWindow();
        }

        return status;
    }

    private static unsafe void SetIcon(Task<WindowIcon?> making, GameLog log)
    {
        WindowIcon? icon;
        try
        {
            icon = making.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A window without its icon still plays.
            log.Warning($"the window icon could not be made: {e.GetType().Name}: {e.Message}");
            return;
        }

        if (icon is null)
        {
            return;
        }

        fixed (byte* pixels = icon.Rgba)
        {
            // The window system copies the pixels: they need to live only for this call.
            Raylib.SetWindowIcon(new Image { Data = pixels, Width = icon.Size, Height = icon.Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
    }

    /// <summary>The frame limit: the option, else the setting, else the monitor's refresh rate (60 where it is unknown); 0 means none.</summary>
    private static int FrameLimit(DesktopOptions options, DesktopSettings settings)
    {
        var limit = options.FrameLimit ?? settings.FrameLimit;
        if (limit < 0 || options.FrameLimit is <= 0)
        {
            return 0;
        }

        if (limit == 0)
        {
            var refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            return refresh > 0 ? refresh : 60;
        }

        return limit;
    }

    /// <summary>Fullscreen on and off, and the windowed size to remember.</summary>
    private sealed class WindowState(GameLog log, DesktopSettings settings, (int Width, int Height) windowed)
    {
        private (int Width, int Height) _windowed = windowed;

        private static bool Fullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

        public bool IsFullscreen => Fullscreen;

        public void ToggleFullscreen()
        {
            if (!Fullscreen)
            {
                _windowed = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            }

            Raylib.ToggleBorderlessWindowed();
            var monitor = Raylib.GetCurrentMonitor();
            log.Info(Fullscreen
                ? $"fullscreen on monitor {monitor} ({Raylib.GetMonitorWidth(monitor)} × {Raylib.GetMonitorHeight(monitor)})"
                : $"windowed ({_windowed.Width} × {_windowed.Height})");
            settings.RememberWindow(_windowed.Width, _windowed.Height, Fullscreen);
        }

        public void Remember()
        {
            if (!Fullscreen)
            {
                _windowed = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            }

            settings.RememberWindow(_windowed.Width, _windowed.Height, Fullscreen);
        }
    }
}
