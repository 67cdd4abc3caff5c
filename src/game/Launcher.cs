using Arrowsong.Art;
using Arrowsong.Platform.Assets;
using Arrowsong.Platform.Core;
using Arrowsong.Platform.Desktop;
using Arrowsong.Platform.Hosting;
using Arrowsong.Platform.Input;
using Arrowsong.Platform.Loop;
using Arrowsong.Platform.Scenes;
using Arrowsong.Platform.Services;
using Arrowsong.Release;
using Arrowsong.Sound;

namespace Arrowsong;

/// <summary>Reads the command line, sets up the engine with the game's content, and runs it headless or in a window.</summary>
public static class Launcher
{
    public const string FirstScene = "startmenu";
    public const string BattleScene = "level1";

    public static int Run(string[] args)
    {
        RunOptions options;
        try
        {
            options = RunOptions.Parse(args);
            // The game's own options are checked before anything starts, too.
            GameOptions.Parse(options.Rest);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            Console.Error.WriteLine(GameOptions.Usage);
            return 2;
        }

        var paths = AppPaths.FromEnvironment();
        // A log file that cannot be written is not a reason to stay closed: the log says why and goes to the console.
        var log = new GameLog(options.LogFile ?? Path.Combine(paths.StateDir, "arrowsong.log"), echoToConsole: true);
        using (log)
        {
            // The version line comes first: it is what a bug report quotes.
            GameStart.Begin(log, options, paths);
            // A window's size is in the settings: they are read while the rest of the start goes on.
            // The window waits for them (a run's first JSON read takes about 15 ms), so they get a
            // thread of their own, which starts at once: the pool's first task waits for the pool.
            var settings = options.Headless ? null : Task.Factory.StartNew(
                () => new Settings(Engine.SettingsPath(paths), log), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
            if (paths.RemoveStaleTemporaries() is > 0 and var stale)
            {
                log.Info($"removed {stale} temporary files that an interrupted start left behind");
            }

            try
            {
                return options.Headless ? RunHeadless(options, paths, log) : RunDesktop(options, paths, log, settings!);
            }
            catch (Exception e) when (e is SceneFileException or JsonInputException or FormatException or InvalidDataException or MissingAssetException
                                          or IOException or UnauthorizedAccessException or ArgumentException or global::Encryption.LinkConfigurationException)
            {
                // Files, folders and names from outside: one clear line, not a stack trace.
                log.Error(e.Message);
                return 1;
            }
            catch (Exception e)
            {
                CrashReports.Write(e, "the frame thread");
                return CrashReports.ExitCode;
            }
        }
    }

    public static Engine CreateEngine(RunOptions options, AppPaths paths, GameLog log, string? contentDir = null, AssetRegistry? assets = null, Settings? settings = null)
    {
        contentDir ??= ContentLibrary.DefaultDirectory;
        // A headless run that nobody listens to needs only the clips' lengths, not their sound.
        var hearing = !options.Headless || options.AudioOutFile is not null;
        var sounds = assets is null ? new SoundLibrary(new GeneratedAssetCache(paths.DataDir, log, GeneratedAssetCache.ShippedWithThisProgram), log, withSamples: hearing, SoundCatalog.For(contentDir)) : null;
        var engineOptions = new EngineOptions
        {
            Paths = paths,
            Log = log,
            Assets = assets ?? ContentLibrary.Load(contentDir, sounds),
            ScenesDirectory = Path.Combine(contentDir, "scenes"),
            BehaviourAssemblies = [typeof(Launcher).Assembly],
            LaunchOptions = GameOptions.Parse(options.Rest).LaunchOptions,
            Settings = settings,
        };
        var engine = options.Headless ? HeadlessHost.CreateEngine(engineOptions) : DesktopHost.CreateEngine(engineOptions);
#if FAULT_SWITCH
        FaultSwitch.Attach(engine);
        ThreadProbe.Attach(engine);
#endif
        return engine;
    }

    /// <summary>The menu, or straight into the battle while the menu scene is not part of the game yet.</summary>
    /// <remarks>--song opens its battle directly.</remarks>
    private static string FirstSceneOf(Engine engine) => File.Exists(engine.ScenePath(FirstScene)) && !engine.LaunchOptions.ContainsKey("song") ? FirstScene : BattleScene;

    private static int RunHeadless(RunOptions options, AppPaths paths, GameLog log)
    {
        // A snapshot that cannot be written would lose the whole run: find out before it starts.
        if (options.DumpFile is { } target)
        {
            try
            {
                AtomicFile.CheckWritable(target);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                log.Error($"cannot write the snapshot to {target}: {e.Message}");
                return 1;
            }
        }

        var input = options.InputFile is { } file ? ScriptedInput.Parse(InputFiles.ReadAllText(file, InputFiles.ContentBytes), file) : null;
        using var engine = CreateEngine(options, paths, log);
        if (GameOptions.Parse(options.Rest).Autoplay)
        {
            Lanes.Autoplay.Attach(engine);
        }

        engine.LoadScene(options.Scene ?? FirstSceneOf(engine));
        var runner = new HeadlessRunner(engine, input);
        using var recorder = options.AudioOutFile is null ? null : new AudioRecorder(engine);
        runner.RunFor(options.Seconds);
        if (options.DumpFile is { } dump)
        {
            runner.WriteDump(dump);
        }

        if (options.AudioOutFile is { } audio)
        {
            try
            {
                recorder!.Write(audio);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new IOException($"cannot write the recording {audio}: {e.Message}", e);
            }
        }

        return 0;
    }

    /// <summary>
    /// In a window the sprites get the generated art and the clips their sound. Sprites start empty
    /// and clips silent; while the window opens, other threads read the art and sounds from the
    /// cache (or draw and synthesise them, on a first start, once the window shows its loading
    /// screen). They make data only: the frame thread registers the assets and loads the first
    /// scene, so that every behaviour runs on it, and the window waits for both before its first frame.
    /// </summary>
    private static int RunDesktop(RunOptions options, AppPaths paths, GameLog log, Task<Settings> settings)
    {
        using var instance = TakeWindowLock(paths, log, out var refused);
        if (refused)
        {
            return 1;
        }

        var input = options.InputFile is { } file ? ScriptedInput.Parse(InputFiles.ReadAllText(file, InputFiles.ContentBytes), file) : null;
        var contentDir = ContentLibrary.DefaultDirectory;
        var cache = new GeneratedAssetCache(paths.DataDir, log, GeneratedAssetCache.ShippedWithThisProgram);
        // The engine starts with an empty registry, which the frame thread fills before the scene loads.
        var assets = new AssetRegistry();
        // The window opens while the engine is made.
        var making = Task.Run(async () =>
        {
            var made = CreateEngine(options, paths, log, contentDir, assets, await settings.ConfigureAwait(false));
            if (GameOptions.Parse(options.Rest).Autoplay)
            {
                Lanes.Autoplay.Attach(made);
            }

            return made;
        });
        // Asked only once the window has it (DesktopHost.Run waits for it before the first frame).
        Engine TheEngine() => making.GetAwaiter().GetResult();
        using var disposing = new EngineDisposal(making);

        Artwork? artwork = null;
        IReadOnlyDictionary<string, SoundDefinition>? catalog = null;
        var cold = false;
        // Sounds found in the cache stay there while the window loads: the bar looks again only for the others.
        var readySounds = new HashSet<string>(StringComparer.Ordinal);
        var windowOpen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // The loading thread's own registry, handed to the frame thread once its sprites, clips and
        // controllers are in, with the first scene read from its file against it (objects only: its
        // behaviours wake and start on the frame thread).
        var prepared = new TaskCompletionSource<(AssetRegistry Loaded, Scene First)>(TaskCreationOptions.RunContinuationsAsynchronously);
        var preparing = Task.Run(async () =>
        {
            catalog = SoundCatalog.For(contentDir);
            var loaded = ContentLibrary.Load(contentDir, sounds: null, Artwork.TextureSize);
            artwork = Artwork.For(loaded, cache, log);
            cold = !artwork.IsWarm || catalog.Values.Any(d => !SoundIsReady(cache, d));
            if (cold)
            {
                // The loading screen takes the pictures as they come (NextReadyTexture): a few at a time wait for it.
                artwork.LimitWaiting(16L << 20);
                // Drawing and synthesising take every core: let the window open first, to show the loading screen.
                await windowOpen.Task.ConfigureAwait(false);
            }

            var painting = Task.Run(artwork.Run);
            // The silent clips of the asset list take their generated sound, under the same names.
            var sounds = new SoundLibrary(cache, log, withSamples: true, catalog);
            foreach (var clip in sounds.Load([.. loaded.Clips.Values.Select(c => new SoundLibrary.Entry(c.Name, c.Length))]))
            {
                loaded.Add(clip);
            }

            var engine = await making.ConfigureAwait(false);
            var first = engine.ReadScene(options.Scene ?? FirstSceneOf(engine), loaded);
            // The process's first collection, of everything the start has read and built, stops
            // every managed thread for about 10 ms. Left to itself it comes in the scene's first
            // frame, when the texture uploads ask for large buffers. Taken here, on a warm start it
            // falls while the frame thread is still in the window system's code opening the window,
            // where a collection does not stop it. A cold start has collected many times by now,
            // and the frame thread is drawing the loading screen: one more would only stall it.
            if (!cold)
            {
                GC.Collect();
            }
            prepared.TrySetResult((loaded, first));
            await painting.ConfigureAwait(false);
        });
        try
        {
            return DesktopHost.Run(making, settings, log, new DesktopOptions
            {
                Title = BuildInfo.WindowTitle,
                Icon = Task.Run(() => DrawWindowIcon(log, cache)),
                CornerText = () => TheEngine().Scene?.Name == FirstScene ? GameStart.CornerText : null,
                WindowSize = options.WindowSize,
                Seconds = options.SecondsGiven ? options.Seconds : null,
                Screenshot = options.ScreenshotFile,
                DumpFile = options.DumpFile,
                Input = input,
                Loading = new LoadingWork(preparing, () => artwork is { } a && catalog is { } c ? Progress(a, c, cache, readySounds) : 0, () => cold, "Setting up the stage", windowOpened: () => windowOpen.TrySetResult())
                {
                    Title = "ARROWSONG",
                    Colours = PaletteColours.Loading,
                    NextReadyTexture = () => artwork?.NextReady(),
                    Prepared = prepared.Task,
                    UsePrepared = () => StartOnFrameThread(TheEngine(), assets, prepared.Task.GetAwaiter().GetResult()),
                },
            });
        }
        finally
        {
            windowOpen.TrySetResult();
        }
    }

    /// <summary>Registers what the loading thread made and starts the first scene it read: on the frame thread, which runs every behaviour.</summary>
    private static void StartOnFrameThread(Engine engine, AssetRegistry assets, (AssetRegistry Loaded, Scene First) prepared)
    {
        var (loaded, firstScene) = prepared;
        foreach (var sprite in loaded.Sprites.Values)
        {
            assets.Add(sprite);
        }

        foreach (var clip in loaded.Clips.Values)
        {
            assets.Add(clip);
        }

        foreach (var controller in loaded.Controllers.Values)
        {
            assets.Add(controller);
        }

        engine.LoadScene(firstScene);
    }

    /// <summary>Disposes an engine being made on another thread, once it is there; one whose making failed has nothing to dispose.</summary>
    private sealed class EngineDisposal(Task<Engine> making) : IDisposable
    {
        public void Dispose()
        {
            try
            {
                making.GetAwaiter().GetResult().Dispose();
            }
            catch (Exception) when (making.IsFaulted)
            {
                // Its fault reached the caller through DesktopHost.Run, or the window never asked for it.
            }
        }
    }

    private static InstanceLock? TakeWindowLock(AppPaths paths, GameLog log, out bool refused)
    {
        refused = false;
        try
        {
            var taken = InstanceLock.TryTake(paths.StateDir);
            if (taken is null)
            {
                refused = true;
                log.Error($"Arrowsong is already running in a window with this home folder ({paths.StateDir}); close that window first, or give this one another home with ARROWSONG_HOME");
            }

            return taken;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A state folder that holds no lock file holds no log either; the game still plays.
            log.Warning($"cannot make sure only one window runs on this home ({e.Message})");
            return null;
        }
    }

    /// <summary>
    /// The window's icon, or none (with a warning): the window may never open to take it, so this task
    /// must not fail. Cached with the art: drawing it would load the drawing library at every start.
    /// </summary>
    private static WindowIcon? DrawWindowIcon(GameLog log, GeneratedAssetCache cache)
    {
        try
        {
            return new WindowIcon(Icon.WindowSize, Icon.WindowPixels(cache));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.Warning($"the window icon could not be drawn: {e.GetType().Name}: {e.Message}");
            return null;
        }
    }

    private static bool SoundIsReady(GeneratedAssetCache cache, SoundDefinition sound)
        => cache.FindOverride(SoundLibrary.Family, sound.Name, "wav", "ogg") is not null || cache.IsCached(SoundLibrary.Family, sound.Name, sound.Stamp, "wav", SoundLibrary.CachedBytes(sound));

    /// <summary>The loading bar: pictures in their textures and sounds in the cache, out of all of both.</summary>
    private static float Progress(Artwork artwork, IReadOnlyDictionary<string, SoundDefinition> sounds, GeneratedAssetCache cache, HashSet<string> ready)
    {
        foreach (var sound in sounds.Values)
        {
            if (!ready.Contains(sound.Name) && SoundIsReady(cache, sound))
            {
                ready.Add(sound.Name);
            }
        }

        var total = artwork.Count + sounds.Count;
        var done = (artwork.Progress * artwork.Count) + ready.Count;
        return total == 0 ? 1 : done / total;
    }
}
