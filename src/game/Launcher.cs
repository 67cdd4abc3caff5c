using Arrowsong.Art;
using Arrowsong.Content;
using Arrowsong.Platform;
using Arrowsong.Platform.Assets;
using Arrowsong.Platform.Services;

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
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            Console.Error.WriteLine(RunOptions.Usage);
            return 2;
        }

        var paths = AppPaths.FromEnvironment();
        GameLog log;
        try
        {
            log = new GameLog(options.LogFile ?? Path.Combine(paths.StateDir, "arrowsong.log"), echoToConsole: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"error: cannot write the log: {e.Message}");
            return 1;
        }

        using (log)
        {
            try
            {
                return options.Headless ? RunHeadless(options, paths, log) : RunDesktop(options, paths, log);
            }
            catch (Exception e) when (e is SceneFileException or JsonInputException or FormatException or InvalidDataException or MissingAssetException
                                          or IOException or UnauthorizedAccessException or ArgumentException or global::Encryption.LinkConfigurationException)
            {
                // Files, folders and names from outside: one clear line, not a stack trace.
                log.Error(e.Message);
                return 1;
            }
        }
    }

    public static Engine CreateEngine(RunOptions options, AppPaths paths, GameLog log, string? contentDir = null, AssetRegistry? assets = null)
    {
        contentDir ??= ContentLibrary.DefaultDirectory;
        BehaviourTypes.Register(typeof(Launcher).Assembly);
        return new Engine(new EngineOptions
        {
            Paths = paths,
            Log = log,
            Assets = assets ?? ContentLibrary.Load(contentDir),
            ScenesDirectory = Path.Combine(contentDir, "scenes"),
            Headless = options.Headless,
            LaunchOptions = options.Extra,
        });
    }

    /// <summary>The menu, or straight into the battle while the menu scene is not part of the game yet.</summary>
    private static string FirstSceneOf(Engine engine) => File.Exists(engine.ScenePath(FirstScene)) ? FirstScene : BattleScene;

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

        var input = options.InputFile is { } file ? ScriptedInput.Parse(File.ReadAllText(file), file) : null;
        using var engine = CreateEngine(options, paths, log);
        if (options.Autoplay)
        {
            Lanes.Autoplay.Attach(engine);
        }

        engine.LoadScene(options.Scene ?? FirstSceneOf(engine));
        var runner = new HeadlessRunner(engine, input);
        runner.RunFor(options.Seconds);
        if (options.DumpFile is { } dump)
        {
            runner.WriteDump(dump);
        }

        return 0;
    }

    /// <summary>
    /// In a window the sprites get the generated art. The content and the first scene load on
    /// another thread while the window opens; the art is read from the cache (or drawn, on a first
    /// start) on others meanwhile, and the window shows a loading screen only when something has to
    /// be drawn.
    /// </summary>
    private static int RunDesktop(RunOptions options, AppPaths paths, GameLog log)
    {
        Artwork? artwork = null;
        var cold = false;
        var painting = new TaskCompletionSource();
        var starting = Task.Run(() =>
        {
            try
            {
                var assets = ContentLibrary.Load(ContentLibrary.DefaultDirectory, Artwork.TextureSize);
                var art = Artwork.For(assets, new GeneratedAssetCache(paths.DataDir, log), log);
                cold = !art.IsWarm;
                artwork = art;
                _ = Task.Run(() =>
                {
                    try
                    {
                        art.Run();
                        painting.SetResult();
                    }
                    catch (Exception e)
                    {
                        painting.SetException(e);
                    }
                });
                var engine = CreateEngine(options, paths, log, assets: assets);
                if (options.Autoplay)
                {
                    Lanes.Autoplay.Attach(engine);
                }

                engine.LoadScene(options.Scene ?? FirstSceneOf(engine));
                return engine;
            }
            catch
            {
                painting.TrySetResult();
                throw;
            }
        });
        var loading = new LoadingWork(painting.Task, () => artwork?.Progress ?? 0, () => cold);
        try
        {
            return DesktopHost.Run(starting, log, "Arrowsong", options.SecondsGiven ? options.Seconds : null, options.ScreenshotFile, loading);
        }
        finally
        {
            if (starting.IsCompletedSuccessfully)
            {
                starting.GetAwaiter().GetResult().Dispose();
            }
        }
    }
}
